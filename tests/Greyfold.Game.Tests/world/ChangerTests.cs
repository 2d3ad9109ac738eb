/*
 * Checks the components that change a block's alpha, look, size or outline when the world switch
 * flips, and the wave that moves in one mode only. Each test builds a small scene in a load
 * callback, flips the world with ChangeType or sets its type beforehand, steps a headless host and
 * reads back renderers, colliders and terrain points. Fades take one second, so tests look about
 * halfway and again after the end, where values must be exact. Some changers are switched on by an
 * activation zone around them, others by a flag the test sets.
 */
using System.Numerics;
using Greyfold.Engine;

namespace Greyfold.Game.Tests;

/// <summary>The picture and shape changers, each in a small scene with the world switch and an activation zone.</summary>
public class ChangerTests
{
    /// <summary>
    /// Twenty frames make one second, so a one-second fade moves by 0.05 a frame and half a second
    /// is ten frames.
    /// </summary>
    private const float Frame = 0.05f;

    private static ChangePlayType World() => new SceneObject("ChangePlayType").AddComponent<ChangePlayType>();

    /// <summary>
    /// Centred on the origin, where most changers stand, so the size decides how far a changer must
    /// move to fall out of it.
    /// </summary>
    private static void Zone(Vector2 size)
    {
        var zone = StageFixture.Object("ActiveSwitch", Vector2.Zero);
        StageFixture.Box(zone, size, trigger: true);
        zone.AddComponent<ActiveSwitch>();
    }

    /// <summary>
    /// The terrain and its collider start from the same points, so any later difference between
    /// them is the changer's doing.
    /// </summary>
    private static TerrainShape Terrain(params Vector2[] path)
    {
        var obj = StageFixture.Object("Terrain", Vector2.Zero);
        var terrain = obj.AddComponent<TerrainShape>();
        terrain.SetPath(path);
        obj.AddComponent<PolygonCollider>().Points = path;
        return terrain;
    }

    /// <summary>
    /// The two cases mirror each other: Show starts visible and solid and loses both with the flip,
    /// Hide starts without them and gains both.
    /// </summary>
    [Theory]
    [InlineData(AlphaType.NormalType.Show, true)]
    [InlineData(AlphaType.NormalType.Hide, false)]
    public void A_block_of_one_world_is_there_only_in_that_world_and_fades_across_with_the_flip(AlphaType.NormalType type, bool inNormal)
    {
        using var host = StageFixture.Host(Frame);
        ChangePlayType world = null!;
        AlphaType block = null!;
        host.LoadScene("Alpha", _ =>
        {
            world = World();
            Zone(new Vector2(4, 4));
            var obj = StageFixture.Object("Block", Vector2.Zero);
            obj.AddComponent<SpriteRenderer>();
            StageFixture.Box(obj, Vector2.One);
            block = obj.AddComponent<AlphaType>();
            block.normalType = type;
        });
        host.Step();
        var sprite = block.GetComponent<SpriteRenderer>()!;
        // From the first frame as the normal world shows it: no fade-out when the stage opens.
        Assert.Equal(inNormal ? 1f : 0f, sprite.Color.A);
        // Solid casts a ray through the block from above. With nothing hit the collider is null
        // and the comparison is false, so a faded-out block counts as not solid.
        Assert.Equal(inNormal, Solid(block));

        world.ChangeType();
        host.StepSeconds(0.5f);
        // Fading in and fading out both pass 0.5 at this moment, so one band serves both cases; it
        // allows three frames either way.
        Assert.InRange(sprite.Color.A, 0.35f, 0.65f);
        // Solid from the moment it starts fading in, not solid from the moment it starts fading out.
        Assert.Equal(!inNormal, Solid(block));

        // 1.1 seconds in total outlast the one-second fade, so the alpha must have stopped at
        // exactly 0 or 1 without overshooting.
        host.StepSeconds(0.6f);
        Assert.Equal(inNormal ? 0f : 1f, sprite.Color.A);
        Assert.Equal(!inNormal, Solid(block));
    }

    /// <summary>A ray from above stops on the block, as the player's feet would.</summary>
    private static bool Solid(Component block) =>
        Physics.Raycast(block.Transform.Position.XY() + new Vector2(0, 2), -Vector2.UnitY, 4f).Collider?.SceneObject == block.SceneObject;

