/*
 * Splits a scene's frame into steps and behaviour updates and charges each with the bytes and time
 * spent since the previous mark. Run warms the scene up, attaches a Phases object to the frame
 * loop and switches on an AllocationSampler, plays the measured frames, detaches both and prints
 * averages. Phases does the accounting through callbacks from the loop: Begin sets the first mark,
 * and StepDone and Updated each close one span and open the next. Spans therefore never overlap,
 * and a behaviour's share is not counted again in the step around it.
 */
using System.Diagnostics;
using System.Globalization;
using Greyfold.Engine;
using Greyfold.Kit;

namespace Greyfold.Bench.Harness;

/// <summary>
/// Finds where a scene's per-frame allocations come from: watches the runtime's own frame loop step by step (and
/// each behaviour's update) and adds up the managed bytes each allocates. A tool for hunting garbage, not a timing.
/// Run with "--alloc-phases [KitTest|Crowd|01 …] [--frames N]" (a long run lets the runtime sample the types).
/// </summary>
public static class AllocationProbe
{
    public static int Run(string[] args)
    {
        var i = Array.IndexOf(args, "--alloc-phases");
        // "--alloc-phases Crowd" probes that one scene; followed by another option or by nothing,
        // it probes both built-in scenes.
        var scenes = i + 1 < args.Length && !args[i + 1].StartsWith('-') ? [args[i + 1]] : new[] { KitTestScene.Name, CrowdScene.Name };
        const int warmup = 300;
        var at = Array.IndexOf(args, "--frames");
        // NumberStyles.None takes digits only, so "-5" or "1,200" falls back to 1200, as does 0.
        var frames = at >= 0 && at + 1 < args.Length && int.TryParse(args[at + 1], NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n > 0 ? n : 1200;
        foreach (var scene in scenes)
        {
            Log.ConsoleEnabled = false;
            Log.FileEnabled = false;
            using var host = new HeadlessHost(new RuntimeOptions { RethrowExceptions = true, Services = Game.GameServices.Create });
            // Prepare has to come before the load because it registers the scene or its content;
            // AfterLoad needs the loaded scene.
            var plan = FrameHarness.Prepare(host, scene);
            host.Runtime.Scenes.LoadNow(plan.SceneName);
            plan.AfterLoad?.Invoke();
            var loop = host.Runtime.Loop;
            for (var f = 0; f < warmup; f++)
                loop.RunFrame(host.FrameTime);
            var phases = new Phases();
            using var sampled = new AllocationSampler();
            // Attached only after warm-up, so loading and first-call costs stay out of the totals.
            loop.Probe = phases;
            sampled.On = true;
            for (var f = 0; f < frames; f++)
                loop.RunFrame(host.FrameTime);
            sampled.On = false;
            loop.Probe = null;
            Console.WriteLine($"{scene}: managed bytes and microseconds per frame by step ({frames} frames after {warmup} warm-up; the times include the probe's own overhead)");
            var tickUs = 1e6 / Stopwatch.Frequency;
            foreach (var (name, bytes, ticks) in phases.Totals)
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  {name,-40} {bytes / (double)frames,10:F1} B {ticks * tickUs / frames,10:F1} µs"));
            if (sampled.Types.Count > 0)
                Console.WriteLine("  types the runtime sampled (one sample per ~100 KB allocated): " + sampled.Describe());
        }
        return 0;
    }

    private sealed class Phases : IFrameProbe
    {
        /// <summary>
        /// Caches the label per type, since joining the strings on each update would itself add
        /// garbage to the figures.
        /// </summary>
        private readonly Dictionary<Type, string> labels = [];
        private long mark;
        private long markTime;

        public readonly List<(string Name, long Bytes, long Ticks)> Totals = [];

        public void Begin()
        {
            mark = GC.GetAllocatedBytesForCurrentThread();
            markTime = Stopwatch.GetTimestamp();
        }

        /// <summary>
        /// Indexing by the enum's value relies on FrameStep running from 0 without gaps or
        /// duplicates.
        /// </summary>
        public void StepDone(FrameStep step) => End(StepNames[(int)step]);

        public void Updated(Behaviour behaviour) => End(Label(behaviour.GetType()));

        private string Label(Type t)
        {
            if (!labels.TryGetValue(t, out var s))
                labels[t] = s = "update: " + t.Name;
            return s;
        }

        private void End(string name)
        {
            var now = GC.GetAllocatedBytesForCurrentThread();
            var time = Stopwatch.GetTimestamp();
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
            // Reads the counters afresh instead of reusing now and time, so the lookup and any
            // growth of Totals are not charged to the next span.
            mark = GC.GetAllocatedBytesForCurrentThread();
            markTime = Stopwatch.GetTimestamp();
        }

        private static readonly string[] StepNames = [.. Enum.GetNames<FrameStep>()];
    }
}
