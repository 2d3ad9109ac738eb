using Greyfold.Engine;

namespace Greyfold.Game;

/// <summary>
/// A board with holes that shuttles between its limits while a step button is held: the button named "X" sends it
/// along between "MinX" and "MaxX", any other up and down between "MinY" and "MaxY". In the grey world it stands
/// still wherever it is.
/// </summary>
public class PuzzleHoleBoard : Behaviour, IStepButtonReceiver
{
    public const float Speed = 0.2f;
    public const string GearSoundPath = "SFX/StoneGear";

    [NonSerialized] public Transform? HoleBoard;
    [NonSerialized] public float MaxX, MinX, MaxY, MinY;

    /// <summary>Travelling along, or up and down.</summary>
    [NonSerialized] public bool MoveX, MoveY;

    /// <summary>The way the board is heading on each axis.</summary>
    [NonSerialized] public bool GoRight = true, GoUp = true;

    /// <summary>The loop sound is not running.</summary>
    [NonSerialized] public bool CanSoundOn = true;

    [NonSerialized] public AudioClip? _AudioClip;
    [NonSerialized] public ChangePlayType? _ChangePlayType;

    protected override void OnStart()
    {
        _ChangePlayType = FindObjectOfType<ChangePlayType>();
        HoleBoard = Transform.Find("HoleBoard");
        var at = HoleBoard?.Position ?? Transform.Position;
        MaxX = Transform.Find("MaxX")?.Position.X ?? at.X;
        MinX = Transform.Find("MinX")?.Position.X ?? at.X;
        MaxY = Transform.Find("MaxY")?.Position.Y ?? at.Y;
        MinY = Transform.Find("MinY")?.Position.Y ?? at.Y;
        if (HoleBoard is null)
            Log.Warning($"Hole board \"{SceneObject.Name}\" has no \"HoleBoard\" child; it cannot move.");
        _AudioClip = Resources.Load<AudioClip>(GearSoundPath);
    }

    void IStepButtonReceiver.StepHold(StepButton button) => Move(true, button.SceneObject.Name);

    void IStepButtonReceiver.StepRelease(StepButton button) => Move(false, button.SceneObject.Name);

    /// <summary>True starts travelling ("X" along, anything else up and down); false stops it.</summary>
    public void Move(bool temp, string name)
    {
        if (temp)
        {
            MoveX = name == "X";
            MoveY = !MoveX;
            if (CanSoundOn)
            {
                CanSoundOn = false;
                AudioController.Instance?.SetLoopSourcePlay(_AudioClip);
            }
            return;
        }
        MoveX = MoveY = false;
        if (!CanSoundOn)
        {
            CanSoundOn = true;
            AudioController.Instance?.SetLoopSourceStop(_AudioClip);
        }
    }

    protected override void OnUpdate()
    {
        if (HoleBoard is null || _ChangePlayType?.type == ChangePlayType.GameType.reverse)
            return;
        var step = Speed * Time.Delta;
        var p = HoleBoard.Position;
        if (MoveX)
        {
            if (GoRight && p.X < MaxX)
                HoleBoard.Position = p with { X = p.X + step };
            else if (!GoRight && p.X > MinX)
                HoleBoard.Position = p with { X = p.X - step };
            else
                GoRight = !GoRight;
        }
        else if (MoveY)
        {
            if (GoUp && p.Y < MaxY)
                HoleBoard.Position = p with { Y = p.Y + step };
            else if (!GoUp && p.Y > MinY)
                HoleBoard.Position = p with { Y = p.Y - step };
            else
                GoUp = !GoUp;
        }
    }
}
