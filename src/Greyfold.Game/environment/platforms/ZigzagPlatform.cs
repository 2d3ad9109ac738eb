using Greyfold.Engine;

namespace Greyfold.Game;

/// <summary>
/// Four platforms that take turns being solid: in colour "0" and "2" stand on the solid layer and "1" and "3" can be
/// walked through, in the grey world the other way round. The passable ones are drawn faint, so the player sees
/// which to trust.
/// </summary>
public class ZigzagPlatform : OnScreenBehaviour
{
    public const int Count = 4;

    /// <summary>How faint a passable platform is drawn.</summary>
    public float GhostAlpha = 0.3f;

    [NonSerialized] public SceneObject?[] Platforms = new SceneObject?[Count];

    private ChangePlayType? _ChangePlayType;
    private int _solid;
    private int _passable;

    protected override void OnStart()
    {
        _ChangePlayType = FindObjectOfType<ChangePlayType>();
        _solid = LayerMask.NameToLayer("Platforms");
        _passable = LayerMask.NameToLayer("Default");
        for (var i = 0; i < Count; i++)
            Platforms[i] = Numbered(i)?.SceneObject;
    }

    protected override void OnUpdate()
    {
        if (!CanAction)
            return;
        var reverse = IsReverse(_ChangePlayType);
        for (var i = 0; i < Count; i++)
        {
            if (Platforms[i] is not { } platform)
                continue;
            var solid = (i % 2 == 0) != reverse;
            platform.Layer = solid ? _solid : _passable;
            if (platform.GetComponent<SpriteRenderer>() is { } sprite)
                sprite.Color = sprite.Color.WithAlpha(solid ? 1f : GhostAlpha);
        }
    }
}
