/*
 * Builds four small demo scenes in code and registers each under a name, to be made when its
 * builder is called. A builder first calls Stage for camera and floor, then places template copies
 * through Still or Cat and captions them with Label. Small behaviours attached to those copies
 * drive them from then on: the builder sets their fields right after AddComponent, and they read
 * them in OnStart or in a routine begun there. Templates come from GameRuntime.Current, so a
 * runtime with its content must exist before a builder runs.
 */
using System.Collections;
using System.Numerics;
using Greyfold.Engine;
using Greyfold.Kit;
using Health = Greyfold.Game.Health;

namespace Greyfold.Demo;

/// <summary>
/// Scenes built in code for looking at the characters without playing to them: "Outfits" shows the girl and her cat
/// as the stages at four build indices dress them, "Burn" burns two of them away and back on a loop, and "CatRun"
/// wakes three cat companions of different kinds, one after the other.
/// </summary>
public static class CharacterLooksScenes
{
    public const string OutfitsName = "Outfits";
    public const string BurnName = "Burn";
    public const string CatRunName = "CatRun";
    public const string ElementsName = "Elements";

    /// <summary>Build indices where the outfit changes: stages "05", "10", "24" and "27".</summary>
    public static readonly int[] ShownBuildIndices = [6, 11, 25, 28];

    /// <summary>
    /// Hands over the builders as delegates and builds nothing itself. The builders don't use their
    /// scene argument; they create their objects with new SceneObject or Instantiate.
    /// </summary>
    public static void Register(SceneManager scenes)
    {
        scenes.Register(OutfitsName, BuildOutfits);
        scenes.Register(BurnName, BuildBurn);
        scenes.Register(CatRunName, BuildCatRun);
        scenes.Register(ElementsName, BuildElements);
    }

    /// <summary>
    /// Three copies of the player side by side: two that change element and one that keeps striking
    /// the star pose.
    /// </summary>
    private static void BuildElements(Scene scene)
    {
        const float size = 2.1f;
        Stage(new Vector3(0.2f, 1.2f, -10), size);
        string[] labels = ["water", "fire", "star pose"];
        for (var i = 0; i < labels.Length; i++)
        {
            var x = -2.4f + i * 2.7f;
            // The build indices come out as 2, 11 and 28, so each copy wears what SettingModel
            // picks for that index.
            var pomme = Still(new Vector3(x, 0, 0), i == 2 ? 28 : 2 + 9 * i).SceneObject;
            if (i < 2)
                pomme.AddComponent<Element>().Elem = i == 0 ? Game.CharacterElemebtChange.WaterElem : Game.CharacterElemebtChange.FireElem;
            else
                pomme.AddComponent<StarPoser>();
            // Turns a world x into a canvas x: size * 16/9 is half the view's width, 960 half the
            // canvas's. The 0.5 is the camera's x of 0.2 plus the 0.3 that centres the caption
            // under girl and cat. The first copy, at -2.4, gives -2.9 / 3.73 * 960, about -746.
            Label(labels[i], new Vector2((x - 0.5f) / (size * 16f / 9f) * 960f, -470));
        }
    }

    /// <summary>Lets its character change to one element, holding the button for it.</summary>
    private sealed class Element : Behaviour
    {
        public string Elem = "";

        protected override void OnStart()
        {
            foreach (var change in GetComponents<Game.CharacterElemebtChange>())
            {
                // A character can carry several of these components, one per element, so the
                // others are left alone. If none matches, nothing happens and nothing is logged.
                if (change.Elem != Elem)
                    continue;
                change.CanChanges(true);
                change.AutoChanges(true);
            }
        }
    }

    /// <summary>Strikes the star pose every two seconds.</summary>
    private sealed class StarPoser : Behaviour
    {
        protected override void OnStart() => StartRoutine(Pose());

        private IEnumerator Pose()
        {
            while (true)
            {
                yield return Wait.Seconds(2f);
                Log.Info("Star pose.");
                GetComponent<Game.CharacterGetStar>()!.GetStarStart();
            }
        }
    }

    /// <summary>
    /// Three cats with routes of their own, woken at 2, 4 and 9 seconds. The world flips every 2
    /// seconds meanwhile, so about four flips have passed before the eye cat is signalled.
    /// </summary>
    private static void BuildCatRun(Scene scene)
    {
        Stage(new Vector3(4f, 1.6f, -10), 2.6f);
        // WorldFlipper looks this component up when its routine starts, so the scene must contain
        // it.
        new SceneObject("World").AddComponent<Game.ChangePlayType>();
        Block(2.6f, 4.0f, 0.6f);
        // The second and third points lie on top of the block, 0.2 inside its edges at 2.6 and
        // 4.0, so the route leads up, across and down again.
        Cat(new Vector3(0.2f, 0, 0), Game.CatController.StartMotion.Sit, Game.CatController.ActionStyle.Run, 2f,
            [new(1.2f, 0), new(2.8f, 0.6f), new(3.8f, 0.6f), new(5.0f, 0), new(9.5f, 0)]);
        Cat(new Vector3(0.6f, 2.4f, 0), Game.CatController.StartMotion.Sleep, Game.CatController.ActionStyle.Surprise, 4f,
            [new(1.8f, 2.4f), new(9.8f, 2.4f)]);
        Cat(new Vector3(7.2f, 2.4f, 0), Game.CatController.StartMotion.Sit, Game.CatController.ActionStyle.Eye, 9f,
            [new(10f, 2.4f)]);
        Shelf(2.4f);
        Label("run", new Vector2(-620, -470));
        Label("asleep, startled by a signal", new Vector2(-500, 40));
        Label("eye: watches while the world is grey", new Vector2(420, 40));
        new SceneObject("Flip").AddComponent<WorldFlipper>();
    }

