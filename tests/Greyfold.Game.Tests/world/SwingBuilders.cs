using System.Numerics;
using Greyfold.Engine;

namespace Greyfold.Game.Tests;

/// <summary>The swinging and tilting mechanisms built in code with the proportions of their templates.</summary>
internal static class SwingBuilders
{
    public static SceneObject Child(SceneObject parent, string name, Vector2 local)
    {
        var obj = new SceneObject(name);
        obj.Transform.SetParent(parent.Transform, worldPositionStays: false);
        obj.Transform.LocalPosition = local.WithZ(0);
        return obj;
    }

    /// <summary>A 2.4-long plank on a pivot at <paramref name="at"/>, its top at the pivot's height.</summary>
    public static SeesawType Seesaw(Vector2 at)
    {
        var root = StageFixture.Object("Seesaw", at);
        StageFixture.Box(root, new Vector2(2.4f, 1.2f), trigger: true).Offset = new Vector2(0, 0.6f);
        var plank = Child(root, "Plank", new Vector2(0, -0.1f));
        plank.Layer = Rider.Moving;
        StageFixture.Box(plank, new Vector2(2.4f, 0.2f));
        Child(root, "BiganPos", new Vector2(-1f, 0.1f));
        Child(root, "ArrivePos", new Vector2(1f, 0.1f));
        var seesaw = root.AddComponent<SeesawType>();
        seesaw.CanBehavior = true;
        return seesaw;
    }

    /// <summary>
    /// A pendulum hinged at <paramref name="pivot"/> with its blade and its platform <paramref name="arm"/> below,
    /// under a parent that also holds its "Effect".
    /// </summary>
    public static PendulumType Pendulum(Vector2 pivot, float arm = 3f)
    {
        var parent = StageFixture.Object("PendulumSet", pivot);
        var root = Child(parent, "Pendulum", Vector2.Zero);
        var body = root.AddComponent<RigidBody>();
        body.BodyType = RigidBodyType.Dynamic;
        root.AddComponent<HingeJoint>();
        var killer = Child(root, "Killer", new Vector2(0, -arm));
        killer.AddComponent<SpriteRenderer>();
        killer.AddComponent<CircleCollider>().Radius = 0.4f;
        killer.GetComponent<CircleCollider>()!.IsTrigger = true;
        killer.AddComponent<KillPlayerOnTouch>();
        var platform = Child(root, "Platform", new Vector2(0, -arm));
        platform.Layer = Rider.Moving;
        platform.AddComponent<SpriteRenderer>();
        StageFixture.Box(platform, new Vector2(1.6f, 0.24f)).Offset = new Vector2(0, -0.12f);
        Child(parent, "Effect", Vector2.Zero);
        var pendulum = root.AddComponent<PendulumType>();
        pendulum.VelocityThreshold = 60f;
        pendulum.RightPushRange = 0.2f;
        pendulum.LeftPushRange = -0.2f;
        pendulum.CanBehavior = true;
        return pendulum;
    }

    /// <summary>A log (a box 0.8 × 1.2, its top at <paramref name="at"/> + 0.6) between limits at <paramref name="left"/> and <paramref name="right"/>.</summary>
    public static LogType Log(Vector2 at, float left, float right)
    {
        var parent = StageFixture.Object("LogRide", Vector2.Zero);
        Child(parent, "LogLeftLimit", new Vector2(left, at.Y));
        Child(parent, "LogRightLimit", new Vector2(right, at.Y));
        var root = Child(parent, "Log", at);
        StageFixture.Box(root, new Vector2(1.0f, 1.0f), trigger: true).Offset = new Vector2(0, 0.9f);
        var body = Child(root, "Body", Vector2.Zero);
        body.Layer = Rider.Moving;
        StageFixture.Box(body, new Vector2(0.8f, 1.2f));
        Child(root, "Sprite", Vector2.Zero).AddComponent<SpriteRenderer>();
        Child(root, "PlayerOnPos", new Vector2(0, 0.6f));
        var log = root.AddComponent<LogType>();
        log.CanBehavior = true;
        return log;
    }
}
