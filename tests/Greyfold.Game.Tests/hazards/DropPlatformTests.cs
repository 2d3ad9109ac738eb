/*
 * Checks DropPlatformType, a platform that crumbles after a set number of landings, and how it
 * trades places with the bridge it hangs under. Build makes the scene but does not step it, so a
 * test can still set the mode and the player before the first frame. Some tests move a simple
 * player by hand and read the landing count, layers and pieces. Others let the kit's Character
 * fall or stand under physics, to show that the layer swap really decides what carries it.
 */
using System.Globalization;
using System.Numerics;
using Greyfold.Engine;
using Greyfold.Kit;

namespace Greyfold.Game.Tests;

public class DropPlatformTests
{
    private const float Frame = 0.05f;
    /// <summary>
    /// Which of the two is solid is read from its layer: the one on Platforms carries a character,
    /// the one on Default does not.
    /// </summary>
    private static readonly int Platforms = LayerMask.NameToLayer("Platforms");
    private static readonly int Default = LayerMask.NameToLayer("Default");

    private sealed class Stage
    {
        public ChangePlayType World = null!;
        public SceneObject Bridge = null!;
        public DropPlatformType Platform = null!;
        public SceneObject Picture = null!;
        public SceneObject[] Pieces = [];
    }

    /// <summary>
    /// A crumbling platform with its picture and two pieces, under a parent named <paramref name="parentName"/> with
    /// a wide solid box of its own, laid out as the scene sets up a bridge for the normal mode.
    /// </summary>
    private static Stage Build(HeadlessHost host, int standingMax = 2, string parentName = DropPlatformType.BridgeName,
        Action<Stage>? extra = null)
    {
        var s = new Stage();
        host.LoadScene("Drop", _ =>
        {
            s.World = new SceneObject("ChangePlayType").AddComponent<ChangePlayType>();
            // Fades at 2 per second, which is 0.1 of alpha per 0.05 s frame. The step counts in
            // the fade test rest on this value.
            s.World.ChangeSpeed = 2f;
            s.Bridge = StageFixture.Object(parentName, new Vector2(0, -0.15f));
            s.Bridge.Layer = Platforms;
            // The bridge reaches 1.5 to each side and the platform only 0.3, both with their top
            // at y = 0. At x = 1 there is therefore bridge but no platform, which the kit
            // character test uses.
            StageFixture.Box(s.Bridge, new Vector2(3, 0.3f));

            var obj = StageFixture.Object("DropPlatform", new Vector2(0, -0.15f));
            obj.Transform.SetParent(s.Bridge.Transform);
            StageFixture.Box(obj, new Vector2(0.6f, 0.3f));
            // The landing zone reaches a little above the top, where a standing character's feet are.
            StageFixture.Box(obj, new Vector2(0.6f, 0.5f), trigger: true).Offset = new Vector2(0, 0.1f);
            s.Platform = obj.AddComponent<DropPlatformType>();
            s.Platform.StandingMax = standingMax;
            s.Platform.CanBehavior = true;

            s.Picture = StageFixture.Object("Step2Platform", new Vector2(0, -0.15f));
            s.Picture.Transform.SetParent(obj.Transform);
            s.Picture.AddComponent<SpriteRenderer>();
            s.Pieces = new SceneObject[2];
            for (var i = 0; i < 2; i++)
            {
                var piece = StageFixture.Object(i.ToString(CultureInfo.InvariantCulture), new Vector2(-0.15f + 0.3f * i, -0.15f));
                piece.Transform.SetParent(obj.Transform);
                piece.AddComponent<SpriteRenderer>();
                StageFixture.Box(piece, new Vector2(0.25f, 0.25f)).IsTrigger = true;
                // Frozen until the drop, so gravity does not pull the pieces away while the
                // platform is whole.
                piece.AddComponent<RigidBody>().Constraints = RigidBodyConstraints.FreezeAll;
                s.Pieces[i] = piece;
            }
            // Runs last, when the whole scene exists but no frame has passed, so a case can
            // override anything set above.
            extra?.Invoke(s);
        });
        return s;
    }

    /// <summary>
    /// A player for the tests that place it by hand. Its box is a trigger, so it is detected on
    /// landing but does not rest on the platform.
    /// </summary>
    private static SceneObject Walker(Vector2 at)
    {
        var player = StageFixture.Player(at);
        player.GetComponent<BoxCollider>()!.IsTrigger = true;
        return player;
    }

