using System.Numerics;
using Greyfold.Engine;

namespace Greyfold.Game;

/// <summary>
/// A flower that bends with the world: its stalk and the leaf it carries turn towards their normal-mode or
/// reverse-mode poses, while the camera sees them. Sits on the leaf; the leaf's parent is the stalk.
/// </summary>
public class UpDownFlower : OnScreenBehaviour
{
    public const string SoundPath = "SFX/FlowerMove";

    public bool SoundOn = true;

    [NonSerialized] public Transform? Stalk;
    [NonSerialized] public Transform? NormalRotation;
    [NonSerialized] public Transform? ReverseRotation;
    [NonSerialized] public Transform? ReafNormalRotation;
    [NonSerialized] public Transform? ReafReverseRotation;
    [NonSerialized] public AudioClip? _AudioClip;
    [NonSerialized] public ChangePlayType? _ChangePlayType;

    protected override void OnStart()
    {
        _ChangePlayType = FindObjectOfType<ChangePlayType>();
        Stalk = Transform.Parent;
        NormalRotation = Stalk?.Parent?.Find("NormalRotation");
        ReverseRotation = Stalk?.Parent?.Find("ReverseRotation");
        ReafNormalRotation = Stalk?.Find("ReafNormalRotation");
        ReafReverseRotation = Stalk?.Find("ReafReverseRotation");
        _AudioClip = Resources.Load<AudioClip>(SoundPath);
    }

    protected override void OnUpdate()
    {
        if (!CanAction || Stalk is null)
            return;
        var reverse = IsReverse(_ChangePlayType);
        var dt = Time.Delta;
        Turn(Stalk, reverse ? ReverseRotation : NormalRotation, dt);
        Turn(Transform, reverse ? ReafReverseRotation : ReafNormalRotation, dt);
        // Once after each change of world: the flag flips as the sound plays.
        if (SoundOn == reverse)
            return;
        AudioController.Instance?.SetOneSourcePlay(_AudioClip, SceneObject);
        SoundOn = reverse;
    }

    private static void Turn(Transform part, Transform? target, float t)
    {
        if (target is not null)
            part.Rotation = Quaternion.Slerp(part.Rotation, target.Rotation, MathUtil.Clamp01(t));
    }
}
