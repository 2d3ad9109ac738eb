using System.Diagnostics;
using System.Globalization;
using System.Reflection;
using Greyfold.Engine;
using Greyfold.Kit;

namespace Greyfold.Bench.Harness;

/// <summary>
/// Plays each scene headless and measures the frame loop (logic and physics; nothing is drawn): median and 99th
/// percentile frame time, managed bytes allocated per frame after a warm-up, peak working set and load time.
/// Each scene runs in its own child process so one scene's memory and JIT work do not colour the next.
/// The warm-up plays at the player's pace (one frame each 1/60 s of wall time), because the runtime only
/// promotes hot code to optimised code after it has seen about 100 ms without a newly called method; a headless
/// loop running at thousands of frames a second reaches new code paths more often than that, so unpaced it
/// measures first-tier code that a player never runs for more than a second or two.
/// </summary>
public static class FrameHarness
{
    public const int DefaultFrames = 1200;
    public const int DefaultWarmup = 180;
    private const string ChildVerb = "harness-one";

    public static int Run(string[] args)
    {
        var frames = IntOption(args, "--frames", DefaultFrames);
        var warmup = IntOption(args, "--warmup", DefaultWarmup);
        var inProcess = args.Contains("--in-process");
        var paced = !args.Contains("--unpaced");
        var only = StringOption(args, "--only");

        var results = new List<HarnessResult>();
        foreach (var scene in SceneNames())
        {
            if (only is not null && !string.Equals(only, scene, StringComparison.OrdinalIgnoreCase))
                continue;
            var skip = WhySkipped(scene);
            if (skip is not null)
            {
                results.Add(HarnessResult.Skipped(scene, skip));
                continue;
            }
            Console.Error.WriteLine($"harness: {scene} ...");
            results.Add(inProcess ? Measure(scene, frames, warmup, paced) : MeasureInChild(scene, frames, warmup, paced));
        }

        var table = HarnessReport.Markdown(results, frames, warmup, inProcess, paced);
        Console.WriteLine(table);
        var dir = HarnessReport.ResultsFolder();
        Directory.CreateDirectory(dir);
        var stamp = DateTime.Now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        var csv = HarnessReport.Csv(results);
        File.WriteAllText(Path.Combine(dir, $"harness-{stamp}.md"), table);
        File.WriteAllText(Path.Combine(dir, $"harness-{stamp}.csv"), csv);
        File.WriteAllText(Path.Combine(dir, "harness-latest.md"), table);
        File.WriteAllText(Path.Combine(dir, "harness-latest.csv"), csv);
        Console.WriteLine($"written to {Path.GetRelativePath(Environment.CurrentDirectory, dir)}/harness-{stamp}.{{md,csv}}");
        return results.Any(r => r.Status.StartsWith("failed", StringComparison.Ordinal)) ? 1 : 0;
    }

    /// <summary>The child side: measures one scene and prints its result line.</summary>
    public static int RunOne(string[] args)
    {
        var i = Array.IndexOf(args, ChildVerb);
        var scene = args[i + 1];
        var frames = int.Parse(args[i + 2], CultureInfo.InvariantCulture);
        var warmup = int.Parse(args[i + 3], CultureInfo.InvariantCulture);
        var paced = args[i + 4] == "paced";
        Console.WriteLine(Measure(scene, frames, warmup, paced).ToLine());
        return 0;
    }

    public static bool IsChild(string[] args) => args.Contains(ChildVerb);

    /// <summary>Content scenes measured without an input proof: they play idle.</summary>
    public static readonly string[] IdleScenes = ["Lab"];