    /// <summary>
    /// Builds the changer with its second look as a child, which has to carry the name
    /// ChangeSpriteName. The child's renderer and box are in place before SpriteChangeType is
    /// added.
    /// </summary>
    private static SpriteChangeType Changer(Vector2 originSize, Vector2 changeSize)
    {
        var obj = StageFixture.Object("Changer", Vector2.Zero);
        obj.AddComponent<SpriteRenderer>();
        StageFixture.Box(obj, originSize);
        var look = StageFixture.Object(SpriteChangeType.ChangeSpriteName, Vector2.Zero);
        look.Transform.SetParent(obj.Transform);
        // Seven is deliberately not the 0 that the cross-fade test expects after the flip, so that
        // check proves the order was changed.
        look.AddComponent<SpriteRenderer>().SortingOrder = 7;
        StageFixture.Box(look, changeSize);
        return obj.AddComponent<SpriteChangeType>();
    }

    [Fact]
    public void A_sprite_changer_cross_fades_its_looks_and_morphs_its_box_in_the_same_time()
    {
        using var host = StageFixture.Host(Frame);
        ChangePlayType world = null!;
        SpriteChangeType changer = null!;
        host.LoadScene("Changer", _ =>
        {
            world = World();
            Zone(new Vector2(6, 6));
            changer = Changer(new Vector2(1, 2), new Vector2(3, 1));
        });
        host.Step();
        var own = changer.GetComponent<SpriteRenderer>()!;
        var other = changer.ChangeSpriteRenderer!;
        var box = changer.GetComponent<BoxCollider>()!;
        Assert.Equal((1f, 0f), (own.Color.A, other.Color.A));
        // The child's box only gives the shape: it is not a second solid.
        Assert.False(other.GetComponent<BoxCollider>()!.Enabled);

        world.ChangeType();
        host.StepSeconds(0.5f);
        Assert.Equal(0.5f, own.Color.A, 1);
        Assert.Equal(0.5f, other.Color.A, 1);
        // Halfway between the two boxes: width (1 + 3) / 2 = 2 and height (2 + 1) / 2 = 1.5, each
        // compared to one decimal.
        Assert.Equal(2f, box.Size.X, 1);
        Assert.Equal(1.5f, box.Size.Y, 1);

        host.StepSeconds(0.6f);
        Assert.Equal((0f, 1f), (own.Color.A, other.Color.A));
        Assert.Equal(new Vector2(3, 1), box.Size);
        Assert.Equal(0, other.SortingOrder);

        // Back in the normal world the main alpha still scales both looks.
        world.ChangeType();
        changer.SetAlpha(0.5f);
        host.StepSeconds(1.1f);
        // The main alpha multiplies the fade: the own look has 1 times 0.5, the other 0 times 0.5.
        // The box follows the fade alone and is back at its full first size.
        Assert.Equal((0.5f, 0f), (own.Color.A, other.Color.A));
        Assert.Equal(new Vector2(1, 2), box.Size);
    }

    /// <summary>
    /// Runs a box changer and a circle changer side by side, so the freeze is checked for both
    /// collider shapes as well as for the alpha.
    /// </summary>
    [Fact]
    public void A_changer_that_leaves_every_zone_freezes_mid_fade_and_resumes_when_it_comes_back()
    {
        using var host = StageFixture.Host(Frame);
        ChangePlayType world = null!;
        SpriteChangeType changer = null!;
        SpriteChangeType round = null!;
        host.LoadScene("Changer", _ =>
        {
            world = World();
            // Reaches three units from the origin, so both changers start inside and x = 20 is
            // well outside.
            Zone(new Vector2(6, 6));
            changer = Changer(Vector2.One, new Vector2(0.5f, 0.5f));
            var obj = StageFixture.Object("Round", new Vector2(1, 0));
            obj.AddComponent<SpriteRenderer>();
            obj.AddComponent<CircleCollider>().Radius = 0.5f;
            var look = StageFixture.Object(SpriteChangeType.ChangeSpriteName, new Vector2(1, 0));
            look.Transform.SetParent(obj.Transform);
            look.AddComponent<SpriteRenderer>();
            look.AddComponent<CircleCollider>().Radius = 1f;
            round = obj.AddComponent<SpriteChangeType>();
        });
        host.Step();
        world.ChangeType();
        host.StepSeconds(0.4f);
        changer.Transform.Position = new Vector3(20, 0, 0);
        round.Transform.Position = new Vector3(20, 0, 0);
        // Leaving the zone may take a frame to register, so the values to hold are read only after
        // these steps.
        host.Step(2);
        var held = changer.FirstAlpha;
        var heldRadius = round.RadiusSize;
        // 0.4 seconds bring the alpha from 1 to about 0.6 and the radius from 0.5 to about 0.7.
        // The bands leave room for the extra frames before the freeze.
        Assert.InRange(held, 0.4f, 0.7f);
        Assert.InRange(heldRadius, 0.6f, 0.8f);

        host.StepSeconds(1f);
        Assert.Equal(held, changer.FirstAlpha);
        // Reads the collider itself, so the held radius is shown to be the one physics uses.
        Assert.Equal(heldRadius, round.GetComponent<CircleCollider>()!.Radius);

        changer.Transform.Position = Vector3.Zero;
        round.Transform.Position = new Vector3(1, 0, 0);
        // More than half of the fade is left at most, so one second is enough to finish it from
        // where it stopped.
        host.StepSeconds(1f);
        Assert.Equal(0f, changer.FirstAlpha);
        Assert.Equal(1f, round.GetComponent<CircleCollider>()!.Radius);
    }

