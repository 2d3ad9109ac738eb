using System.Numerics;
using Greyfold.Engine;

namespace Greyfold.Game;

/// <summary>
/// One spear of a <see cref="FishSpearMachine"/>: it flies along its own up direction, blind to the ground for its
/// first second, sticks where it meets the ground for three seconds (fading in the last) and goes back to the
/// machine.
/// </summary>
public class FishSpear : Behaviour
{
    public const string SoundPath = "SFX/Arrow";
    public const float ProbeLength = 0.25f;

    /// <summary>The only layer a spear sticks in: "Platforms" (layer 8).</summary>
    public const int GroundMask = 256;

    public bool CanAction;
    public float Speed = 1f;
    public float StartDelay = 1f;
    public float Delay = 3f;

    [NonSerialized] public SpriteChangeType? NormalSpriteRenderer;
    [NonSerialized] public bool TouchGorund;
    [NonSerialized] public Vector3 OriginPos;
    [NonSerialized] public AudioClip? _AudioClip;

    protected override void OnStart()
    {
        OriginPos = Transform.Position;
        NormalSpriteRenderer = Transform.Find("Killer")?.SceneObject.GetComponent<SpriteChangeType>();
        _AudioClip = Resources.Load<AudioClip>(SoundPath);
    }

    /// <summary>Fires the spear at <paramref name="angle"/> degrees about z, at <paramref name="speed"/> units/s.</summary>
    public void SetAction(float angle, float speed)
    {
        Transform.Rotation = MathUtil.Euler(0, 0, angle);
        Speed = speed;
        CanAction = true;
        AudioController.Instance?.SetOneSourcePlay(_AudioClip, SceneObject);
    }

    protected override void OnUpdate()
    {
        if (!CanAction)
            return;
        var dt = Time.Delta;
        if (!TouchGorund)
        {
            var up = Transform.Up;
            Transform.Position += up * (Speed * dt);
            StartDelay -= dt;
            if (StartDelay < 0 && Physics.Raycast(Transform.Position.XY(), up.XY(), ProbeLength, GroundMask))
                TouchGorund = true;
            return;
        }
        Delay -= dt;
        if (Delay < 1f)
            NormalSpriteRenderer?.SetAlpha(MathF.Max(Delay, 0f));
        if (Delay < 0)
        {
            TouchGorund = false;
            StartDelay = 1f;
            CanAction = false;
            Transform.Position = OriginPos with { Z = 0 };
            NormalSpriteRenderer?.SetAlpha(1f);
            Delay = 3f;
        }
    }
}
