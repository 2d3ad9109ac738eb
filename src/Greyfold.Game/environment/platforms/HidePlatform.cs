using Greyfold.Engine;

namespace Greyfold.Game;

/// <summary>A cover that fades away while the player is behind it, showing what it hides, and returns after.</summary>
public class HidePlatform : Behaviour
{
    /// <summary>The player is inside.</summary>
    public bool CanAction;

    public float Alpha = 1f;

    private SpriteRenderer? _sprite;

    protected override void OnStart() => _sprite = GetComponent<SpriteRenderer>();

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.CompareTag("Player"))
            CanAction = true;
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (other.CompareTag("Player"))
            CanAction = false;
    }

    protected override void OnUpdate()
    {
        Alpha = CanAction ? MathF.Max(0f, Alpha - Time.Delta) : MathF.Min(1f, Alpha + Time.Delta);
        if (_sprite is not null)
            _sprite.Color = _sprite.Color.WithAlpha(Alpha);
    }
}
