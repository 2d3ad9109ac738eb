/*
 * Checks how a character grabs a block, pushes and pulls it, and lets it go, on a headless host
 * stepped at 60 frames a second. `Build` loads a scene with ground, player and block, lets it
 * settle and returns a `Stage` holding the components that the tests drive and read; `Hold` then
 * takes the grab. From there a test sets input or alters the block, steps the host again, and
 * reads the outcome from `CharacterPush`, the character's states or the controller's applied
 * forces. Input and changed fields take effect in a later `Step`, so the order is change, step,
 * assert.
 */
using System.Numerics;
using Greyfold.Engine;
using Greyfold.Kit;

namespace Greyfold.Game.Tests;

public class PushTests
{
    private const float Frame = 1f / 60f;
    private static readonly int Platforms = LayerMask.NameToLayer("Platforms");
    /// <summary>
    /// Serves both as the block's own layer and as the ground's layer in the `no-ground` case.
    /// </summary>
    private static readonly int Moving = LayerMask.NameToLayer("MovingPlatforms");

    /// <summary>
    /// The `null!` values last only until the scene callback in `Build` has filled the fields; a
    /// test gets the object after that.
    /// </summary>
    private sealed class Stage
    {
        public Character Player = null!;
        public CharacterPush Push = null!;
        public InputManager Input = null!;
        public PushType Block = null!;
        public HingeJoint Hinge = null!;
        public ChangePlayType World = null!;
    }

    private static SceneObject Solid(string name, Vector2 at, Vector2 size, int layer)
    {
        var obj = StageFixture.Object(name, at);
        obj.Layer = layer;
        StageFixture.Box(obj, size);
        return obj;
    }

    /// <summary>A player on flat ground facing a 0.6 block just in front of it.</summary>
    private static Stage Build(HeadlessHost host, int groundLayer = -1, bool wallBeyond = false)
    {
        var s = new Stage();
        host.LoadScene("Push", _ =>
        {
            s.World = new SceneObject("ChangePlayType").AddComponent<ChangePlayType>();
            // The ground's top lies at y = 0 (centre -0.5, half height 0.5). A negative
            // `groundLayer` selects Platforms, so the default of -1 gives ground that the pull
            // probe can find.
            Solid("Ground", new Vector2(0, -0.5f), new Vector2(20, 1), groundLayer < 0 ? Platforms : groundLayer);
            // The block's right edge is at 0.87 and the wall spans 0.86 to 0.92, so they overlap
            // by 0.01 and leave no gap ahead of the block.
            if (wallBeyond)
                Solid("Wall", new Vector2(0.89f, 0.5f), new Vector2(0.06f, 1f), Platforms);
            var inputObj = new SceneObject("InputManager");
            s.Input = inputObj.AddComponent<InputManager>();
            s.Input.InputDetectionActive = false;

            var player = new SceneObject("Pomme") { Tag = "Player", Layer = LayerMask.NameToLayer("Player") };
            player.Transform.Position = new Vector3(0, 0.1f, 0);
            // The box sits 0.1 above the origin's feet line, so the pull probe starts above the ground.
            KitColliders.AddBox(player, new Vector2(0.5f, 1f), trigger: true, offset: new Vector2(0, 0.4f));
            player.AddComponent<CharacterController2D>();
            s.Player = player.AddComponent<Character>();
            player.AddComponent<Health>();
            player.AddComponent<CharacterHorizontalMovement>();
            player.AddComponent<CharacterJump>();
            s.Push = player.AddComponent<CharacterPush>();
            s.Hinge = player.AddComponent<HingeJoint>();
            // Starts disabled, so finding it enabled after a grab shows that the grab did it.
            s.Hinge.Enabled = false;

            // Half the width of 0.6 puts the left edge at 0.27, which is 0.02 clear of the
            // player's right edge at 0.25: close, but not touching.
            var block = StageFixture.Object("Block", new Vector2(0.57f, 0.3f), "BOX");
            block.Layer = Moving;
            StageFixture.Box(block, new Vector2(0.6f, 0.6f));
            // Kinematic: the probes, not the contact solver, are under test here.
            block.AddComponent<RigidBody>().BodyType = RigidBodyType.Kinematic;
            s.Block = block.AddComponent<PushType>();
            s.Block.CanBehavior = true;
        });
        host.Step(5);
        return s;
    }

