/*
 * Edits a private copy of the content while a stage runs and checks what live reload makes of each
 * change. Edit alters a file and returns its path, the test hands that path to the driver through
 * TakeChanged, and for scenes and templates it then steps the host. Whether a stage was rebuilt is
 * judged by the identity of the scene object: a new one means rebuilt, the same one means left
 * alone. Problems are read from the driver's overlay lines, which have to be empty again once the
 * files read correctly.
 */
using System.Numerics;
using Greyfold.Engine;
using Greyfold.Game.Tests.stages;
using Greyfold.Kit;

namespace Greyfold.Game.Tests.authoring;

/// <summary>
/// Live reload on a copy of the content: a saved scene is built again under the running stage with play kept
/// where it was, a file that does not read leaves the stage as it was and is shown until it reads, and drawings,
/// sounds and the locale are taken in place by what already uses them.
/// </summary>
public sealed class LiveReloadTests : IDisposable
{
    /// <summary>
    /// Temporary folder of this instance, deleted in Dispose. The test framework creates an
    /// instance per test, so edits made by one test are not seen by another.
    /// </summary>
    private readonly string folder = Directory.CreateTempSubdirectory("greyfold-reload-").FullName;
    private readonly string root;

    public LiveReloadTests()
    {
        root = Path.Combine(folder, "content");
        Copy(ContentRoot.Find(), root);
    }

    public void Dispose() => Directory.Delete(folder, recursive: true);

