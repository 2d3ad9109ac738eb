using BenchmarkDotNet.Running;
using Greyfold.Bench.Physics;

namespace Greyfold.Bench;

public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Contains("--physics-ratio"))
            return PhysicsRatio.Run();
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}