    [Fact]
    public void It_fades_at_the_switch_rate_and_the_bridge_swaps_when_the_alpha_crosses_a_half()
    {
        using var host = StageFixture.Host(Frame);
        var s = Build(host);
        var picture = s.Picture.GetComponent<SpriteRenderer>()!;

        // Normal mode: the platform fades out at 2 per second; the bridge stays the solid one throughout.
        host.Step(4);
        // Four frames at 0.1 each leave 1 - 0.4 = 0.6.
        Assert.Equal(1f - 2f * 4 * Frame, s.Platform.ObjectAlpha, 3);
        Assert.Equal(s.Platform.ObjectAlpha, picture.Color.A, 4);
        // Ten more frames would take the alpha to -0.4, so the exact 0 below also checks that it
        // is clamped.
        host.Step(10);
        Assert.Equal(0f, s.Platform.ObjectAlpha);
        Assert.Equal((Platforms, Default), (s.Bridge.Layer, s.Platform.SceneObject.Layer));

        // Reverse: nothing changes until the picture is more than half there (0.25 s at 2 per second).
        s.World.type = ChangePlayType.GameType.reverse;
        var swappedAt = -1f;
        // Goes frame by frame to catch the frame of the swap. Until then the bridge must still be
        // on Platforms, so there is no moment with nothing to stand on. If no swap comes within 10
        // frames, swappedAt stays -1 and the range check fails.
        for (var t = 1; t <= 10 && swappedAt < 0; t++)
        {
            host.Step();
            if (s.Platform.SceneObject.Layer == Platforms)
                swappedAt = s.Platform.ObjectAlpha;
            else
                Assert.Equal(Platforms, s.Bridge.Layer);
        }
        // The alpha grows by 0.1 a frame, so the first value above a half lies between 0.5 and
        // 0.6, with a small allowance for rounding.
        Assert.InRange(swappedAt, 0.5f + 1e-4f, 0.5f + 2f * Frame + 1e-4f);
        Assert.Equal(Default, s.Bridge.Layer);
        host.Step(10);
        Assert.Equal(1f, s.Platform.ObjectAlpha);
        Assert.Equal(1f, s.Pieces[0].GetComponent<SpriteRenderer>()!.Color.A);
    }

    [Fact]
    public void The_first_landing_cracks_it_the_second_drops_the_pieces_and_later_ones_do_nothing()
    {
        using var host = StageFixture.Host(Frame);
        var s = Build(host, parentName: "Holder");
        s.World.type = ChangePlayType.GameType.reverse;
        var player = Walker(new Vector2(5, 5));
        host.Step();
        var start = s.Pieces[0].Transform.Position;

        player.Transform.Position = new Vector3(0, 0.1f, 0);
        host.Step();
        // _StandingMax counts down the landings left: 2 at the start, 1 now that it is cracked, 0
        // once it is dropping.
        Assert.Equal(1, s.Platform._StandingMax);
        Assert.False(s.Picture.ActiveSelf);
        Assert.True(s.Pieces[0].ActiveSelf);
        Assert.True(s.Platform.Drop);

        // The crack shakes for 0.3 s, then the pieces settle back exactly where they were.
        host.Step(5);
        Assert.True(s.Platform.Drop);
        host.Step(2);
        Assert.False(s.Platform.Drop);
        Assert.Equal(start, s.Pieces[0].Transform.Position);

        // The player has to leave for a frame and come back, since a landing counts on arrival.
        // The frames spent standing above did not use up the second one.
        player.Transform.Position = new Vector3(5, 5, 0);
        host.Step();
        player.Transform.Position = new Vector3(0, 0.1f, 0);
        host.Step();
        Assert.Equal(0, s.Platform._StandingMax);
        // Pins the delay before the pieces are let go: not yet after 13 frames (0.65 s) from the
        // landing, done by 16 (0.8 s).
        host.Step(12);
        Assert.False(s.Platform.EndDrop);
        host.Step(3);
        Assert.True(s.Platform.EndDrop);
        host.Step(10);
        Assert.True(s.Pieces[0].Transform.Position.Y < start.Y - 0.1f);

        player.Transform.Position = new Vector3(5, 5, 0);
        host.Step();
        player.Transform.Position = new Vector3(0, 0.1f, 0);
        host.Step();
        Assert.Equal(0, s.Platform._StandingMax);
        Assert.False(s.Platform.Drop);
    }