    [Fact]
    public void A_wavy_changer_cross_fades_the_tints_of_its_two_waving_sprites()
    {
        using var host = StageFixture.Host(Frame);
        ChangePlayType world = null!;
        WavySprite own = null!, other = null!;
        host.LoadScene("Wavy", _ =>
        {
            world = World();
            var obj = StageFixture.Object("Waterfall", Vector2.Zero);
            own = obj.AddComponent<WavySprite>();
            own.Color = new Color(0.2f, 0.4f, 0.6f, 1f);
            var look = StageFixture.Object(SpriteChangeType.ChangeSpriteName, Vector2.Zero);
            look.Transform.SetParent(obj.Transform);
            other = look.AddComponent<WavySprite>();
            // There is no activation zone in this scene, so the changer is switched on by hand.
            obj.AddComponent<WavyChangeType>().CanChange = true;
        });
        host.Step();
        Assert.Equal(0f, other.Color.A);

        world.ChangeType();
        host.StepSeconds(1.1f);

        // Only the alpha fades; red, green and blue must come through untouched, or the waterfall
        // would change its tint.
        Assert.Equal(new Color(0.2f, 0.4f, 0.6f, 0f), own.Color);
        Assert.Equal(1f, other.Color.A);
    }

    /// <summary>
    /// The two scalers have opposite settings: the first is large in the normal world and small in
    /// the other, the second the reverse. One flip therefore tests growing and shrinking together.
    /// </summary>
    [Fact]
    public void Scalers_in_a_link_grow_and_shrink_with_the_world_and_hold_their_size_while_the_link_is_off()
    {
        using var host = StageFixture.Host(Frame);
        ChangePlayType world = null!;
        LinkScaleType link = null!;
        host.LoadScene("Scale", _ =>
        {
            world = World();
            var obj = StageFixture.Object("LinkScaleType", Vector2.Zero);
            for (var i = 0; i < 2; i++)
            {
                var child = StageFixture.Object(i.ToString(System.Globalization.CultureInfo.InvariantCulture), Vector2.Zero);
                child.Transform.SetParent(obj.Transform);
                var scaler = child.AddComponent<ScailType>();
                scaler.normalType = i == 0 ? ScailType.NormalType.Max : ScailType.NormalType.Min;
                scaler.reverseType = i == 0 ? ScailType.ReverseType.Min : ScailType.ReverseType.Max;
                scaler.MaxSize = new Vector2(2, 1);
                scaler.MinSize = new Vector2(0.5f, 0.25f);
            }
            link = obj.AddComponent<LinkScaleType>();
            // With no activation zone around it, the link has to be turned on here for its scalers
            // to move.
            link.CanBehavior = true;
        });
        host.Step(3);
        var (grown, small) = (link._ScailType[0]!, link._ScailType[1]!);
        // Each starts at its mode's size and stays there: no pop to nothing on the first step.
        Assert.Equal(new Vector2(2, 1), grown.Transform.LocalScale.XY());
        Assert.Equal(new Vector2(0.5f, 0.25f), small.Transform.LocalScale.XY());

        world.ChangeType();
        host.StepSeconds(0.2f);
        // Twice the fade's pace, as a share of the largest size: 0.4 of it in 0.2 s.
        Assert.Equal(2f - 0.8f, grown.Scailx, 2);
        Assert.Equal(0.5f + 0.8f, small.Scailx, 2);

        link.SetBehavior(false);
        // Lets the switch-off take effect before the size to hold is read.
        host.Step();
        var held = grown.Transform.LocalScale.X;
        host.StepSeconds(0.5f);
        Assert.Equal(held, grown.Transform.LocalScale.X);

        link.SetBehavior(true);
        // At four units of width a second, the 0.7 still missing takes under 0.2 seconds, so half
        // a second must end on the exact sizes.
        host.StepSeconds(0.5f);
        Assert.Equal(new Vector2(0.5f, 0.25f), grown.Transform.LocalScale.XY());
        Assert.Equal(new Vector2(2, 1), small.Transform.LocalScale.XY());
    }

