using System.Globalization;
using System.Text;
using Greyfold.Engine;

namespace Greyfold.Game;

/// <summary>
/// A combination lock of digit displays (<see cref="NumberChanger"/> children "0", "1", …), each with its own wall
/// button named by its position. A press advances that digit (9 wraps to 0). Whenever the digits spell one of
/// <see cref="PuzzleAnswer"/>, the target of that answer opens, once, and the camera shows it.
/// </summary>
public class ButtonInputer : Behaviour, IClickButtonReceiver, IWiringCheck
{
    public const string WaterUpPath = "SFX/WaterUp";

    /// <summary>A target by this name rises with water.</summary>
    public const string WaterUpTarget = "CleatWaterUpStairs";

    /// <summary>Entry i opens when answer i is dialled: a mover, a door, a bridge, a platform that changes.</summary>
    public SceneObject?[] Target = [];

    /// <summary>Told once per opened target.</summary>
    public CatController? _CatController;

    /// <summary>The child "TargetPos", the look point of the show.</summary>
    [NonSerialized] public Transform? TargetPos;

    /// <summary>The codes, decimal digits, all as long as the first.</summary>
    public string[] PuzzleAnswer = [];

    [NonSerialized] public NumberChanger?[] _NumberChanger = [];

    /// <summary>The dialled code as text.</summary>
    [NonSerialized] public string CheckNumber = "";

    /// <summary>The dialled digits, one per position.</summary>
    [NonSerialized] public int[] _CheckNumber = [];

    /// <summary>Answer i has been opened.</summary>
    [NonSerialized] public bool[] Clear = [];

    [NonSerialized] public CameraController? _CameraController;

    [NonSerialized] public AudioClip? _AudioClip;

    private bool warnedPosition;

    /// <summary>The button keeps its look: the digit turning shows the press.</summary>
    public bool ShowsOwnFeedback => true;

    protected override void OnStart()
    {
        var length = PuzzleAnswer.Length > 0 ? PuzzleAnswer[0]?.Length ?? 0 : 0;
        if (length == 0)
            Log.Warning($"Combination lock \"{SceneObject.Path}\" has no answer; its buttons do nothing.");
        _CheckNumber = new int[length];
        _NumberChanger = new NumberChanger?[length];
        for (var i = 0; i < length; i++)
            _NumberChanger[i] = Transform.Find(i.ToString(CultureInfo.InvariantCulture))?.SceneObject.GetComponent<NumberChanger>();
        Clear = new bool[PuzzleAnswer.Length];
        CheckNumber = Spell();
        _CameraController = RewardShow.FindCamera();
        TargetPos = RewardShow.PrepareLookPoint(Transform);
    }

    /// <summary>The wall button of position n advances digit n.</summary>
    public void Click(ClickButton button)
    {
        if (button.TryNumber(out var position))
            ConfirmInput(position);
    }

    /// <summary>One press on the digit at position <paramref name="Arrangement"/>.</summary>
    public void ConfirmInput(int Arrangement)
    {
        if ((uint)Arrangement >= (uint)_CheckNumber.Length)
        {
            if (!warnedPosition)
            {
                warnedPosition = true;
                Log.Warning($"Combination lock \"{SceneObject.Path}\" has no digit {Arrangement}; it has {_CheckNumber.Length}.");
            }
            return;
        }
        _CheckNumber[Arrangement] = _CheckNumber[Arrangement] == 9 ? 0 : _CheckNumber[Arrangement] + 1;
        _NumberChanger[Arrangement]?.Action();
        CheckNumber = Spell();
        for (var i = 0; i < PuzzleAnswer.Length; i++)
        {
            if (string.Equals(PuzzleAnswer[i], CheckNumber, StringComparison.Ordinal))
                Open(i);
        }
    }

    private string Spell()
    {
        var text = new StringBuilder(_CheckNumber.Length);
        foreach (var digit in _CheckNumber)
            text.Append((char)('0' + digit));
        return text.ToString();
    }

    private void Open(int i)
    {
        var target = i < Target.Length ? Target[i] : null;
        if (target is not { IsDestroyed: false } || Clear[i])
            return;
        Clear[i] = true;
        RewardShow.Reward(target);
        if (target.Name == WaterUpTarget)
        {
            _AudioClip ??= Resources.Load<AudioClip>(WaterUpPath);
            AudioController.Instance?.SetOneSourcePlay(_AudioClip, target);
        }
        RewardShow.Play(this, _CameraController, TargetPos, catVariant: true, _CatController);
    }

    public IEnumerable<string> WiringProblems()
    {
        if (PuzzleAnswer.Length == 0 || string.IsNullOrEmpty(PuzzleAnswer[0]))
            yield return "ButtonInputer.PuzzleAnswer has no answer";
        for (var i = 0; i < PuzzleAnswer.Length; i++)
        {
            var answer = PuzzleAnswer[i] ?? "";
            if (answer.Length != PuzzleAnswer[0]?.Length || !answer.All(char.IsAsciiDigit))
                yield return $"ButtonInputer.PuzzleAnswer[{i}] \"{answer}\" is not {PuzzleAnswer[0]?.Length} decimal digits like the first";
        }
        if (Target.Length == 0)
            yield return "ButtonInputer.Target is not set";
        for (var i = 0; i < Target.Length; i++)
        {
            if (Target[i] is { } target)
            {
                foreach (var problem in TargetWiring.Check<IRewardReceiver>(target, $"ButtonInputer.Target[{i}]", "an opened lock starts"))
                    yield return problem;
            }
        }
    }
}
