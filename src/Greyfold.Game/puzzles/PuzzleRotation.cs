using System.Globalization;
using System.Numerics;
using Greyfold.Engine;

namespace Greyfold.Game;

/// <summary>
/// Six figures ("0" … "5") in six places round a wheel. One click button turns by the world mode at the press: in
/// colour the big wheel ("CircleA") turns a sixth, so every figure moves one place; in grey the small wheel
/// ("CircleB") turns half round and swaps the two figures in the lowest places. When the figures stand in the order
/// of <see cref="Answer"/>, <see cref="Target"/> opens and the camera shows it.
/// </summary>
/// <remarks>
/// Place n is where figure n stands at the start; places run clockwise from the left, so places 4 and 5 are the two
/// lowest. The figures stay upright while a wheel carries them, and each turn ends with every figure exactly on its
/// place.
/// </remarks>
public class PuzzleRotation : Behaviour, IClickButtonReceiver, IWiringCheck
{
    public const int Places = 6;

    /// <summary>The figure each place needs.</summary>
    public static readonly string[] Solution = ["3", "0", "5", "4", "1", "2"];

    /// <summary>Big wheel: a sixth of a turn at 100° a second; small wheel: half a turn at 300° a second.</summary>
    public const float BigTurn = 60f;
    public const float BigSpeed = 100f;
    public const float SmallTurn = 180f;
    public const float SmallSpeed = 300f;

    /// <summary>Figures below this local height ride on the small wheel.</summary>
    public const float LowPlaces = 0.5f;

    public const string TurnSoundPath = "SFX/StoneGear";

    /// <summary>Opened when the figures stand in the answer's order (a mover or a door).</summary>
    public SceneObject? Target;

    /// <summary>The figure names required in places 0 to 5.</summary>
    [NonSerialized] public string[] Answer = new string[Places];

    /// <summary>The figure in each place now.</summary>
    [NonSerialized] public string[] Check = new string[Places];

    /// <summary>The two lowest figures while the small wheel swaps them.</summary>
    [NonSerialized] public string[] temp = new string[2];

    /// <summary>A turn is running; it is a big-wheel turn.</summary>
    [NonSerialized] public bool CanAction;
    [NonSerialized] public bool Amode;

    [NonSerialized] public bool Clear;

    [NonSerialized] public Transform? CircleA;
    [NonSerialized] public Transform? CircleB;
    [NonSerialized] public SceneObject?[] Character = new SceneObject?[Places];
    [NonSerialized] public ChangePlayType? _ChangePlayType;
    [NonSerialized] public Transform? GameraTarget;
    [NonSerialized] public CameraController? _CameraController;
    [NonSerialized] public AudioClip? TurnClip;

    /// <summary>Where each place is, in the puzzle's own space.</summary>
    [NonSerialized] public Vector3[] PlacePos = new Vector3[Places];

    private float angle;

    protected override void OnStart()
    {
        _ChangePlayType = FindObjectOfType<ChangePlayType>();
        CanAction = Amode = Clear = false;
        CircleA = Transform.Find("CircleA");
        CircleB = Transform.Find("CircleB");
        for (var n = 0; n < Places; n++)
        {
            var name = n.ToString(CultureInfo.InvariantCulture);
            Character[n] = Transform.Find(name)?.SceneObject;
            Check[n] = Character[n]?.Name ?? "";
            PlacePos[n] = Character[n]?.Transform.LocalPosition ?? Vector3.Zero;
        }
        Array.Copy(Solution, Answer, Places);
        _CameraController = RewardShow.FindCamera();
        GameraTarget = RewardShow.PrepareLookPoint(Transform);
        TurnClip = Resources.Load<AudioClip>(TurnSoundPath);
    }

    public void Click(ClickButton button) => ActionOn();

    /// <summary>Starts a turn by the world mode now; ignored while one runs and once solved.</summary>
    public void ActionOn()
    {
        if (CanAction || Clear || CircleA is null || CircleB is null)
            return;
        var reverse = _ChangePlayType?.type == ChangePlayType.GameType.reverse;
        if (reverse)
        {
            foreach (var figure in Character)
            {
                if (figure is { IsDestroyed: false } && figure.Transform.LocalPosition.Y < LowPlaces)
                    figure.Transform.SetParent(CircleB);
            }
            temp[0] = Check[5];
            temp[1] = Check[4];
        }
        else
        {
            foreach (var figure in Character)
                figure?.Transform.SetParent(CircleA);
        }
        Amode = !reverse;
        angle = 0;
        CanAction = true;
        AudioController.Instance?.SetOneSourcePlay(TurnClip, SceneObject);
    }

    protected override void OnUpdate()
    {
        if (Clear || !CanAction)
            return;
        var wheel = Amode ? CircleA : CircleB;
        if (wheel is null)
            return;
        var full = Amode ? BigTurn : SmallTurn;
        if (angle < full)
        {
            angle += (Amode ? BigSpeed : SmallSpeed) * Time.Delta;
            wheel.LocalEulerAngles = new Vector3(0, 0, angle);
            KeepUpright();
            return;
        }
        if (Amode)
        {
            var first = Check[0];
            for (var n = 0; n < Places - 1; n++)
                Check[n] = Check[n + 1];
            Check[Places - 1] = first;
        }
        else
        {
            Check[4] = temp[0];
            Check[5] = temp[1];
        }
        foreach (var figure in Character)
            figure?.Transform.SetParent(Transform);
        wheel.LocalRotation = Quaternion.Identity;
        // Each figure lands exactly on its place, so a long game of turns never drifts.
        for (var n = 0; n < Places; n++)
        {
            if (Figure(Check[n]) is { } figure)
            {
                figure.Transform.LocalPosition = PlacePos[n];
                figure.Transform.LocalRotation = Quaternion.Identity;
            }
        }
        CanAction = false;
        AnswerCheck();
    }

    private void KeepUpright()
    {
        foreach (var figure in Character)
        {
            if (figure is { IsDestroyed: false })
                figure.Transform.Rotation = Transform.Rotation;
        }
    }

    private SceneObject? Figure(string name) => Array.Find(Character, f => f is { IsDestroyed: false } && f.Name == name);

    private void AnswerCheck()
    {
        if (Clear)
            return;
        for (var n = 0; n < Places; n++)
        {
            if (Check[n] != Answer[n])
                return;
        }
        if (Target is { IsDestroyed: false } target)
        {
            foreach (var receiver in target.GetComponents<IRewardReceiver>())
                receiver.Reward();
        }
        Clear = true;
        RewardShow.Play(this, _CameraController, GameraTarget, catVariant: false);
    }

    public IEnumerable<string> WiringProblems()
    {
        foreach (var problem in TargetWiring.Check<IRewardReceiver>(Target, "PuzzleRotation.Target", "a solved puzzle opens"))
            yield return problem;
        foreach (var child in new[] { "CircleA", "CircleB", "0", "1", "2", "3", "4", "5" })
        {
            if (Transform.Find(child) is null)
                yield return $"PuzzleRotation needs a child \"{child}\"";
        }
    }
}
