/*
 * Starts a helper process that keeps saving a large store, kills it at varying moments and checks
 * that the file left behind opens as one complete save. The rounds share one path, so each writer
 * starts from what the last kill left, and lastGeneration carries the newest state seen between
 * rounds. StoreWriterFormat gives both processes the same keys and values.
 */
using System.Diagnostics;
using System.Globalization;
using System.Reflection;
using Greyfold.StoreWriter;

namespace Greyfold.Engine.Tests.Storage;

public sealed class KilledWriteTests
{
    private const int ValueLength = 1 << 20;
    private const int Kills = 25;

    [Fact]
    public void A_writer_killed_mid_save_always_leaves_a_whole_state()
    {
        using var folder = new TempFolder();
        var path = folder.File("prefs.json");
        // The fixed seed repeats the counts and delays, but where a kill lands still depends on
        // the machine's timing.
        var random = new Random(20240);
        var lastGeneration = 0;

        for (var round = 0; round < Kills; round++)
        {
            using (var writer = StartWriter(path))
            {
                // Let a few saves finish (each announcement follows the previous save), then kill inside a save.
                for (var seen = random.Next(1, 4); seen > 0; seen--)
                {
                    var announced = writer.StandardOutput.ReadLine();
                    if (announced is null || !announced.StartsWith("saving ", StringComparison.Ordinal))
                        Assert.Fail($"writer stopped: {announced} {writer.StandardError.ReadToEnd()}");
                }
                Thread.Sleep(random.Next(0, 20));
                writer.Kill();
                writer.WaitForExit();
            }

            var store = new KeyValueStore(path);
            Assert.Empty(store.DamagedFiles);
            // An empty store is acceptable only until some round has seen a finished save; after
            // that it would mean lost data.
            if (store.LoadSource == StoreLoadSource.Empty)
            {
                Assert.Equal(0, lastGeneration);
                continue;
            }

            var generation = int.Parse(store.GetString(StoreWriterFormat.GenerationKey), CultureInfo.InvariantCulture);
            Assert.True(generation >= lastGeneration, $"went back from {lastGeneration} to {generation}");
            foreach (var key in StoreWriterFormat.ValueKeys)
                Assert.Equal(StoreWriterFormat.ValueFor(key, generation, ValueLength), store.GetString(key));
            lastGeneration = generation;
        }

        Assert.True(lastGeneration > 0, "no save ever completed");
    }

    private static Process StartWriter(string path)
    {
        var dll = typeof(KilledWriteTests).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
            .Single(a => a.Key == "StoreWriterPath").Value!;
        Assert.True(File.Exists(dll), $"helper not built: {dll}");
        // The dotnet command line sets this variable to its own executable; without it, "dotnet"
        // is looked up on the path.
        var host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        var info = new ProcessStartInfo(string.IsNullOrEmpty(host) ? "dotnet" : host)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        info.ArgumentList.Add(dll);
        info.ArgumentList.Add(path);
        info.ArgumentList.Add(ValueLength.ToString(CultureInfo.InvariantCulture));
        return Process.Start(info)!;
    }
}
