using System.Globalization;
using System.Reflection.PortableExecutable;

namespace Greyfold.Bench.Harness;

/// <summary>
/// Which code the measured frames ran: the runtime's tiering switches as this process sees them (environment first,
/// then the runtime configuration, then the runtime's defaults) and whether the game's assemblies are precompiled.
/// Frame times differ by up to ten times between these modes, so every table says which one it was.
/// </summary>
public static class JitMode
{
    public static string Describe()
    {
        var tiered = Switch("TieredCompilation", "System.Runtime.TieredCompilation", true);
        if (!tiered)
            return "JIT: tiering off (everything compiled optimised at once); game assemblies " + Precompiled();
        var parts = new List<string>
        {
            "tiered",
            "PGO " + OnOff(Switch("TieredPGO", "System.Runtime.TieredPGO", true)),
            "quick JIT for loops " + OnOff(Switch("TC_QuickJitForLoops", "System.Runtime.TieredCompilation.QuickJitForLoops", true)),
            "call-counting delay " + Number("TC_CallCountingDelayMs", "System.Runtime.TieredCompilation.CallCountingDelayMs", "100") + " ms",
        };
        return "JIT: " + string.Join(", ", parts) + "; game assemblies " + Precompiled();
    }

    private static string Precompiled()
    {
        var path = typeof(Engine.GameRuntime).Assembly.Location;
        if (string.IsNullOrEmpty(path) || !File.Exists(path))
            return "of unknown form";
        using var stream = File.OpenRead(path);
        using var pe = new PEReader(stream);
        var native = pe.PEHeaders.CorHeader?.ManagedNativeHeaderDirectory.Size ?? 0;
        return native > 0 ? "ReadyToRun" : "IL only (JIT)";
    }

    private static string OnOff(bool on) => on ? "on" : "off";

    private static bool Switch(string envName, string configName, bool fallback)
    {
        var env = Env(envName);
        if (env is not null)
            return env != "0";
        return AppContext.GetData(configName) switch
        {
            bool b => b,
            string s when bool.TryParse(s, out var b) => b,
            string s when s is "0" or "1" => s == "1",
            _ => fallback,
        };
    }

    private static string Number(string envName, string configName, string fallback)
    {
        // The runtime reads these environment values as hexadecimal.
        var env = Env(envName);
        if (env is not null && int.TryParse(env, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var v))
            return v.ToString(CultureInfo.InvariantCulture);
        return AppContext.GetData(configName)?.ToString() ?? fallback;
    }

    private static string? Env(string name) =>
        Environment.GetEnvironmentVariable("DOTNET_" + name) ?? Environment.GetEnvironmentVariable("COMPlus_" + name);
}
