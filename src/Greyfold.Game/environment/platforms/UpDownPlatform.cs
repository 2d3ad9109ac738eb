using Greyfold.Engine;

namespace Greyfold.Game;

/// <summary>
/// Two platforms that swap heights with the world mode: in the grey world platform "0" rises to "Pos1" while
/// platform "1" sinks to "Pos0", and back in colour they return. A flip halfway turns them back from where they are.
/// </summary>
public class UpDownPlatform : OnScreenBehaviour
{
    public const float Speed = 0.7f;

    /// <summary>The normal-mode return is still to run.</summary>
    public bool NormalAction = true;

    /// <summary>The reverse-mode swap is still to run.</summary>
    public bool ReverceAction = true;

    [NonSerialized] public Transform? Platform0;
    [NonSerialized] public Transform? Platform1;
    [NonSerialized] public float Pos0;
    [NonSerialized] public float Pos1;

    private ChangePlayType? _ChangePlayType;

    protected override void OnStart()
    {
        _ChangePlayType = FindObjectOfType<ChangePlayType>();
        Platform0 = Transform.Find("0");
        Platform1 = Transform.Find("1");
        Pos0 = Transform.Find("Pos0")?.Position.Y ?? Transform.Position.Y;
        Pos1 = Transform.Find("Pos1")?.Position.Y ?? Transform.Position.Y;
        SetY(Platform0, Pos0);
        SetY(Platform1, Pos1);
    }

    protected override void OnUpdate()
    {
        if (!CanAction || Platform0 is null || Platform1 is null)
            return;
        var step = Speed * Time.Delta;
        if (IsReverse(_ChangePlayType))
        {
            if (!ReverceAction)
                return;
            NormalAction = true;
            if (Platform0.Position.Y < Pos1)
            {
                // The step is cut at the marker, so the pair never overshoots for a frame before settling.
                var move = MathF.Min(step, Pos1 - Platform0.Position.Y);
                SetY(Platform0, Platform0.Position.Y + move);
                SetY(Platform1, Platform1.Position.Y - move);
                return;
            }
            SetY(Platform0, Pos1);
            SetY(Platform1, Pos0);
            ReverceAction = false;
        }
        else
        {
            if (!NormalAction)
                return;
            ReverceAction = true;
            if (Platform0.Position.Y > Pos0)
            {
                var move = MathF.Min(step, Platform0.Position.Y - Pos0);
                SetY(Platform0, Platform0.Position.Y - move);
                SetY(Platform1, Platform1.Position.Y + move);
                return;
            }
            SetY(Platform0, Pos0);
            SetY(Platform1, Pos1);
            NormalAction = false;
        }
    }

    private static void SetY(Transform? t, float y)
    {
        if (t is null)
            return;
        var p = t.Position;
        t.Position = p with { Y = y };
    }
}
