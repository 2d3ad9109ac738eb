/*
 * Checks the content checker, the project and build file loaders, and the search for the content
 * folder. Most tests write a small content folder with ContentFixture, run one entry point on it
 * and compare the full list of messages, so both the wording and the order of findings are fixed
 * here. One test instead reads the repository's real content and compares it with the engine
 * defaults.
 */
using Greyfold.Engine;

namespace Greyfold.Engine.Tests.Scenes;

public sealed class ContentCheckTests
{
    /// <summary>
    /// A valid project file shared by several tests. The non-colliding pair names one layer by name
    /// and the other by number, so both forms are exercised.
    /// </summary>
    private const string Project = """{"layers":{"0":"Default","8":"Platforms"},"tags":["Player"],"gravity":[0,-9.81],"noCollision":[["Platforms",0]]}""";

    [Fact]
    public void Every_broken_file_is_reported_and_no_lifecycle_runs()
    {
        // Each fault belongs to a different check: build.json lists scene 03 without a file, a
        // template uses an unknown component, and scene 02 has text in a number field. Scene 01 is
        // valid, but its component throws in OnCreate, so it would show up as a further finding if
        // the checker ran lifecycle steps.
        using var dir = new ContentFixture(
            ("project.json", Project),
            ("build.json", """["01", "02", "03"]"""),
            ("scenes/01.scene.json", """{"objects":[{"name":"A","layer":"Platforms","components":[{"type":"SfExploding"}]}]}"""),
            ("scenes/02.scene.json", """{"objects":[{"name":"A","components":[{"type":"SfProbe","fields":{"Speed":"fast"}}]}]}"""),
            ("templates/Rocks/Big.json", """{"components":[{"type":"Nope"}]}"""),
            ("templates/Fine.json", """{"name":"Fine"}"""));
        // Compared again at the end to show that the checker leaves the current runtime as it
        // found it.
        var before = GameRuntime.TryCurrent;

        var report = ContentChecker.Run(dir.Root);

        Assert.False(report.Ok);
        // Findings follow the order in which the checks run, so the template error comes before
        // the scene error.
        Assert.Equal(
            [
                "content/build.json: $[2]: scene \"03\" has no file content/scenes/03.scene.json",
                "content/templates/Rocks/Big.json: $.components[0].type: unknown component \"Nope\"",
                "content/scenes/02.scene.json: $.objects[0].components[0].fields.Speed: expected a number, got \"fast\"",
            ],
            report.Errors.Select(e => e.ToString()));
        Assert.Equal(["project", "build", "templates", "scenes"], report.ChecksRun);
        Assert.Same(before, GameRuntime.TryCurrent);
    }

    [Fact]
    public void Damaged_project_and_build_files_are_reported_with_their_paths()
    {
        // One fault per setting, to show that the loader carries on after each. In build.json the
        // second "01" is the duplicate, hence index 1. No file exists for scene 01 either, but the
        // expected list has no finding for that.
        using var dir = new ContentFixture(
            ("project.json", """{"layers":{"40":"Deep"},"gravity":[0],"noCollision":[[0,"Lava"]],"colour":1}"""),
            ("build.json", """["01", "01", 3]"""));

        var report = ContentChecker.Run(dir.Root);

        Assert.Equal(
            [
                "content/project.json: $.layers['40']: layer numbers run from 0 to 31",
                "content/project.json: $.gravity: expected [x, y], got an array",
                "content/project.json: $.noCollision[0][1]: expected a layer name or number 0..31, got \"Lava\"",
                "content/project.json: $.colour: unknown setting \"colour\" (known: layers, tags, gravity, noCollision)",
                "content/build.json: $[1]: scene \"01\" is listed twice",
                "content/build.json: $[2]: expected a scene name, got 3",
            ],
            report.Errors.Select(e => e.ToString()));
    }

    [Fact]
    public void Registered_checks_run_with_the_others_and_a_failing_check_is_a_finding()
    {
        using var dir = new ContentFixture(("project.json", Project), ("build.json", "[]"));

        // The built-in checks come first and find nothing in this folder, so the two findings
        // below come from the added checks.
        var report = ContentChecker.Run(dir.Root, [.. ContentChecker.Checks, new SoundsCheck(), new CrashingCheck()]);

        Assert.Equal(
            ["content/sounds/SFX/x.json: $.wave: unknown wave \"zig\"", "content: $: check \"crash\" failed: InvalidOperationException: oops"],
            report.Errors.Select(e => e.ToString()));
    }