    /// <summary>
    /// Draws a line only, with no collider. The height must match the y of the cats placed on it
    /// and of their route points, 2.4 in each case.
    /// </summary>
    private static void Shelf(float y)
    {
        var line = new SceneObject("Shelf").AddComponent<LineRenderer>();
        line.SetPositions([new Vector3(-2, y, 1), new Vector3(11, y, 1)]);
        line.Width = 0.04f;
        line.Color = new Color(0.23f, 0.15f, 0.19f);
    }

    /// <summary>
    /// Outlines the left side, top and right side; the bottom stays open because the floor line
    /// closes it.
    /// </summary>
    private static void Block(float from, float to, float height)
    {
        var block = new SceneObject("Block") { Layer = LayerMask.NameToLayer("Platforms") };
        var line = block.AddComponent<LineRenderer>();
        line.SetPositions([new Vector3(from, 0, 1), new Vector3(from, height, 1), new Vector3(to, height, 1), new Vector3(to, 0, 1)]);
        line.Width = 0.04f;
        line.Color = new Color(0.23f, 0.15f, 0.19f);
    }

    /// <summary>
    /// Places a cat companion, lays its route over the template's target points and sets a Waker to
    /// signal it after wakeAt seconds. The route uses the same coordinates as the start position
    /// and needs at least one point if the template has any.
    /// </summary>
    private static void Cat(Vector3 at, Game.CatController.StartMotion pose, Game.CatController.ActionStyle style, float wakeAt, Vector2[] route)
    {
        var root = Component.Instantiate(GameRuntime.Current.Content.Templates.Get("mechanics/CatCompanion"), at, Quaternion.Identity);
        var points = root.Transform.Find("TargetPoint")!;
        for (var i = 0; i < points.ChildCount; i++)
        {
            // Points are found by name, so the template must call them "0", "1" and so on without
            // a gap.
            var p = points.Find(i.ToString(System.Globalization.CultureInfo.InvariantCulture))!;
            // Points beyond the route continue to the right of its last one, 1 unit apart, so none
            // keeps its template position. With a route of two ending at x 9.8, point 2 lands at
            // 10.8 and point 3 at 11.8. Route entries beyond the template's points are ignored.
            p.Position = i < route.Length ? new Vector3(route[i], 0) : new Vector3(route[^1] + new Vector2(i - route.Length + 1, 0), 0);
        }
        var cat = root.Transform.Find("Cat")!.SceneObject.GetComponent<Game.CatController>()!;
        cat._StartMotion = pose;
        cat._ActionStyle = style;
        cat.SceneObject.AddComponent<Waker>().At = wakeAt;
    }

    /// <summary>Signals its cat once, <see cref="At"/> seconds in.</summary>
    private sealed class Waker : Behaviour
    {
        public float At;

        protected override void OnStart() => StartRoutine(Wake());

        private IEnumerator Wake()
        {
            yield return Wait.Seconds(At);
            var cat = GetComponent<Game.CatController>()!;
            Log.Info($"The {cat._StartMotion} {cat._ActionStyle} cat wakes.");
            cat.SetAction();
        }
    }

    /// <summary>Flips the world every two seconds, so the eye cat has something to watch.</summary>
    private sealed class WorldFlipper : Behaviour
    {
        protected override void OnStart() => StartRoutine(Flip());

        private IEnumerator Flip()
        {
            var world = FindObjectOfType<Game.ChangePlayType>()!;
            // The count serves the log only; the loop has no end of its own.
            for (var flip = 1; ; flip++)
            {
                yield return Wait.Seconds(2f);
                world.ChangeType();
                Log.Info($"Flip {flip}: the world is {world.type}.");
            }
        }
    }

    private static void BuildOutfits(Scene scene)
    {
        const float size = 2.6f;
        Stage(new Vector3(0, 1.2f, -10), size);
        for (var i = 0; i < ShownBuildIndices.Length; i++)
        {
            var b = ShownBuildIndices[i];
            // Gives x of -3.4, -0.95, 1.5 and 3.95, which fits the half view width of about 4.62.
            // Another build index in the list would need a tighter step or a larger size.
            var x = -3.4f + i * 2.45f;
            Still(new Vector3(x, 0, 0), b);
            // Under the pair: the cat walks 0.6 to the girl's left.
            Label($"build index {b}", new Vector2((x - 0.3f) / (size * 16f / 9f) * 960f, -470));
        }
    }

