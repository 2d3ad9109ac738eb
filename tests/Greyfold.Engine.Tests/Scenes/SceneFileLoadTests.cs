/*
 * Loads scene and template JSON from a temporary content folder and checks the live objects that
 * result: field values, references, template overrides, activation timing and scene lookup. Each
 * test builds its own fixture with Folder, opens a host on it and loads a scene. Tests that load
 * Stage first register an SfClip loader, since Hero's Clip field is resolved through it. Stage
 * places two instances of Crate and also names it as a Spawn template, so most expected numbers
 * trace back to these two texts, and editing either one affects several tests.
 */
using System.Numerics;
using Greyfold.Engine;

namespace Greyfold.Engine.Tests.Scenes;

public sealed class SceneFileLoadTests
{
    /// <summary>
    /// The references stay within the template: "Lid" is a path from the root, and "." is the root
    /// itself, so a test can tell whether a copy points into itself or back at the template. Two
    /// markers on the root, with Ids 1 and 2, give the indexed override something to choose
    /// between.
    /// </summary>
    private const string Crate = """
        {
          "name": "Crate",
          "tag": "BOX",
          "layer": "Platforms",
          "components": [
            { "type": "SfProbe", "fields": { "Speed": 2, "Target": "Lid", "Other": ".", "Settings": { "Gain": 5, "Link": "Lid" } } },
            { "type": "SfMarker", "fields": { "Id": 1 } },
            { "type": "SfMarker", "fields": { "Id": 2 } }
          ],
          "children": [
            { "name": "Lid", "position": [0, 1], "components": [{ "type": "SfMarker", "fields": { "Id": 3 } }] }
          ]
        }
        """;

    /// <summary>
    /// Hero comes first yet refers to /World and /World/Door, which are declared after it, so
    /// references can be resolved only once those objects exist. A leading slash starts at the
    /// scene's roots, while "Hand" starts at the object that holds the component.
    /// </summary>
    private const string Stage = """
        {
          // comments and trailing commas are fine in hand-written files
          "objects": [
            {
              "name": "Hero",
              "tag": "Player",
              "layer": 9,
              "position": [1.5, -2, -1.1],
              "rotation": 90,
              "scale": [2, 2, 0],
              "components": [
                {
                  "type": "SfProbe",
                  "fields": {
                    "Speed": 3.5, "Count": 7, "Flag": true, "Label": "hi", "Mode": "Run", "Sides": "Left, Right",
                    "Offset": [1, 2], "Point": [1, 2, 3], "Turn": [0, 0, 45], "Tint": "#FF800080",
                    "Numbers": [3, 1, 2], "Words": ["a", "b"], "Settings": { "Label": "set" },
                    "Area": { "X": 1, "Y": 2, "Width": 3, "Height": 4 },
                    "Target": "/World/Door", "Anchor": "Hand", "Other": { "ref": "/World", "component": "SfProbe" },
                    "AnyComponent": { "ref": "/World/Door", "component": "SfMarker" },
                    "Targets": ["/World", "Hand", "Hand/.."], "Spawn": { "template": "Crate" },
                    "Mask": ["Platforms", "OneWayPlatforms"], "Clip": "SFX/Door_Open1", "hidden": 4,
                  },
                },
              ],
              "children": [ { "name": "Hand", "active": false } ],
            },
            {
              "name": "World",
              "components": [ { "type": "SfProbe", "enabled": false, "fields": { "Tint": [0, 0.5, 1] } } ],
              "children": [
                { "name": "Door", "rotation": [0, 180, 0], "components": [ { "type": "SfMarker", "fields": { "Id": 9 } } ] },
                { "template": "Crate", "position": [5, 0],
                  "overrides": { "SfProbe.Speed": 8, "SfMarker[1].Id": 20, "Lid:SfMarker.Id": 30, "Lid:active": false, "SfProbe.Settings": { "Label": "over" } } },
                { "template": "Crate", "name": "Crate2", "overrides": { "SfProbe.enabled": false, "SfProbe.Anchor": "/Hero", "Greyfold.Engine.Tests.Scenes.SfProbe.Speed": 6 } },
              ],
            },
          ],
        }
        """;

    /// <summary>
    /// The build list puts Title at index 0 and 01 at index 1, but no Title scene is written here,
    /// so a test that loads index 0 must add that file first.
    /// </summary>
    private static ContentFixture Folder() => new(("scenes/01.scene.json", Stage), ("templates/Crate.json", Crate), ("build.json", """["Title", "01"]"""));

