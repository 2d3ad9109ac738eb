using System.Globalization;
using System.Numerics;
using System.Text;
using Greyfold.Engine;

namespace Greyfold.Game;

/// <summary>
/// A combination lock of stone drums. Stepping on a drum's step button (named by the drum's index) rolls it over to
/// its next number, from <see cref="MaxCount"/> back to 0; the buttons work only in the normal world. When the drums
/// read <see cref="Answer"/>, the target's mover starts and the camera shows it.
/// </summary>
/// <remarks>
/// Children: the drums "0" … n − 1 (n = the length of the answer), each with the face "0" showing its number and the
/// face "1" showing the next one, which rolls into view as the drum turns; "TargetPos" (the look point).
/// </remarks>
public class PuzzleBetweenNumbers : Behaviour, IStepButtonReceiver, IWiringCheck
{
    public const string RollSoundPath = "SFX/Stone_Rolling2";

    /// <summary>How fast a drum rolls (degrees per second about x) and how far before it is set back, turned.</summary>
    public const float RollSpeed = 100f;
    public const float RollAngle = 80f;

    /// <summary>The mover that starts when the drums read the answer.</summary>
    public SceneObject? Target;

    public CatController? _CatController;

    /// <summary>The combination, one digit per drum.</summary>
    public string Answer = "";

    /// <summary>Entry k shows the number k.</summary>
    public Sprite?[] _Sprite = [];

    /// <summary>The highest number a drum shows (at most 9).</summary>
    public int MaxCount = 9;

    [NonSerialized] public Transform?[] Panal = [];

    /// <summary>A drum is rolling.</summary>
    [NonSerialized] public bool Moved;

    /// <summary>The drum rolling.</summary>
    [NonSerialized] public int Count;

    [NonSerialized] public bool Clear;

    /// <summary>The drums' numbers as text.</summary>
    [NonSerialized] public string _Answer = "";

    /// <summary>Each drum's number.</summary>
    [NonSerialized] public int[] Check = [];

    [NonSerialized] public AudioClip? _AudioClip;
    [NonSerialized] public ChangePlayType? _ChangePlayType;
    [NonSerialized] public CameraController? _CameraController;
    [NonSerialized] public Transform? TargetPos;

    private float rolled;
    private bool warnedIndex;

    protected override void OnStart()
    {
        _ChangePlayType = FindObjectOfType<ChangePlayType>();
        MaxCount = Math.Clamp(MaxCount, 0, 9);
        Panal = new Transform?[Answer.Length];
        Check = new int[Answer.Length];
        for (var i = 0; i < Panal.Length; i++)
            Panal[i] = Transform.Find(i.ToString(CultureInfo.InvariantCulture));
        _Answer = Reading();
        _CameraController = RewardShow.FindCamera();
        TargetPos = RewardShow.PrepareLookPoint(Transform);
        _AudioClip = Resources.Load<AudioClip>(RollSoundPath);
        if (Answer.Length == 0)
            Log.Warning($"Number drums \"{SceneObject.Path}\" have no Answer; they cannot be solved.");
    }

    /// <summary>The step button of drum n rolls drum n.</summary>
    public void StepPress(StepButton button)
    {
        if (button.TryNumber(out var drum))
            SetAction(drum);
    }

    /// <summary>Rolls drum <paramref name="temp"/> to its next number. Only in the normal world, one drum at a time.</summary>
    public void SetAction(int temp)
    {
        if (_ChangePlayType?.type == ChangePlayType.GameType.reverse || Moved || Clear)
            return;
        if ((uint)temp >= (uint)Panal.Length || Panal[temp] is null)
        {
            if (!warnedIndex)
            {
                warnedIndex = true;
                Log.Warning($"Number drums \"{SceneObject.Path}\" have no drum {temp}; they have {Panal.Length}.");
            }
            return;
        }
        AudioController.Instance?.SetOneSourcePlay(_AudioClip, Panal[temp]!.SceneObject);
        Check[temp] = Check[temp] >= MaxCount ? 0 : Check[temp] + 1;
        Count = temp;
        Moved = true;
        rolled = 0f;
    }

    protected override void OnUpdate()
    {
        if (!Moved || Panal[Count] is not { } drum)
            return;
        if (rolled < RollAngle)
        {
            rolled += RollSpeed * Time.Delta;
            drum.LocalEulerAngles = new Vector3(MathF.Min(rolled, RollAngle), 0f, 0f);
            return;
        }
        drum.LocalRotation = Quaternion.Identity;
        ShowFace(drum, "0", Check[Count]);
        ShowFace(drum, "1", Check[Count] >= MaxCount ? 0 : Check[Count] + 1);
        Moved = false;
        AnswerCheck();
    }

    private void ShowFace(Transform drum, string face, int number)
    {
        if (drum.Find(face)?.SceneObject.GetComponent<SpriteRenderer>() is { } renderer && number < _Sprite.Length)
            renderer.Sprite = _Sprite[number];
    }

    private string Reading()
    {
        var text = new StringBuilder(Check.Length);
        foreach (var n in Check)
            text.Append(n.ToString(CultureInfo.InvariantCulture));
        return text.ToString();
    }

    private void AnswerCheck()
    {
        _Answer = Reading();
        if (Clear || _Answer != Answer)
            return;
        Clear = true;
        RewardShow.Reward(Target);
        RewardShow.Play(this, _CameraController, TargetPos, catVariant: true, _CatController);
    }

    public IEnumerable<string> WiringProblems()
    {
        if (Answer.Length == 0 || !Answer.All(c => c >= '0' && c <= '0' + Math.Clamp(MaxCount, 0, 9)))
            yield return $"PuzzleBetweenNumbers.Answer \"{Answer}\" needs digits from 0 to MaxCount {MaxCount}";
        foreach (var problem in TargetWiring.Check<IRewardReceiver>(Target, "PuzzleBetweenNumbers.Target", "solved drums start"))
            yield return problem;
    }
}
