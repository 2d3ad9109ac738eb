/*
 * Drives the stage editor with simulated mouse and keyboard input and compares what an edit leaves
 * in the document's JSON text, in the built scene and in the editor's own state. Every test starts
 * from its own EditorRig, whose Original text is the baseline that ChangedLines and the undo
 * checks compare with. World points go through ScreenOf and panel rows through ScreenOfCanvas
 * before they reach the mouse. Objects are addressed by their index in the document, so steps that
 * insert or delete an object shift the indices that later steps use.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Greyfold.Engine;

namespace Greyfold.Game.Tests.editor;

/// <summary>
/// The stage editor driven through the input backend on a small stage: moving with the mouse on the grid, the
/// palette, copy and delete, the field panel, undo and redo, zoom and pan, saving, the grey side and play from the
/// cursor and back.
/// </summary>
public sealed class StageEditorTests
{
    /// <summary>
    /// One number is an index among the top-level objects; a second one steps down to a child, so
    /// (2, 0) is the first child of object 2. The sign keeps index 4 throughout because new objects
    /// here are put after it: drops go to the end and its copy to 5.
    /// </summary>
    private static readonly ObjectPath Sign = new(4);

    private static Vector2 At(float x, float y) => new(x, y);

    /// <summary>
    /// The click comes first so that selecting is shown to leave the document unchanged before a
    /// drag alters it. After that the whole written text is compared, so an undo or redo that left
    /// even one stray value behind would fail.
    /// </summary>
    [Fact]
    public void Dragging_an_object_moves_it_on_the_grid_a_click_only_selects_and_undo_and_redo_follow_the_keys()
    {
        using var rig = new EditorRig();
        // The sign's screen point serves for both the click and the drag, which holds as long as
        // neither moves the view. A drag distance is the difference of two ScreenOf results, so
        // the view's centre cancels out and only the zoom counts.
        var sign = rig.ScreenOfObject(4);

        rig.Click(sign);
        Assert.Equal(Sign, rig.Editor.Selection);
        Assert.False(rig.Document.Changed);

        // 3.2 + 2.3 and 0 + 0.4 land on the half-unit grid.
        rig.Drag(sign, sign + rig.ScreenOf(At(2.3f, 0.4f)) - rig.ScreenOf(Vector2.Zero));
        // Only the two numbers of the position may differ. The comma belongs to the x line,
        // because y follows it.
        Assert.Equal(["5.5,", "0.5"], rig.ChangedLines());
        Assert.Equal(new Vector3(5.5f, 0.5f, 0), rig.Built(4).Transform.Position);
        var moved = rig.Document.Write();

        rig.Key(KeyCode.Z, ctrl: true);
        Assert.Equal(rig.Original, rig.Document.Write());
        Assert.Equal(3.2f, rig.Built(4).Transform.Position.X, 3);
        // Both redo shortcuts are tried: Ctrl+Shift+Z here, then Ctrl+Y after another undo.
        rig.Key(KeyCode.Z, ctrl: true, shift: true);
        Assert.Equal(moved, rig.Document.Write());
        rig.Key(KeyCode.Z, ctrl: true).Key(KeyCode.Y, ctrl: true);
        Assert.Equal(moved, rig.Document.Write());

        // Shift lets the object off the grid.
        rig.Input.Press(KeyCode.LeftShift);
        // The sign now stands at 5.5, so its screen point has to be asked for again. With 0.3
        // added it ends at 5.8; the grid would have taken it to 6.
        var now = rig.ScreenOfObject(4);
        rig.Drag(now, now + rig.ScreenOf(At(0.3f, 0)) - rig.ScreenOf(Vector2.Zero));
        rig.Input.Release(KeyCode.LeftShift);
        Assert.Equal(5.8, rig.Document.Get(Sign)["position"]![0]!.GetValue<double>(), 2);
    }

    /// <summary>
    /// Four edits are made that succeed (a drop, a placement, a copy and a delete) and one that is
    /// refused. The undos at the end count them off one by one, so the refused delete must not
    /// leave a step of its own in the history.
    /// </summary>
    [Fact]
    public void A_template_dragged_from_the_palette_lands_on_the_grid_and_copies_and_deletes_are_undone_whole()
    {
        using var rig = new EditorRig();
        // Taken before the drop, because a new object is appended and so gets the old count as its
        // index. The second box then lands at count + 1.
        var count = rig.Document.Objects.Count;

        rig.Drag(EditorRig.ScreenOfCanvas(rig.Editor.PaletteRowCentre("world/Box")), rig.ScreenOf(At(8.2f, 3.1f)));
        var box = new ObjectPath(count);
        // The point (8.2, 3.1) snaps to (8, 3). The entry holds no name, so the built object's
        // name BOX comes from the template; only the second box needs a name written into the
        // document.
        Assert.Equal("""{"template":"world/Box","position":[8,3]}""", rig.Document.Get(box).ToJsonString());
        Assert.Equal(box, rig.Editor.Selection);
        Assert.Equal("BOX", rig.Built(count).Name);

        // A click on a row takes the template in hand; the next click in the stage puts it down, named apart.
        rig.Click(EditorRig.ScreenOfCanvas(rig.Editor.PaletteRowCentre("world/Box")));
        Assert.Equal("world/Box", rig.Editor.ArmedTemplate);
        rig.Click(rig.ScreenOf(At(10, 3)));
        Assert.Null(rig.Editor.ArmedTemplate);
        Assert.Equal("BOX (2)", rig.Document.Get(new ObjectPath(count + 1))["name"]!.GetValue<string>());

        // A copy goes just after its original, its width to the right (1.2, in whole grid steps), with a name of its own.
        rig.Click(rig.ScreenOfObject(4)).Key(KeyCode.D, ctrl: true);
        // The copy is inserted right after the sign rather than appended, which pushes Shelf from
        // index 5 to 6. Its x is 3.2 plus the width 1.2 rounded up to three half-unit steps: 3.2 +
        // 1.5 = 4.7.
        Assert.Equal(new ObjectPath(5), rig.Editor.Selection);
        var copy = rig.Document.Get(new ObjectPath(5));
        Assert.Equal("SignPost (2)", copy["name"]!.GetValue<string>());
        Assert.Equal("[4.7,0]", copy["position"]!.ToJsonString());
        Assert.Equal(rig.Document.Get(Sign)["components"]!.ToJsonString(), copy["components"]!.ToJsonString());
        Assert.Equal("SignPost (2)", rig.Built(5).Name);

        // The start checkpoint is what the stage spawns at: deleting it would leave a stage that does not build.
        var text = rig.Document.Write();
        // A refused delete has to leave both sides alone: the text is the same as before and Start
        // is still in the built scene.
        rig.Click(rig.ScreenOfObject(2, 0)).Key(KeyCode.Delete);
        Assert.StartsWith("Not done (delete Start)", rig.Editor.Status, StringComparison.Ordinal);
        Assert.Equal(text, rig.Document.Write());
        Assert.Equal("Start", rig.Built(2, 0).Name);
        // Clicking Start moved the selection there, so the copy is picked again before it is
        // deleted.
        rig.Click(rig.ScreenOfObject(5));

        rig.Key(KeyCode.Delete);
        Assert.Null(rig.Editor.Selection);
        // With the copy gone Shelf moves back down to index 5; the undo then puts the copy in at 5
        // again and selects it.
        Assert.Equal("Shelf", rig.Built(5).Name);
        rig.Key(KeyCode.Z, ctrl: true);
        Assert.Equal("SignPost (2)", rig.Built(5).Name);
        Assert.Equal(new ObjectPath(5), rig.Editor.Selection);
        // Three undos remain after the restored delete: the copy, the second box and the first
        // box.
        rig.Key(KeyCode.Z, ctrl: true).Key(KeyCode.Z, ctrl: true).Key(KeyCode.Z, ctrl: true);
        Assert.Equal(rig.Original, rig.Document.Write());
    }

    /// <summary>
    /// Values are checked twice, as written in the document and as read from the rebuilt component,
    /// because a field could be stored correctly and still not reach the scene. The sign holds its
    /// components directly, while the gate comes from a template and stores only overrides.
    /// </summary>
    [Fact]
    public void The_field_panel_types_numbers_and_text_flips_toggles_and_points_a_reference_by_dropping_it_on_an_object()
    {
        using var rig = new EditorRig();
        rig.Click(rig.ScreenOfObject(4));
        var row = EditorRig.ScreenOfCanvas(rig.Editor.FieldRowCentre("sortingOrder"));

        // The two Backspaces clear the old value before the new one is typed, and nothing is
        // written until Return.
        rig.Click(row).Key(KeyCode.Backspace).Key(KeyCode.Backspace).Type("-3").Key(KeyCode.Return);
        Assert.Equal(["\"sortingOrder\": -3"], rig.ChangedLines());
        Assert.Equal(-3, rig.Built(4).GetComponent<SpriteRenderer>()!.SortingOrder);

        // What does not fit the field is refused and leaves the file alone; Escape leaves the row as it was.
        rig.Click(row).Type("x").Key(KeyCode.Return);
        Assert.Contains("needs a whole number", rig.Editor.Status, StringComparison.Ordinal);
        rig.Click(row).Type("7").Key(KeyCode.Escape);
        // The same single changed line as before shows that neither the refused text nor the
        // abandoned 7 got into the document.
        Assert.Equal(["\"sortingOrder\": -3"], rig.ChangedLines());

        rig.Click(EditorRig.ScreenOfCanvas(rig.Editor.FieldRowCentre("FlipX")));
        Assert.Equal("true", rig.Document.Get(Sign)["components"]![0]!["fields"]!["FlipX"]!.ToJsonString());
        Assert.True(rig.Built(4).GetComponent<SpriteRenderer>()!.FlipX);

        // A template's field is written as an override; a reference row is dragged onto its object.
        var gate = rig.Built(6).Transform.Position.XY();
        // The gate stands far to the right, so a middle-button drag first brings it to where a
        // click can reach it. The grab point is four units above the gate, and that point is
        // dragged to (6, 6.2).
        rig.Drag(rig.ScreenOf(gate + At(0, 4)), rig.ScreenOf(At(6, 6.2f)), button: 2);
        rig.Click(rig.ScreenOfObject(6));
        Assert.Equal(new ObjectPath(6), rig.Editor.Selection);
        rig.Click(EditorRig.ScreenOfCanvas(rig.Editor.FieldRowCentre("ClaerNumber"))).Key(KeyCode.Backspace).Type("4").Key(KeyCode.Return);
        var overrides = rig.Document.Get(new ObjectPath(6))["overrides"]!;
        // An override is keyed by component and field, joined by a dot.
        Assert.Equal(4, overrides["FinishLevel.ClaerNumber"]!.GetValue<long>());
        var size = EditorRig.ScreenOfCanvas(rig.Editor.FieldRowCentre("size", "BoxCollider"));
        rig.Click(size).Type("3").Key(KeyCode.Return);
        // A size is typed as two numbers with a comma between them. A lone 3 is refused with a
        // message, and "1.5, 3" is stored as the array [1.5,3].
        Assert.Contains("two numbers", rig.Editor.Status, StringComparison.Ordinal);
        rig.Click(size).Type("1.5, 3").Key(KeyCode.Return);
        Assert.Equal("[1.5,3]", rig.Document.Get(new ObjectPath(6))["overrides"]!["BoxCollider.size"]!.ToJsonString());
        Assert.Equal(new Vector2(1.5f, 3), rig.Built(6).GetComponent<BoxCollider>()!.Size);
        rig.Drag(EditorRig.ScreenOfCanvas(rig.Editor.FieldRowCentre("EpilogueImage")), rig.ScreenOfObject(5));
        // The reference is stored as a path from the top of the stage, and the build turns that
        // path back into the very object, which the next assertion checks by identity.
        Assert.Equal("/Shelf", rig.Document.Get(new ObjectPath(6))["overrides"]!["FinishLevel.EpilogueImage"]!.GetValue<string>());
        Assert.Same(rig.Built(5), rig.Built(6).GetComponent<FinishLevel>()!.EpilogueImage);
        // The comparison is by line, so a comma gained at the end counts as a change. That is how
        // LevelName can be listed although no step here edits it.
        Assert.Equal(
            ["\"FinishLevel.ClaerNumber\": 4,", "\"FinishLevel.LevelName\": \"02\",", "\"FinishLevel.EpilogueImage\": \"/Shelf\""],
            rig.ChangedLines().Where(l => l.StartsWith("\"FinishLevel", StringComparison.Ordinal)));
    }

    /// <summary>
    /// Zooming and panning belong to the view, so the document must still be unchanged after them.
    /// The grab is tried twice, once dropped with Escape and once confirmed with a click, to show
    /// that only the click writes.
    /// </summary>
    [Fact]
    public void The_wheel_zooms_about_the_cursor_a_middle_drag_pans_and_G_grabs_until_a_click_or_Escape()
    {
        using var rig = new EditorRig();
        var point = At(4, 1);
        // The cursor has to be on the point before the wheel turns, since the zoom keeps whatever
        // lies under the cursor in place.
        rig.Mouse(rig.ScreenOf(point));
        var size = rig.Editor.ViewSize;
        rig.Wheel(2);
        Assert.True(rig.Editor.ViewSize < size * 0.8f);
        Assert.True(Vector2.Distance(point, rig.Editor.WorldAt(rig.Host.Runtime.Input.MousePosition)) < 0.01f);

        var centre = rig.Editor.ViewCentre;
        var from = rig.ScreenOf(At(4, 1));
        // The stage follows the cursor: dragging 200 pixels to the left moves the view's centre to
        // the right, and the height stays as it was.
        rig.Drag(from, from + new Vector2(-200, 0), button: 2);
        Assert.True(rig.Editor.ViewCentre.X > centre.X + 0.5f, $"the view should have gone right, it is at {rig.Editor.ViewCentre}");
        Assert.Equal(centre.Y, rig.Editor.ViewCentre.Y, 3);
        Assert.False(rig.Document.Changed);

        // After G the object follows the mouse with no button held. Escape puts the built object
        // back at 3.2 as well, not just the document.
        rig.Click(rig.ScreenOfObject(4)).Key(KeyCode.G);
        rig.Mouse(rig.Host.Runtime.Input.MousePosition + rig.ScreenOf(At(1, 0)) - rig.ScreenOf(Vector2.Zero));
        rig.Key(KeyCode.Escape);
        Assert.False(rig.Document.Changed);
        Assert.Equal(3.2f, rig.Built(4).Transform.Position.X, 3);

        // The sign is still selected after Escape, so G works without another click. One unit to
        // the left gives 2.2, which snaps to 2.
        rig.Key(KeyCode.G).Mouse(rig.Host.Runtime.Input.MousePosition + rig.ScreenOf(At(-1, 0)) - rig.ScreenOf(Vector2.Zero)).Button(0, true).Button(0, false);
        Assert.Equal("[2,0]", rig.Document.Get(Sign)["position"]!.ToJsonString());

        // F frames the selection, Home the whole stage: the meadow from -10 to 30 and the gate at 26 in the middle.
        rig.Key(KeyCode.F);
        // The panels cover both sides of the 1920-pixel screen, so the middle of the stage area
        // lies halfway between the palette's right edge and the field panel's left edge, not at
        // 960.
        var middle = (StageEditor.PaletteWidth + 1920 - StageEditor.FieldsWidth) / 2;
        Assert.Equal(middle, rig.ScreenOf(rig.Editor.PickBox(rig.Built(4))!.Value.Center).X, 1);
        rig.Key(KeyCode.Home);
        foreach (var x in new[] { -10f, 27f })
        {
            var screen = rig.ScreenOf(At(x, 0)).X;
            Assert.InRange(screen, StageEditor.PaletteWidth, 1920 - StageEditor.FieldsWidth);
        }
    }

    /// <summary>
    /// The file on disk and the document are compared separately, because they drift apart on
    /// purpose here: the file stays at the sign's saved x of 4 while the document goes back to 3.2.
    /// </summary>
    [Fact]
    public void Saving_writes_only_a_changed_document_through_a_temporary_file_and_checks_the_content()
    {
        using var rig = new EditorRig();
        // The write time is kept because rewriting the same text would pass the comparison of
        // contents.
        var written = File.GetLastWriteTimeUtc(rig.File);
        rig.Key(KeyCode.S, ctrl: true);
        Assert.StartsWith("Nothing to save", rig.Editor.Status, StringComparison.Ordinal);
        Assert.Equal(rig.Original, File.ReadAllText(rig.File));
        Assert.Equal(written, File.GetLastWriteTimeUtc(rig.File));

        var sign = rig.ScreenOfObject(4);
        rig.Drag(sign, sign + rig.ScreenOf(At(1, 0)) - rig.ScreenOf(Vector2.Zero)).Key(KeyCode.S, ctrl: true);
        // The x of 3.2 plus 1 is 4.2, which the grid takes to 4.
        Assert.Equal(["4,"], EditorRig.ChangedLines(rig.Original, File.ReadAllText(rig.File)));
        Assert.False(File.Exists(rig.File + ".saving"));
        Assert.False(rig.Document.Changed);
        // The content check finishes some time after the save, so the status is read only once it
        // is done.
        rig.WaitForCheck();
        Assert.Contains("Saved", rig.Editor.Status, StringComparison.Ordinal);

        // A save that cannot be written says so and keeps the file; the edit stays to be saved again.
        rig.Key(KeyCode.Z, ctrl: true);
        // A folder under the temporary file's name makes writing that file fail, which stands for
        // any save that cannot be written.
        Directory.CreateDirectory(rig.File + ".saving");
        rig.Key(KeyCode.S, ctrl: true);
        Assert.Contains("was not saved", rig.Editor.Status, StringComparison.Ordinal);
        Assert.Equal(["4,"], EditorRig.ChangedLines(rig.Original, File.ReadAllText(rig.File)));
        Assert.True(rig.Document.Changed);

        // Closing with edits not saved keeps them beside the file, which stays as last saved.
        Directory.Delete(rig.File + ".saving");
        // Quit writes the document to the .unsaved file. The undo still stands at this point, so
        // the two texts differ and a mix-up between them would show.
        rig.Host.Runtime.Quit();
        Assert.Equal(rig.Document.Write(), File.ReadAllText(rig.File + ".unsaved"));
        Assert.Equal(["4,"], EditorRig.ChangedLines(rig.Original, File.ReadAllText(rig.File)));
    }

    /// <summary>
    /// Play replaces the scene, so whatever belongs to the edit state is recorded first and
    /// compared after Escape. The added box is left unsaved on purpose: it must turn up in play and
    /// survive the return.
    /// </summary>
    [Fact]
    public void C_shows_the_grey_side_and_back_and_play_from_the_cursor_comes_back_to_the_same_edit_state()
    {
        using var rig = new EditorRig();
        var world = Component.FindObjectOfType<ChangePlayType>()!;
        rig.Key(KeyCode.C);
        Assert.True(rig.Editor.GreySide);
        Assert.Equal(ChangePlayType.GameType.reverse, Component.FindObjectOfType<ChangePlayType>()!.type);
        // The factor in the material is what greys the picture: 1 on the grey side and 0 in
        // colour.
        Assert.Equal(1f, world.GrayScail!.GetFloat(Material.GrayscaleFactor));
        rig.Key(KeyCode.C);
        Assert.Equal(0f, world.GrayScail!.GetFloat(Material.GrayscaleFactor));

        rig.Drag(EditorRig.ScreenOfCanvas(rig.Editor.PaletteRowCentre("world/Box")), rig.ScreenOf(At(10, 4)));
        rig.Click(rig.ScreenOfObject(4));
        var (selection, centre, size, document) = (rig.Editor.Selection, rig.Editor.ViewCentre, rig.Editor.ViewSize, rig.Document.Write());
        var edited = rig.Host.Scene;
        // While editing the scene is held; it is let go for play and held again afterwards.
        Assert.True(edited.Held);

        rig.Mouse(rig.ScreenOf(At(8, 1.5f))).Key(KeyCode.F5);
        // A second and a half gives her time to drop from the cursor's height of 1.5 to the
        // ground.
        rig.Host.StepSeconds(1.5f);
        Assert.Equal(StageEditor.EditorMode.Playing, rig.Editor.Mode);
        Assert.False(rig.Host.Scene.Held);
        var player = ProofWatch.FindPlayer()!.Transform.Position;
        Assert.True(Math.Abs(player.X - 8) < 0.5f && player.Y is > -0.2f and < 0.6f, $"she should stand on the ground under the cursor, she is at {player}");
        // The stage plays as the document has it, edits not yet saved included.
        Assert.NotNull(rig.Host.Find("BOX"));
        // Walking on for half a second changes the played stage, so the return is not tested on an
        // untouched one.
        rig.Input.SetAxis("Player1_Horizontal", 1);
        rig.Host.StepSeconds(0.5f);
        rig.Input.ClearAxis("Player1_Horizontal");

        rig.Key(KeyCode.Escape);
        Assert.Equal(StageEditor.EditorMode.Editing, rig.Editor.Mode);
        Assert.True(rig.Host.Scene.Held);
        // The return builds a new scene from the document instead of reusing the old one, so a
        // reference to an object of the earlier scene no longer points into the current one.
        Assert.NotSame(edited, rig.Host.Scene);
        Assert.Equal(selection, rig.Editor.Selection);
        Assert.Equal(centre, rig.Editor.ViewCentre);
        Assert.Equal(size, rig.Editor.ViewSize);
        Assert.Equal(document, rig.Document.Write());
        Assert.Equal(centre, Camera.Main!.Transform.Position.XY());
        Assert.Equal(1f, Time.Scale);

        // Play that went on to another scene comes back to the stage all the same.
        rig.Key(KeyCode.F5);
        rig.Host.Runtime.Scenes.LoadScene("MainMenu");
        // The load is only requested by the call above; the steps let it take place before the
        // name is read.
        rig.Host.Step(2);
        Assert.Equal("MainMenu", rig.Host.Scene.Name);
        rig.Key(KeyCode.Escape);
        Assert.Equal("01", rig.Host.Scene.Name);
        Assert.True(rig.Host.Scene.Held);
        Assert.Equal(document, rig.Document.Write());
    }

    /// <summary>
    /// Object 0 is a template with inner objects. Its field rows are found under "inner object:
    /// component", and its overrides are keyed "inner object:component.field", one part more than
    /// the gate's.
    /// </summary>
    [Fact]
    public void Typing_over_the_palette_finds_templates_and_a_templates_inner_objects_take_choices_and_references_as_overrides()
    {
        using var rig = new EditorRig();
        // Over the palette the keys are still shortcuts; a click on its heading (or Ctrl+F) starts a search.
        rig.Mouse(EditorRig.ScreenOfCanvas(rig.Editor.PaletteRowCentre("world/Box"))).Key(KeyCode.C);
        Assert.True(rig.Editor.GreySide);
        rig.Key(KeyCode.C).Click(EditorRig.ScreenOfCanvas(StageEditor.PaletteHeadingCentre));
        // C is typed as a letter here, so the grey side must stay off. Backspace removes it again
        // and leaves "wall" as the filter.
        rig.Key(KeyCode.W).Key(KeyCode.A).Key(KeyCode.L).Key(KeyCode.L).Key(KeyCode.C).Key(KeyCode.Backspace).Key(KeyCode.Return);
        Assert.False(rig.Editor.Searching);
        Assert.False(rig.Editor.GreySide);
        Assert.Equal("wall", rig.Editor.PaletteFilter);
        Assert.NotEmpty(rig.Editor.Templates);
        Assert.All(rig.Editor.Templates, t => Assert.Contains("wall", t, StringComparison.OrdinalIgnoreCase));
        Assert.Null(rig.Editor.Selection);
        // The search must be dropped before the next drag, because stage/Checkpoint does not
        // contain "wall" and would have no row to drag from.
        rig.Key(KeyCode.F, ctrl: true).Key(KeyCode.Escape);
        Assert.Equal("", rig.Editor.PaletteFilter);

        // The stage's systems draw nothing: they are picked by their marker.
        rig.Drag(EditorRig.ScreenOfCanvas(rig.Editor.PaletteRowCentre("stage/Checkpoint")), rig.ScreenOf(At(8, 0)));
        rig.Click(rig.ScreenOfObject(0));
        Assert.Equal(new ObjectPath(0), rig.Editor.Selection);
        // A click moves a choice on, the right button back.
        var mode = EditorRig.ScreenOfCanvas(rig.Editor.FieldRowCentre("type", "ChangePlayType: ChangePlayType"));
        // Two steps on and one back leave the choice one step from where it began, which is
        // reverse.
        rig.Click(mode).Click(mode).Mouse(mode).Button(1, true).Button(1, false);

        // A reference is dropped on its object, which must have what the field holds (a checkpoint, here).
        var spawn = EditorRig.ScreenOfCanvas(rig.Editor.FieldRowCentre("DebugSpawn", "LevelManager: LevelManager"));
        rig.Drag(spawn, rig.ScreenOfObject(4));
        Assert.Contains("needs a CheckPoint", rig.Editor.Status, StringComparison.Ordinal);
        // The checkpoint dropped above was appended and has index 7.
        rig.Drag(spawn, rig.ScreenOfObject(7));
        Assert.Equal(
            ["\"LevelManager:LevelManager.DebugSpawn\": \"/Checkpoint\",", "\"ChangePlayType:ChangePlayType.type\": \"reverse\""],
            rig.ChangedLines().Where(l => l.StartsWith("\"LevelManager:LevelManager.DebugSpawn", StringComparison.Ordinal) || l.StartsWith("\"ChangePlayType", StringComparison.Ordinal)));
        // The field holds the checkpoint component rather than its object, so the comparison goes
        // through SceneObject.
        Assert.Same(rig.Built(7), Kit.LevelManagerBase.Instance!.DebugSpawn!.SceneObject);
    }
}
