/*
 * Pins down the order in which the engine calls a Behaviour's hooks, and what happens when objects
 * are spawned, destroyed or switched off in the middle of a frame. Each Probe writes its label and
 * the hook's name to the static Journal; a test loads a scene into a HeadlessHost, steps it, and
 * compares the entries. As the probes share that one list, each of these tests locks it and clears
 * it first. SceneRootTests works without the journal and follows the order of a scene's root
 * objects.
 */
using Greyfold.Engine;

namespace Greyfold.Engine.Tests.Core;

public sealed class LifecycleTests
{
    /// <summary>
    /// Hold the lock for the whole test. The host is declared inside the lock block, so it is
    /// disposed, along with any hooks that sets off, before the lock is released.
    /// </summary>
    internal static readonly List<string> Journal = [];

    private class Probe : Behaviour
    {
        /// <summary>
        /// Set only after AddComponent returns. That is early enough inside a LoadScene callback,
        /// because the hooks run after the callback ends.
        /// </summary>
        public string Label = "";

        protected internal override void OnCreate() => Journal.Add($"{Label}:create");
        protected internal override void OnEnable() => Journal.Add($"{Label}:enable");
        protected internal override void OnStart() => Journal.Add($"{Label}:start");
        protected internal override void OnFixedUpdate() => Journal.Add($"{Label}:fixed");
        protected internal override void OnUpdate() => Journal.Add($"{Label}:update");
        protected internal override void OnLateUpdate() => Journal.Add($"{Label}:late");
        protected internal override void OnDisable() => Journal.Add($"{Label}:disable");
        protected internal override void OnDestroy() => Journal.Add($"{Label}:destroy");
    }

    private sealed class SpawnedProbe : Probe
    {
        /// <summary>
        /// An object spawned in a running scene is created within AddComponent, so the label has to
        /// be there from the constructor on for "s:create" to be logged.
        /// </summary>
        public SpawnedProbe() => Label = "s";
    }

    /// <summary>Spawns, destroys or toggles others from inside its per-frame step.</summary>
    private sealed class Meddler : Behaviour
    {
        public SceneObject? Victim;
        public SceneObject? Sleeper;
        public bool Spawn;

        protected internal override void OnUpdate()
        {
            // Each request is cleared once carried out, so it acts in a single frame and not again
            // in the next.
            if (Victim is not null)
            {
                Destroy(Victim);
                Victim = null;
            }
            if (Sleeper is not null)
            {
                Sleeper.SetActive(!Sleeper.ActiveSelf);
                Sleeper = null;
            }
            if (Spawn)
            {
                Spawn = false;
                new SceneObject("spawned").AddComponent<SpawnedProbe>();
            }
        }
    }

    private static Probe Add(Scene _, string name, string label)
    {
        var o = new SceneObject(name);
        var p = o.AddComponent<Probe>();
        p.Label = label;
        return p;
    }

    [Fact]
    public void ObjectsOfALoadedSceneAllCreateBeforeAnyStarts_AndStepInOrder()
    {
        lock (Journal)
        {
            Journal.Clear();
            // With this frame time each Step runs one fixed update, which the exact lists below
            // depend on.
            using var host = new HeadlessHost(frameTime: 0.02f);
            host.LoadScene("t", s =>
            {
                Add(s, "a", "a");
                Add(s, "b", "b");
            });
            // Loading runs create and enable as a pair for each object in turn. Start waits for
            // the first step.
            Assert.Equal(["a:create", "a:enable", "b:create", "b:enable"], Journal);
            Journal.Clear();
            host.Step();
            // Each phase goes through all objects before the next phase begins.
            Assert.Equal(["a:start", "b:start", "a:fixed", "b:fixed", "a:update", "b:update", "a:late", "b:late"], Journal);
        }
    }

    [Fact]
    public void AHeldSceneStandsStillWhileWhatIsKeptAcrossScenesRunsOn_AndLettingGoStartsIt()
    {
        lock (Journal)
        {
            Journal.Clear();
            using var host = new HeadlessHost(frameTime: 0.02f);
            Probe kept = null!;
            var scene = host.LoadScene("t", s =>
            {
                s.Held = true;
                Add(s, "a", "a");
            });
            // Added after loading, so the journal is cleared below to drop whatever adding and
            // moving it logged.
            kept = Add(scene, "k", "k");
            // Moves the object out of the held scene, which is why it goes on stepping.
            Component.KeepAcrossScenes(kept.SceneObject);
            Journal.Clear();
            host.Step(3);
            // Three frames pass without any entry for "a", not even its start.
            Assert.DoesNotContain(Journal, e => e.StartsWith("a:", StringComparison.Ordinal));
            Assert.Contains("k:update", Journal);

            Journal.Clear();
            scene.Held = false;
            host.Step();
            // Once let go, the scene begins with start, as if this were its first frame. The
            // filter drops the entries of "k", which still runs.
            Assert.Equal(["a:start", "a:fixed", "a:update", "a:late"], Journal.Where(e => e.StartsWith("a:", StringComparison.Ordinal)));
        }
    }

