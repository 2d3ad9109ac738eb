/*
 * Checks that broken scene and template files are reported with their file, their JSON path and a
 * readable message, and that a failed load leaves the running scene alone. Each test writes its
 * files with ContentFixture, opens a host over them and loads a scene by name. LoadNow throws a
 * SceneFileException that holds all the errors, whereas LoadScene and LoadSceneAsync report
 * through an event, the log and, for the latter, the returned operation.
 */
using Greyfold.Engine;

namespace Greyfold.Engine.Tests.Scenes;

public sealed class SceneFileErrorTests
{
    /// <summary>
    /// The path as it appears in reports, which starts at the content folder. It has to agree with
    /// the scene name "bad" used in the tests. Inside this class the name hides System.IO.File.
    /// </summary>
    private const string File = "content/scenes/bad.scene.json";

    /// <summary>
    /// Puts raw JSON members into the fields of one SfProbe on one object named A, so a fault in
    /// field X is reported at $.objects[0].components[0].fields.X. The argument is not escaped or
    /// checked, so callers write the quotes around names and text themselves.
    /// </summary>
    private static string Probe(string fields) =>
        """{"objects":[{"name":"A","components":[{"type":"SfProbe","fields":{""" + fields + "}}]}]}";

    /// <summary>
    /// Each row holds the scene text, the JSON path of the expected error and a part of its
    /// message. Some rows sit close to a valid value: "Idle, Run" is the comma form that .NET enum
    /// parsing accepts, but SfMode is not a flags enum. 1e400 is too large even for a double and
    /// counts as not finite, while 3e38 fits a float and fails only the limit of 1000000. The Words
    /// row has 300000 items against a limit of 4096. Text that is not valid JSON has no inner path,
    /// so it is reported at $.
    /// </summary>
    public static TheoryData<string, string, string> Broken => new()
    {
        { """{"objects":[{"name":"A","components":[{"type":"NoSuchThing"}]}]}""", "$.objects[0].components[0].type", "unknown component \"NoSuchThing\"" },
        { Probe("\"Speeed\": 1"), "$.objects[0].components[0].fields.Speeed", "unknown field \"Speeed\" on SfProbe (did you mean \"Speed\"?)" },
        { Probe("\"Speed\": \"fast\""), "$.objects[0].components[0].fields.Speed", "expected a number, got \"fast\"" },
        { Probe("\"Count\": 1.5"), "$.objects[0].components[0].fields.Count", "expected a whole number, got 1.5" },
        { Probe("\"Mode\": \"Sideways\""), "$.objects[0].components[0].fields.Mode", "\"Sideways\" is not a SfMode (one of Idle, Walk, Run)" },
        { Probe("\"Mode\": \"Idle, Run\""), "$.objects[0].components[0].fields.Mode", "is not a SfMode" },
        { Probe("\"Point\": [1]"), "$.objects[0].components[0].fields.Point", "expected [x, y] or [x, y, z], got an array" },
        { Probe("\"Tint\": \"red\""), "$.objects[0].components[0].fields.Tint", "expected a colour" },
        { Probe("\"Numbers\": [1, \"two\"]"), "$.objects[0].components[0].fields.Numbers[1]", "expected a whole number, got \"two\"" },
        { Probe("\"Settings\": {\"Gian\": 2}"), "$.objects[0].components[0].fields.Settings.Gian", "unknown field \"Gian\" on SfSettings" },
        { Probe("\"Target\": \"/Nope\""), "$.objects[0].components[0].fields.Target", "no object at \"/Nope\"" },
        { Probe("\"Target\": \"Child\""), "$.objects[0].components[0].fields.Target", "no object at \"Child\" (relative to \"A\")" },
        { Probe("\"Other\": \"/A\", \"AnyComponent\": {\"ref\": \"/A\", \"component\": \"SfMarker\"}"), "$.objects[0].components[0].fields.AnyComponent", "\"A\" has no SfMarker" },
        { Probe("\"Targets\": [\"/A\", \"/Gone\"]"), "$.objects[0].components[0].fields.Targets[1]", "no object at \"/Gone\"" },
        { Probe("\"Spawn\": {\"template\": \"Nowhere\"}"), "$.objects[0].components[0].fields.Spawn.template", "no template \"Nowhere\"" },
        { Probe("\"Clip\": \"SFX/Missing\""), "$.objects[0].components[0].fields.Clip", "no SfClip at resource path \"SFX/Missing\"" },
        { Probe("\"Mask\": [\"Platforms\", \"Lava\"]"), "$.objects[0].components[0].fields.Mask[1]", "expected a layer name or number 0..31, got \"Lava\"" },
        { """{"objects":[{"template":"Missing","position":[0,0]}]}""", "$.objects[0].template", "no template \"Missing\" (content/templates/Missing.json does not exist)" },
        { """{"objects":[{"template":"Rock","overrides":{"Moss:SfMarker.Id":1}}]}""", "$.objects[0].overrides['Moss:SfMarker.Id']", "template \"Rock\" has no child \"Moss\"" },
        { """{"objects":[{"template":"Rock","overrides":{"Core:SfProbe.Id":1}}]}""", "$.objects[0].overrides['Core:SfProbe.Id']", "\"Rock/Core\" has no SfProbe" },
        { """{"objects":[{"name":"A","layer":"Lava"}]}""", "$.objects[0].layer", "expected a layer name or number 0..31, got \"Lava\"" },
        { """{"objects":[{"name":"A","tag":"Palyer"}]}""", "$.objects[0].tag", "unknown tag \"Palyer\"" },
        { """{"objects":[{"name":"A","compnents":[]}]}""", "$.objects[0].compnents", "unknown key \"compnents\"" },
        { """{"objects":[{"name":"A","children":[{"name":"B","position":"up"}]}]}""", "$.objects[0].children[0].position", "expected [x, y] or [x, y, z], got \"up\"" },
        { """{"objects":[{"name":"A","components":[{"type":"SfTwin"}]}]}""", "$.objects[0].components[0].type", "component name \"SfTwin\" is ambiguous" },
        { """{"objects":[{"name":"A","components":[{"type":"Transform"}]}]}""", "$.objects[0].components[0].type", "Transform is not a component here" },
        { """{"objects":[{"name":"A","position":[1e400, 0]}]}""", "$.objects[0].position[0]", "1e400 is not a finite number" },
        { """{"objects":[{"name":"A","position":[0, -3e38]}]}""", "$.objects[0].position[1]", "-3e38 is beyond the limit of ±1000000 for a number in a scene" },
        { """{"objects":[{"name":"A","rotation":1e400}]}""", "$.objects[0].rotation", "1e400 is not a finite number" },
        { Probe("\"Speed\": 3e38"), "$.objects[0].components[0].fields.Speed", "3e38 is beyond the limit" },
        { Probe("\"Tint\": [1, 1e999, 1]"), "$.objects[0].components[0].fields.Tint[1]", "1e999 is not a finite number" },
        { Probe("\"Settings\": {\"Gain\": -1e400}"), "$.objects[0].components[0].fields.Settings.Gain", "is not a finite number" },
        { Probe("\"Words\": [" + string.Join(",", Enumerable.Repeat("\"w\"", 300_000)) + "]"), "$.objects[0].components[0].fields.Words", "300000 items is more than the limit of 4096 for a list in a scene" },
        { """{"objects":[{"name": }]}""", "$", "bad JSON at line 1" },
        { """[1, 2]""", "$", "expected an object with \"objects\"" },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void Broken_scene_names_the_file_and_the_json_path(string json, string jsonPath, string message)
    {
        // Rock is written for every row, though only the override rows use it. Its one child is
        // Core with an SfMarker, so a path to Moss fails on the child and a path to SfProbe on
        // Core fails on the component.
        using var dir = new ContentFixture(("scenes/bad.scene.json", json), ("templates/Rock.json", """{"children":[{"name":"Core","components":[{"type":"SfMarker"}]}]}"""));
        using var host = dir.Host(out var content);
        // Knows a single clip, SFX/Door, so the row that asks for SFX/Missing has a loader for the
        // type but no asset at the path.
        content.Resources.AddLoader<SfClip>((_, p) => p == "SFX/Door" ? new SfClip(p) : null);

        var e = Assert.Throws<SceneFileException>(() => host.Runtime.Scenes.LoadNow("bad"));

        // Exactly one error may have this path; errors at other paths do not fail the test.
        var match = Assert.Single(e.Errors, x => x.JsonPath == jsonPath);
        Assert.Equal(File, match.File);
        Assert.Contains(message, match.Message, StringComparison.Ordinal);
        // The exception text repeats file and path, so someone who sees only the message can still
        // find the place.
        Assert.Contains($"{File}: {jsonPath}: ", e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Every_problem_of_a_file_is_reported_and_the_old_scene_stays()
    {
        // Three different kinds of fault in one component: a wrong value type, an unknown field
        // and a reference to a missing object. Loading must go on past the first two to report the
        // third.
        using var dir = new ContentFixture(
            ("scenes/good.scene.json", """{"objects":[{"name":"Keep"}]}"""),
            ("scenes/bad.scene.json", Probe("\"Speed\": true, \"Nope\": 1, \"Target\": \"/Missing\"")));
        using var host = dir.Host(out _);
        host.LoadScene("good");

        var e = Assert.Throws<SceneFileException>(() => host.Runtime.Scenes.LoadNow("bad"));

        // The errors come in the order in which the fields are written in the file.
        Assert.Equal(
            ["$.objects[0].components[0].fields.Speed", "$.objects[0].components[0].fields.Nope", "$.objects[0].components[0].fields.Target"],
            e.Errors.Select(x => x.JsonPath));
        // The good scene is still current with its object in place, so the failed load did not
        // unload it first.
        Assert.Equal("good", host.Scene.Name);
        Assert.NotNull(host.Find("Keep"));
    }

    /// <summary>
    /// False asks for the change with LoadScene, true with LoadSceneAsync; both must end in the
    /// same state.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_scene_change_during_play_to_a_broken_file_stays_in_the_scene_and_says_why(bool inTheBackground)
    {
        using var dir = new ContentFixture(
            ("scenes/good.scene.json", """{"objects":[{"name":"Keep"}]}"""),
            ("scenes/bad.scene.json", """{"objects":[{"name":"A","position":[1e400, 0]}]}"""));
        using var host = dir.Host(out _);
        host.LoadScene("good");
        var failed = new List<(string Scene, string Message)>();
        // Subscribed before the change is requested, so the failure cannot be missed.
        host.Runtime.Scenes.SceneLoadFailed += (name, message) => failed.Add((name, message));
        using var log = new LogCapture();

        SceneLoadOperation? op = null;
        if (inTheBackground)
            op = host.Runtime.Scenes.LoadSceneAsync("bad");
        else
            host.Runtime.Scenes.LoadScene("bad");
        // The change is carried out during these steps. The error must not escape from Step,
        // unlike LoadNow, which throws to its caller.
        host.Step(3);

        Assert.Equal("good", host.Scene.Name);
        Assert.NotNull(host.Find("Keep"));
        // Assert.Single also rules out the same failure being announced again on a later step.
        var (scene, message) = Assert.Single(failed);
        Assert.Equal("bad", scene);
        Assert.Contains("content/scenes/bad.scene.json: $.objects[0].position[0]: 1e400 is not a finite number", message, StringComparison.Ordinal);
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("\"bad\" could not be loaded", StringComparison.Ordinal));
        // op stays null for LoadScene, which gives nothing to inspect. A background load must be
        // both done and failed, so code that waits for IsDone does not wait forever on a broken
        // file.
        Assert.True(op is null || op is { IsDone: true, Failed: true });
    }

    [Fact]
    public void A_broken_template_is_reported_in_its_own_file_and_where_it_is_used()
    {
        // The only fault is in the template: Flying is not an SfMode. The scene itself is well
        // formed.
        using var dir = new ContentFixture(
            ("scenes/bad.scene.json", """{"objects":[{"template":"Props/Crate"}]}"""),
            ("templates/Props/Crate.json", """{"components":[{"type":"SfProbe","fields":{"Mode":"Flying"}}]}"""));
        using var host = dir.Host(out _);

        var e = Assert.Throws<SceneFileException>(() => host.Runtime.Scenes.LoadNow("bad"));

        // One fault gives two errors. This one points to the place in the scene that uses the
        // template; the next gives the cause, with a path that starts at the root of the template
        // file.
        Assert.Contains(e.Errors, x => x.File == File && x.JsonPath == "$.objects[0].template" && x.Message.Contains("is broken", StringComparison.Ordinal));
        Assert.Contains(e.Errors, x => x.File == "content/templates/Props/Crate.json" && x.JsonPath == "$.components[0].fields.Mode");
    }

    [Fact]
    public void A_template_that_contains_itself_is_an_error_not_a_stack_overflow()
    {
        // The scene opens A, A has a child from B, and B has a child from A again, which closes
        // the loop.
        using var dir = new ContentFixture(
            ("scenes/loop.scene.json", """{"objects":[{"template":"A"}]}"""),
            ("templates/A.json", """{"children":[{"template":"B"}]}"""),
            ("templates/B.json", """{"children":[{"template":"A"}]}"""));
        using var host = dir.Host(out _);

        var e = Assert.Throws<SceneFileException>(() => host.Runtime.Scenes.LoadNow("loop"));

        // Reported against B.json, because the repeat is found when B asks for A while A is still
        // being built.
        Assert.Contains(e.Errors, x => x.File == "content/templates/B.json" && x.Message == "template \"A\" contains itself");
    }
}