    /// <summary>
    /// The button is still down when this returns, and a test that wants to let go must release it
    /// itself. It takes three steps because a press held for one step does not grab.
    /// </summary>
    private static void Hold(HeadlessHost host, Stage s)
    {
        s.Input.ActionButtonDown();
        host.Step(3);
    }

    [Fact]
    public void Holding_the_action_button_joins_the_block_at_the_holding_distance()
    {
        using var host = StageFixture.Host(Frame);
        var s = Build(host);
        Hold(host, s);

        Assert.Same(s.Block.SceneObject, s.Push.g_PushBox);
        Assert.Equal(0.4f, s.Push.PlayerPosX, 3);
        // The player is the one that moves, from x = 0 to 0.17, which is 0.4 short of the block's
        // centre at 0.57.
        Assert.Equal(0.57f - 0.4f, s.Player.Transform.Position.X, 2);
        Assert.Equal(CharacterStates.MovementStates.Pushing, s.Player.MovementState.CurrentState);
        Assert.Equal(CharacterStates.CharacterConditions.ControlledMovement, s.Player.ConditionState.CurrentState);
        Assert.True(s.Hinge.Enabled);
        Assert.Same(s.Block.GetComponent<RigidBody>(), s.Hinge.ConnectedBody);
        Assert.Same(s.Player.Transform, s.Block.Transform.Parent);
        // A held block weighs almost nothing: its gravity scale is 0.1 here and 10 once it has
        // been released.
        Assert.Equal(0.1f, s.Block.GetComponent<RigidBody>()!.GravityScale, 3);
    }

    [Fact]
    public void A_single_frame_tap_never_grabs()
    {
        using var host = StageFixture.Host(Frame);
        var s = Build(host);
        s.Input.ActionButtonDown();
        host.Step();
        s.Input.ActionButtonUp();
        // Longer than `Hold` needs, so a grab that the tap had merely delayed would still show.
        host.Step(5);

        Assert.Null(s.Push.g_PushBox);
        Assert.Equal(CharacterStates.MovementStates.Idle, s.Player.MovementState.CurrentState);
    }

    [Theory]
    [InlineData("button")]
    [InlineData("jump")]
    [InlineData("distance")]
    public void Release_lets_go_and_restores_the_block(string how)
    {
        using var host = StageFixture.Host(Frame);
        var s = Build(host);
        Hold(host, s);
        // Without a grab to begin with, the null checks after the release would pass for nothing.
        Assert.NotNull(s.Push.g_PushBox);

        switch (how)
        {
            case "button":
                s.Input.ActionButtonUp();
                break;
            case "jump":
                s.Input.JumpButtonDown();
                break;
            // The held block is the player's child, so its local x is the distance between them:
            // about 0.4 becomes 3.4.
            default:
                // Drifting out of the holding band (more than 0.1 off the holding distance).
                s.Block.Transform.LocalPosition += new Vector3(3f, 0, 0);
                break;
        }
        host.Step(2);

        Assert.Null(s.Push.g_PushBox);
        Assert.False(s.Hinge.Enabled);
        Assert.Null(s.Hinge.ConnectedBody);
        Assert.Null(s.Block.Transform.Parent);
        var body = s.Block.GetComponent<RigidBody>()!;
        Assert.Equal(10f, body.GravityScale, 3);
        Assert.Equal(1f, body.Mass, 3);
        Assert.NotEqual(CharacterStates.CharacterConditions.ControlledMovement, s.Player.ConditionState.CurrentState);
    }

    /// <summary>
    /// The sign of the input picks the direction: 1 pushes towards the block on the right, -1 pulls
    /// away from it. Missing ground stops only the pull and the wall stops only the push; a free
    /// move applies 0.5 in the direction of the input.
    /// </summary>
    public static TheoryData<string, float, float> Probes => new()
    {
        // ground, input, expected horizontal force
        { "ground", -1f, -0.5f },
        { "ground", 1f, 0.5f },
        { "no-ground", -1f, 0f },
        { "no-ground", 1f, 0.5f },
        { "wall", 1f, 0f },
        { "wall", -1f, -0.5f },
    };

