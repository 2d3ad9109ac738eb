/*
 * Switches between waiting and released through CanAction. While it is false, OnUpdate calls Hold
 * each frame, which pins both shapes to this object's position; SetAction frees the ball and lets
 * OnUpdate crossfade between the shapes by mode. The shapes are separate objects, so Place makes
 * the outgoing one follow the incoming one and they act as one drop. Initialization returns to
 * waiting, and the next update brings the shapes back.
 */
using System.Numerics;
using Greyfold.Engine;

namespace Greyfold.Game;

/// <summary>
/// What a <see cref="DetectionDropType"/> drops: a ball in one mode and a lethal box in the other. Until it is
/// released it waits at its own position; once released the ball falls and the mode picks which shape shows.
/// </summary>
public class DropObject : Behaviour
{
    public enum NormalType
    {
        Ciecle = 0,
        Box = 1,
    }

    public enum ReverseType
    {
        Ciecle = 0,
        Box = 1,
    }

    /// <summary>How fast one shape fades into the other, alpha per second.</summary>
    public const float FadeSpeed = 2f;

    public NormalType normalType = NormalType.Ciecle;
    public ReverseType reverseType = ReverseType.Box;

    [NonSerialized] public ChangePlayType? _ChangePlayType;
    [NonSerialized] public SceneObject? CircleObject;
    [NonSerialized] public SceneObject? BoxObject;
    [NonSerialized] public RigidBody? CircleBody;
    [NonSerialized] public RigidBody? BoxBody;
    [NonSerialized] public SceneObject? BoxKiller;
    [NonSerialized] public SoundClip? _SoundClip;
    [NonSerialized] public bool CanAction;
    [NonSerialized] public float CircleAlpha;
    [NonSerialized] public float BoxAlpha;

    protected override void OnStart()
    {
        _ChangePlayType = FindObjectOfType<ChangePlayType>();
        CircleObject = Transform.Find("CircleObject")?.SceneObject;
        BoxObject = Transform.Find("BoxObject")?.SceneObject;
        CircleBody = CircleObject?.GetComponent<RigidBody>();
        BoxBody = BoxObject?.GetComponent<RigidBody>();
        BoxKiller = BoxObject?.Transform.Find("Killer")?.SceneObject;
        _SoundClip = CircleObject?.Transform.Find("Sound")?.SceneObject.GetComponent<SoundClip>();
        CanAction = false;
        var ball = normalType == NormalType.Ciecle;
        // Starts from the normal shape whatever the mode is. If the reverse shape is due, the fade
        // to it begins after the release, because a held drop does not reach the fading code.
        CircleAlpha = ball ? 1 : 0;
        BoxAlpha = ball ? 0 : 1;
        CircleObject?.SetActive(ball);
        BoxObject?.SetActive(!ball);
    }

    protected override void OnUpdate()
    {
        if (!CanAction)
        {
            Hold();
            return;
        }
        // A missing ChangePlayType counts as the normal mode. With the default settings that gives
        // the ball, and the reverse mode gives the box.
        var ball = _ChangePlayType?.type == ChangePlayType.GameType.reverse
            ? reverseType == ReverseType.Ciecle
            : normalType == NormalType.Ciecle;
        var dt = Time.Delta;
        if (ball)
        {
            if (CircleAlpha < 1)
                CircleAlpha += FadeSpeed * dt;
            // Objects are swapped at half alpha: at 2 per second a full fade takes 0.5 s, so the
            // new shape turns active and the old one inactive after about 0.25 s.
            if (CircleAlpha > 0.5f)
                CircleObject?.SetActive(true);
            if (BoxAlpha > 0)
                BoxAlpha -= FadeSpeed * dt;
            if (BoxAlpha < 0.5f)
                BoxObject?.SetActive(false);
            // Keeping the hidden shape on the leading one means a mode change takes over at the
            // same spot.
            Place(BoxObject, CircleObject);
        }
        else
        {
            if (BoxAlpha < 1)
                BoxAlpha += FadeSpeed * dt;
            if (BoxAlpha > 0.5f)
                BoxObject?.SetActive(true);
            if (CircleAlpha > 0)
                CircleAlpha -= FadeSpeed * dt;
            if (CircleAlpha < 0.5f)
                CircleObject?.SetActive(false);
            Place(CircleObject, BoxObject);
        }
        Tint(CircleObject, CircleAlpha);
        Tint(BoxObject, BoxAlpha);
    }

    /// <summary>Before the drop both shapes wait at the dropper, the ball held still.</summary>
    private void Hold()
    {
        if (CircleBody is not null)
        {
            CircleBody.BodyType = RigidBodyType.Kinematic;
            // Adds just this flag, and SetAction removes just this flag, so other constraints set
            // on the body survive.
            CircleBody.Constraints |= RigidBodyConstraints.FreezeRotation;
        }
        var at = Transform.Position;
        if (CircleObject is not null)
            CircleObject.Transform.Position = at;
        if (BoxObject is not null)
            BoxObject.Transform.Position = at;
        Stop(CircleBody);
        Stop(BoxBody);
    }

    private static void Stop(RigidBody? body)
    {
        if (body is null)
            return;
        body.Velocity = Vector2.Zero;
        body.AngularVelocity = 0;
    }

    private static void Place(SceneObject? follower, SceneObject? leader)
    {
        if (follower is not null && leader is not null)
            follower.Transform.Position = leader.Transform.Position;
    }

    private static void Tint(SceneObject? obj, float alpha)
    {
        // The stored alphas can step slightly past 0 or 1, for example from 0.99 to 1.02, so the
        // clamp is applied here.
        if (obj?.GetComponent<SpriteRenderer>() is { } r)
            r.Color = new Color(1, 1, 1, MathUtil.Clamp01(alpha));
    }

    /// <summary>Lets the drop fall.</summary>
    public void SetAction()
    {
        if (CircleBody is not null)
        {
            CircleBody.BodyType = RigidBodyType.Dynamic;
            CircleBody.Constraints &= ~RigidBodyConstraints.FreezeRotation;
        }
        CanAction = true;
    }

    public void Initialization()
    {
        // Moves nothing itself: with the flag cleared, Hold makes the ball kinematic again on the
        // next update.
        CanAction = false;
        BoxKiller?.SetActive(true);
    }
}