    [Fact]
    public void A_scene_file_sets_every_kind_of_field()
    {
        using var dir = Folder();
        using var host = dir.Host(out var content);
        // The loader returns null for a path outside SFX/, so Clip is filled only if the path in
        // the file reaches it with that prefix intact.
        content.Resources.AddLoader<SfClip>((_, p) => p.StartsWith("SFX/", StringComparison.Ordinal) ? new SfClip(p) : null);
        host.LoadScene("01");

        var hero = host.Find("Hero")!;
        Assert.Equal(("Player", 9), (hero.Tag, hero.Layer));
        // The comparison is exact: -1.1 has no exact binary form, so the number read from the file
        // must end up as the same float as the literal -1.1f.
        Assert.Equal(new Vector3(1.5f, -2, -1.1f), hero.Transform.LocalPosition);
        // A single number for rotation is an angle about Z, while Door below uses the three-number
        // form to turn about Y. Angles are compared to three decimals because of rounding.
        Assert.Equal(90f, hero.Transform.LocalEulerAngles.Z, 3);
        Assert.Equal(new Vector3(2, 2, 0), hero.Transform.LocalScale);
        Assert.False(hero.Transform.Find("Hand")!.SceneObject.ActiveSelf);

        var p = hero.GetComponent<SfProbe>()!;
        Assert.Equal((3.5f, 7, true, "hi", SfMode.Run, SfSides.Left | SfSides.Right), (p.Speed, p.Count, p.Flag, p.Label, p.Mode, p.Sides));
        Assert.Equal((new Vector2(1, 2), new Vector3(1, 2, 3)), (p.Offset, p.Point));
        Assert.Equal(45f, MathUtil.ToEuler(p.Turn).Z, 3);
        // The hex pairs are taken in order: FF, 80, 00 and 80 become 255, 128, 0 and 128, the same
        // order as the arguments of FromBytes.
        Assert.Equal(Color.FromBytes(255, 128, 0, 128), p.Tint);
        Assert.Equal([3, 1, 2], p.Numbers);
        Assert.Equal(["a", "b"], p.Words);
        Assert.Equal(("set", 1f), (p.Settings.Label, p.Settings.Gain)); // unnamed members keep their defaults
        Assert.Equal(new Rect(1, 2, 3, 4).ToString(), p.Area.ToString());
        Assert.Equal(4f, p.Hidden);
        Assert.Equal(LayerMask.GetMask("Platforms", "OneWayPlatforms"), p.Mask);
        Assert.Equal("SFX/Door_Open1", p.Clip!.Path);

        var world = host.Find("World")!;
        var door = world.Transform.Find("Door")!.SceneObject;
        // The type of the field decides what a plain path yields: Target receives the object,
        // Anchor a transform. The form with "ref" and "component" picks a component on the object
        // at that path.
        Assert.Same(door, p.Target);
        Assert.Same(hero.Transform.Find("Hand"), p.Anchor);
        Assert.Same(world.GetComponent<SfProbe>(), p.Other);
        Assert.Same(door.GetComponent<SfMarker>(), p.AnyComponent);
        // "Hand/.." goes down to the child and back up, so the last entry is Hero itself. The list
        // also keeps the order of the file.
        Assert.Equal([world, hero.Transform.Find("Hand")!.SceneObject, hero], p.Targets);

        var worldProbe = world.GetComponent<SfProbe>()!;
        Assert.False(worldProbe.Enabled);
        // Three numbers suffice for a colour; the result equals the three-argument constructor's.
        // The fields of a disabled component are still filled.
        Assert.Equal(new Color(0, 0.5f, 1), worldProbe.Tint);
        Assert.Equal(180f, door.Transform.LocalEulerAngles.Y, 3);
    }

    [Fact]
    public void Template_instances_keep_the_name_take_overrides_and_point_inside_their_own_copy()
    {
        using var dir = Folder();
        using var host = dir.Host(out var content);
        content.Resources.AddLoader<SfClip>((_, p) => new SfClip(p));
        host.LoadScene("01");

        var world = host.Find("World")!.Transform;
        // The first instance gives no name and so keeps the template's; the second is renamed
        // Crate2, which lets the two be found separately under World.
        var crate = world.Find("Crate")!.SceneObject;
        var crate2 = world.Find("Crate2")!.SceneObject;
        var probe = crate.GetComponent<SfProbe>()!;
        var lid = crate.Transform.Find("Lid")!.SceneObject;

        // Tag and layer come from the template, where the layer name "Platforms" resolves to 8.
        // The position comes from the instance, and its two numbers leave Z at 0.
        Assert.Equal(("BOX", 8, new Vector3(5, 0, 0)), (crate.Tag, crate.Layer, crate.Transform.LocalPosition));
        Assert.Equal(8f, probe.Speed);
        // The index in "SfMarker[1].Id" counts from zero, so the second marker goes from 2 to 20
        // and the first keeps 1.
        Assert.Equal([1, 20], crate.GetComponents<SfMarker>().Select(m => m.Id));
        // The part before the colon in "Lid:SfMarker.Id" selects a child of the instance, so 30
        // replaces 3 on this copy's Lid only; Crate2's Lid is checked below.
        Assert.Equal(30, lid.GetComponent<SfMarker>()!.Id);
        Assert.False(lid.ActiveSelf);
        Assert.Equal(("over", 5f), (probe.Settings.Label, probe.Settings.Gain)); // merged into the template's values
        Assert.Same(lid, probe.Target);
        Assert.Same(probe, probe.Other);
        Assert.Same(lid, probe.Settings.Link);

        // The second copy is separate, and its override reference reaches outside the template.
        var probe2 = crate2.GetComponent<SfProbe>()!;
        Assert.False(probe2.Enabled);
        Assert.Equal(6f, probe2.Speed); // the component named in full
        Assert.Same(crate2.Transform.Find("Lid")!.SceneObject, probe2.Target);
        Assert.Same(host.Find("Hero")!.Transform, probe2.Anchor);
        Assert.Equal(3, crate2.Transform.Find("Lid")!.SceneObject.GetComponent<SfMarker>()!.Id);

        // The cached template itself is untouched and detached.
        var template = content.Templates.Get("Crate");
        // The instances set Speed to 8 and 6, so a template still at 2 shows that overrides were
        // applied to copies.
        Assert.Null(template.Scene);
        Assert.Equal(2f, template.GetComponent<SfProbe>()!.Speed);
        Assert.Same(template.Transform.Find("Lid")!.SceneObject, template.GetComponent<SfProbe>()!.Target);
    }

