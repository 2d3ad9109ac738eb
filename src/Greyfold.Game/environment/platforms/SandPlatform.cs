using Greyfold.Engine;

namespace Greyfold.Game;

/// <summary>
/// A sand floor of thirteen pieces that rise and fall in a wave while the camera sees it: each piece moves at its
/// own speed, all of them turning every two seconds (the first turn after one), so the floor rolls under the
/// player's feet.
/// </summary>
public class SandPlatform : OnScreenBehaviour
{
    public const int Count = 13;
    public const float SpeedScale = 0.2f;
    public const float HalfPeriod = 2f;

    /// <summary>Each piece's speed, by index.</summary>
    [NonSerialized] public float[] Speed = new float[Count];

    /// <summary>Seconds to the next turn.</summary>
    public float Delay = 1f;

    /// <summary>The pieces move down (true) or up.</summary>
    public bool Change;

    [NonSerialized] public Transform?[] Pieces = new Transform?[Count];
    [NonSerialized] public SceneObject? Effect;

    private static readonly float[] PieceSpeeds = [-1.5f, -0.5f, 0.5f, 1.5f, 0.5f, -0.5f, -1.5f, -0.5f, 0.5f, 1.5f, 0.5f, -0.5f, -1.5f];

    protected override void OnStart()
    {
        PieceSpeeds.CopyTo(Speed, 0);
        for (var i = 0; i < Count; i++)
            Pieces[i] = Numbered(i);
        Effect = Transform.Find("Effect")?.SceneObject;
    }

    protected override void OnUpdate()
    {
        if (!CanAction)
        {
            if (Effect is { ActiveSelf: true })
                Effect.SetActive(false);
            return;
        }
        if (Effect is { ActiveSelf: false })
            Effect.SetActive(true);
        Delay -= Time.Delta;
        if (Delay < 0)
        {
            Change = !Change;
            Delay = HalfPeriod;
        }
        var direction = Change ? -1f : 1f;
        for (var i = 0; i < Count; i++)
        {
            if (Pieces[i] is not { } piece)
                continue;
            var p = piece.Position;
            piece.Position = p with { Y = p.Y + direction * Speed[i] * SpeedScale * Time.Delta };
        }
    }
}
