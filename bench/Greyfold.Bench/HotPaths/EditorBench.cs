using System.Text.Json.Nodes;
using BenchmarkDotNet.Attributes;
using Greyfold.Engine;
using Greyfold.Game;
using Greyfold.Kit;

namespace Greyfold.Bench.HotPaths;

/// <summary>
/// The stage editor on the game's stages: writing the document back (each save, and each "changed?" look of the
/// status line) and one edit as a drop makes it — the document changed, the stage built again from it and swapped
/// in at the end of the frame — then taken back. The time of the edit is the pause a person sees at a drop.
/// </summary>
[MemoryDiagnoser]
public class EditorBench
{
    private HeadlessHost? host;
    private StageEditor? editor;
    private ObjectPath last = new(0);

    [Params("01", "22", "Lab")]
    public string Stage { get; set; } = "01";

    [GlobalSetup]
    public void Setup()
    {
        var root = ContentRoot.Find();
        ComponentTypes.AddAssembly(typeof(CGame).Assembly);
        ComponentTypes.AddAssembly(typeof(Character).Assembly);
        ContentLoaders.Register();
        host = new HeadlessHost(new RuntimeOptions { RethrowExceptions = true, Services = GameServices.Create });
        GameContent.Attach(host.Runtime, root, ProjectSettingsFile.Load(root));
        host.UseScriptedInput(InputMap.LoadDefault(root));
        editor = StageEditor.Open(host.Runtime, Path.Combine(root, "scenes", Stage + SceneFileSource.Extension), TextWriter.Null);
        last = new ObjectPath(editor.Document.Objects.Count - 1);
        host.Step();
    }

    [GlobalCleanup]
    public void Cleanup() => host?.Dispose();

    [Benchmark]
    public int WriteDocument() => editor!.Document.Write().Length;

    [Benchmark]
    public int MoveAndUndo()
    {
        host!.Runtime.MakeCurrent();
        editor!.Apply(new SetMember(last, ["position"], new JsonArray(1.5, 2), "move"));
        host.Step();
        editor.Undo();
        host.Step();
        return host.Scene.Roots.Count;
    }
}