    [Fact]
    public void Instantiating_a_loaded_template_remaps_its_references_to_the_copy()
    {
        using var dir = Folder();
        using var host = dir.Host(out var content);
        content.Resources.AddLoader<SfClip>((_, p) => new SfClip(p));
        host.LoadScene("01");
        // Spawn holds the cached template itself, not a copy, so a change made through this field
        // would be visible to whoever gets Crate from the cache.
        var template = host.Find("Hero")!.GetComponent<SfProbe>()!.Spawn!;
        Assert.Same(content.Templates.Get("Crate"), template);

        // Two copies are made so that their Settings can be compared: a shared object would let a
        // change in one show up in the other.
        var a = Component.Instantiate(template, new Vector3(3, 4, 0), Quaternion.Identity);
        var b = Component.Instantiate(template, Vector3.Zero, Quaternion.Identity);

        Assert.Equal("Crate", a.Name);
        Assert.Same(host.Scene, a.Scene);
        var pa = a.GetComponent<SfProbe>()!;
        Assert.Same(a.Transform.Find("Lid")!.SceneObject, pa.Target);
        Assert.Same(a.Transform.Find("Lid")!.SceneObject, pa.Settings.Link);
        Assert.NotSame(pa.Settings, b.GetComponent<SfProbe>()!.Settings);
        // The count is already 1 with no Step since the call, so creation runs during Instantiate.
        Assert.Equal(1, pa.CreateCalls);
    }

    [Fact]
    public void Nothing_runs_until_the_scene_is_activated_and_then_everything_is_created_once()
    {
        using var dir = Folder();
        using var host = dir.Host(out var content);
        content.Resources.AddLoader<SfClip>((_, p) => new SfClip(p));
        var op = host.Runtime.Scenes.LoadSceneAsync("01");

        // Several steps pass before activation is allowed, so it is the missing permission that
        // holds the load back, not a lack of frames. One step after permission completes it.
        host.Step(3);
        Assert.False(op.IsDone);
        Assert.Null(host.Find("Hero"));

        op.AllowSceneActivation = true;
        host.Step();

        Assert.True(op.IsDone);
        Assert.Equal(("01", 1), (host.Scene.Name, host.Scene.BuildIndex));
        var probes = host.Scene.AllObjects().SelectMany(o => o.GetComponents<SfProbe>()).ToList();
        // The four are Hero's, World's and one in each of the two Crate instances. The Spawn
        // template belongs to no scene and is not counted.
        Assert.Equal(4, probes.Count);
        // The disabled component on the active World object is created but not enabled.
        Assert.All(probes, pr => Assert.Equal(1, pr.CreateCalls));
    }

    [Fact]
    public void Scenes_load_by_name_and_by_build_index_through_the_file_source()
    {
        using var dir = Folder();
        // Title is written before the host is opened, which completes the build list for this
        // test.
        dir.Write("scenes/Title.scene.json", """{"objects":[{"name":"Logo"}]}""");
        using var host = dir.Host(out _);

        Assert.Equal(["Title", "01"], host.Runtime.Scenes.BuildOrder);
        host.Runtime.Scenes.LoadScene(0);
        host.Step();
        Assert.Equal(("Title", 0), (host.Scene.Name, host.Scene.BuildIndex));
        Assert.NotNull(host.Find("Logo"));

        Assert.Throws<SceneLoadException>(() => host.Runtime.Scenes.LoadScene("02"));
        // Followed as a path, this would reach the Title file that exists, so the exception shows
        // that a scene name cannot climb out of its folder. It is thrown by the call itself,
        // before any Step.
        Assert.Throws<SceneLoadException>(() => host.Runtime.Scenes.LoadScene("../scenes/Title"));
    }
}
