/*
 * Drives the pin ball launcher, the cannon and the breakable wall through small scenes built in
 * code, stepped at 60 frames a second without a window. The builders Pin, Gun and Wall load a
 * scene, step it so the components have started, and hand back a stage object with the parts a
 * test touches. Tests then call the mechanisms directly (SetAction, SetRotate, SetShoot,
 * SetBrokenCount) or move a ball by its transform, step the host and read public state. Timing is
 * part of what is checked, so the number of steps between two asserts matters as much as the
 * calls.
 */
using System.Numerics;
using Greyfold.Engine;

namespace Greyfold.Game.Tests;

/// <summary>The pin ball launcher with its bumpers, and the cannon with the wall it breaks.</summary>
public class LauncherTests
{
    /// <summary>
    /// Length of one step for the hosts in this class. Hold turns seconds into steps with it and
    /// the launch test multiplies the force by it, so a change here carries through both.
    /// </summary>
    private const float Frame = 1f / 60f;

    /// <summary>
    /// The position is a world position, not an offset from the parent: Wall puts its parts at (5,
    /// 1) under a root at (5, 0), and the ball then hits them at (5, 1).
    /// </summary>
    private static SceneObject Child(SceneObject parent, string name, Vector2 at)
    {
        var child = StageFixture.Object(name, at);
        child.Transform.SetParent(parent.Transform);
        return child;
    }

    /// <summary>
    /// Gravity is off so that a velocity read later comes from the launcher alone, and so that the
    /// pin ball stays in the spring zone, which is only a trigger and would not hold it up.
    /// </summary>
    private static RigidBody Ball(SceneObject ball, RigidBodyType type)
    {
        ball.Tag = "soap";
        ball.AddComponent<SpriteRenderer>();
        ball.AddComponent<CircleCollider>().Radius = 0.2f;
        var body = ball.AddComponent<RigidBody>();
        body.BodyType = type;
        body.GravityScale = 0;
        return body;
    }

    // ---- pin ball

    private sealed class PinStage
    {
        public PuzzlePinBall Pin = null!;
        public RigidBody Ball = null!;
        public PinBallBoard Board = null!;
    }

    /// <summary>
    /// With ballOnSpring the ball starts at (0, 0.3), the middle of the spring zone; without it at
    /// x = 3, well outside. The spring may travel from y = 0 down to SpringPos at -0.3, which sets
    /// the longest pull. The bumper hangs at (0, 4), and its test brings the ball there by hand.
    /// </summary>
    private static PinStage Pin(HeadlessHost host, bool ballOnSpring)
    {
        var s = new PinStage();
        host.LoadScene("Pin", _ =>
        {
            var root = StageFixture.Object("PinBall", Vector2.Zero);
            Child(root, "Spring", new Vector2(0, 0));
            Child(root, "SpringPos", new Vector2(0, -0.3f));
            var zone = Child(root, "SpringZone", new Vector2(0, 0.3f));
            StageFixture.Box(zone, new Vector2(0.6f, 0.3f), trigger: true);
            zone.AddComponent<PinBallSpring>();
            s.Ball = Ball(Child(root, "Ball", new Vector2(ballOnSpring ? 0 : 3, 0.3f)), RigidBodyType.Dynamic);
            s.Pin = root.AddComponent<PuzzlePinBall>();
            var board = StageFixture.Object("Bumper", new Vector2(0, 4));
            board.AddComponent<SpriteRenderer>();
            StageFixture.Box(board, new Vector2(1, 1), trigger: true);
            s.Board = board.AddComponent<PinBallBoard>();
        });
        // The tests read BallOn and pull the spring right after this, so the components must have
        // started and the zone must have noticed the ball.
        host.Step(2);
        return s;
    }

