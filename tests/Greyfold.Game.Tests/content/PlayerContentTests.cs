/*
 * Tests the repository's real content rather than samples: the Pomme template, the animator
 * controllers, the content checks and the gallery scenes. `Host` registers the loaders and
 * attaches the content folder to a headless game, after which templates, controllers and scenes
 * are fetched by name as in play. Some tests inspect the loaded data directly, while others load a
 * scene, step it and read the live objects. The build order test stands apart and works on a
 * temporary folder of its own.
 */
using Greyfold.Engine;
using Greyfold.Kit;

namespace Greyfold.Game.Tests.Content;

/// <summary>The player template, the animator controllers and the galleries of the repository's content.</summary>
public sealed class PlayerContentTests
{
    private static readonly string Root = ContentRoot.Find();

    private static readonly string[] OutfitPieces =
        ["Cat_Belt", "Cat_Gloves", "Cat_Scarf", "Cat_Shose", "Girl_Dress0", "Girl_Hair0", "Girl_Body0", "Girl_Dress1", "Girl_Dress2", "Girl_Hair1", "Girl_Body1"];

    /// <summary>
    /// The loaders are registered before the content is attached. The build order is left out, so
    /// the galleries are loaded by name alone. The caller owns the host and must dispose it.
    /// </summary>
    private static HeadlessHost Host()
    {
        ContentLoaders.Register();
        var host = TestGame.Host();
        GameContent.Attach(host.Runtime, Root, loadBuildOrder: false);
        return host;
    }

    /// <summary>
    /// Depth first, each child ahead of its own descendants; `t` itself is not included.
    /// </summary>
    private static IEnumerable<Transform> Descendants(Transform t) => t.Children.SelectMany(c => Descendants(c).Prepend(c));

    [Fact]
    public void Pomme_is_a_player_character_with_every_outfit_piece_once()
    {
        using var host = Host();
        var template = GameRuntime.Current.Content.Templates.Get("Pomme");

        Assert.Equal("Pomme", template.Name);
        Assert.Equal("Player", template.Tag);
        Assert.Equal(9, template.Layer);
        Assert.Equal(Character.CharacterTypes.Player, template.GetComponent<Character>()!.CharacterType);
        Assert.NotNull(template.GetComponent<BoxCollider>());
        Assert.NotNull(template.GetComponent<CharacterController2D>());
        Assert.NotNull(template.GetComponent<Health>());
        Assert.NotNull(template.GetComponent<Kit.InputManager>());
        foreach (var ability in new[] { typeof(CharacterHorizontalMovement), typeof(CharacterJump), typeof(CharacterLadder), typeof(CharacterGrip), typeof(CharacterPause), typeof(CharacterWallClinging) })
            Assert.NotNull(template.GetComponent(ability));

        var all = Descendants(template.Transform).ToList();
        // Inactive pieces must be searched too, since eight of the eleven are switched off in the
        // template.
        foreach (var piece in OutfitPieces)
        {
            var found = all.Where(t => t.SceneObject.Name == piece).ToList();
            Assert.True(found.Count == 1, $"{piece}: {found.Count} objects");
            // Each piece shows through at least one sprite, on itself or (paired cat pieces) below it.
            Assert.Contains(found[0].SceneObject.GetComponentsInChildren<SpriteRenderer>(includeInactive: true), r => r.Sprite is not null);
        }
        // Sorted, so the expected list does not depend on the order of `OutfitPieces`, where the
        // dress comes before the body.
        var shown = OutfitPieces.Where(p => all.Single(t => t.SceneObject.Name == p).SceneObject.ActiveSelf).Order();
        Assert.Equal(["Girl_Body0", "Girl_Dress0", "Girl_Hair0"], shown);
        Assert.All(all.SelectMany(t => t.SceneObject.GetComponents<SpriteRenderer>()), r => Assert.NotNull(r.Sprite));
    }

