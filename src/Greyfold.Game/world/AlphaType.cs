using Greyfold.Engine;

namespace Greyfold.Game;

/// <summary>
/// A block that exists in one world mode only: it fades in and turns solid in its mode, and fades out and lets the
/// player through in the other, at the pace of the world's own fade.
/// </summary>
public class AlphaType : ObjectAbillity
{
    public enum NormalType
    {
        Show = 0,
        Hide = 1,
    }

    public NormalType normalType;

    /// <summary>Fade rate per second, the world switch's own.</summary>
    [NonSerialized] public float ChangeSpeed = 1f;

    /// <summary>Current opacity, 0 to 1.</summary>
    [NonSerialized] public float Alpha = 1f;

    [NonSerialized] public SpriteRenderer? _SpriteRenderer;
    [NonSerialized] public Collider? _Collider;

    protected override void OnStart()
    {
        base.OnStart();
        ChangeSpeed = _ChangePlayType?.ChangeSpeed ?? 1f;
        _SpriteRenderer = GetComponent<SpriteRenderer>();
        _Collider = GetComponent<Collider>();
        // It starts as its mode shows it, so a block absent in the normal world is not seen (or stood on) fading out
        // when the stage opens, nor later when its zone first reaches it.
        Alpha = Shown ? 1f : 0f;
        SetSolid(Shown);
        ShowAlpha();
    }

    /// <summary>Shown in its own mode: Show in normal, Hide in reverse.</summary>
    public bool Shown => (Mode == ChangePlayType.GameType.normal) == (normalType == NormalType.Show);

    protected override void ProcessAbility()
    {
        var step = Time.Delta * ChangeSpeed;
        if (Shown)
        {
            if (Alpha < 1f)
            {
                Alpha += step;
                SetSolid(true);
            }
            if (Alpha >= 1f)
                Alpha = 1f;
        }
        else
        {
            if (Alpha > 0f)
            {
                Alpha -= step;
                SetSolid(false);
            }
            if (Alpha <= 0f)
                Alpha = 0f;
        }
        ShowAlpha();
    }

    private void ShowAlpha()
    {
        if (_SpriteRenderer is { } sprite)
            sprite.Color = sprite.Color with { A = Alpha };
    }

    // Not solid means a trigger rather than switched off: the collider must stay in its activation zone, or the
    // first frame of a fade-out would switch the block off where it stands, half faded.
    private void SetSolid(bool state)
    {
        if (_Collider is { } collider && collider.IsTrigger == state)
            collider.IsTrigger = !state;
    }
}
