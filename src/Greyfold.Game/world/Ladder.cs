using Greyfold.Engine;
using Greyfold.Kit;

namespace Greyfold.Game;

/// <summary>
/// A ladder that exists in one world mode and not in the other. Where it is absent it fades out, its top platform
/// goes, its climbable zone switches off and a player climbing it drops; where it is present it fades back in and
/// can be climbed again once it is solid enough (past a fifth of its opacity).
/// </summary>
public class Ladder : Kit.Ladder
{
    public const string LadderPlatformName = "LadderPlatform";

    /// <summary>Opacity gained or lost per second: a whole fade takes half a second.</summary>
    public const float FadeSpeed = 2f;

    /// <summary>Opacity above which the ladder can be climbed.</summary>
    public const float SolidAlpha = 0.2f;

    public enum NormalType
    {
        Activity = 0,
        Inactivity = 1,
    }

    public enum ReverseType
    {
        Activity = 0,
        Inactivity = 1,
    }

    public NormalType normalType;
    public ReverseType reverseType;

    /// <summary>The ladder ability of the last character that came or went.</summary>
    [NonSerialized] public CharacterLadder? characterLadder;

    [NonSerialized] public ChangePlayType? _ChangePlayType;
    [NonSerialized] public SceneObject? _LadderPlatform;

    /// <summary>The ladder's pictures, faded together: the top platform's own, then its children "1" … "n".</summary>
    [NonSerialized] public SpriteRenderer?[] _SpriteRenderer = [];

    [NonSerialized] public bool CanBehavior = true;

    /// <summary>Opacity of the pictures, 0 to 1.</summary>
    [NonSerialized] public float LadderAlpha = 1f;

    protected override void OnStart()
    {
        base.OnStart();
        _ChangePlayType = FindObjectOfType<ChangePlayType>();
        _LadderPlatform = Transform.Find(LadderPlatformName)?.SceneObject;
        if (_LadderPlatform is { } top)
        {
            var count = top.Transform.Children.Count;
            _SpriteRenderer = new SpriteRenderer?[count + 1];
            _SpriteRenderer[0] = top.GetComponent<SpriteRenderer>();
            for (var i = 1; i <= count; i++)
                _SpriteRenderer[i] = top.Transform.Find(i.ToString(System.Globalization.CultureInfo.InvariantCulture))?.SceneObject.GetComponent<SpriteRenderer>();
        }
        LadderAlpha = 1f;
    }

    /// <summary>Present in the current world mode.</summary>
    public bool Present => _ChangePlayType?.type == ChangePlayType.GameType.reverse
        ? reverseType == ReverseType.Activity
        : normalType == NormalType.Activity;

    protected override void OnTriggerEnter(Collider other)
    {
        characterLadder = other.GetComponentInParent<CharacterLadder>();
        base.OnTriggerEnter(other);
    }

    protected override void OnTriggerExit(Collider other)
    {
        characterLadder = other.GetComponentInParent<CharacterLadder>();
        base.OnTriggerExit(other);
    }

    protected override void OnUpdate()
    {
        if (!CanBehavior)
            return;
        var step = FadeSpeed * Time.Delta;
        if (Present)
        {
            if (_LadderPlatform is { ActiveSelf: false } top)
                top.SetActive(true);
            LadderAlpha = MathF.Min(LadderAlpha + step, 1f);
            if (LadderAlpha > SolidAlpha)
                SetClimbable(true);
        }
        else
        {
            LadderAlpha -= step;
            if (LadderAlpha < 0f)
            {
                LadderAlpha = 0f;
                if (_LadderPlatform is { ActiveSelf: true } top)
                    top.SetActive(false);
            }
            if (LadderAlpha < SolidAlpha)
            {
                SetClimbable(false);
                // Only a climber of this ladder drops: one who has moved on to another ladder keeps it.
                if (characterLadder is { } climber && climber.CurrentLadder == this)
                {
                    climber.CurrentLadder = null;
                    climber.CollidingWithLadder = false;
                }
            }
        }
        foreach (var sprite in _SpriteRenderer)
        {
            if (sprite is not null)
                sprite.Color = Color.White with { A = LadderAlpha };
        }
    }

    private void SetClimbable(bool state)
    {
        if (_boxCollider is { } zone && zone.Enabled != state)
            zone.Enabled = state;
    }
}