    private sealed class SoundsCheck : IContentCheck
    {
        public string Name => "sounds";
        public void Run(ContentCheckContext context) => context.Report("content/sounds/SFX/x.json", "$.wave", "unknown wave \"zig\"");
    }

    private sealed class CrashingCheck : IContentCheck
    {
        public string Name => "crash";
        /// <summary>
        /// The exception must not leave ContentChecker.Run; it becomes a finding at path $ that
        /// gives the check's name, the exception type and its message.
        /// </summary>
        public void Run(ContentCheckContext context) => throw new InvalidOperationException("oops");
    }

    [Fact]
    public void Project_file_sets_layers_tags_gravity_and_non_colliding_pairs()
    {
        using var dir = new ContentFixture(("project.json", Project));

        var s = ProjectSettingsFile.Load(dir.Root);

        Assert.Equal(8, s.NameToLayer("Platforms"));
        Assert.Equal("", s.LayerNames[1]);
        // Untagged is present and first although the file lists only Player.
        Assert.Equal(["Untagged", "Player"], s.Tags);
        // The file gives the pair once, as Platforms and 0, and it applies in both directions.
        // Layer 8 still collides with itself.
        Assert.False(s.LayersCollide(0, 8));
        Assert.False(s.LayersCollide(8, 0));
        Assert.True(s.LayersCollide(8, 8));
    }

    [Fact]
    public void The_repository_project_file_matches_the_engine_defaults()
    {
        // Searches from the test program's folder, so the tests must run from somewhere below the
        // repository's content folder.
        var root = ContentRoot.Find(AppContext.BaseDirectory, null);

        var s = ProjectSettingsFile.Load(root);
        var defaults = new ProjectSettings();

        Assert.Equal(defaults.LayerNames, s.LayerNames);
        Assert.Equal(defaults.Tags, s.Tags);
        Assert.Equal(defaults.Gravity, s.Gravity);
        // Adding, removing or moving scenes in build.json means updating these expectations: the
        // total of 38, the first three names, and the last two at indexes 36 and 37.
        Assert.Equal(38, BuildOrderFile.Load(root).Length);
        Assert.Equal(["Title", "MainMenu", "01"], BuildOrderFile.Load(root)[..3]);
        Assert.Equal(("35", "Loading"), (BuildOrderFile.Load(root)[36], BuildOrderFile.Load(root)[37]));
    }

    [Fact]
    public void Content_root_prefers_the_override_then_the_nearest_marked_folder_then_the_program_folder()
    {
        using var dir = new ContentFixture(("build.json", "[]"));
        // A sibling of the content folder, two levels down, so the search has to climb before it
        // finds the marked folder.
        var deep = Path.Combine(dir.Root, "..", "bin", "Debug");
        Directory.CreateDirectory(deep);
        // Never created, and unique through the GUID, so no marked folder is found for it and the
        // result falls back to its own content path.
        var elsewhere = Path.Combine(Path.GetTempPath(), "greyfold-tests", "no-content-" + Guid.NewGuid().ToString("N"));

        // The override is returned as a full path even though a marked folder could be found from
        // deep.
        Assert.Equal(Path.GetFullPath("/tmp/x"), ContentRoot.Find(deep, "/tmp/x"));
        Assert.Equal(dir.Root, ContentRoot.Find(deep, null));
        Assert.Equal(Path.Combine(elsewhere, "content"), ContentRoot.Find(elsewhere, ""));

        // A published game carries its own content beside the program; it wins over a folder above.
        var published = Path.GetFullPath(Path.Combine(deep, "content"));
        Directory.CreateDirectory(published);
        // build.json is the marker. With it in place the nearer folder wins, although the same
        // call returned dir.Root before.
        File.WriteAllText(Path.Combine(published, "build.json"), "[]");
        Assert.Equal(published, ContentRoot.Find(deep, null));
    }

    [Fact]
    public void A_folder_without_the_marker_is_named_as_the_problem()
    {
        using var dir = new ContentFixture(("build.json", "[]"));
        // Null means there is no problem; build.json alone is enough for that.
        Assert.Null(ContentRoot.Problem(dir.Root));

        var missing = Path.Combine(dir.Root, "nothing-here");
        Assert.Contains("no content folder", ContentRoot.Problem(missing) ?? "", StringComparison.Ordinal);
    }
}
