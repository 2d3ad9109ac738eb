/*
 * Picks one benchmark mode from the command line and returns its exit code. The checks run top to
 * bottom and the first match wins, so their order matters when several flags are given. Arguments
 * that match no mode go to BenchmarkDotNet, after which the exit code is 0.
 */
using BenchmarkDotNet.Running;
using Greyfold.Bench.Harness;
using Greyfold.Bench.Persistence;
using Greyfold.Bench.Physics;

namespace Greyfold.Bench;

public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Contains("--alloc-phases"))
            return AllocationProbe.Run(args);
        if (FrameHarness.IsChild(args))
            return FrameHarness.RunOne(args);
        if (LoadTimes.IsChild(args))
            return LoadTimes.RunOne(args);
        if (args.Contains("--load-times"))
            return LoadTimes.Run(args);
        // These two words count only as the first argument, while the flags tested with Contains
        // match anywhere.
        if (args.Length > 0 && (args[0] == "harness" || args[0] == "--frames"))
            return FrameHarness.Run(args);
        if (args.Contains("--physics-ratio"))
            return PhysicsRatio.Run();
        if (args.Contains("--scene-build"))
            return SceneBuildRatio.Run();
        if (args.Contains("--codec-ratio"))
            return CodecRatio.Run();
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}
