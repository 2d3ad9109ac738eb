using System.Numerics;
using Greyfold.Engine;

namespace Greyfold.Game;

/// <summary>
/// A tap over a basin that, while the player is in its zone, runs in the colour world (its waterfalls "0" and "1"
/// pour). In the grey world it dries up and, two seconds later, drops its seven water walls one after another,
/// each on the left ("Pos0") or the right ("Pos1") as <see cref="Answer"/> spells it ("0" left, anything else
/// right), down to the height of "Pos"; then it waits two seconds and spells it again.
/// </summary>
public class WaterTap : Behaviour
{
    public const int WallCount = 7;
    public const float FullWater = 0.058f;
    public const float WaterfallWidth = 0.003f;
    public const float WallSpeed = 0.5f;
    public const float Pause = 2f;

    /// <summary>Seven characters: "0" drops a wall on the left, any other character on the right.</summary>
    public string Answer = "";

    /// <summary>The water wall to copy, seven times.</summary>
    public SceneObject? WaterWall;

    [NonSerialized] public SceneObject?[] _WaterWall = new SceneObject?[WallCount];
    [NonSerialized] public Vector3[] _WaterWallPos = new Vector3[WallCount];
    [NonSerialized] public Waterfall?[] _Waterfall = new Waterfall?[2];
    [NonSerialized] public Transform? Pos;
    [NonSerialized] public Transform? Pos0;
    [NonSerialized] public Transform? Pos1;

    /// <summary>The player is in the tap's zone.</summary>
    [NonSerialized] public bool CanAction;

    [NonSerialized] public float WaterY;
    [NonSerialized] public float Delay = Pause;
    [NonSerialized] public int Count;
    [NonSerialized] public ChangePlayType? _ChangePlayType;

    protected override void OnStart()
    {
        _ChangePlayType = FindObjectOfType<ChangePlayType>();
        _Waterfall[0] = Transform.Find("0")?.SceneObject.GetComponent<Waterfall>();
        _Waterfall[1] = Transform.Find("1")?.SceneObject.GetComponent<Waterfall>();
        Pos = Transform.Find("Pos");
        Pos0 = Transform.Find("Pos0");
        Pos1 = Transform.Find("Pos1");
        if (Answer.Length < WallCount || WaterWall is null || Pos is null || Pos0 is null || Pos1 is null)
        {
            Log.Warning($"WaterTap on '{SceneObject.Path}' needs a seven-character Answer, a WaterWall and the markers "
                + "\"Pos\", \"Pos0\" and \"Pos1\"; it is switched off.");
            Enabled = false;
            return;
        }
        for (var i = 0; i < WallCount; i++)
        {
            var at = Answer[i] == '0' ? Pos0 : Pos1;
            _WaterWall[i] = Instantiate(WaterWall, at.Position, Quaternion.Identity);
            _WaterWallPos[i] = at.Position;
        }
        WaterY = 0;
        Delay = Pause;
        Count = 0;
        ScaleWaterfalls();
    }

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
        if (!CanAction)
            return;
        var dt = Time.Delta;
        if (_ChangePlayType is not { type: ChangePlayType.GameType.reverse })
        {
            WaterY = MathF.Min(FullWater, WaterY + 0.1f * dt);
            Delay = Pause;
            Count = 0;
            for (var i = 0; i < WallCount; i++)
            {
                if (_WaterWall[i] is { } wall)
                    wall.Transform.Position = _WaterWallPos[i];
            }
        }
        else
        {
            WaterY = MathF.Max(0f, WaterY - 0.1f * dt);
            Delay -= dt;
            if (Delay < 0 && _WaterWall[Count] is { } wall)
                DropWall(wall.Transform, dt);
        }
        ScaleWaterfalls();
    }

    private void DropWall(Transform wall, float dt)
    {
        if (wall.Position.Y > Pos!.Position.Y)
        {
            wall.Position += wall.Up * (-WallSpeed * dt);
            return;
        }
        wall.Position = _WaterWallPos[Count];
        Count++;
        if (Count < WallCount)
            return;
        Delay = Pause;
        Count = 0;
    }

    private void ScaleWaterfalls()
    {
        foreach (var waterfall in _Waterfall)
        {
            if (waterfall is not null)
                waterfall.Transform.LocalScale = new Vector3(WaterfallWidth, WaterY, 1);
        }
    }
}