    [Fact]
    public void MutationsDuringAPassAreSafe()
    {
        lock (Journal)
        {
            Journal.Clear();
            using var host = new HeadlessHost(frameTime: 0.02f);
            Meddler m = null!;
            Probe victim = null!, sleeper = null!;
            host.LoadScene("t", s =>
            {
                // The meddler is added first, so it updates before the other two. Placed after
                // them, it would act when their updates were already logged, and the checks on
                // "v:update" and "z:update" would mean something else.
                m = new SceneObject("m").AddComponent<Meddler>();
                victim = Add(s, "victim", "v");
                sleeper = Add(s, "sleeper", "z");
            });
            // Gets the start calls out of the way, so the next step is an ordinary frame.
            host.Step();
            Journal.Clear();
            m.Victim = victim.SceneObject;
            m.Sleeper = sleeper.SceneObject;
            m.Spawn = true;
            host.Step();
            // The victim still finishes its frame; the sleeper is switched off at once and skipped.
            Assert.Contains("v:update", Journal);
            Assert.Contains("z:disable", Journal);
            Assert.DoesNotContain("z:update", Journal);
            // Destruction is put off but still falls within the same Step.
            Assert.Contains("v:destroy", Journal);
            // The new object is created at once and starts before its first step, next frame.
            Assert.Contains("s:create", Journal);
            Assert.DoesNotContain("s:update", Journal);
            Assert.True(victim.SceneObject.IsDestroyed);
            Assert.Null(host.Find("victim"));
            Journal.Clear();
            host.Step();
            Assert.Equal("s:start", Journal.First(j => j.StartsWith("s:", StringComparison.Ordinal)));
            Assert.Contains("s:update", Journal);
            Assert.DoesNotContain("v:update", Journal);
        }
    }

    [Fact]
    public void InactiveObjectsAreCreatedOnFirstActivationAndNotFound()
    {
        lock (Journal)
        {
            Journal.Clear();
            using var host = new HeadlessHost();
            Probe p = null!;
            host.LoadScene("t", s =>
            {
                var parent = new SceneObject("parent");
                // Switched off before the child is attached, so the probe isn't active at any time
                // during loading and no hook runs.
                parent.SetActive(false);
                var child = new SceneObject("child");
                child.Transform.SetParent(parent.Transform);
                p = child.AddComponent<Probe>();
                p.Label = "c";
            });
            Assert.Empty(Journal);
            Assert.Null(Component.FindObjectOfType<Probe>());
            // Covers two things at once: host.Find must miss the inactive parent, and
            // Transform.Find must still reach its child. If host.Find did return the parent, the
            // expression would be null and the check would fail.
            Assert.NotNull(host.Find("parent") is null ? host.Scene.Roots[0].Transform.Find("child") : null);
            host.Scene.Roots[0].SetActive(true);
            // Activating the parent creates and enables the child at once, without a step. Start
            // is still to come.
            Assert.Equal(["c:create", "c:enable"], Journal);
            Assert.Same(p, Component.FindObjectOfType<Probe>());
        }
    }

    [Fact]
    public void DisabledComponentGetsNoStepsButKeepsItsObjectLive()
    {
        lock (Journal)
        {
            Journal.Clear();
            using var host = new HeadlessHost(frameTime: 0.02f);
            Probe p = null!;
            host.LoadScene("t", s => p = Add(s, "a", "a"));
            host.Step();
            p.Enabled = false;
            Journal.Clear();
            host.Step();
            // The journal was cleared after the switch, so an entry from disabling doesn't count
            // here; the step itself must log nothing.
            Assert.Empty(Journal);
            p.Enabled = true;
            // Switching back on only enables: create and start aren't repeated.
            Assert.Equal(["a:enable"], Journal);
        }
    }
}

public sealed class SceneRootTests
{
    private static string Names(IReadOnlyList<SceneObject> roots) => string.Join(',', roots.Select(r => r.Name));

    [Fact]
    public void The_root_list_follows_parenting_destroys_and_moves_between_scenes()
    {
        using var host = new HeadlessHost();
        host.LoadScene("t", _ =>
        {
            foreach (var n in new[] { "a", "b", "c", "d" })
                new SceneObject(n);
        });
        var scene = host.Scene;
        var (a, b, c, d) = (host.Find("a")!, host.Find("b")!, host.Find("c")!, host.Find("d")!);
        Assert.Equal("a,b,c,d", Names(scene.Roots));

        b.Transform.SetParent(a.Transform);
        Assert.Equal("a,c,d", Names(scene.Roots));
        b.Transform.SetParent(null);
        // Repeated on purpose: clearing the parent of an object that is already a root must
        // neither list it twice nor move it. The first call put "b" at the end of the roots, not
        // back in its old place.
        b.Transform.SetParent(null);
        Assert.Equal("a,c,d,b", Names(scene.Roots));

        Component.Destroy(c);
        // "b" is no longer a child of "a" by now, so it survives.
        Component.Destroy(a);
        host.Step();
        Assert.Equal("d,b", Names(scene.Roots));

        Component.KeepAcrossScenes(d);
        // The object leaves the scene's roots at once, with no step in between.
        Assert.Equal("b", Names(scene.Roots));
        Assert.Contains(d, host.Runtime.Scenes.Persistent.Roots);
        // The index now counts among the persistent roots, where "d" is first.
        Assert.Equal(0, d.Transform.GetSiblingIndex());
    }
}
