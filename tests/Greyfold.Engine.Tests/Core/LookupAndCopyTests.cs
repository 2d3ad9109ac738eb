/*
 * Checks object lookup, copying from templates, and what happens to kept objects when scenes
 * change. Each test builds a scene in a HeadlessHost through a callback, then advances frames with
 * Step and reads back flags and counters that small private behaviours set in their lifecycle
 * methods. Building, keeping and stepping are ordered on purpose, because the tests differ mainly
 * in whether an object is kept during the build, in its own creation step, or after the scene is
 * running.
 */
using System.Numerics;
using Greyfold.Engine;

namespace Greyfold.Engine.Tests.Core;

public sealed class LookupAndCopyTests
{
    /// <summary>
    /// The size of the count tells which override ran: this version adds 1 and the one in Spinner
    /// adds 10.
    /// </summary>
    private class Ability : Behaviour
    {
        public int Resets;
        public virtual void Initialization() => Resets++;
    }

    private sealed class Spinner : Ability
    {
        public override void Initialization() => Resets += 10;
    }

    /// <summary>
    /// Has a field for each way a copy can treat a value: references inside the template, a
    /// reference outside it, a list of references, plain values, an array and a nested object.
    /// </summary>
    private sealed class Holder : Behaviour
    {
        public SceneObject? Target;
        public Ability? Part;
        public SceneObject? Outside;
        public List<Transform> Points = [];
        public float Speed;
        public Kind Mode;
        public int[] Numbers = [];
        public Settings Config = new();

        /// <summary>
        /// Must not be carried into a copy: the template sets 99 and the copy is expected to hold
        /// the default 0.
        /// </summary>
        [NonSerialized]
        public int RunTime;
    }

    /// <summary>
    /// A value of this type is expected to be cloned along with its owner, so the copy gets its own
    /// instance with Delay 7 rather than the default 1 or a shared object.
    /// </summary>
    [ConfigData]
    private sealed class Settings
    {
        public float Delay = 1;
    }

    private enum Kind
    {
        A,
        B,
    }

    [Fact]
    public void FindByTypeIsPolymorphicActiveOnlyAndInEngineOrder()
    {
        using var host = new HeadlessHost();
        Ability a = null!, c = null!;
        Spinner b = null!;
        host.LoadScene("t", _ =>
        {
            a = new SceneObject("a").AddComponent<Ability>();
            b = new SceneObject("b").AddComponent<Spinner>();
            c = new SceneObject("c").AddComponent<Ability>();
        });
        // Deactivated only after loading, so c exists in the scene and is missing from the result
        // purely because it is inactive.
        c.SceneObject.SetActive(false);
        var all = Component.FindObjectsOfType<Ability>();
        // The comparison is ordered, so a must come before b, as they were created.
        Assert.Equal([a, b], all);
        foreach (var x in all)
            x.Initialization();
        // Calling through the base type gives 1 for a and 10 for b, while c stays at 0 because the
        // lookup left it out.
        Assert.Equal((1, 10, 0), (a.Resets, b.Resets, c.Resets));
        Assert.Same(b, Component.FindObjectOfType<Spinner>());
        // The right side is a unless the lookup on b returns null, so this passes when a Spinner
        // is found by its base type Ability.
        Assert.Same(a, b.SceneObject.GetComponent<Ability>() is null ? null : a);
    }

    [Fact]
    public void CopiesKeepTheNameCopyConfigurationAndRemapInnerReferences()
    {
        using var host = new HeadlessHost();
        host.LoadScene("t", _ => { });
        // Not a descendant of the template, so the copy must go on pointing at this very object
        // instead of a clone.
        var outside = new SceneObject("Outside");

        // A template that belongs to no scene.
        var template = new SceneObject("Pomme", null);
        var partObj = new SceneObject("Part", null);
        partObj.Transform.SetParent(template.Transform);
        var part = partObj.AddComponent<Spinner>();
        var holder = template.AddComponent<Holder>();
        holder.Target = partObj;
        holder.Part = part;
        holder.Outside = outside;
        holder.Points = [partObj.Transform];
        holder.Speed = 3.5f;
        holder.Mode = Kind.B;
        holder.Numbers = [1, 2];
        holder.Config.Delay = 7;
        holder.RunTime = 99;

        var copy = Component.Instantiate(template, new Vector3(1, 2, 0), Quaternion.Identity);
        var ch = copy.GetComponent<Holder>()!;
        Assert.Equal("Pomme", copy.Name);
        // The template has the same name, so finding the copy here also shows that a lookup by
        // name passes over objects without a scene.
        Assert.Same(copy, SceneObject.Find("Pomme"));
        Assert.NotSame(partObj, ch.Target);
        // The copied child is reached by its path under the copy, which proves that Target was
        // redirected to the matching child and not merely to some new object.
        Assert.Same(copy.Transform.Find("Part")!.SceneObject, ch.Target);
        Assert.Same(ch.Target!.GetComponent<Spinner>(), ch.Part);
        Assert.Same(outside, ch.Outside);
        Assert.Same(ch.Target.Transform, Assert.Single(ch.Points));
        Assert.Equal((3.5f, Kind.B, 7f, 0), (ch.Speed, ch.Mode, ch.Config.Delay, ch.RunTime));
        Assert.NotSame(holder.Numbers, ch.Numbers);
        Assert.NotSame(holder.Config, ch.Config);
        Assert.Equal(new Vector3(1, 2, 0), copy.Transform.Position);
        // The template itself stays outside the scene.
        Assert.Null(template.Scene);
        // Two holders exist by now, but only the one on the copy is in a scene, so one result is
        // expected.
        Assert.Single(Component.FindObjectsOfType<Holder>());
    }

