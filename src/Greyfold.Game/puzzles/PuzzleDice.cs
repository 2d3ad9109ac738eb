using System.Globalization;
using System.Numerics;
using Greyfold.Engine;

namespace Greyfold.Game;

/// <summary>
/// A cube of six faces "0" to "5" under "Parent" that rolls a quarter turn per click: the button named "X" rolls it
/// about the horizontal axis, any other about the vertical one. The faces ride the "Rotator" pivot while it turns and
/// are handed back to "Parent" in their new places, so rolls add up.
/// </summary>
public class PuzzleDice : Behaviour, IClickButtonReceiver
{
    public const int Faces = 6;
    public const float RollRate = 5f;

    /// <summary>The roll ends once the pivot is this close to its quarter turn.</summary>
    public const float RollDone = 87f;

    public const string RollSoundPath = "SFX/StoneGear";

    [NonSerialized] public Transform? Parent;
    [NonSerialized] public Transform? Rotator;
    [NonSerialized] public Transform?[] IMG = new Transform?[Faces];

    /// <summary>A roll runs.</summary>
    [NonSerialized] public bool CanAction;

    /// <summary>The axis of the running roll: "X", or anything else for the vertical axis.</summary>
    [NonSerialized] public string Dir = "";

    [NonSerialized] public AudioClip? _AudioClip;

    protected override void OnStart()
    {
        Parent = Transform.Find("Parent");
        Rotator = Transform.Find("Rotator");
        for (var n = 0; n < Faces; n++)
            IMG[n] = Parent?.Find(n.ToString(CultureInfo.InvariantCulture));
        if (Parent is null || Rotator is null)
            Log.Warning($"Dice \"{SceneObject.Name}\" needs the children \"Parent\" and \"Rotator\"; it cannot roll.");
        _AudioClip = Resources.Load<AudioClip>(RollSoundPath);
    }

    void IClickButtonReceiver.Click(ClickButton button) => ActionOn(button.SceneObject.Name);

    /// <summary>Starts a quarter roll: "X" about the horizontal axis, anything else about the vertical one.</summary>
    public void ActionOn(string state)
    {
        if (CanAction || Parent is null || Rotator is null)
            return;
        Dir = state;
        foreach (var face in IMG)
            face?.SetParent(Rotator, worldPositionStays: true);
        AudioController.Instance?.SetOneSourcePlay(_AudioClip, SceneObject);
        CanAction = true;
    }

    private bool AboutX => Dir == "X";

    private Quaternion QuarterTurn => AboutX ? MathUtil.Euler(90, 0, 0) : MathUtil.Euler(0, 90, 0);

    protected override void OnUpdate()
    {
        if (!CanAction || Rotator is null || Parent is null)
            return;
        Rotator.LocalRotation = Quaternion.Slerp(Rotator.LocalRotation, QuarterTurn, MathUtil.Clamp01(RollRate * Time.Delta));
        var turned = AboutX ? TurnedAboutX(Rotator.LocalRotation) : MathUtil.ToEuler(Rotator.LocalRotation).Y;
        if (turned <= RollDone || turned > 180f)
            return;
        Rotator.LocalRotation = QuarterTurn;
        foreach (var face in IMG)
            face?.SetParent(Parent, worldPositionStays: true);
        CanAction = false;
        Rotator.LocalRotation = Quaternion.Identity;
    }

    /// <summary>The pivot's turn about x, in degrees; read from the rotation itself, since Euler angles fold at 90.</summary>
    private static float TurnedAboutX(Quaternion q) => 2f * MathF.Atan2(q.X, q.W) * MathUtil.Rad2Deg;
}
