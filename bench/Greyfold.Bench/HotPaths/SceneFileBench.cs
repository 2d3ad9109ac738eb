/*
 * Times the loading of a scene from JSON files it generates itself. Setup has Write fill a
 * temporary content folder with settings, a scene list, a template and the scene text, then
 * attaches that folder to a headless host. The benchmark loads the scene by name again and again,
 * and Cleanup deletes the folder. The generated text is the same on each run, so figures can be
 * compared as long as the loops in SceneText stay as they are.
 */
using System.Globalization;
using System.Text;
using BenchmarkDotNet.Attributes;
using Greyfold.Engine;

namespace Greyfold.Bench.HotPaths;

/// <summary>
/// Loading a generated scene file of about 450 objects: platforms, trigger zones with a script, moving platforms,
/// parents with children and template instances with overrides. The file sits in a temporary content folder with
/// the game's project settings.
/// </summary>
[MemoryDiagnoser]
public class SceneFileBench
{
    public const string SceneName = "Generated";
    private string folder = "";
    private HeadlessHost? host;

    [GlobalSetup]
    public void Setup()
    {
        // The process id in the name keeps benchmark processes running at the same time out of
        // each other's folders.
        folder = Write(Path.Combine(Path.GetTempPath(), "greyfold-bench-" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture)));
        host = new HeadlessHost(new RuntimeOptions { RethrowExceptions = true });
        GameContent.Attach(host.Runtime, folder);
        // This untimed load takes the first-time costs, so the benchmark measures repeated loads
        // that replace an already loaded scene.
        host.LoadScene(SceneName);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // The host goes first, so that it is finished with the folder before the delete. An
        // IOException only leaves the temporary folder behind and does not fail the run.
        host?.Dispose();
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    [Benchmark]
    public int Load()
    {
        host!.Runtime.MakeCurrent();
        return host.Runtime.Scenes.LoadNow(SceneName).Roots.Count;
    }

    /// <summary>Writes the content folder (project settings copied from the game's) and returns its path.</summary>
    public static string Write(string root)
    {
        // These folders must exist before the writes below, because WriteAllText does not create
        // them.
        Directory.CreateDirectory(Path.Combine(root, "scenes"));
        Directory.CreateDirectory(Path.Combine(root, "templates"));
        var project = Path.Combine(ContentRoot.Find(), ProjectSettingsFile.FileName);
        // Without a settings file the copy is skipped; overwrite lets Write run again on the same
        // root.
        if (File.Exists(project))
            File.Copy(project, Path.Combine(root, ProjectSettingsFile.FileName), overwrite: true);
        File.WriteAllText(Path.Combine(root, "build.json"), $"[\"{SceneName}\"]");
        // SceneText refers to "Crate", its BoxCollider size and its child "Lid" by name, so a
        // rename here must be made there too.
        File.WriteAllText(Path.Combine(root, "templates", "Crate.json"), """
            {
              "name": "Crate",
              "layer": "Platforms",
              "components": [ { "type": "BoxCollider", "fields": { "size": [1, 1] } } ],
              "children": [ { "name": "Lid", "position": [0, 0.6], "components": [ { "type": "BoxCollider", "fields": { "size": [1, 0.2], "isTrigger": true } } ] } ]
            }
            """);
        File.WriteAllText(Path.Combine(root, "scenes", SceneName + SceneFileSource.Extension), SceneText());
        return root;
    }

    private static string SceneText()
    {
        var sb = new StringBuilder();
        var first = true;
        // Puts the comma before each object except the first, so the array has no trailing comma
        // whichever loop runs last.
        void Obj(string json)
        {
            sb.Append(first ? "\n    " : ",\n    ").Append(json);
            first = false;
        }
        // Gives at most two decimals and always a point: 2.5 stays "2.5" and 5 becomes "5". A
        // decimal comma would turn one coordinate into two array elements.
        string F(float v) => v.ToString("0.##", CultureInfo.InvariantCulture);

        sb.Append("{\n  \"objects\": [");
        // Grounds stand 2.5 apart from x 0 to 297.5, with heights cycling from 0 to 6. The five
        // loops write 320 top-level objects; with two children per group and a lid per crate that
        // makes 460. In these $$ strings single braces are JSON and double braces insert a value.
        for (var i = 0; i < 120; i++)
            Obj($$"""{ "name": "Ground{{i}}", "layer": "Platforms", "position": [{{F(i * 2.5f)}}, {{F(i % 7)}}], "components": [ { "type": "BoxCollider", "fields": { "size": [2, 0.5] } } ] }""");
        for (var i = 0; i < 60; i++)
            Obj($$"""{ "name": "Zone{{i}}", "position": [{{F(i * 5f)}}, 3], "components": [ { "type": "BoxCollider", "fields": { "size": [2, 2], "isTrigger": true } }, { "type": "BenchZone" } ] }""");
        for (var i = 0; i < 40; i++)
            Obj($$"""{ "name": "Mover{{i}}", "layer": "MovingPlatforms", "position": [{{F(i * 7f)}}, 5], "components": [ { "type": "BoxCollider", "fields": { "size": [2, 0.3] } }, { "type": "MovingPlatform", "fields": { "PathElements": [[0, 0, 0], [3, 0, 0], [3, 2, 0]], "Speed": {{F(1 + i % 3)}} } } ] }""");
        // The rotation is (i % 4) * 15, so it cycles through 0, 15, 30 and 45.
        for (var i = 0; i < 40; i++)
            Obj($$"""{ "name": "Group{{i}}", "position": [{{F(i * 6f)}}, 8], "rotation": {{i % 4 * 15}}, "children": [ { "name": "A", "position": [1, 0], "components": [ { "type": "CircleCollider", "fields": { "radius": 0.4 } } ] }, { "name": "B", "position": [-1, 0], "scale": [2, 1, 1] } ] }""");
        // Each crate overrides the template's size, and the lid is active only for even i, in 30
        // of the 60.
        for (var i = 0; i < 60; i++)
            Obj($$"""{ "template": "Crate", "name": "Crate{{i}}", "position": [{{F(i * 4f)}}, 10], "overrides": { "BoxCollider.size": [1.5, 1], "Lid:active": {{(i % 2 == 0 ? "true" : "false")}} } }""");
        sb.Append("\n  ]\n}\n");
        return sb.ToString();
    }
}