    /// <summary>
    /// AimPower counts seconds of pulling while the spring sinks 0.05 a second, so two seconds give
    /// a power of 2 and a spring at -0.1.
    /// </summary>
    [Fact]
    public void Two_seconds_of_pulling_shoot_the_resting_ball_up_with_forty()
    {
        using var host = StageFixture.Host(Frame);
        var s = Pin(host, ballOnSpring: true);
        Assert.True(s.Pin.BallOn);
        s.Pin.SetAction(true);
        host.StepSeconds(2f);
        Assert.Equal(2f, s.Pin.AimPower, 1);
        Assert.Equal(-0.1f, s.Pin.Spring!.Position.Y, 2);
        var mass = s.Ball.Mass;
        // Letting go zeroes the power at once, but the push only shows in the velocity after the
        // next physics step. For a mass of 1 that would be 20 * 2 / 60, about 0.67 upward.
        s.Pin.SetAction(false);
        Assert.Equal(0f, s.Pin.AimPower);
        host.Step();
        // A force of 20 per second of pulling, for one step.
        Assert.Equal(20f * 2f * Frame / mass, s.Ball.Velocity.Y, 1);
        Assert.Equal(0f, s.Ball.Velocity.X, 3);
        host.StepSeconds(0.2f);
        Assert.Equal(0f, s.Pin.Spring.Position.Y, 3);
    }

    /// <summary>
    /// Pulls for eight seconds, two longer than the spring can travel, to show that the power stops
    /// with the spring. The ball is off to the side, so letting go spends the power without moving
    /// it.
    /// </summary>
    [Fact]
    public void The_power_stops_growing_at_the_end_of_the_pull_and_is_lost_without_a_ball()
    {
        using var host = StageFixture.Host(Frame);
        var s = Pin(host, ballOnSpring: false);
        s.Pin.SetAction(true);
        host.StepSeconds(8f);
        // 0.3 of travel at 0.05 a second: six seconds of power at most.
        Assert.InRange(s.Pin.AimPower, 5.9f, 6.1f);
        s.Pin.SetAction(false);
        host.Step();
        Assert.Equal(Vector2.Zero, s.Ball.Velocity);
        Assert.Equal(0f, s.Pin.AimPower);
    }

    [Fact]
    public void A_bumper_spins_twenty_half_flips_and_ends_on_its_own_picture()
    {
        using var host = StageFixture.Host(Frame);
        var s = Pin(host, ballOnSpring: true);
        var flipped = Sprite.Create(new Texture(4, 4), name: "flipped");
        s.Board._Sprite = flipped;
        var own = s.Board.OriginSprite;
        var sprite = s.Board.GetComponent<SpriteRenderer>()!;
        // Puts the ball straight into the bumper's trigger instead of shooting it there, which
        // keeps this test independent of the launch force.
        s.Ball.Transform.Position = new Vector3(0, 4, 0);
        host.Step(2);
        Assert.True(s.Board.CanAction);
        var seen = new HashSet<Sprite?>();
        var heights = new List<float>();
        // A second hit while spinning carries on with the running spin.
        host.Step(30, _ => { seen.Add(sprite.Sprite); heights.Add(s.Board.Transform.LocalScale.Y); });
        // RotationCount runs down during a spin and is back at Flips when it ends. A second hit
        // that restarted the spin would lift the count above this value, which is what the
        // comparison below looks for.
        var left = s.Board.RotationCount;
        // The ball has to leave the trigger and be seen outside it for a step or two, otherwise
        // coming back would not count as a new hit.
        s.Ball.Transform.Position = new Vector3(0, 10, 0);
        host.Step(2);
        s.Ball.Transform.Position = new Vector3(0, 4, 0);
        host.Step(2);
        Assert.True(s.Board.RotationCount <= left);
        host.StepUntil(() => !s.Board.CanAction, 1200);
        Assert.Contains(flipped, seen);
        Assert.Same(own, sprite.Sprite);
        Assert.Equal(PinBallBoard.Flips, s.Board.RotationCount);
        Assert.True(heights.Max() <= 1f && heights.Min() >= 0f);
        Assert.Equal(0.5f, s.Board.Transform.LocalScale.X);
    }

    // ---- cannon

    private sealed class CannonStage
    {
        public Cannon Cannon = null!;
        public ChangePlayType World = null!;
        public CatController Cat = null!;
        public Transform Body = null!;
    }

