using System.Numerics;
using Greyfold.Engine;
using nkast.Aether.Physics2D.Dynamics;
using AVec = nkast.Aether.Physics2D.Common.Vector2;

namespace Greyfold.Bench.Physics;

/// <summary>The same pile twice: 500 boxes dropping in a grid onto a floor, once through our layer, once raw.</summary>
internal static class PhysicsScenes
{
    public const int Bodies = 500;
    public const float Step = 0.02f;
    private const int Columns = 25;

    private static Vector2 Spot(int i) => new((i % Columns) * 1.2f - Columns * 0.6f, 1 + (i / Columns) * 1.2f);

    public static HeadlessHost Ours()
    {
        var host = new HeadlessHost(new RuntimeOptions(), Step);
        host.LoadScene("bench", _ =>
        {
            var floor = new SceneObject("Floor");
            floor.AddComponent<BoxCollider>().Size = new Vector2(40, 1);
            for (var i = 0; i < Bodies; i++)
            {
                var o = new SceneObject("Box");
                o.Transform.Position = new Vector3(Spot(i), 0);
                o.AddComponent<BoxCollider>();
                o.AddComponent<RigidBody>();
            }
        });
        return host;
    }

    public static World Raw()
    {
        var world = new World(new AVec(ProjectSettings.Current.Gravity.X, ProjectSettings.Current.Gravity.Y));
        var floor = world.CreateBody(new AVec(0, 0), 0, BodyType.Static);
        floor.CreateRectangle(40, 1, 1, AVec.Zero).Friction = 0.4f;
        for (var i = 0; i < Bodies; i++)
        {
            var p = Spot(i);
            var b = world.CreateBody(new AVec(p.X, p.Y), 0, BodyType.Dynamic);
            // Our components' defaults, so both piles behave alike.
            b.CreateRectangle(1, 1, 1, AVec.Zero).Friction = 0.4f;
            b.AngularDamping = 0.05f;
        }
        return world;
    }

    /// <summary>One fixed step of our layer alone (sync, library step, write-back, contacts, triggers).</summary>
    public static void StepOurs(HeadlessHost host) => host.Scene.Physics.Step(Step);
}
