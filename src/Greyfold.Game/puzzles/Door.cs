using System.Collections;
using System.Numerics;
using Greyfold.Engine;

namespace Greyfold.Game;

/// <summary>
/// The folding reward door. Opening narrows the panel to nothing while its sibling "Target", the open view, widens
/// from nothing, which reads as the door swinging open. There is no closing.
/// </summary>
public class Door : Behaviour, IRewardReceiver, IStepButtonReceiver
{
    /// <summary>Time from <see cref="SetAction"/> to the first animated frame: the camera is on its way meanwhile.</summary>
    public const float OpenDelay = 1.5f;

    public const string OpenSoundPath = "SFX/Door_Open1";

    /// <summary>The sibling named "Target", the open view.</summary>
    [NonSerialized] public SceneObject? Target;

    [NonSerialized] public SpriteRenderer? _TargetpriteRenderer;

    /// <summary>The blocking part of the door.</summary>
    [NonSerialized] public BoxCollider? _BoxCollider2D;

    /// <summary>The opening animation runs.</summary>
    [NonSerialized] public bool CanAction;

    [NonSerialized] public float ScaleX;
    [NonSerialized] public float TargetScaleX;
    [NonSerialized] public float PosX;

    /// <summary>Counts down during the opening; the fold ends when it falls below 0.</summary>
    public float RotateTime = 0.5f;

    /// <summary>Counts up twice as fast during the opening.</summary>
    [NonSerialized] public float TargetRotateTime;

    [NonSerialized] public AudioClip? _AudioClip;

    protected override void OnStart()
    {
        ScaleX = Transform.LocalScale.X;
        Target = Transform.Parent?.Find("Target")?.SceneObject;
        if (Target is not null)
        {
            var t = Target.Transform;
            TargetScaleX = t.LocalScale.X;
            PosX = t.LocalPosition.X;
            // The open view starts folded away; its height takes its starting width on purpose.
            t.LocalScale = new Vector3(0f, TargetScaleX, 0f);
            _TargetpriteRenderer = Target.GetComponent<SpriteRenderer>();
        }
        _BoxCollider2D = GetComponent<BoxCollider>();
        _AudioClip = Resources.Load<AudioClip>(OpenSoundPath);
        CanAction = false;
    }

    /// <summary>Opens the door after the delay; false only stops an opening under way. Either plays the sound.</summary>
    public void SetAction(bool state) => StartRoutine(Open(state));

    /// <summary>A solved puzzle opens the door.</summary>
    public void Reward() => SetAction(true);

    /// <summary>A step button opens the door and shows it.</summary>
    public void StepPress(StepButton button)
    {
        SetAction(true);
        button.ShowReward();
    }

    private IEnumerator Open(bool state)
    {
        yield return Wait.Seconds(OpenDelay);
        CanAction = state;
        if (FindObjectOfType<AudioController>() is { IsDestroyed: false } audio)
            audio.SetOneSourcePlay(_AudioClip, SceneObject);
    }

    protected override void OnUpdate()
    {
        if (!CanAction)
            return;
        if (_BoxCollider2D is not null)
            _BoxCollider2D.Enabled = false;

        var dt = Time.Delta;
        RotateTime -= dt;
        TargetRotateTime += 2f * dt;

        var panel = Transform.LocalScale;
        Transform.LocalScale = new Vector3(2f * ScaleX * RotateTime, panel.Y, 0f);
        if (Target is not null)
        {
            var target = Target.Transform.LocalScale;
            Target.Transform.LocalScale = new Vector3(TargetScaleX * TargetRotateTime, target.Y, 0f);
        }

        // The shrinking panel rides on the growing view's edge.
        var halfWidth = _TargetpriteRenderer is not null ? _TargetpriteRenderer.Bounds.Extents.X : 0f;
        var pos = Transform.LocalPosition;
        Transform.LocalPosition = new Vector3(PosX + 4f * halfWidth, pos.Y, 0f);

        if (RotateTime < 0f)
        {
            Transform.LocalScale = new Vector3(0f, Transform.LocalScale.Y, 0f);
            if (Target is not null)
            {
                var target = Target.Transform.LocalScale;
                Target.Transform.LocalScale = new Vector3(TargetScaleX, target.Y, 0f);
            }
            CanAction = false;
        }
    }
}