    [Fact]
    public void A_live_copy_of_Pomme_takes_the_abilities_values_into_its_animator()
    {
        using var host = Host();
        Character? character = null;
        host.LoadScene("Stage", _ =>
        {
            var ground = new SceneObject("Ground") { Layer = LayerMask.NameToLayer("Platforms") };
            ground.Transform.Position = new System.Numerics.Vector3(0, -0.5f, 0);
            ground.AddComponent<BoxCollider>().Size = new System.Numerics.Vector2(20, 1);
            var pomme = Component.Instantiate(GameRuntime.Current.Content.Templates.Get("Pomme"));
            character = pomme.GetComponent<Character>();
        });
        // The callback above has set `character` by now, and these steps let the abilities
        // register their animator values and the character come to rest on the ground, whose top
        // is at y = 0.
        host.Step(5);

        var animator = character!.CharacterAnimator;
        Assert.NotNull(animator);
        Assert.Equal("Model", animator!.SceneObject.Name);
        Assert.Equal("Idle", animator.CurrentStateName);
        // Every value the stock abilities register is a parameter of the controller, so none is dropped.
        foreach (var name in character.AnimatorParameters.Keys)
            Assert.True(animator.HasParameter(name), name);

        // Standing still, the movement ability writes Walking back to false over a value set by hand.
        animator.SetBool("Walking", true);
        host.Step(3);
        Assert.False(animator.GetBool("Walking"));
        Assert.Equal("Idle", animator.CurrentStateName);
    }

    /// <summary>
    /// One case per file in the folder, so a new controller is tested without any change here. The
    /// ordinal sort keeps the order of cases the same on every machine.
    /// </summary>
    public static TheoryData<string> Controllers()
    {
        var data = new TheoryData<string>();
        foreach (var f in Directory.GetFiles(Path.Combine(Root, "animations"), "*.json").Order(StringComparer.Ordinal))
            data.Add(Path.GetFileNameWithoutExtension(f));
        return data;
    }

    [Theory]
    [MemberData(nameof(Controllers))]
    public void Every_controller_parses_and_its_clips_resolve(string name)
    {
        using var host = Host();
        var controller = Resources.LoadRequired<AnimatorController>(name);
        Assert.NotEmpty(controller.States);
        foreach (var state in controller.States)
        {
            Assert.NotNull(state.Clip);
            // A key without a sprite is allowed; a key that names one must name a sprite that
            // loads.
            foreach (var key in state.Clip!.Tracks.Where(t => t.Property == TrackProperty.Sprite).SelectMany(t => t.Keys))
                Assert.True(key.Sprite is null || Resources.Load<Sprite>(key.Sprite) is not null, $"{state.Name}: {key.Sprite}");
        }
    }

    [Fact]
    public void Pomme_clips_only_move_parts_of_the_model()
    {
        using var host = Host();
        var model = GameRuntime.Current.Content.Templates.Get("Pomme").Transform.Find("Model")!;
        var controller = Resources.LoadRequired<AnimatorController>("Pomme");
        string[] poses = ["Idle", "Walk", "Jump", "Fall", "Push", "Pull", "Climb", "Swim", "Float", "Click", "Star", "Death"];
        // Compares order as well as names, so adding, removing or moving a state means updating
        // this list.
        Assert.Equal(poses, controller.States.Select(s => s.Name));
        // Paths are relative to `Model`, the object that carries the animator, and an empty path
        // means that object itself. A renamed body part would leave its track without a target,
        // which this lookup catches.
        foreach (var track in controller.States.SelectMany(s => s.Clip!.Tracks))
            Assert.True(track.Path.Length == 0 || model.Find(track.Path) is not null, track.Path);
    }

    [Fact]
    public void Repository_content_passes_every_check_but_the_scene_list()
    {
        ComponentTypes.AddAssembly(typeof(CGame).Assembly);
        ContentLoaders.Register();
        // Stages still being made are warnings; everything that exists must be sound.
        var report = GameContentChecks.Register(ContentCheckSet.Engine()).Run(Root);
        // Naming these checks makes sure that they ran; if one were no longer registered, the
        // report could be free of errors without it.
        Assert.Contains("sprites", report.ChecksRun);
        Assert.Contains("level bounds", report.ChecksRun);
        Assert.Contains("labels", report.ChecksRun);
        Assert.True(report.Ok, string.Join("\n", report.Errors));
    }