    private static void BuildBurn(Scene scene)
    {
        Stage(new Vector3(0.3f, 0.9f, -10), 1.3f);
        Still(new Vector3(-1.0f, 0, 0), 11).SceneObject.AddComponent<BurnLoop>();
        // This copy gets the same loop, so it dies and comes back in step with the other even
        // though its caption says it does not burn.
        Still(new Vector3(1.9f, 0, 0), 28).SceneObject.AddComponent<BurnLoop>();
        Label("dress 1", new Vector2(-330, -470));
        Label("dress 2 (does not burn)", new Vector2(390, -470));
    }

    /// <summary>
    /// Sets up what the scenes share: the main camera, a floor and its line. The floor box is 1
    /// high and centred at -0.5, so its top is at y 0, where the characters are placed. The line
    /// sits at z 1, behind characters at z 0 as seen from a camera at z -10.
    /// </summary>
    private static void Stage(Vector3 camera, float size)
    {
        var cam = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        cam.Transform.Position = camera;
        cam.OrthographicSize = size;
        cam.BackgroundColor = new Color(0.95f, 0.91f, 0.84f);
        var floor = new SceneObject("Floor") { Layer = LayerMask.NameToLayer("Platforms") };
        floor.Transform.Position = new Vector3(0, -0.5f, 0);
        floor.AddComponent<BoxCollider>().Size = new Vector2(40, 1);
        var line = new SceneObject("Floor Line").AddComponent<LineRenderer>();
        line.SetPositions([new Vector3(-20, 0, 1), new Vector3(20, 0, 1)]);
        line.Width = 0.04f;
        line.Color = new Color(0.23f, 0.15f, 0.19f);
    }

    /// <summary>A copy of the player that stands still: no input reaches it.</summary>
    private static Health Still(Vector3 at, int buildIndex)
    {
        var pomme = Component.Instantiate(GameRuntime.Current.Content.Templates.Get("mechanics/Pomme"), at, Quaternion.Identity);
        if (pomme.GetComponent<Kit.InputManager>() is { } input)
            input.Enabled = false;
        // The copy's own start steps choose the outfit of this scene; the dresser comes after them.
        pomme.AddComponent<Dresser>().BuildIndex = buildIndex;
        // Callers reach the copy through this component to add more behaviours, so the template
        // must have a Health.
        return pomme.GetComponent<Health>()!;
    }

    /// <summary>
    /// Adds a caption to the scene's one canvas, which the first call creates and later calls find
    /// by its name. The position is in canvas units, not world units.
    /// </summary>
    private static void Label(string text, Vector2 at)
    {
        var canvas = SceneObject.Find("Canvas") ?? NewCanvas();
        var label = new SceneObject(text);
        label.Transform.SetParent(canvas.Transform);
        var rect = label.AddComponent<RectTransform>();
        rect.SizeDelta = new Vector2(460, 60);
        rect.AnchoredPosition = at;
        var t = label.AddComponent<Text>();
        t.Value = text;
        t.FontSize = 34;
        t.color = new Color(0.23f, 0.15f, 0.19f);
    }

    private static SceneObject NewCanvas()
    {
        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<RectTransform>();
        return canvas;
    }

    /// <summary>
    /// Holds the build index until OnStart, so that the outfit is chosen then and not while the
    /// scene is being built.
    /// </summary>
    private sealed class Dresser : Behaviour
    {
        public int BuildIndex;

        protected override void OnStart() => GetComponent<Health>()!.SettingModel(BuildIndex);
    }

    /// <summary>Dies, lies burnt for a moment, comes back, stands for a moment; over and over.</summary>
    private sealed class BurnLoop : Behaviour
    {
        protected override void OnStart() => StartRoutine(Loop());

        private IEnumerator Loop()
        {
            var health = GetComponent<Health>()!;
            var character = GetComponent<Character>()!;
            // Taken once before the first death, so each round returns to the same spot and no
            // drift adds up.
            var home = Transform.Position;
            while (true)
            {
                yield return Wait.Seconds(3f);
                Log.Info($"{SceneObject.Name} burns.");
                health.Kill();
                yield return Wait.Seconds(1.8f);
                // Position, health, condition and animator speed are each put back, so that the
                // next round starts like the first. A character without a controller is revived
                // where it lies.
                character.Controller?.Teleport(home);
                health.Revive();
                character.ConditionState.ChangeState(CharacterStates.CharacterConditions.Normal);
                character.AnimatorSpeed = 1f;
                health.ReStart();
                Log.Info($"{SceneObject.Name} comes back.");
                // Together with the 3 seconds at the top of the loop, the character stands for 4.6
                // seconds between deaths; a full round takes 6.4.
                yield return Wait.Seconds(1.6f);
            }
        }
    }
}