    [Theory]
    [MemberData(nameof(Probes))]
    public void The_push_and_pull_probes_decide_the_force(string setup, float input, float expected)
    {
        using var host = StageFixture.Host(Frame);
        // "no-ground": the player stands on a solid that is not layer 8, so the pull probe finds nothing.
        var s = Build(host, groundLayer: setup == "no-ground" ? Moving : -1, wallBeyond: setup == "wall");
        Hold(host, s);
        Assert.NotNull(s.Push.g_PushBox);

        s.Input.SetHorizontalMovement(input);
        host.Step();

        Assert.Equal(expected, s.Player.Controller!.ForcesApplied.X, 3);
    }

    [Fact]
    public void An_obstacle_at_the_far_side_blocks_pushing_but_not_pulling()
    {
        using var host = StageFixture.Host(Frame);
        var s = Build(host);
        // Starts just beyond the far-side probe's origin (0.52 of the width out), inside its 0.02 reach.
        var obstacle = Solid("Obstacle", new Vector2(0.94f, 0.2f), new Vector2(0.1f, 0.4f), LayerMask.NameToLayer("Obstacles"));
        // In numbers, the probe runs from 0.882 (0.57 + 0.52 × 0.6) to 0.902, and the obstacle
        // begins at 0.89. The grab moves the player and not the block, so this still holds
        // afterwards.
        Hold(host, s);
        Assert.Equal(0f, s.Block.PushForce);

        s.Input.SetHorizontalMovement(1f);
        host.Step();
        Assert.Equal(0f, s.Player.Controller!.ForcesApplied.X, 3);

        // The grab is kept throughout; reversing the input is enough to get a force again.
        s.Input.SetHorizontalMovement(-1f);
        host.Step();
        Assert.Equal(-0.5f, s.Player.Controller!.ForcesApplied.X, 3);
        Assert.True(!obstacle.IsDestroyed);
    }

    [Fact]
    public void An_unpushable_block_is_held_but_does_not_move_until_the_mode_makes_it_pushable()
    {
        using var host = StageFixture.Host(Frame);
        var s = Build(host);
        // `normalType` applies until the world turns to `reverse`, and `reverseType` from then on,
        // so this block changes from fixed to pushable.
        s.Block.normalType = PushType.NormalType.UnPuahable;
        s.Block.reverseType = PushType.ReverseType.Pushable;
        Hold(host, s);
        s.Input.SetHorizontalMovement(1f);
        host.Step();
        Assert.NotNull(s.Push.g_PushBox);
        Assert.Equal(0f, s.Player.Controller!.ForcesApplied.X, 3);

        // The input is still 1 and the block is still held, so the new force comes from the mode
        // alone.
        s.World.type = ChangePlayType.GameType.reverse;
        host.Step(2);
        Assert.Equal(0.5f, s.Player.Controller!.ForcesApplied.X, 3);
    }

    [Fact]
    public void A_lethal_block_releases_only_the_player_holding_it()
    {
        using var host = StageFixture.Host(Frame);
        var s = Build(host);
        var other = StageFixture.Object("Other", new Vector2(-5, 0.3f), "BOX");
        StageFixture.Box(other, new Vector2(0.6f, 0.6f));
        var lethal = other.AddComponent<PushType>();
        lethal.normalType = PushType.NormalType.killer;
        lethal.CanBehavior = true;
        // The lethal block gets one step before the grab and more after it, so any effect it had
        // on the player would have time to show.
        host.Step();
        Hold(host, s);
        host.Step(3);

        // Holding a harmless block while another block elsewhere is lethal is safe.
        Assert.Same(s.Block.SceneObject, s.Push.g_PushBox);
        Assert.True(s.Push.CanGrap);

        // The action button is still down, so the release comes from the block's change and not
        // from the input.
        s.Block.normalType = PushType.NormalType.killer;
        host.Step();
        Assert.Null(s.Push.g_PushBox);
        Assert.False(s.Push.CanGrap);
    }
}
