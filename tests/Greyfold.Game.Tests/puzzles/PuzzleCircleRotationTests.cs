/*
 * Checks a puzzle of two turning rings that is solved when the player steps off its button while
 * both rings are upright. Build lays out the scene and hands back the parts a test has to reach.
 * Play then moves the player on and off the button after a small text script and flips the world
 * where the script asks for it. The theory runs such scripts from chosen start angles and compares
 * the solved flag, the reward count and the camera flag. The fact covers rings left untouched,
 * rings upright under a standing player, and the time after solving.
 */
using System.Numerics;
using Greyfold.Engine;

namespace Greyfold.Game.Tests;

public class PuzzleCircleRotationTests
{
    private sealed class Stage
    {
        public PuzzleCircleRotation Rings = null!;
        public ChangePlayType World = null!;
        public RewardRecorder Target = null!;
        public CameraController Camera = null!;
        public StepButton Button = null!;
        public SceneObject Player = null!;
    }

    /// <summary>
    /// The inner ring from <paramref name="inner"/>° at 60°/s, the outer from <paramref name="outer"/>° at 30°/s; in
    /// the grey world the inner ring stands still and the outer turns on.
    /// </summary>
    private static Stage Build(HeadlessHost host, float inner, float outer)
    {
        var s = new Stage();
        host.LoadScene("rings", _ =>
        {
            s.World = new SceneObject("ChangePlayType").AddComponent<ChangePlayType>();
            s.Camera = PuzzleFixture.Camera();
            var root = StageFixture.Object("Rings", new Vector2(0, 4));
            Ring(root, "Incircle", inner, 60f);
            Ring(root, "Outcircle", outer, 30f);
            PuzzleFixture.LookPoint(root, new Vector2(5, 4));
            var gate = new SceneObject("Gate");
            s.Target = gate.AddComponent<RewardRecorder>();
            // The test does not assign Incircle or Outcircle; the component gets two children with
            // those names, already in place under the root when it is added.
            s.Rings = root.AddComponent<PuzzleCircleRotation>();
            s.Rings.Target = gate;
            s.Button = ButtonFixture.Step("Button", Vector2.Zero, root);
            s.Player = ButtonFixture.Player();
        });
        host.Step(2);
        return s;
    }

    private static void Ring(SceneObject root, string name, float angle, float speed)
    {
        var ring = StageFixture.Object(name, new Vector2(0, 4));
        ring.Transform.SetParent(root.Transform);
        ring.Transform.LocalEulerAngles = new Vector3(0, 0, angle);
        var rotator = ring.AddComponent<RotationType>();
        rotator.RotationSpeed = new Vector3(0, 0, speed);
        // This alone does not set a ring turning: the rings stand still until the button is used,
        // as the second test checks.
        rotator.CanBehavior = true;
        rotator.reverseType = name == "Incircle" ? RotationType.ReverseType.Stop : RotationType.ReverseType.Forward;
    }

    /// <summary>"n1.5" stands on the button 1.5 s in the normal world; "r2" 2 s in the grey one; "f" flips mid-hold.</summary>
    private static void Play(HeadlessHost host, Stage s, string[] holds)
    {
        foreach (var hold in holds)
        {
            // "n1.5f5" splits into "n1.5" and "5": the first part carries the world letter and its
            // seconds, and each later part is a flip followed by more seconds.
            var parts = hold.Split('f');
            var grey = parts[0][0] == 'r';
            // ChangeType is a toggle, so it is called only when the world differs from the one
            // asked for. A flip made during the last hold is still in force here.
            if (grey != (s.World.type == ChangePlayType.GameType.reverse))
                s.World.ChangeType();
            s.Player.Transform.Position = s.Button.Transform.Position + new Vector3(-0.05f, 0, 0);
            host.StepSeconds(Seconds(parts[0][1..]));
            for (var i = 1; i < parts.Length; i++)
            {
                s.World.ChangeType();
                host.StepSeconds(Seconds(parts[i]));
            }
            // Far below the button counts as off it. The two frames let the puzzle notice the step
            // off before the next hold or the assertions.
            s.Player.Transform.Position = new Vector3(0, -50, 0);
            host.Step(2);
        }
    }

    private static float Seconds(string text) => float.Parse(text, System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>
    /// Upright is 90°. In 1.5 s the inner ring turns 60 × 1.5 = 90° and the outer 30 × 1.5 = 45°,
    /// so 0° and 45° meet. From 255° the outer is at 300° by then; 5 s more in the grey world add
    /// 150°, which makes 450° or 90°, while the inner waits. Without the flip, holds of 6 s bring
    /// the inner round to 90° each time but leave the outer at 120° and then 300°.
    /// </summary>
    public static TheoryData<string, float, float, string[], bool> Sequences() => new()
    {
        // name, inner start, outer start, holds, solved
        { "both upright after 1.5 s", 0f, 45f, ["n1.5"], true },
        { "stepping off at 88° and 97° is too early for the outer ring", 0f, 53f, ["n1.47"], false },
        { "stepping on and off again later can solve it", 0f, 45f, ["n1.3", "n0.2"], true },
        { "in the grey world the inner ring waits upright while the outer one comes round", 0f, 255f, ["n1.5f5"], true },
        { "without the flip they never meet", 0f, 255f, ["n1.5", "n6", "n6"], false },
    };

    [Theory]
    [MemberData(nameof(Sequences))]
    public void Stepping_off_with_both_rings_upright_starts_the_gate(string what, float inner, float outer, string[] holds, bool solved)
    {
        // At 50 frames a second the inner ring moves 1.2° a frame and the outer 0.6°, which limits
        // how finely a hold can place them.
        using var host = StageFixture.Host(1f / 50f);
        var s = Build(host, inner, outer);

        Play(host, s, holds);

        Assert.True(solved == s.Rings.Clear, $"{what}: rings at {s.Rings.Incircle!.Transform.LocalEulerAngles.Z:0.#}° and {s.Rings.Outcircle!.Transform.LocalEulerAngles.Z:0.#}°");
        Assert.True((solved ? 1 : 0) == s.Target.Rewards, what);
        Assert.Equal(solved, s.Camera.CameraMoveOtherPos);
    }

    [Fact]
    public void Rings_upright_count_only_once_the_player_stands_off_the_button()
    {
        using var host = StageFixture.Host(1f / 50f);
        // Both start upright: before the button is used they stand still and solve nothing.
        var s = Build(host, 90f, 90f);
        host.StepSeconds(1f);
        Assert.False(s.Rings.Incircle!.Enabled);
        Assert.False(s.Rings.Clear);

        // On the button they turn; upright again after 12 s, still on it: not solved until she steps off.
        s.Player.Transform.Position = s.Button.Transform.Position + new Vector3(-0.05f, 0, 0);
        // 12 s is two full turns for the inner ring (720°) and one for the outer (360°), so both
        // are back at 90° at the same moment.
        host.StepSeconds(12f);
        Assert.True(PuzzleCircleRotation.Upright(s.Rings.Incircle));
        Assert.False(s.Rings.Clear);
        s.Player.Transform.Position = new Vector3(0, -50, 0);
        host.Step(2);
        Assert.True(s.Rings.Clear);

        // Solved for good, yet the rings still turn under the player.
        var before = s.Rings.Incircle.Transform.LocalEulerAngles.Z;
        Play(host, s, ["n0.5"]);
        Assert.NotEqual(before, s.Rings.Incircle.Transform.LocalEulerAngles.Z);
        Assert.Equal(1, s.Target.Rewards);
    }
}
