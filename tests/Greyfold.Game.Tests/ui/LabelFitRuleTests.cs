using Greyfold.Engine;

namespace Greyfold.Game.Tests.ui;

/// <summary>The "labels" check of <c>greyfold check</c> on a small content folder with the game's fonts and texts.</summary>
public sealed class LabelFitRuleTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "greyfold-labels-" + Guid.NewGuid().ToString("N"));

    public LabelFitRuleTests()
    {
        var real = ContentRoot.Find();
        foreach (var dir in new[] { "fonts", "locale" })
        {
            Directory.CreateDirectory(Path.Combine(_root, dir));
            foreach (var file in Directory.GetFiles(Path.Combine(real, dir)))
                File.Copy(file, Path.Combine(_root, dir, Path.GetFileName(file)));
        }
        Directory.CreateDirectory(Path.Combine(_root, "scenes"));
        Directory.CreateDirectory(Path.Combine(_root, "art", "ui"));
        File.Copy(Path.Combine(real, "art", "ui", "button.svg"), Path.Combine(_root, "art", "ui", "button.svg"));
    }

    public void Dispose() => Directory.Delete(_root, recursive: true);

    /// <summary>A canvas holding one button plate with one label on it, showing "Localrize/{list}"; the label problems found.</summary>
    private List<string> Check(string list, float plateWidth, float plateHeight, float buttonWidth = 600, float buttonHeight = 200)
    {
        var scene = $$"""
        { "objects": [ { "name": "Canvas", "components": [ { "type": "Canvas" } ], "children": [
          { "name": "Button", "components": [
              { "type": "RectTransform", "fields": { "sizeDelta": [{{buttonWidth}}, {{buttonHeight}}] } },
              { "type": "Image", "fields": { "sprite": "art/ui/button" } } ],
            "children": [ { "name": "Label", "components": [
              { "type": "RectTransform", "fields": { "sizeDelta": [{{plateWidth}}, {{plateHeight}}] } },
              { "type": "Image" },
              { "type": "LocalizedPicture", "fields": { "List": "Localrize/{{list}}" } } ] } ] } ] } ] }
        """;
        File.WriteAllText(Path.Combine(_root, "scenes", "Plates.scene.json"), scene);
        // The rule runs on every scene the scenes check loads; the folder's other gaps (no project file) are not its.
        var report = ContentCheckSet.Engine().Register(new LabelFitRule()).Run(_root);
        return [.. report.Errors.Select(e => e.ToString()).Where(e => e.Contains("Localrize/", StringComparison.Ordinal))];
    }

    [Fact]
    public void A_plate_that_holds_every_language_passes()
    {
        Assert.Empty(Check("Yes", 300, 130));
    }

    [Fact]
    public void A_plate_too_small_for_some_languages_names_each_of_them()
    {
        var errors = Check("Vantelo", 240, 70);

        Assert.NotEmpty(errors);
        Assert.All(errors, e => Assert.Contains("too small to read", e, StringComparison.Ordinal));
        // English fits this plate only shrunk a little; Vietnamese, the longest, does not.
        Assert.Contains(errors, e => e.Contains("in Vietnamese", StringComparison.Ordinal));
        Assert.DoesNotContain(errors, e => e.Contains("in English", StringComparison.Ordinal));
    }

    [Fact]
    public void A_label_whose_plate_runs_past_its_button_fails()
    {
        var errors = Check("Yes", 300, 130, buttonWidth: 200, buttonHeight: 100);

        Assert.Contains(errors, e => e.Contains("runs past 'Canvas/Button'", StringComparison.Ordinal));
    }
}