    [Fact]
    public void A_bending_terrain_takes_its_changed_shape_in_the_other_world_and_its_collider_follows()
    {
        using var host = StageFixture.Host(Frame);
        ChangePlayType world = null!;
        ChangePlatformType bend = null!;
        host.LoadScene("Bend", _ =>
        {
            world = World();
            var terrain = Terrain(new(0, 0), new(0, 2), new(1, 0));
            bend = terrain.SceneObject.AddComponent<ChangePlatformType>();
            bend.MovingPointInt = 1;
            bend.TargetPointInt = 2;
            bend.TargetMoveRight = true;
        });
        host.Step();
        var terrain = bend.terrain!;
        var polygon = bend.GetComponent<PolygonCollider>()!;

        world.ChangeType();
        host.StepSeconds(1f);
        // The spire's tip slides down to the foot's place; the foot gives way half a unit.
        Assert.Equal(new Vector2(1, 0), terrain.GetPoint(1));
        Assert.Equal(new Vector2(1.5f, 0), terrain.GetPoint(2));
        // The collider must list the same points as the terrain, including the untouched first
        // one, or the player would stand on the old outline.
        Assert.Equal(new Vector2[] { new(0, 0), new(1, 0), new(1.5f, 0) }, polygon.Points);

        // Flipping back must restore the authored points exactly, with nothing left over from the
        // move.
        world.ChangeType();
        host.StepSeconds(1f);
        Assert.Equal(new Vector2(0, 2), terrain.GetPoint(1));
        Assert.Equal(new Vector2(1, 0), terrain.GetPoint(2));
    }

    [Fact]
    public void A_puzzle_driven_bending_terrain_ignores_the_world_and_changes_for_good_once_rewarded()
    {
        using var host = StageFixture.Host(Frame);
        ChangePlayType world = null!;
        ChangePlatformType bend = null!;
        host.LoadScene("Bend", _ =>
        {
            world = World();
            var terrain = Terrain(new(0, 0), new(2, 0), new(2, -0.5f), new(0, -0.5f));
            bend = terrain.SceneObject.AddComponent<ChangePlatformType>();
            bend.MovingPointInt = 1;
            bend.TargetPointInt = 2;
            bend.TargetMoveUPDown = true;
            bend.ConditionalMotion = true;
        });
        host.Step();
        world.ChangeType();
        host.StepSeconds(1f);
        // The world is in reverse now, yet the point has not moved: ConditionalMotion holds the
        // terrain until the reward.
        Assert.Equal(new Vector2(2, 0), bend.terrain!.GetPoint(1));

        ((IRewardReceiver)bend).Reward();
        // This flip returns the world to normal, where a world-driven terrain would take its first
        // shape. Ending in the changed shape shows that after the reward the mode no longer
        // matters.
        world.ChangeType();
        host.StepSeconds(1f);
        Assert.Equal(new Vector2(2, -0.5f), bend.terrain.GetPoint(1));
        // The target point gives way downwards by half a unit, from -0.5 to -1, as
        // TargetMoveUPDown selects the vertical direction.
        Assert.Equal(new Vector2(2, -1f), bend.terrain.GetPoint(2));
    }