    /// <summary>Stage scenes with a file ("01".."35"), the mechanism lab, then the kit course and the crowds.</summary>
    public static IEnumerable<string> SceneNames()
    {
        var folder = Path.Combine(ContentRoot.Find(), "scenes");
        for (var n = 1; n <= 35; n++)
        {
            var name = n.ToString("00", CultureInfo.InvariantCulture);
            if (File.Exists(Path.Combine(folder, name + SceneFileSource.Extension)))
                yield return name;
        }
        foreach (var name in IdleScenes)
        {
            if (File.Exists(Path.Combine(folder, name + SceneFileSource.Extension)))
                yield return name;
        }
        yield return KitTestScene.Name;
        foreach (var scale in CrowdScene.Scales)
            yield return CrowdScene.NameOf(scale);
    }

    private static string ProofPath(string stage) => Path.Combine(ContentRoot.Find(), "proofs", stage + ".inputs");

    private static bool IsStage(string scene) => scene.Length == 2 && char.IsAsciiDigit(scene[0]) && char.IsAsciiDigit(scene[1]);

    private static string? WhySkipped(string scene) =>
        IsStage(scene) && !File.Exists(ProofPath(scene)) ? $"skipped: no content/proofs/{scene}.inputs" : null;

    private static HarnessResult MeasureInChild(string scene, int frames, int warmup, bool paced)
    {
        var self = Environment.ProcessPath ?? "dotnet";
        var start = new ProcessStartInfo(self) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // Run through the host when started as "dotnet Greyfold.Bench.dll".
        if (Path.GetFileNameWithoutExtension(self).Equals("dotnet", StringComparison.OrdinalIgnoreCase))
            start.ArgumentList.Add(Assembly.GetExecutingAssembly().Location);
        foreach (var a in new[] { ChildVerb, scene, frames.ToString(CultureInfo.InvariantCulture), warmup.ToString(CultureInfo.InvariantCulture), paced ? "paced" : "unpaced" })
            start.ArgumentList.Add(a);
        // A stage run writes a progress record: never into the player's own.
        var data = Directory.CreateTempSubdirectory("greyfold-bench-");
        start.Environment["GREYFOLD_DATA_DIR"] = data.FullName;
        using var child = Process.Start(start) ?? throw new InvalidOperationException("could not start the measuring process");
        var errors = child.StandardError.ReadToEndAsync();
        var output = child.StandardOutput.ReadToEnd();
        child.WaitForExit();
        foreach (var line in output.Split('\n'))
        {
            if (HarnessResult.FromLine(line.TrimEnd('\r')) is { } r)
                return r;
        }
        var tail = (errors.Result + output).Trim();
        if (tail.Length > 300)
            tail = tail[^300..];
        return HarnessResult.Skipped(scene, $"failed: child exited {child.ExitCode}: {tail}");
    }

    /// <summary>Loads the scene cold, then again warm, then plays warm-up and measured frames.</summary>
    public static HarnessResult Measure(string scene, int frames, int warmup, bool paced = true)
    {
        var logErrors = 0;
        void Count(LogLevel level, string _)
        {
            if (level == LogLevel.Error)
                Interlocked.Increment(ref logErrors);
        }
        Log.ConsoleEnabled = false;
        Log.FileEnabled = false;
        Log.Sink += Count;
        try
        {
            using var host = new HeadlessHost(new RuntimeOptions { RethrowExceptions = true, Services = Game.GameServices.Create });
            var plan = Prepare(host, scene);
            if (plan.Length > 0)
                frames = Math.Min(frames, Math.Max(1, plan.Length - warmup));

            var cold = Timed(() => host.Runtime.Scenes.LoadNow(plan.SceneName));
            var warm = Timed(() => host.Runtime.Scenes.LoadNow(plan.SceneName));
            plan.AfterLoad?.Invoke();

            var loop = host.Runtime.Loop;
            var framePeriod = TimeSpan.FromSeconds(1.0 / 60);
            for (var f = 0; f < warmup; f++)
            {
                var started = Stopwatch.GetTimestamp();
                loop.RunFrame(host.FrameTime);
                var left = framePeriod - Stopwatch.GetElapsedTime(started);
                if (paced && left > TimeSpan.Zero)
                    Thread.Sleep(left);
            }

            GC.Collect();
            GC.WaitForPendingFinalizers();
            GC.Collect();
            var times = new double[frames];
            var allocs = new long[frames];
            var ticksToMs = 1000.0 / Stopwatch.Frequency;
            var dt = host.FrameTime;
            var totalBefore = GC.GetAllocatedBytesForCurrentThread();
            for (var f = 0; f < frames; f++)
            {
                var a0 = GC.GetAllocatedBytesForCurrentThread();
                var t0 = Stopwatch.GetTimestamp();
                loop.RunFrame(dt);
                var t1 = Stopwatch.GetTimestamp();
                allocs[f] = GC.GetAllocatedBytesForCurrentThread() - a0;
                times[f] = (t1 - t0) * ticksToMs;
            }
            var total = GC.GetAllocatedBytesForCurrentThread() - totalBefore;
            using var self = Process.GetCurrentProcess();
            self.Refresh();

            var allocatingFrames = allocs.Count(a => a > 0);
            Array.Sort(times);
            return new HarnessResult(scene, "ok", frames, cold, warm, Percentile(times, 0.5), Percentile(times, 0.99), times[^1],
                total / (double)frames, allocatingFrames, self.PeakWorkingSet64, logErrors);
        }
        catch (Exception e)
        {
            return HarnessResult.Skipped(scene, "failed: " + e.GetType().Name + ": " + e.Message);
        }
        finally
        {
            Log.Sink -= Count;
        }
    }

