using System.Diagnostics;
using System.Globalization;
using Greyfold.Engine;

namespace Greyfold.Bench.Harness;

/// <summary>
/// How building and unloading a scene grows with its size: loads scenes of empty root objects, and the crowd at
/// its three sizes, and prints each load's median time beside the smallest one's. A linear cost keeps the ratios
/// near the size ratios. Run with "--scene-build".
/// </summary>
public static class SceneBuildRatio
{
    private const int Repeats = 5;

    public static int Run()
    {
        Log.ConsoleEnabled = false;
        Log.FileEnabled = false;
        Console.WriteLine("scene | objects | median load ms (of " + Repeats + ") | ratio to the smallest");
        Report("empty roots", [6_250, 25_000, 100_000], n => s => BuildEmpty(n));
        Report("crowd", CrowdScene.Scales, scale => s => CrowdScene.Build(s, scale));
        return 0;
    }

    private static void BuildEmpty(int n)
    {
        for (var i = 0; i < n; i++)
            _ = new SceneObject("Empty");
    }

    private static void Report(string what, int[] sizes, Func<int, Action<Scene>> build)
    {
        double? first = null;
        foreach (var n in sizes)
        {
            var times = new double[Repeats];
            for (var r = 0; r < Repeats; r++)
            {
                using var host = new HeadlessHost(new RuntimeOptions { RethrowExceptions = true });
                host.Runtime.Scenes.Register("Built", build(n));
                var t0 = Stopwatch.GetTimestamp();
                host.Runtime.Scenes.LoadNow("Built");
                // The load replaces the previous scene, so the timing covers unloading a scene of this size too.
                host.Runtime.Scenes.LoadNow("Built");
                times[r] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds / 2;
            }
            Array.Sort(times);
            var median = times[Repeats / 2];
            first ??= median;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{what} | {n} | {median:F1} | {median / first.Value:F1}"));
        }
    }
}