    [Fact]
    public void A_missing_stage_warns_but_a_missing_menu_or_a_broken_list_fails()
    {
        var dir = Path.Combine(Path.GetTempPath(), "greyfold-build-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(dir, "scenes"));
        try
        {
            // Of the three listed scenes only `01` exists. `02` counts as a stage name, so its
            // absence is a warning at index 1, while `MainMenu` does not and becomes an error at
            // index 2.
            File.WriteAllText(Path.Combine(dir, "scenes", "01.scene.json"), "{ \"objects\": [] }");
            File.WriteAllText(Path.Combine(dir, "build.json"), "[\"01\", \"02\", \"MainMenu\"]");
            var build = new BuildOrderCheck(GameContentChecks.IsStageName);
            var report = ContentChecker.Run(dir, [build]);
            Assert.Equal(["$[1]"], report.Warnings.Select(w => w.JsonPath));
            Assert.Equal(["$[2]"], report.Errors.Select(e => e.JsonPath));

            File.WriteAllText(Path.Combine(dir, "build.json"), "[\"01\", \"02\"]");
            var fine = ContentChecker.Run(dir, [build]);
            // Warnings do not affect `Ok`, so a list that lacks only a stage still passes.
            Assert.True(fine.Ok);
            Assert.Single(fine.Warnings);

            // An object in place of the array is an error in itself, whatever scenes it names.
            File.WriteAllText(Path.Combine(dir, "build.json"), "{ \"01\": 1 }");
            Assert.False(ContentChecker.Run(dir, [build]).Ok);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Theory]
    [InlineData("Gallery")]
    [InlineData("LocaleGallery")]
    [InlineData("ThemeGallery")]
    public void Galleries_load_by_name(string scene)
    {
        using var host = Host();
        host.Runtime.Scenes.LoadScene(scene);
        host.Step(3);
        Assert.Equal(scene, host.Runtime.Scenes.ActiveScene.Name);
        var renderers = host.Runtime.Scenes.ActiveScene.AllObjects().SelectMany(o => o.GetComponents<SpriteRenderer>()).ToList();
        Assert.NotEmpty(renderers);
        Assert.All(renderers, r => Assert.NotNull(r.Sprite));
    }

    [Fact]
    public void Every_gallery_copy_of_Pomme_holds_its_own_pose()
    {
        using var host = Host();
        host.Runtime.Scenes.LoadScene("Gallery");
        // Thirty steps rather than one or two, so a copy that starts in its pose and then moves on
        // to another state is caught.
        host.Step(30);
        var states = host.Runtime.Scenes.ActiveScene.AllObjects()
            .Where(o => o.Name.StartsWith("Pomme ", StringComparison.Ordinal))
            .Select(o => (o.Name[6..], o.GetComponent<Animator>()!.CurrentStateName))
            .ToList();
        // One copy for each of the twelve poses; without the count, a gallery with no copies would
        // pass the check below.
        Assert.Equal(12, states.Count);
        Assert.All(states, s => Assert.Equal(s.Item1, s.Item2));
    }

    [Fact]
    public void The_theme_gallery_steps_between_panels_with_the_keys()
    {
        using var host = Host();
        var keys = host.UseScriptedInput();
        host.Runtime.Scenes.LoadScene("ThemeGallery");
        host.Step(2);
        // `Single` also requires that the scene holds exactly one gallery camera.
        var gallery = host.Runtime.Scenes.ActiveScene.AllObjects().Select(o => o.GetComponent<GalleryCamera>()).Single(c => c is not null)!;
        var camera = gallery.GetComponent<Camera>()!;
        var home = gallery.Transform.Position;

        // The step after the release lets the key be seen as up, so the next tap of the same key
        // counts as a new press. The double taps of `UpArrow` and `Z` below rely on it.
        void Tap(KeyCode key)
        {
            keys.Press(key);
            host.Step();
            keys.Release(key);
            host.Step();
        }

        // Down a row, over to its grey copy, down into the pit view; up past the first row stays on it.
        Tap(KeyCode.DownArrow);
        Tap(KeyCode.RightArrow);
        Tap(KeyCode.PageDown);
        // `Step` holds the signed offset of one column and one row, and the difference between the
        // two `Views` is the shift from the first view to the second. Expressed this way, the test
        // survives a change in the gallery's layout.
        var expected = home + new System.Numerics.Vector3(gallery.Step.X, gallery.Step.Y, 0) + new System.Numerics.Vector3(gallery.Views[1] - gallery.Views[0], 0);
        // The float argument is an allowed difference of 0.01, unlike the whole numbers elsewhere,
        // which count decimal places.
        Assert.Equal(expected.X, gallery.Transform.Position.X, 0.01f);
        Assert.Equal(expected.Y, gallery.Transform.Position.Y, 0.01f);
        Tap(KeyCode.UpArrow);
        Tap(KeyCode.UpArrow);
        // The first tap returns to the top row and the second changes nothing. The view offset
        // remains, so moving between rows keeps the chosen view.
        Assert.Equal(home.Y + gallery.Views[1].Y - gallery.Views[0].Y, gallery.Transform.Position.Y, 0.01f);

        // Z shows the whole row, and again goes back.
        Tap(KeyCode.Z);
        Assert.Equal(gallery.OverviewSize, camera.OrthographicSize);
        Tap(KeyCode.Z);
        Assert.Equal(gallery.ViewSize, camera.OrthographicSize);
    }
}
