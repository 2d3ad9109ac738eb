using System.Numerics;
using Greyfold.Engine;

namespace Greyfold.Game;

/// <summary>
/// A poison gas vent: while the camera sees it, it smokes and, always or in one world only, breathes a plume of gas
/// whose lethal zone rises with it over a second and sinks as it dies away.
/// </summary>
public class GasAttack : OnScreenBehaviour
{
    public enum AttackType
    {
        Allway = 0,
        Normal = 1,
        Reverse = 2,
    }

    public static readonly Color OffColor = new(0.5f, 0.5f, 0.5f, 1f);

    public AttackType _AttackType;

    [NonSerialized] public ParticleEmitter? Gas;
    [NonSerialized] public ParticleEmitter? Smoke;
    [NonSerialized] public BoxCollider? GasZone;
    [NonSerialized] public Color GasColor = Color.White;
    [NonSerialized] public float CollSizeY;
    [NonSerialized] public ChangePlayType? _ChangePlayType;

    private Vector2 _fullSize;
    private Vector2 _fullOffset;

    protected override void OnStart()
    {
        _ChangePlayType = FindObjectOfType<ChangePlayType>();
        Gas = Transform.Find("Gas")?.SceneObject.GetComponent<ParticleEmitter>();
        if (Gas is not null)
            GasColor = Gas.StartColor;
        Smoke = Transform.Find("Smoke")?.SceneObject.GetComponent<ParticleEmitter>();
        GasZone = Transform.Find("Collider")?.SceneObject.GetComponent<BoxCollider>();
        if (GasZone is not null)
        {
            _fullSize = GasZone.Size;
            _fullOffset = GasZone.Offset;
            ApplyHeight();
        }
    }

    protected override void OnUpdate()
    {
        Gas?.SceneObject.SetActive(CanAction);
        Smoke?.SceneObject.SetActive(CanAction);
        if (!CanAction)
            return;
        var reverse = IsReverse(_ChangePlayType);
        switch (_AttackType)
        {
            case AttackType.Allway:
                Breathe(true, GasColor);
                break;
            case AttackType.Normal:
                if (reverse)
                    Breathe(false, OffColor);
                else
                    Breathe(true, GasColor);
                break;
            case AttackType.Reverse:
                if (reverse)
                    Breathe(true, OffColor);
                else
                    Breathe(false, GasColor);
                break;
        }
    }

    private void Breathe(bool on, Color color)
    {
        if (Gas is not null)
        {
            Gas.StartLifetime = on ? 1f : 0f;
            Gas.StartColor = color;
        }
        CollSizeY = on ? MathF.Min(1f, CollSizeY + Time.Delta) : MathF.Max(0f, CollSizeY - Time.Delta);
        ApplyHeight();
    }

    // The zone's height is its share of the full plume, kept standing on the vent as the gas rises and sinks.
    private void ApplyHeight()
    {
        if (GasZone is null)
            return;
        GasZone.Size = new Vector2(_fullSize.X, _fullSize.Y * CollSizeY);
        GasZone.Offset = new Vector2(_fullOffset.X, _fullOffset.Y - _fullSize.Y * (1f - CollSizeY) / 2f);
    }
}
