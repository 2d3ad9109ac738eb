/*
 * Tests the stage editor's document from loading through editing to saving. Edits are applied
 * through an EditHistory, which changes the document in memory; Write gives its text, and only
 * Save puts that text on disk. Most tests compare whole texts, so a lost digit, a moved member or
 * a changed line end shows up. The scene files of the game are only read, while edits and saves
 * work on small files in a temporary folder.
 */
using System.Text.Json.Nodes;
using Greyfold.Engine;

namespace Greyfold.Game.Tests.editor;

/// <summary>
/// The editor's document: every scene file is written back byte for byte, an edit changes only its own lines,
/// undo gives the file back exactly, and a bad file or a failed save loses nothing and says why.
/// </summary>
public sealed class StageDocumentTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("greyfold-doc-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    /// <summary>
    /// Object 0 is the gate, object 1 the sign, and path 1, 0 its child "Arrow". The number 3.20
    /// keeps its last zero only if untouched values are written back as they were read. The empty
    /// line before the closing quotes gives the text its final newline.
    /// </summary>
    private const string Small = """
        {
          "$schema": "../schema/scene.schema.json",
          "objects": [
            {
              "template": "stage/Gate",
              "overrides": {
                "FinishLevel.ClaerNumber": 1
              }
            },
            {
              "name": "Sign",
              "position": [
                3.20,
                0
              ],
              "components": [
                {
                  "type": "SpriteRenderer",
                  "fields": {
                    "sortingOrder": -4
                  }
                }
              ],
              "children": [
                {
                  "name": "Arrow"
                }
              ]
            }
          ]
        }

        """;

    private StageDocument Load(string text, string name = "Small.scene.json")
    {
        var path = Path.Combine(folder, name);
        File.WriteAllText(path, text);
        return StageDocument.Load(path);
    }

    /// <summary>
    /// Lines are paired by position, so this fits only edits that keep the number of lines; an
    /// added line would fail the length check.
    /// </summary>
    private static string[] Changed(string before, string after)
    {
        var a = before.Split('\n');
        var b = after.Split('\n');
        Assert.Equal(a.Length, b.Length);
        return [.. a.Zip(b).Where(p => p.First != p.Second).Select(p => p.Second.Trim())];
    }

    /// <summary>
    /// Passes file names rather than full paths, in ordinal order, so the test cases read the same
    /// on every machine.
    /// </summary>
    public static TheoryData<string> SceneFiles()
    {
        var data = new TheoryData<string>();
        foreach (var f in Directory.EnumerateFiles(Path.Combine(ContentRoot.Find(), "scenes"), "*.scene.json").Order(StringComparer.Ordinal))
            data.Add(Path.GetFileName(f));
        return data;
    }

    [Theory]
    [MemberData(nameof(SceneFiles))]
    public void Every_scene_file_of_the_game_is_written_back_byte_for_byte(string file)
    {
        var path = Path.Combine(ContentRoot.Find(), "scenes", file);
        var doc = StageDocument.Load(path);
        // Checked before the text, so a file in another layout fails here rather than in a long
        // text comparison.
        Assert.True(doc.KeepsLayout);
        Assert.Equal(File.ReadAllText(path), doc.Write());
        Assert.False(doc.Changed);
    }

    [Fact]
    public void An_edit_changes_only_its_lines_and_undo_and_redo_give_each_text_back_exactly()
    {
        var doc = Load(Small);
        var original = doc.Write();
        Assert.Equal(Small, original);
        var history = new EditHistory(doc);

        history.Do(new SetMember(new ObjectPath(1), ["position"], new JsonArray(4.5, 0.5), "move"));
        var moved = doc.Write();
        // Both numbers change, 3.20 to 4.5 and 0 to 0.5; the comma belongs to the first line.
        Assert.Equal(["4.5,", "0.5"], Changed(original, moved));

        // A new member goes where the scene reader lists it: a position before the overrides.
        history.Do(new SetMember(new ObjectPath(0), ["position"], new JsonArray(20, 0), "move gate"));
        Assert.Equal(["template", "position", "overrides"], doc.Get(new ObjectPath(0)).Select(p => p.Key));
        // The steps mix member names with array indexes written as text: "0" is the first
        // component.
        history.Do(new SetMember(new ObjectPath(1), ["components", "0", "fields", "sortingOrder"], JsonValue.Create(2), "order"));
        history.Do(new RemoveObject(new ObjectPath(1, 0), "delete arrow"));
        // After the two existing objects, index 2 is the end of the list, so the box is appended
        // and the count becomes 3.
        history.Do(new InsertObject(new ObjectPath(2), new JsonObject { ["template"] = "world/Box", ["position"] = new JsonArray(1, 2) }, "add"));
        Assert.Equal(3, doc.Objects.Count);
        var last = doc.Write();

        // Five edits are taken back, newest first. Besides the text, Changed must return to false,
        // so having made edits is not enough to count as changed.
        while (history.CanUndo)
            history.Undo();
        Assert.Equal(original, doc.Write());
        Assert.False(doc.Changed);
        while (history.CanRedo)
            history.Redo();
        Assert.Equal(last, doc.Write());

        // A new edit after an undo forgets what was undone.
        history.Undo();
        // The undo just before leaves one edit to redo, so CanRedo can turn false only because of
        // this new edit.
        history.Do(new SetMember(new ObjectPath(0), ["name"], JsonValue.Create("Exit"), "name"));
        Assert.False(history.CanRedo);
    }

    [Fact]
    public void A_field_set_through_missing_containers_makes_them_and_undo_takes_them_away_again()
    {
        var doc = Load(Small);
        var original = doc.Write();
        var history = new EditHistory(doc);
        // "Arrow" has no overrides yet, so the container is made along the way. "Gate.open" is a
        // single key with a dot in it, not two steps.
        history.Do(new SetMember(new ObjectPath(1, 0), ["overrides", "Gate.open"], JsonValue.Create(true), "open"));
        Assert.Equal("""{"name":"Arrow","overrides":{"Gate.open":true}}""", doc.Get(new ObjectPath(1, 0)).ToJsonString());
        history.Undo();
        Assert.Equal(original, doc.Write());

        // Setting a member to nothing removes it; undo puts it back in its place.
        history.Do(new SetMember(new ObjectPath(1), ["position"], null, "unplace"));
        Assert.DoesNotContain("position", doc.Get(new ObjectPath(1)).Select(p => p.Key));
        history.Undo();
        Assert.Equal(original, doc.Write());
    }

    /// <summary>
    /// The rows go from broken JSON to a wrong root, a missing "objects" list and a list member
    /// that is a number. Only part of each message is compared.
    /// </summary>
    [Theory]
    [InlineData("{ \"objects\": [ }", "not JSON the editor can keep at line 1")]
    [InlineData("[1, 2]", "is not a scene file")]
    [InlineData("{ \"things\": [] }", "is not a scene file")]
    [InlineData("{ \"objects\": [1] }", "every member of \"objects\" must be an object")]
    public void A_file_that_is_not_an_editable_scene_is_refused_with_the_reason(string text, string reason)
    {
        var e = Assert.Throws<StageDocumentException>(() => Load(text));
        Assert.Contains(reason, e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_hand_laid_out_file_is_noted_and_left_alone_until_it_changes()
    {
        // One line of JSON is valid but not the layout the editor writes, so KeepsLayout is false.
        // Loading it must still not count as a change.
        var doc = Load("{\"objects\": [{\"name\": \"A\", \"position\": [1, 2]}]}");
        Assert.False(doc.KeepsLayout);
        Assert.False(doc.Changed);
    }

    [Fact]
    public void A_save_goes_through_a_whole_temporary_file_and_a_failed_one_keeps_the_old_file()
    {
        var doc = Load(Small);
        new EditHistory(doc).Do(new SetMember(new ObjectPath(1), ["name"], JsonValue.Create("Signpost"), "name"));
        Assert.True(doc.Changed);

        // Something in the way of the temporary file: the save fails, the file on disk is as it was.
        Directory.CreateDirectory(doc.FilePath + ".saving");
        // Save reports failure by returning a message and success by returning null, so a caller
        // must look at the result.
        var failure = doc.Save();
        Assert.NotNull(failure);
        Assert.Contains("was not saved", failure, StringComparison.Ordinal);
        Assert.Equal(Small, File.ReadAllText(doc.FilePath));
        // The edit stays pending after the failure, which lets the second Save below write it
        // without redoing anything.
        Assert.True(doc.Changed);

        Directory.Delete(doc.FilePath + ".saving");
        Assert.Null(doc.Save());
        Assert.Equal(doc.Write(), File.ReadAllText(doc.FilePath));
        Assert.False(doc.Changed);
        // Loads every file left in the folder. A single "Signpost" shows both that the saved file
        // can be read again and that no temporary file remains beside it.
        Assert.Equal(["Signpost"], Directory.EnumerateFiles(folder).Select(f => StageDocument.Load(f).Get(new ObjectPath(1))["name"]!.GetValue<string>()));
    }
}