    [Fact]
    public void The_respawn_reset_puts_the_pieces_back_frozen_at_the_configured_stage()
    {
        using var host = StageFixture.Host(Frame);
        // With one landing allowed, the platform starts at the stage the two-landing one reaches
        // after its first, so a single landing drops it.
        var s = Build(host, standingMax: 1, parentName: "Holder");
        s.World.type = ChangePlayType.GameType.reverse;
        var player = Walker(new Vector2(0, 0.1f));
        host.Step(30);
        Assert.True(s.Platform.EndDrop);
        var box = s.Platform.Zone!;
        Assert.True(box.IsTrigger);
        // Spoils the size on purpose, so the check below passes only if the reset writes it back.
        // The expected 0.6 by 0.3 is the size of the solid box in Build; the trigger box there is
        // 0.5 high.
        box.Size = new Vector2(2, 2);

        s.Platform.Initialization();
        // Moved away before the next step, because a player still standing there could count as a
        // new landing and use up the stage just restored.
        player.Transform.Position = new Vector3(5, 5, 0);
        host.Step(10);

        Assert.False(s.Platform.EndDrop);
        Assert.Equal(1, s.Platform._StandingMax);
        Assert.Equal(new Vector2(0.6f, 0.3f), box.Size);
        // Still hidden after the reset: with StandingMax at 1 the configured stage is the cracked
        // one, which shows the pieces and not the picture.
        Assert.False(s.Picture.ActiveSelf);
        foreach (var piece in s.Pieces)
        {
            Assert.Equal(RigidBodyConstraints.FreezeAll, piece.GetComponent<RigidBody>()!.Constraints);
            Assert.Equal(-0.15f, piece.Transform.Position.Y, 4);
        }
    }

    /// <summary>
    /// Only the last row falls: in reverse at x = 1 there is bridge underneath but no platform. The
    /// platform survives the landing at x = 0 because two are allowed and the character uses one.
    /// </summary>
    [Theory]
    [InlineData(false, 0f, true)]
    [InlineData(false, 1f, true)]
    [InlineData(true, 0f, true)]
    [InlineData(true, 1f, false)]
    public void The_kit_character_stands_on_the_bridge_in_normal_and_only_on_the_platform_in_reverse(
        bool reverse, float x, bool stands)
    {
        using var host = StageFixture.Host(1f / 60f);
        Character player = null!;
        var s = Build(host, extra: st =>
        {
            st.World.type = reverse ? ChangePlayType.GameType.reverse : ChangePlayType.GameType.normal;
            st.Platform.SceneObject.Layer = Default;
            // Input is turned off so that the character moves only by gravity and what it stands
            // on.
            new SceneObject("InputManager").AddComponent<InputManager>().InputDetectionActive = false;
            player = KitTestScene.CreatePlayer("Pomme", new Vector3(x, 0.05f, 0));
        });
        host.StepSeconds(1f);

        if (stands)
            Assert.InRange(player.Transform.Position.Y, -0.05f, 0.1f);
        else
            Assert.True(player.Transform.Position.Y < -1f, $"fell to {player.Transform.Position.Y}");
    }

    [Fact]
    public void A_fallen_bridge_platform_lets_the_kit_character_through()
    {
        using var host = StageFixture.Host(1f / 60f);
        Character player = null!;
        var s = Build(host, standingMax: 1, extra: st =>
        {
            st.World.type = ChangePlayType.GameType.reverse;
            new SceneObject("InputManager").AddComponent<InputManager>().InputDetectionActive = false;
            player = KitTestScene.CreatePlayer("Pomme", new Vector3(0, 0.05f, 0));
        });
        // Short of the 0.65 s or more between landing and release, so the character must still be
        // held up here.
        host.StepSeconds(0.5f);
        Assert.InRange(player.Transform.Position.Y, -0.05f, 0.1f);

        host.StepSeconds(1.5f);
        Assert.True(s.Platform.EndDrop);
        Assert.Equal(Default, s.Platform.SceneObject.Layer);
        // Falling this far shows that the bridge did not turn solid again when the platform under
        // the character gave way.
        Assert.True(player.Transform.Position.Y < -1f, $"fell to {player.Transform.Position.Y}");
    }
}
