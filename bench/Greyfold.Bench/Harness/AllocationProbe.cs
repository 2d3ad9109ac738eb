using System.Globalization;
using Greyfold.Engine;
using Greyfold.Kit;

namespace Greyfold.Bench.Harness;

/// <summary>
/// Finds where a scene's per-frame allocations come from: plays the frame in the same order as the runtime does,
/// step by step, and adds up the managed bytes each step allocates. A tool for hunting garbage, not a timing.
/// Run with "--alloc-phases [KitTest|Crowd|01 …] [--frames N]" (a long run lets the runtime sample the types).
/// </summary>
public static class AllocationProbe
{
    public static int Run(string[] args)
    {
        var i = Array.IndexOf(args, "--alloc-phases");
        var scenes = i + 1 < args.Length && !args[i + 1].StartsWith('-') ? [args[i + 1]] : new[] { KitTestScene.Name, CrowdScene.Name };
        const int warmup = 300;
        var at = Array.IndexOf(args, "--frames");
        var frames = at >= 0 && at + 1 < args.Length && int.TryParse(args[at + 1], NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n > 0 ? n : 1200;
        foreach (var scene in scenes)
        {
            Log.ConsoleEnabled = false;
            Log.FileEnabled = false;
            EventBus.Clear();
            using var host = new HeadlessHost(new RuntimeOptions { RethrowExceptions = true });
            var plan = FrameHarness.Prepare(host, scene);
            host.Runtime.Scenes.LoadNow(plan.SceneName);
            plan.AfterLoad?.Invoke();
            var phases = new Phases();
            using var sampled = new AllocationSampler();
            for (var f = 0; f < warmup; f++)
            {
                plan.Input?.Invoke(f);
                Frame(host.Runtime, host.FrameTime, null);
            }
            sampled.On = true;
            for (var f = 0; f < frames; f++)
            {
                plan.Input?.Invoke(warmup + f);
                Frame(host.Runtime, host.FrameTime, phases);
            }
            sampled.On = false;
            Console.WriteLine($"{scene}: managed bytes and microseconds per frame by step ({frames} frames after {warmup} warm-up; the times include the probe's own overhead)");
            var tickUs = 1e6 / System.Diagnostics.Stopwatch.Frequency;
            foreach (var (name, bytes, ticks) in phases.Totals)
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  {name,-40} {bytes / (double)frames,10:F1} B {ticks * tickUs / frames,10:F1} µs"));
            if (sampled.Types.Count > 0)
                Console.WriteLine("  types the runtime sampled (one sample per ~100 KB allocated): " + sampled.Describe());
        }
        return 0;
    }

    private static readonly Dictionary<Type, string> Labels = [];

    private static string Label(Type t)
    {
        if (!Labels.TryGetValue(t, out var s))
            Labels[t] = s = "update: " + t.Name;
        return s;
    }

    private sealed class Phases
    {
        public readonly List<(string Name, long Bytes, long Ticks)> Totals = [];
        private long mark;
        private long markTime;

        public void Begin()
        {
            mark = GC.GetAllocatedBytesForCurrentThread();
            markTime = System.Diagnostics.Stopwatch.GetTimestamp();
        }

        public void End(string name)
        {
            var now = GC.GetAllocatedBytesForCurrentThread();
            var time = System.Diagnostics.Stopwatch.GetTimestamp();
            // No lambda here: its closure would be counted against the step just measured.
            var idx = -1;
            for (var k = 0; k < Totals.Count; k++)
            {
                if (Totals[k].Name == name)
                    idx = k;
            }
            if (idx < 0)
            {
                Totals.Add((name, 0, 0));
                idx = Totals.Count - 1;
            }
            Totals[idx] = (name, Totals[idx].Bytes + now - mark, Totals[idx].Ticks + time - markTime);
            mark = GC.GetAllocatedBytesForCurrentThread();
            markTime = System.Diagnostics.Stopwatch.GetTimestamp();
        }
    }

    // The same order as GameRuntime.Tick.
    private static void Frame(GameRuntime rt, float dt, Phases? p)
    {
        rt.MakeCurrent();
        var clock = rt.Clock;
        p?.Begin();
        clock.BeginFrame(dt);
        rt.Hooks?.BeginFrame(rt);
        p?.End("hooks: begin frame");
        var active = rt.Scenes.ActiveScene;
        var kept = rt.Scenes.Persistent;
        kept.RunStarts();
        active.RunStarts();
        p?.End("starts");
        while (clock.Accumulator >= clock.FixedDelta - 1e-7)
        {
            clock.Accumulator -= clock.FixedDelta;
            clock.InFixedStep = true;
            kept.RunFixedUpdate();
            active.RunFixedUpdate();
            p?.End("fixed update");
            active.Physics.Sync();
            p?.End("physics: catch up");
            active.Physics.Step(clock.FixedDelta);
            p?.End("physics: step+triggers");
            clock.AdvanceFixed();
            kept.Routines.Resume(clock, RoutinePass.FixedStep);
            active.Routines.Resume(clock, RoutinePass.FixedStep);
            clock.InFixedStep = false;
            p?.End("routines: fixed");
        }
        kept.RunStarts();
        active.RunStarts();
        p?.End("starts");
        kept.RunUpdate();
        if (p is null)
        {
            active.RunUpdate();
        }
        else
        {
            // One behaviour at a time, so the table names the class that allocates.
            var all = active.AllComponents;
            for (var i = 0; i < all.Count; i++)
            {
                if (all[i] is Behaviour { IsLive: true, Started: true } b)
                {
                    b.OnUpdate();
                    p.End(Label(b.GetType()));
                }
            }
        }
        p?.End("update");
        rt.Hooks?.AfterUpdate(rt);
        p?.End("hooks: after update");
        kept.Routines.Resume(clock, RoutinePass.Frame);
        active.Routines.Resume(clock, RoutinePass.Frame);
        p?.End("routines: frame");
        kept.RunLateUpdate();
        active.RunLateUpdate();
        p?.End("late update");
        kept.Routines.Resume(clock, RoutinePass.EndOfFrame);
        active.Routines.Resume(clock, RoutinePass.EndOfFrame);
        p?.End("routines: end of frame");
        rt.Scenes.EndOfFrame();
        rt.Hooks?.EndFrame(rt);
        p?.End("end of frame");
    }
}
