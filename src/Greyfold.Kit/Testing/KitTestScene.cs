using System.Numerics;
using Greyfold.Engine;

namespace Greyfold.Kit;

/// <summary>
/// A small course that shows every kit piece: flat ground made of two boxes, a step, a slope, a one-way platform,
/// a moving platform, a ladder with a top platform, a grip point and a jump pad. Registered as "KitTest"; with the
/// scripted run on, the character walks the course by itself.
/// </summary>
public static class KitTestScene
{
    public const string Name = "KitTest";

    public static readonly Vector3 SpawnPosition = new(0, 0, 0);
    public const float StepX = 5.5f;
    public const float OneWayTop = 1.6f;
    public static readonly Vector3 OneWayPosition = new(-3, 1.5f, 0);
    public static readonly Vector3 MovingPlatformPosition = new(10, 1f, 0);
    public static readonly Vector3 LadderPosition = new(-6, 1.5f, 0);
    public static readonly Vector3 GripPosition = new(16, 3f, 0);
    public static readonly Vector3 JumpPadPosition = new(-13, 0.1f, 0);

    /// <summary>The course's extent: a player who walks off either end and falls is sent back to the spawn.</summary>
    public static readonly Bounds CourseBounds = new(new Vector3(0, 5, 0), new Vector3(46, 30, 10));

    public static void Register(SceneManager scenes, bool scripted = true) => scenes.Register(Name, s => Build(s, scripted));

    public static void Build(Scene scene, bool scripted = false)
    {
        var platforms = LayerMask.NameToLayer("Platforms");
        var oneWay = LayerMask.NameToLayer("OneWayPlatforms");
        var moving = LayerMask.NameToLayer("MovingPlatforms");

        // Two ground boxes meet at x = 0: walking over the seam must not snag.
        Solid("GroundLeft", new Vector3(-10, -0.5f, 0), new Vector2(20, 1), platforms);
        Solid("GroundRight", new Vector3(10, -0.5f, 0), new Vector2(20, 1), platforms);
        Solid("Step", new Vector3(StepX + 0.5f, 0.5f, 0), new Vector2(1, 1), platforms);
        var slope = Solid("Slope", new Vector3(-17, 0, 0), new Vector2(4, 0.6f), platforms);
        slope.Transform.LocalRotation = MathUtil.Euler(0, 0, -25);
        Solid("OneWay", OneWayPosition, new Vector2(2, 0.2f), oneWay);

        var platform = Solid("MovingPlatform", MovingPlatformPosition, new Vector2(2, 0.3f), moving);
        var mover = platform.AddComponent<MovingPlatform>();
        mover.PathElements = [Vector3.Zero, new Vector3(3, 0, 0)];
        mover.Speed = 1f;

        var ladder = new SceneObject("Ladder");
        ladder.Transform.Position = LadderPosition;
        KitColliders.AddBox(ladder, new Vector2(0.6f, 3f), trigger: true);
        var ladderTop = Solid("LadderPlatform", LadderPosition + new Vector3(0, 1.45f, 0), new Vector2(1, 0.1f), oneWay);
        ladder.AddComponent<Ladder>().LadderPlatform = ladderTop;

        var grip = new SceneObject("Grip");
        grip.Transform.Position = GripPosition;
        KitColliders.AddBox(grip, new Vector2(0.3f, 0.3f), trigger: true);
        grip.AddComponent<Grip>();

        var pad = new SceneObject("JumpPad");
        pad.Transform.Position = JumpPadPosition;
        KitColliders.AddBox(pad, new Vector2(1, 0.2f), trigger: true);
        pad.AddComponent<JumpPad>().JumpPlatformBoost = 3f;

        var inputObj = new SceneObject("InputManager");
        var input = inputObj.AddComponent<InputManager>();

        var spawn = new SceneObject("Spawn");
        spawn.Transform.Position = SpawnPosition;
        // Standing on it at the start makes it the checkpoint a fall sends the player back to.
        KitColliders.AddBox(spawn, new Vector2(1, 2), trigger: true, offset: new Vector2(0, 1));
        spawn.AddComponent<CheckPoint>();

        var player = CreatePlayer("Pomme", SpawnPosition);
        new SceneObject("LevelManager").AddComponent<LevelManagerBase>().LevelBounds = CourseBounds;

        var cam = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        cam.AddComponent<Camera>().BackgroundColor = new Color(0.55f, 0.78f, 0.95f);
        var follow = cam.AddComponent<CameraController>();
        follow.UseLevelBounds = false;
        follow.Target = player.Transform;

        // Plain shapes so the course can be watched in the window.
        Dress(scene);

        if (scripted)
        {
            input.InputDetectionActive = false;
            inputObj.AddComponent<KitTestRun>();
        }
    }