    /// <summary>
    /// The cat starts with two signals so that a test can tell a shot that costs one from a shot
    /// that costs none, and still fire again.
    /// </summary>
    private static CannonStage Gun(HeadlessHost host)
    {
        StageFixture.SilentClips(host, 0.1f);
        var s = new CannonStage();
        host.LoadScene("Cannon", scene =>
        {
            s.World = new SceneObject("ChangePlayType").AddComponent<ChangePlayType>();
            new SceneObject("AudioController").AddComponent<AudioController>();
            s.Cat = new SceneObject("Cat").AddComponent<CatController>();
            s.Cat.SignalCount = 2;
            var prefab = StageFixture.Object("CannonBall", new Vector2(-50, -50));
            Ball(prefab, RigidBodyType.Kinematic);
            prefab.AddComponent<CannonBall>();
            // The template is switched off and parked far from the barrel; the tests look at the
            // ball the cannon made from it, held in _CannonPrefab.
            prefab.SetActive(false);
            var root = StageFixture.Object("Cannon", Vector2.Zero);
            var body = Child(root, "Body", new Vector2(0, 1));
            // The barrel is turned before Pos is attached. As Child takes world positions, the
            // muzzle therefore lies at (1, 1) with the barrel at its rest angle; turning it
            // afterwards would swing the muzzle elsewhere.
            body.Transform.Rotation = MathUtil.Euler(0, 0, Cannon.RestAngle);
            Child(body, "Pos", new Vector2(1, 1));
            s.Cannon = root.AddComponent<Cannon>();
            s.Cannon.CannonPrefab = prefab;
            s.Cannon.RotateSpeed = new Vector3(0, 0, 40);
            s.Cannon._CatController = s.Cat;
        });
        host.Step();
        s.Body = s.Cannon.Body!;
        return s;
    }

    /// <summary>
    /// SetRotate has to be called again on each step, like a button held down, so half a second
    /// becomes 30 calls. At least one call is made even for a time that rounds to no step.
    /// </summary>
    private static void Hold(HeadlessHost host, CannonStage s, float seconds) =>
        host.Step(Math.Max(1, (int)MathF.Round(seconds / Frame)), _ => s.Cannon.SetRotate());

    /// <summary>
    /// The expected slopes start from a rest angle of 335. A quarter second at 40 degrees a second
    /// adds 10 and gives 345; 1.375 seconds add 55, which passes 360 and reads 30. The angle is
    /// used as the plain number from 0 to 360: 345 gives a slope of 5.52, not a slightly negative
    /// one, and 30 gives only 0.48.
    /// </summary>
    public static TheoryData<string, float, float> ShotAngles() => new()
    {
        // Seconds held at 40° a second, then the vertical part of the force over its horizontal part of 5.
        { "let go at once, near the rest angle", 0f, 0.08f * 335f / 5f },
        { "let go at 345", 0.25f, 0.08f * 345f / 5f },
        { "let go at 30: the angle enters as read", 1.375f, 0.08f * 30f / 5f },
    };

    /// <summary>
    /// Checks the slope twice: closely against the angle read at the moment of release, and more
    /// loosely against the table. One degree is worth 0.016 of slope, so the 0.05 allowed there
    /// covers about three degrees of error from rounding the hold to whole steps.
    /// </summary>
    [Theory]
    [MemberData(nameof(ShotAngles))]
    public void A_released_shot_flies_at_the_angle_as_read(string what, float held, float slope)
    {
        using var host = StageFixture.Host(Frame);
        var s = Gun(host);
        // Even the row with no holding time turns for one frame, because a shot is only released
        // from a turn that has begun.
        Hold(host, s, MathF.Max(Frame, held));
        var angle = s.Cannon.Angle;
        s.Cannon.SetShoot();
        // The ball exists at the muzzle as soon as SetShoot returns, but it gets its speed only
        // after LaunchTime, hence the separate wait before the velocity is read.
        var ball = s.Cannon._CannonPrefab!;
        Assert.Equal(s.Cannon.ShootPos!.Position.XY(), ball.Transform.Position.XY());
        host.StepSeconds(0.1f);
        Assert.True(s.Body.Position.X < -0.05f, "recoil");
        // A tenth of a second has already gone by for the recoil check, so it is taken off; the
        // extra 0.05 lands safely past the launch.
        host.StepSeconds(Cannon.LaunchTime - 0.1f + 0.05f);
        var v = ball.GetComponent<RigidBody>()!.Velocity;
        Assert.True(MathF.Abs(v.Y / v.X - 0.08f * angle / 5f) < 0.02f, $"{what}: {v} at {angle}");
        Assert.True(MathF.Abs(v.Y / v.X - slope) < 0.05f, $"{what}: {v.Y / v.X} for {slope}");
        // One released shot, one signal for the cat.
        Assert.Equal(1, s.Cat.SignalCount);
        // CanShoot stays true for the whole shot, including the way back, so its end means that
        // barrel and body should be at rest again.
        host.StepUntil(() => !s.Cannon.CanShoot, 1200);
        Assert.Equal(Cannon.RestAngle, s.Cannon.Angle, 1);
        Assert.Equal(s.Cannon.BodyPos, s.Body.Position);
    }