    [Fact]
    public void KeptObjectsSurviveASceneChange()
    {
        using var host = new HeadlessHost();
        SceneObject kept = null!;
        host.LoadScene("one", _ =>
        {
            kept = new SceneObject("GameManager");
            // Serves as the control: its absence later proves that the first scene really was torn
            // down and that being kept is what saved the other object.
            new SceneObject("Stage1Only");
        });
        Component.KeepAcrossScenes(kept);
        host.Runtime.Scenes.Register("two", _ => new SceneObject("Stage2Only"));
        host.Runtime.Scenes.LoadScene("two");
        // A frame runs before the checks, so the test does not demand that LoadScene switch scenes
        // at once.
        host.Step();
        Assert.Equal("two", host.Scene.Name);
        Assert.NotNull(host.Find("GameManager"));
        Assert.NotNull(host.Find("Stage2Only"));
        Assert.Null(host.Find("Stage1Only"));
    }

    [Fact]
    public void AsyncLoadWaitsForActivation()
    {
        using var host = new HeadlessHost();
        host.LoadScene("Loading", _ => new SceneObject("Spinner"));
        host.Runtime.Scenes.Register("01", _ => new SceneObject("Stage"));
        var op = host.Runtime.Scenes.LoadSceneAsync("01");
        // AllowSceneActivation has not been touched, so even five frames must leave the old scene
        // current, with progress held at 0.9. Setting it to true lets the switch finish within the
        // next frame.
        host.Step(5);
        Assert.Equal("Loading", host.Scene.Name);
        Assert.Equal(0.9f, op.Progress);
        op.AllowSceneActivation = true;
        host.Step();
        Assert.True(op.IsDone);
        Assert.Equal("01", host.Scene.Name);
    }
}

public sealed class KeptWhileBuildingTests
{
    private sealed class Keeper : Behaviour
    {
        public bool WasCreated;

        protected internal override void OnCreate() => WasCreated = true;
    }

    [Fact]
    public void AnObjectKeptWhileItsSceneIsBuiltStillGetsItsCreationStep()
    {
        using var host = new HeadlessHost();
        Keeper k = null!;
        host.LoadScene("one", _ =>
        {
            k = new SceneObject("Manager").AddComponent<Keeper>();
            // Keeps the object inside the build callback, before LoadScene has returned. The
            // creation step must still reach it, which is checked below without running a frame.
            Component.KeepAcrossScenes(k.SceneObject);
        });
        Assert.True(k.WasCreated);
        host.Runtime.Scenes.Register("two", _ => { });
        host.Runtime.Scenes.LoadScene("two");
        host.Step();
        Assert.Same(k, Component.FindObjectOfType<Keeper>());
    }
}

public sealed class KeptOnCreateTests
{
    private sealed class SelfKeeper : Behaviour
    {
        /// <summary>
        /// Keeps its own object from inside the creation step, while later roots of the same scene
        /// may still be waiting for theirs.
        /// </summary>
        protected internal override void OnCreate() => KeepAcrossScenes(SceneObject);
    }

    private sealed class Plain : Behaviour
    {
        public bool HasStarted;

        protected internal override void OnStart() => HasStarted = true;
    }

    [Fact]
    public void AnObjectMadeInARunningSceneAndKeptAtOnceStillStarts()
    {
        // The desktop's ad overlay is made and kept while a scene runs; it never updated without its start.
        using var host = new HeadlessHost();
        host.LoadScene("one", _ => { });
        var p = new SceneObject("Overlay").AddComponent<Plain>();
        // Called before any frame has run, so the start step is still pending when the object is
        // kept.
        Behaviour.KeepAcrossScenes(p.SceneObject);

        host.Step();

        Assert.True(p.HasStarted);
    }

    [Fact]
    public void AnObjectThatKeepsItselfDoesNotMakeTheNextRootMissItsTurn()
    {
        using var host = new HeadlessHost();
        Plain p = null!;
        host.LoadScene("one", _ =>
        {
            // Must be made before Next: if keeping the first root shortened a list being walked by
            // index, the root right after it would be the one skipped.
            new SceneObject("Keeper").AddComponent<SelfKeeper>();
            p = new SceneObject("Next").AddComponent<Plain>();
        });
        host.Step();
        Assert.True(p.HasStarted);
    }

    private sealed class Ticker : Behaviour
    {
        public bool HasStarted;
        public int Updates;

        protected internal override void OnStart() => HasStarted = true;

        protected internal override void OnUpdate() => Updates++;
    }

    [Fact]
    public void AnObjectMadeDuringPlayAndKeptAtOnceStillStartsAndUpdates()
    {
        using var host = new HeadlessHost();
        host.LoadScene("one", _ => { });
        var t = new SceneObject("Overlay").AddComponent<Ticker>();
        Component.KeepAcrossScenes(t.SceneObject);

        host.Step(2);
        host.Runtime.Scenes.Register("two", _ => { });
        host.Runtime.Scenes.LoadScene("two");
        host.Step(2);

        Assert.True(t.HasStarted);
        // Two frames before the scene change and two after give 4, so the object updates in its
        // first frame, and the change neither drops nor doubles an update.
        Assert.Equal(4, t.Updates);
    }
}