    [Fact]
    public void A_changer_naming_a_point_its_terrain_lacks_is_switched_off_with_a_warning()
    {
        using var host = StageFixture.Host(Frame);
        using var log = new LogCapture();
        ChangePlatformType bend = null!;
        WavePlatformType wave = null!;
        host.LoadScene("Bend", _ =>
        {
            World();
            var terrain = Terrain(new(0, 0), new(1, 0), new(1, -1));
            bend = terrain.SceneObject.AddComponent<ChangePlatformType>();
            // Three points make 0 to 2 the valid indices. This is one past the end, and the wave's
            // -1 below is one before the start, so both limits are tested.
            bend.TargetPointInt = 3;
            wave = terrain.SceneObject.AddComponent<WavePlatformType>();
            wave.MovingPointInt = -1;
            wave.CanBehavior = true;
        });
        host.Step(5);

        Assert.False(bend.Enabled);
        Assert.False(wave.Enabled);
        // One warning from each changer after five frames: a bad index is reported once and not
        // again on every frame.
        Assert.Equal(2, log.Warnings.Count(w => w.Contains("names a path point")));
    }

    /// <summary>
    /// Move means moving in the normal world and Stop means moving in the other one, so the four
    /// cases cover both types in both worlds.
    /// </summary>
    [Theory]
    [InlineData(WavePlatformType.NormalType.Move, false, true)]
    [InlineData(WavePlatformType.NormalType.Move, true, false)]
    [InlineData(WavePlatformType.NormalType.Stop, false, false)]
    [InlineData(WavePlatformType.NormalType.Stop, true, true)]
    public void A_wave_moves_in_its_own_world_only(WavePlatformType.NormalType type, bool reverse, bool moves)
    {
        using var host = StageFixture.Host(Frame);
        WavePlatformType wave = null!;
        host.LoadScene("Wave", _ =>
        {
            var world = World();
            // The type is set directly while the scene loads, so the wave opens in this world and
            // no flip is involved.
            world.type = reverse ? ChangePlayType.GameType.reverse : ChangePlayType.GameType.normal;
            var terrain = Terrain(new(-2, 0), new(0, 0), new(2, 0), new(2, -0.4f), new(-2, -0.4f));
            wave = terrain.SceneObject.AddComponent<WavePlatformType>();
            wave.MovingPointInt = 1;
            wave.dir = WavePlatformType.StartDirection.Down;
            wave.normalType = type;
            wave.CanBehavior = true;
        });
        host.StepSeconds(0.75f);

        var y = wave.terrain!.GetPoint(1).Y;
        if (moves)
            Assert.True(y < -0.5f, $"the point only reached {y}");
        else
            Assert.Equal(0f, y);
    }

    /// <summary>
    /// The height has to depend on elapsed time and not on the number of frames, so three frame
    /// lengths must reach the same peak.
    /// </summary>
    [Theory]
    [InlineData(1f / 30)]
    [InlineData(1f / 60)]
    [InlineData(1f / 144)]
    public void A_wave_rises_as_high_at_any_frame_rate_and_the_respawn_puts_it_back(float frame)
    {
        using var host = StageFixture.Host(frame);
        WavePlatformType wave = null!;
        host.LoadScene("Wave", _ =>
        {
            World();
            var terrain = Terrain(new(-2, 0), new(0, 0), new(2, 0), new(2, -0.4f), new(-2, -0.4f));
            wave = terrain.SceneObject.AddComponent<WavePlatformType>();
            wave.MovingPointInt = 1;
            wave.CanBehavior = true;
        });
        var peak = 0f;
        // Rounding up covers the whole half wave: 48 frames at 1/30, 95 at 1/60 and 227 at 1/144.
        // The highest sample is kept because no frame need fall exactly on the peak; a terrain not
        // yet set counts as 0.
        host.Step((int)MathF.Ceiling(MathF.PI / 2 / frame), _ => peak = MathF.Max(peak, wave.terrain?.GetPoint(1).Y ?? 0));

        // Up to twice its amplitude, half a wave (π/2 s) after it starts.
        Assert.Equal(2 * WavePlatformType.Amplitude, peak, 1);

        // No step follows, so the call itself has to put back the terrain point, the stored
        // position and the collider.
        wave.Initialization();
        Assert.Equal(Vector2.Zero, wave.terrain!.GetPoint(1));
        Assert.Equal(0f, wave.MovingPointPos);
        Assert.Equal(0f, wave.GetComponent<PolygonCollider>()!.Points[1].Y);
    }
}