    /// <summary>The scene to load, how many frames its replay lasts (0: no replay) and what to add once it is up.</summary>
    internal sealed record Plan(string SceneName, int Length, Action? AfterLoad = null);

    internal static Plan Prepare(HeadlessHost host, string scene)
    {
        switch (scene)
        {
            case KitTestScene.Name:
                host.UseScriptedInput();
                KitTestScene.Register(host.Runtime.Scenes, scripted: true);
                return new Plan(KitTestScene.Name, 0);
            case var crowd when CrowdScene.ScaleOf(crowd) is var scale and > 0:
                host.Runtime.Scenes.Register(crowd, s => CrowdScene.Build(s, scale));
                return new Plan(crowd, 0);
            default:
                // A scene as the game runs it: real content and input map; a stage plays its proof frame by frame.
                var root = ContentRoot.Find();
                ComponentTypes.AddAssembly(typeof(Game.CGame).Assembly);
                ContentLoaders.Register();
                GameContent.Attach(host.Runtime, root, ProjectSettingsFile.Load(root));
                host.UseScriptedInput(InputMap.LoadDefault(root));
                var script = IsStage(scene) ? InputScript.Load(ProofPath(scene)) : null;
                var dt = host.FrameTime;
                var length = script is null ? 0 : (int)Math.Ceiling(script.EndTime / dt);
                return new Plan(scene, length, () =>
                {
                    if (script is not null)
                        ReplayRunner.Start(host.Runtime, script, dt);
                    // The record goes to the child's own data folder; stages read the keyboard.
                    if (Game.MultiplayManager.Instance is null)
                        new SceneObject("MultiplayManager").AddComponent<Game.MultiplayManager>();
                    GameManager.Require()._PcControlType = GameManager.PcControlType.Keyboard;
                });
        }
    }

    private static double Timed(Action action)
    {
        var t0 = Stopwatch.GetTimestamp();
        action();
        return Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
    }

    private static double Percentile(double[] sorted, double p)
    {
        if (sorted.Length == 0)
            return 0;
        var rank = p * (sorted.Length - 1);
        var lo = (int)Math.Floor(rank);
        var hi = Math.Min(lo + 1, sorted.Length - 1);
        return sorted[lo] + (sorted[hi] - sorted[lo]) * (rank - lo);
    }

    private static int IntOption(string[] args, string name, int fallback)
    {
        var s = StringOption(args, name);
        return s is not null && int.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out var v) && v > 0 ? v : fallback;
    }

    private static string? StringOption(string[] args, string name)
    {
        var i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
    }
}
