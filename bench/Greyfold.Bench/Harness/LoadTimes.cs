using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using Greyfold.Engine;
using Greyfold.Kit;

namespace Greyfold.Bench.Harness;

/// <summary>
/// First loads as a player meets them, each in a new process: the scene's load, its first frame with every texture
/// it shows made ready as a back end's upload would, and the time from the process's start to the end of that
/// frame (for the title, the cold start). Each scene is measured with an empty cache folder and again with the
/// folder a previous start left (the art and sound caches live in the data folder). Run with "--load-times"
/// [--repeats N] [--only SCENE]; the table gives medians of the repeats.
/// </summary>
public static class LoadTimes
{
    private const string ChildVerb = "load-one";
    private const int DefaultRepeats = 5;

    public static bool IsChild(string[] args) => args.Contains(ChildVerb);

    public static int Run(string[] args)
    {
        var repeats = DefaultRepeats;
        var r = Array.IndexOf(args, "--repeats");
        if (r >= 0 && r + 1 < args.Length)
            repeats = Math.Max(1, int.Parse(args[r + 1], CultureInfo.InvariantCulture));
        var o = Array.IndexOf(args, "--only");
        var only = o >= 0 && o + 1 < args.Length ? args[o + 1] : null;

        var scenes = new List<string> { "Title", "MainMenu" };
        scenes.AddRange(FrameHarness.SceneNames().Where(s => s.Length == 2 && s.All(char.IsAsciiDigit)));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"First loads, each in a new process, medians of {repeats}; {JitMode.Describe()}."));
        Console.WriteLine();
        Console.WriteLine("| scene | cache | load ms | + first frame played ms | + its textures ready ms | process start to first frame ms |");
        Console.WriteLine("|---|---|---:|---:|---:|---:|");
        foreach (var scene in scenes)
        {
            if (only is not null && !string.Equals(only, scene, StringComparison.OrdinalIgnoreCase))
                continue;
            var empty = new List<double[]>();
            var warm = new List<double[]>();
            for (var i = 0; i < repeats; i++)
            {
                using var fresh = new TempData();
                empty.Add(Child(scene, fresh.Path));
                // The folder this start left is the next start's warm cache.
                warm.Add(Child(scene, fresh.Path));
            }
            Print(scene, "empty", empty);
            Print(scene, "warm", warm);
        }
        return 0;
    }

    private static void Print(string scene, string cache, List<double[]> runs)
    {
        double Median(int k)
        {
            var v = runs.Select(x => x[k]).Order().ToArray();
            return v[v.Length / 2];
        }
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"| {scene} | {cache} | {Median(0):F0} | {Median(1):F0} | {Median(2):F0} | {Median(3):F0} |"));
    }

    private static double[] Child(string scene, string dataFolder)
    {
        var self = Environment.ProcessPath ?? "dotnet";
        var start = new ProcessStartInfo(self) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (Path.GetFileNameWithoutExtension(self).Equals("dotnet", StringComparison.OrdinalIgnoreCase))
            start.ArgumentList.Add(Assembly.GetExecutingAssembly().Location);
        start.ArgumentList.Add(ChildVerb);
        start.ArgumentList.Add(scene);
        start.Environment["GREYFOLD_DATA_DIR"] = dataFolder;
        using var child = Process.Start(start) ?? throw new InvalidOperationException("could not start the measuring process");
        var errors = child.StandardError.ReadToEndAsync();
        var output = child.StandardOutput.ReadToEnd();
        child.WaitForExit();
        foreach (var line in output.Split('\n'))
        {
            var parts = line.Trim().Split(' ');
            if (parts.Length == 5 && parts[0] == "loaded")
                return [.. parts.Skip(1).Select(p => double.Parse(p, CultureInfo.InvariantCulture))];
        }
        throw new InvalidOperationException($"{scene}: the measuring process printed no result ({child.ExitCode}): {errors.Result}{output}");
    }

    /// <summary>The child: put the game together as it starts, load the scene, play and "upload" one frame.</summary>
    public static int RunOne(string[] args)
    {
        var scene = args[Array.IndexOf(args, ChildVerb) + 1];
        Log.ConsoleEnabled = false;
        Log.FileEnabled = false;
        using var host = new HeadlessHost(new RuntimeOptions { RethrowExceptions = true, Services = Game.GameServices.Create });
        var root = ContentRoot.Find();
        ComponentTypes.AddAssembly(typeof(Game.CGame).Assembly);
        ComponentTypes.AddAssembly(typeof(Character).Assembly);
        ContentLoaders.Register();
        ContentLoaders.Art!.DrawWhileLoading = true;
        var content = ContentLoaders.Attach(host.Runtime, root);
        _ = StandardContent.PrefetchMusic(content.Resources);
        host.UseScriptedInput(InputMap.LoadDefault(root));
        var loop = host.Runtime.Loop;
        loop.BuildsDrawList = true;

        var t0 = Stopwatch.GetTimestamp();
        host.Runtime.Scenes.LoadNow(scene);
        var loaded = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        if (Game.MultiplayManager.Instance is null)
            new SceneObject("MultiplayManager").AddComponent<Game.MultiplayManager>();
        loop.RunFrame(host.FrameTime);
        var played = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        var uploads = new UploadingBackend();
        loop.DrawList.DrawWorld(uploads, 1920, 1080);
        loop.DrawList.DrawScreen(uploads, 1920, 1080);
        var framed = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        var sinceStart = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"loaded {loaded:F1} {played:F1} {framed:F1} {sinceStart:F1}"));
        // Not timed: what the next start finds in the cache.
        ContentLoaders.FlushCaches();
        return 0;
    }

    /// <summary>Reads the pixels of every texture drawn, as uploading them would.</summary>
    private sealed class UploadingBackend : IRenderBackend
    {
        private readonly HashSet<Texture> seen = [];

        private void Touch(Texture? t)
        {
            if (t is not null && seen.Add(t))
                _ = t.Pixels;
        }

        public void BeginFrame(int surfaceWidth, int surfaceHeight)
        {
        }

        public void SetCamera(in CameraView view)
        {
        }

        public void DrawQuad(Texture? texture, Material material, in Quad quad) => Touch(material.MainTexture ?? texture);

        public void DrawMesh(Texture? texture, Material material, ReadOnlySpan<MeshVertex> vertices, ReadOnlySpan<int> indices) =>
            Touch(material.MainTexture ?? texture);

        public void DrawLines(ReadOnlySpan<Vector2> points, Color color, bool closed)
        {
        }

        public void BeginScreen(in CanvasView view)
        {
        }

        public void DrawScreenQuad(Texture? texture, Material? material, in Quad quad) => Touch(material?.MainTexture ?? texture);

        public bool EndFrame(string? screenshotPath = null) => true;
    }

    private sealed class TempData : IDisposable
    {
        public TempData() => Path = Directory.CreateTempSubdirectory("greyfold-load-").FullName;

        public string Path { get; }

        public void Dispose()
        {
            try
            {
                Directory.Delete(Path, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }
}
