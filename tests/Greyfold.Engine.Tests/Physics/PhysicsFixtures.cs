/*
 * Builds small physics scenes and turns contact callbacks into short texts that tests can compare.
 * During a frame an EventLog gathers letters in Current; Run steps the host once and then calls
 * EndStep on the logs passed to it, which moves those letters into Steps. A log that is not passed
 * to Run keeps piling up letters in Current.
 */
using System.Numerics;
using System.Text;
using Greyfold.Engine;

namespace Greyfold.Engine.Tests.Physics;

/// <summary>Records trigger and collision callbacks step by step: "E", "S", "X" per other collider.</summary>
internal sealed class EventLog : Behaviour
{
    [NonSerialized] public readonly List<string> Current = [];
    [NonSerialized] public readonly List<string> Steps = [];
    /// <summary>
    /// Holds the details of collision enters over the whole test; EndStep leaves it alone.
    /// </summary>
    [NonSerialized] public readonly List<Collision> Collisions = [];

    protected internal override void OnTriggerEnter(Collider other) => Current.Add("E");
    protected internal override void OnTriggerStay(Collider other) => Current.Add("S");
    protected internal override void OnTriggerExit(Collider other) => Current.Add("X");

    protected internal override void OnCollisionEnter(Collision collision)
    {
        Current.Add("C");
        Collisions.Add(collision);
    }

    protected internal override void OnCollisionExit(Collision collision) => Current.Add("c");

    /// <summary>Closes the step: its events go into <see cref="Steps"/> as one string.</summary>
    public void EndStep()
    {
        // A frame without events still adds an empty text, so positions in Steps match frame
        // numbers.
        Steps.Add(string.Concat(Current));
        Current.Clear();
    }

    /// <summary>
    /// Keeps quiet frames at the end visible: E, S and two empty steps give E|S||.
    /// </summary>
    public string Trace => string.Join('|', Steps);
}

internal static class PhysicsFixtures
{
    /// <summary>One fixed step per frame.</summary>
    public static HeadlessHost Host() => new(frameTime: 0.02f);

    public static SceneObject Box(string name, Vector2 pos, Vector2 size, bool trigger = false, int layer = 0)
    {
        var o = new SceneObject(name) { Layer = layer };
        o.Transform.Position = new Vector3(pos, 0);
        var b = o.AddComponent<BoxCollider>();
        b.Size = size;
        b.IsTrigger = trigger;
        return o;
    }

    public static RigidBody Body(SceneObject o, RigidBodyType type = RigidBodyType.Dynamic)
    {
        var rb = o.AddComponent<RigidBody>();
        rb.BodyType = type;
        return rb;
    }

    /// <summary>Runs frames, closing every log's step after each.</summary>
    public static void Run(HeadlessHost host, int steps, Action<int>? before, params EventLog[] logs)
    {
        for (var i = 0; i < steps; i++)
        {
            // The callback gets the frame's index, which starts again at 0 with each Run.
            host.Step(1, _ => before?.Invoke(i));
            foreach (var l in logs)
                l.EndStep();
        }
    }

    public static string Describe(IEnumerable<string> steps)
    {
        var sb = new StringBuilder();
        foreach (var s in steps)
            sb.Append(s).Append('|');
        // Drops trailing separators, so E, S and two empty steps give E|S.
        return sb.ToString().TrimEnd('|');
    }
}