    /// <summary>
    /// Three seconds at 40 degrees a second are enough to reach the top, where the cannon fires
    /// without a release. That shot leaves both signals with the cat, while the released shot at
    /// the end takes one. The later SetShoot must neither make a second ball nor cost a signal.
    /// </summary>
    [Fact]
    public void Held_to_the_top_it_fires_by_itself_and_ignores_the_release_and_holds_until_it_is_back()
    {
        using var host = StageFixture.Host(Frame);
        var s = Gun(host);
        Hold(host, s, 3f);
        Assert.True(s.Cannon.CanShoot);
        var ball = s.Cannon._CannonPrefab;
        Assert.NotNull(ball);
        s.Cannon.SetShoot();
        Assert.Same(ball, s.Cannon._CannonPrefab);
        Assert.Equal(2, s.Cat.SignalCount);
        // Hold steps during the shot are ignored; the next one after the return starts a new turn.
        Hold(host, s, 0.5f);
        Assert.False(s.Cannon.CanRotate);
        host.StepUntil(() => !s.Cannon.CanShoot, 1200);
        Hold(host, s, 0.2f);
        Assert.True(s.Cannon.CanRotate);
        s.Cannon.SetShoot();
        Assert.Equal(1, s.Cat.SignalCount);
        Assert.NotSame(ball, s.Cannon._CannonPrefab);
    }

    /// <summary>
    /// Flips the world during a shot by setting its type. The ball must stop where it is, fade and
    /// be destroyed, while the cannon drops the shot at once (CanShoot) but needs more time to
    /// bring the barrel back (ActionStop).
    /// </summary>
    [Fact]
    public void The_grey_world_freezes_the_flying_ball_fades_it_and_sends_the_barrel_home()
    {
        using var host = StageFixture.Host(Frame);
        var s = Gun(host);
        Hold(host, s, 1f);
        s.Cannon.SetShoot();
        host.StepSeconds(0.1f);
        var ball = s.Cannon._CannonPrefab!;
        s.World.type = ChangePlayType.GameType.reverse;
        host.Step(2);
        var at = ball.Transform.Position;
        Assert.Equal(RigidBodyConstraints.FreezeAll, ball.GetComponent<RigidBody>()!.Constraints);
        Assert.False(s.Cannon.CanShoot);
        host.StepSeconds(0.5f);
        Assert.Equal(at, ball.Transform.Position);
        Assert.True(ball.GetComponent<SpriteRenderer>()!.Color.A < 0.6f);
        // The fade runs at the world's ChangeSpeed, so one over that speed, on top of the half
        // second already waited, is enough for it to finish.
        host.StepSeconds(1f / s.World.ChangeSpeed);
        Assert.True(ball.IsDestroyed);
        host.StepUntil(() => !s.Cannon.ActionStop, 1200);
        Assert.Equal(Cannon.RestAngle, s.Cannon.Angle, 1);
        // Holding in the grey world does nothing.
        Hold(host, s, 1f);
        Assert.Equal(Cannon.RestAngle, s.Cannon.Angle, 1);
    }