    /// <summary>The player: 0.5 × 1 box with its origin at the feet, every stock ability.</summary>
    public static Character CreatePlayer(string name, Vector3 position)
    {
        var obj = new SceneObject(name) { Tag = "Player", Layer = LayerMask.NameToLayer("Player") };
        obj.Transform.Position = position;
        KitColliders.AddBox(obj, new Vector2(0.5f, 1f), trigger: true, offset: new Vector2(0, 0.5f));
        obj.AddComponent<CharacterController2D>();
        var character = obj.AddComponent<Character>();
        obj.AddComponent<Health>();
        obj.AddComponent<CharacterHorizontalMovement>();
        obj.AddComponent<CharacterJump>();
        obj.AddComponent<CharacterLadder>();
        obj.AddComponent<CharacterGrip>();
        obj.AddComponent<CharacterPause>();
        obj.AddComponent<CharacterWallClinging>();
        return character;
    }

    private static void Dress(Scene scene)
    {
        foreach (var obj in scene.AllObjects().ToList())
        {
            var box = obj.GetComponent<BoxCollider>();
            if (box is null)
                continue;
            var color = obj.CompareTag("Player") ? new Color(0.93f, 0.45f, 0.3f)
                : box.IsTrigger ? new Color(1f, 0.85f, 0.35f, 0.6f)
                : new Color(0.35f, 0.6f, 0.3f);
            var look = new SceneObject("Look");
            look.Transform.SetParent(obj.Transform, worldPositionStays: false);
            look.Transform.LocalPosition = new Vector3(box.Offset, 0.1f);
            look.Transform.LocalScale = new Vector3(box.Size, 1);
            look.AddComponent<SpriteRenderer>().Sprite = UnitSprite;
            look.GetComponent<SpriteRenderer>()!.Color = color;
        }
    }

    private static readonly Sprite UnitSprite = Sprite.Create(Texture.Solid(4, 4, Color.White, "unit"), new Rect(0, 0, 4, 4), new Vector2(0.5f, 0.5f), 4f);

    private static SceneObject Solid(string name, Vector3 position, Vector2 size, int layer)
    {
        var obj = new SceneObject(name) { Layer = layer };
        obj.Transform.Position = position;
        KitColliders.AddBox(obj, size, trigger: false);
        return obj;
    }
}

/// <summary>Walks the kit course by itself: right over the seam, a jump onto the step, then onto the moving platform.</summary>
public sealed class KitTestRun : Behaviour
{
    private static readonly float[] JumpTimes = [1.4f, 3.2f, 7.5f, 9.5f];
    private InputManager? input;
    private float t;

    protected override void OnStart() => input = GetComponent<InputManager>();

    protected override void OnUpdate()
    {
        if (input is null)
            return;
        t += Time.Delta;
        var phase = t % 12f;
        input.SetHorizontalMovement(phase < 6f ? 1f : -1f);
        foreach (var j in JumpTimes)
        {
            if (phase >= j && phase - Time.Delta < j)
                input.JumpButtonDown();
            if (phase >= j + 0.3f && phase - Time.Delta < j + 0.3f)
                input.JumpButtonUp();
        }
    }
}
