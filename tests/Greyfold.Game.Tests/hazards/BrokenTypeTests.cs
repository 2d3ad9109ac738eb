/*
 * Checks BrokenType, a platform that topples when stood on in reverse mode, together with the
 * RotationType that rocks it and the CheckPoint that can block its reset. Build lays out a fresh
 * scene per test and steps it once. StandOn then puts the player on the platform, and stepping the
 * host by fixed 0.05 s frames moves the fall along. The tests read the public state between steps,
 * so the step counts are part of what they check.
 */
using System.Numerics;
using Greyfold.Engine;

namespace Greyfold.Game.Tests;

public class BrokenTypeTests
{
    private const float Frame = 0.05f;

    /// <summary>
    /// Handles to the scene's parts, null until Build has filled them in, so a Stage is only usable
    /// once Build has returned it.
    /// </summary>
    private sealed class Stage
    {
        public ChangePlayType World = null!;
        public BrokenType Broken = null!;
        public Transform Platform = null!;
        public RotationType Rotation = null!;
        public Transform Slider = null!;
        public CheckPoint CheckPoint = null!;
        public SceneObject Player = null!;
    }

    private static Transform Child(string name, Transform parent, Vector2 at)
    {
        var obj = StageFixture.Object(name, at);
        obj.Transform.SetParent(parent);
        return obj.Transform;
    }

    private static Stage Build(HeadlessHost host, bool linkCheckPoint)
    {
        var s = new Stage();
        host.LoadScene("Broken", _ =>
        {
            s.World = new SceneObject("ChangePlayType").AddComponent<ChangePlayType>();
            s.CheckPoint = StageFixture.Object("CheckPoint", new Vector2(-10, 0)).AddComponent<CheckPoint>();
            var obj = StageFixture.Object("Broken", Vector2.Zero);
            StageFixture.Box(obj, new Vector2(1, 1), trigger: true);
            s.Broken = obj.AddComponent<BrokenType>();
            s.Broken.CanBehavior = true;
            if (linkCheckPoint)
                s.Broken._CheckPoint = s.CheckPoint;

            s.Platform = Child("Platform", obj.Transform, Vector2.Zero);
            s.Rotation = s.Platform.SceneObject.AddComponent<RotationType>();
            s.Rotation.CanBehavior = true;
            // Starts switched off, so that finding it enabled later proves BrokenType turned the
            // rocking on, and finding it still off in normal mode proves it was left alone.
            s.Rotation.Enabled = false;
            s.Slider = Child("Slider", s.Platform, new Vector2(0.5f, 0));
            Child("BiganPos", obj.Transform, Vector2.Zero);
            Child("ArrivePos", obj.Transform, new Vector2(0, 1));
            // Where the fallen platform is expected to lie: the reverse test compares the
            // platform's final position with this marker.
            Child("PlatformPos", obj.Transform, new Vector2(1, -1));
            Child("FirstPos", obj.Transform, new Vector2(0, 0));

            s.Player = StageFixture.Player(new Vector2(20, 0));
            s.Player.Layer = 9;
            s.Player.GetComponent<BoxCollider>()!.IsTrigger = true;
        });
        host.Step();
        return s;
    }

    private static void StandOn(Stage s) => s.Player.Transform.Position = new Vector3(0, 0.3f, 0);

    [Fact]
    public void It_ignores_a_player_standing_on_it_in_the_normal_mode()
    {
        using var host = StageFixture.Host(Frame);
        var s = Build(host, linkCheckPoint: false);
        StandOn(s);
        host.Step(40);

        Assert.False(s.Broken.PlayerColliderOn);
        Assert.Equal(Quaternion.Identity, s.Platform.Rotation);
        Assert.False(s.Rotation.Enabled);
    }

    [Fact]
    public void In_reverse_it_wobbles_tips_sinks_and_lies_where_it_fell()
    {
        using var host = StageFixture.Host(Frame);
        var s = Build(host, linkCheckPoint: false);
        s.World.type = ChangePlayType.GameType.reverse;
        StandOn(s);
        host.Step(2);
        Assert.True(s.Broken.PlayerColliderOn);
        Assert.True(s.Broken.SoundOn);
        Assert.True(s.Rotation.Enabled);

        // Rocking first: back and forth, never far.
        host.Step(8);
        // Rotation.Z is a quaternion component, the sine of half the angle, not degrees: 0.05 is a
        // tilt of about 5.7 degrees, and the -0.4 used below is about 47 degrees clockwise.
        Assert.InRange(MathF.Abs(s.Platform.Rotation.Z), 0f, 0.05f);

        // Then it falls to the right (clockwise), faster and faster, and the whole thing sinks.
        s.Player.Transform.Position = new Vector3(20, 0, 0);
        // The player is already gone, so the fall has to run on from the earlier contact alone.
        host.StepSeconds(3f);
        Assert.True(s.Platform.Rotation.Z < -0.4f, $"tilt {s.Platform.Rotation.Z}");
        Assert.True(s.Broken.Transform.Position.Y < 0);
        Assert.Equal(0f, s.Rotation.RotationSpeed.Z);
        host.StepSeconds(2f);
        var lie = s.Broken.Transform.Find("PlatformPos")!.Position;
        Assert.True(Vector3.Distance(lie, s.Platform.Position) < 1e-3f);
    }

    /// <summary>
    /// Only a checkpoint that is both linked and reached blocks the reset. The second row has the
    /// link without the reach, and so still resets.
    /// </summary>
    [Theory]
    [InlineData(false, false, true)]
    [InlineData(true, false, true)]
    [InlineData(true, true, false)]
    public void The_respawn_reset_stands_it_up_again_unless_its_linked_checkpoint_was_reached(
        bool linked, bool reached, bool reset)
    {
        using var host = StageFixture.Host(Frame);
        var s = Build(host, linkCheckPoint: linked);
        s.World.type = ChangePlayType.GameType.reverse;
        StandOn(s);
        host.Step(2);
        s.Player.Transform.Position = new Vector3(20, 0, 0);
        host.StepSeconds(4f);
        s.CheckPoint.CheckPointPlayer = reached;

        s.Broken.Initialization();
        host.Step();

        // The player left long before, so when the reset is refused the flag is still true from
        // the first contact. It is Initialization that clears it, not the player stepping off.
        Assert.Equal(!reset, s.Broken.PlayerColliderOn);
        if (reset)
        {
            Assert.Equal(Vector3.Zero, s.Broken.Transform.Position);
            Assert.Equal(Vector3.Zero, s.Platform.Position);
            // The slider is a child of the platform, so it returns to x = 0.5 only if the
            // platform's position and tilt are both undone.
            Assert.Equal(new Vector3(0.5f, 0, 0), s.Slider.Position);
            Assert.Equal(Quaternion.Identity, s.Platform.Rotation);
            Assert.Equal(BrokenType.StartSpeed, s.Broken.BrokenSpeed);
            Assert.False(s.Broken.SoundOn);
        }
        else
        {
            Assert.True(s.Platform.Rotation.Z < -0.4f);
        }
    }
}