    /// <summary>
    /// Brackets the lifetime from both sides: still there after 5.5 seconds, gone after 6.1.
    /// </summary>
    [Fact]
    public void A_ball_lasts_about_six_seconds()
    {
        using var host = StageFixture.Host(Frame);
        var s = Gun(host);
        Hold(host, s, 0.5f);
        s.Cannon.SetShoot();
        var ball = s.Cannon._CannonPrefab!;
        host.StepSeconds(5.5f);
        Assert.False(ball.IsDestroyed);
        host.StepSeconds(0.6f);
        Assert.True(ball.IsDestroyed);
    }

    // ---- the wall

    private sealed class WallStage
    {
        public PuzzleCannon Wall = null!;
        public BrokenWallWater Water = null!;
        public SceneObject Ball = null!;
    }

    /// <summary>
    /// Both wall stages share one spot, and which of them is active tells the state of the wall.
    /// The ball is kinematic and starts five units away, so nothing is hit until a test moves it.
    /// </summary>
    private static WallStage Wall(HeadlessHost host)
    {
        var s = new WallStage();
        host.LoadScene("Wall", _ =>
        {
            var root = StageFixture.Object("CannonWall", new Vector2(5, 0));
            foreach (var stage in new[] { "1", "2" })
            {
                var part = Child(root, stage, new Vector2(5, 1));
                StageFixture.Box(part, new Vector2(1, 2), trigger: true);
                part.AddComponent<CannonWall>();
            }
            s.Water = Child(root, "Water", new Vector2(7, 0)).AddComponent<BrokenWallWater>();
            s.Wall = root.AddComponent<PuzzleCannon>();
            s.Ball = StageFixture.Object("Ball", new Vector2(0, 1));
            Ball(s.Ball, RigidBodyType.Kinematic);
        });
        host.Step();
        return s;
    }

    [Fact]
    public void A_resting_ball_cracks_the_wall_and_two_seconds_later_breaks_it_and_lets_the_water_out()
    {
        using var host = StageFixture.Host(Frame);
        var s = Wall(host);
        Assert.True(s.Wall.BrokenWall[0]!.ActiveSelf);
        Assert.False(s.Wall.BrokenWall[1]!.ActiveSelf);
        // The ball is left lying in the wall. The three steps and 1.5 seconds come to about 1.55
        // seconds, when the cracked stage must still stand; 0.7 more make 2.25, when it must be
        // gone and the water released.
        s.Ball.Transform.Position = new Vector3(5, 1, 0);
        host.Step(3);
        Assert.False(s.Wall.BrokenWall[0]!.ActiveSelf);
        Assert.True(s.Wall.BrokenWall[1]!.ActiveSelf);
        host.StepSeconds(1.5f);
        Assert.True(s.Wall.BrokenWall[1]!.ActiveSelf);
        Assert.False(s.Water.CanAction);
        host.StepSeconds(0.7f);
        Assert.False(s.Wall.BrokenWall[1]!.ActiveSelf);
        Assert.True(s.Wall.Broken);
        Assert.True(s.Water.CanAction);
    }

    /// <summary>
    /// In the second row hit 2 follows hit 1 with no time between, so the cracked wall is not ready
    /// to take it and stays up.
    /// </summary>
    public static TheoryData<string, int[], bool, bool> WallHits() => new()
    {
        // Stage numbers sent, then whether the whole and the cracked wall stand.
        { "the cracked stage cannot be hit before the whole one", [2], true, false },
        { "a second hit at once is ignored", [1, 2], false, true },
        { "numbers other than 1 and 2 do nothing", [0, 3, -1], true, false },
    };

    /// <summary>
    /// Sends the stage numbers straight to the wall, without a ball and without stepping, so that
    /// only the order rules decide the outcome.
    /// </summary>
    [Theory]
    [MemberData(nameof(WallHits))]
    public void The_wall_takes_its_stages_in_order(string what, int[] hits, bool whole, bool cracked)
    {
        using var host = StageFixture.Host(Frame);
        var s = Wall(host);
        foreach (var hit in hits)
            s.Wall.SetBrokenCount(hit);
        Assert.True(whole == s.Wall.BrokenWall[0]!.ActiveSelf, what);
        Assert.True(cracked == s.Wall.BrokenWall[1]!.ActiveSelf, what);
        Assert.False(s.Water.CanAction);
    }
}