    /// <summary>Copies a folder tree (the content, to change a copy of it).</summary>
    internal static void Copy(string from, string to)
    {
        // Folders are created first because File.Copy does not create them. The target itself only
        // comes into being as the parent of a subfolder, so a source without subfolders needs a
        // target that already exists. Files already in the target make the copy throw.
        foreach (var dir in Directory.EnumerateDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)));
    }

    /// <summary>
    /// Replaces every occurrence of the text, so the search text must be specific enough to match
    /// only what is meant. The assertion makes a test fail here when the content has changed,
    /// instead of going on with an edit that did nothing.
    /// </summary>
    private string Edit(string relative, string from, string to)
    {
        var path = Path.Combine(root, relative);
        var text = File.ReadAllText(path);
        Assert.Contains(from, text, StringComparison.Ordinal);
        File.WriteAllText(path, text.Replace(from, to, StringComparison.Ordinal));
        return path;
    }

    /// <summary>
    /// Matches the sign's name together with its position, line breaks and indentation included, so
    /// that another object at 3.2 is not moved as well. Reformatting the scene file breaks the
    /// match.
    /// </summary>
    private const string SignPost = "\"name\": \"SignPost\",\n     \"position\": [\n      3.2,\n      0\n";

    /// <summary>
    /// Looked up anew on each read, because a rebuild replaces the player object.
    /// </summary>
    private static Vector3 Player => ProofWatch.FindPlayer()!.Transform.Position;

    /// <summary>
    /// Goes through a good save, a broken one and a repaired one. Player position, camera and play
    /// type must survive the first rebuild, so the test first moves each of them away from the
    /// stage's starting state.
    /// </summary>
    [Fact]
    public void A_saved_stage_is_built_again_under_play_and_a_broken_save_leaves_it_running_until_it_reads()
    {
        using var run = new ProofRun("01", root);
        var input = (ScriptedInput)run.Host.Runtime.Input.Backend!;
        // Background work is off, so changes are taken only when the test hands them over, at a
        // known point between two steps.
        var driver = LiveReloadDriver.Start(run.Host.Runtime, TextWriter.Null, background: false);
        input.SetAxis("Player1_Horizontal", 1);
        run.Host.StepSeconds(2.5f);
        // The button is held for exactly one step, which switches the play type once; the reverse
        // type is checked after the rebuild.
        input.ClearAxis("Player1_Horizontal").Press("Change");
        run.Host.Step();
        input.Release("Change");
        run.Host.StepSeconds(1.5f);
        var stage = run.Host.Scene;
        // Taken after walking for 2.5 seconds and settling for 1.5, so that little movement is
        // left to blur the comparison with the rebuilt stage.
        var (player, camera) = (Player, Camera.Main!.Transform.Position);
        Assert.True(player.X > 4, $"the player should have walked on, she is at {player}");

        var scene = Edit("scenes/01.scene.json", SignPost, SignPost.Replace("3.2", "6.8", StringComparison.Ordinal));
        driver.TakeChanged([scene]);
        run.Host.Step(2);

        Assert.NotSame(stage, run.Host.Scene);
        Assert.Equal(6.8f, run.Host.Find("SignPost")!.Transform.Position.X, 3);
        Assert.True(Vector3.Distance(player, Player) < 0.05f, $"the player was at {player}, is at {Player}");
        Assert.True(Vector3.Distance(camera, Camera.Main!.Transform.Position) < 0.5f, $"the camera was at {camera}, is at {Camera.Main.Transform.Position}");
        Assert.Equal(ChangePlayType.GameType.reverse, Component.FindObjectOfType<ChangePlayType>()!.type);
        Assert.All(Component.FindObjectsOfType<FinishLevel>(), f => Assert.Equal(0, f._Alpha));
        Assert.Empty(driver.OverlayLines);

        stage = run.Host.Scene;
        // The file stays valid JSON but has text where a coordinate belongs. The running stage
        // must stay, and the overlay must name the file and the path of the bad value.
        Edit("scenes/01.scene.json", "6.8,\n      0\n", "6.8,\n      \"zero\"\n");
        driver.TakeChanged([scene]);
        run.Host.Step(2);
        Assert.Same(stage, run.Host.Scene);
        Assert.Contains(driver.OverlayLines, l => l.StartsWith("content/scenes/01.scene.json: $.objects[", StringComparison.Ordinal) && l.Contains(".position", StringComparison.Ordinal));

        // This restores the text the running stage was built from. It is still built again, and
        // the message disappears.
        Edit("scenes/01.scene.json", "\"zero\"", "0");
        driver.TakeChanged([scene]);
        run.Host.Step(2);
        Assert.NotSame(stage, run.Host.Scene);
        Assert.Empty(driver.OverlayLines);
    }

    /// <summary>
    /// Template names are paths below the templates folder, with forward slashes and without the
    /// extension. A change matters to a stage only when its name is among those the stage used.
    /// </summary>
    [Fact]
    public void A_template_rebuilds_the_stage_only_when_the_stage_uses_it_and_its_problems_name_it()
    {
        using var run = new ProofRun("01", root);
        var driver = LiveReloadDriver.Start(run.Host.Runtime, TextWriter.Null, background: false);
        run.Host.Step();
        var used = driver.Reload.TemplatesUsed("01");
        Assert.Contains("stage/Checkpoint", used);
        Assert.Contains("stage/StageSystems", used);
        // Takes any template the stage does not use, turning each file path into a template name:
        // [..^5] cuts off ".json". If the stage used all of them, First would throw.
        var unused = Directory.EnumerateFiles(Path.Combine(root, "templates"), "*.json", SearchOption.AllDirectories)
            .First(f => !used.Contains(Path.GetRelativePath(Path.Combine(root, "templates"), f).Replace('\\', '/')[..^5]));
        Assert.False(driver.Reload.RebuildsScene([unused]));

        var stage = run.Host.Scene;
        // Leaves an empty component list and moves the real one under a misspelt key. The file
        // still parses, so what is reported is the unknown key itself.
        var checkpoint = Edit("templates/stage/Checkpoint.json", "\"components\"", "\"components\": [], \"componnets\"");
        driver.TakeChanged([checkpoint]);
        run.Host.Step(2);

        Assert.Same(stage, run.Host.Scene);
        Assert.Contains(driver.OverlayLines, l => l.StartsWith("content/templates/stage/Checkpoint.json: $.componnets", StringComparison.Ordinal));
    }

    /// <summary>
    /// Unlike scenes, these assets are changed inside the objects already in use: the sprite and
    /// the clip stay the same instances with new content. No step is needed between TakeChanged and
    /// the checks.
    /// </summary>
    [Fact]
    public void A_redrawn_picture_a_rerendered_sound_and_the_locale_are_taken_in_place_by_what_uses_them()
    {
        using var run = new ProofRun("01", root);
        var driver = LiveReloadDriver.Start(run.Host.Runtime, TextWriter.Null, background: false);
        run.Host.Step();
        var renderer = run.Host.Find("SignPost")!.GetComponent<SpriteRenderer>()!;
        var sprite = renderer.Sprite!;
        var size = sprite.Size;
        var clip = Resources.Load<AudioClip>("SFX/Button")!;
        var length = clip.Samples.Length;
        var picture = Resources.Load<Sprite>("Localrize/Pause/0")!;
        // A copy of the pixels, since comparing with the live array would prove nothing if it were
        // overwritten in place.
        var pixels = picture.Texture.Pixels!.ToArray();

        // Doubling the width of the view box from 120 to 240 must double the sprite's width.
        var svg = Edit("art/world/objects/sign_arrow.svg", "viewBox=\"0 0 120 120\"", "viewBox=\"0 0 240 120\"");
        var sound = Edit("sounds/SFX/Button.json", "\"length\": 0.09", "\"length\": 0.3");
        var locale = Path.Combine(root, "locale", "strings.json");
        var english = PauseInEnglish(locale);
        File.WriteAllText(locale, File.ReadAllText(locale).Replace($"\"{english}\"", "\"Have a rest\"", StringComparison.Ordinal));
        driver.TakeChanged([svg, sound, locale]);

        Assert.Same(sprite, renderer.Sprite);
        Assert.Equal(size.X * 2, sprite.Size.X, 2);
        Assert.Same(clip, Resources.Load<AudioClip>("SFX/Button"));
        // The length goes from 0.09 to 0.3, a factor of about 3.3, so there must be more than
        // three times as many samples.
        Assert.True(clip.Samples.Length > length * 3, $"{clip.Samples.Length} samples, {length} before");
        Assert.NotEqual(pixels, picture.Texture.Pixels);
        Assert.Empty(driver.OverlayLines);

        // An SVG that breaks off inside its first tag cannot be read. The sprite keeps the size
        // from the last good version, and the overlay names the file.
        File.WriteAllText(svg, "<svg xmlns=\"http://www.w3.org/2000/svg\"");
        Edit("sounds/SFX/Button.json", "\"freq\": 1900", "\"freq\": 99999");
        driver.TakeChanged([svg, sound]);
        Assert.Equal(size.X * 2, sprite.Size.X, 2);
        Assert.Contains(driver.OverlayLines, l => l.Contains("sign_arrow.svg", StringComparison.Ordinal));
        Assert.Contains(driver.OverlayLines, l => l.Contains("$.voices[1].freq", StringComparison.Ordinal));
    }

    /// <summary>The English text behind "Localrize/Pause".</summary>
    private static string PauseInEnglish(string stringsFile)
    {
        // The text is read from the strings file, so the test holds no copy of the wording; the
        // first entry of the text list is the English one.
        using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllText(stringsFile));
        var entry = doc.RootElement.GetProperty("entries").GetProperty("Localrize/Pause");
        return entry.GetProperty("text")[0].GetString()!;
    }
}
