/*
 * Tests waterfalls and the platforms that depend on them, and supplies the scene builders that
 * other water tests use too. WaterScene makes the world switch, named children, waterfalls,
 * platforms and a camera box, all within a scene being loaded. The tests load such a scene, step
 * once so the components set themselves up, then start a waterfall through its trigger zone or
 * SetAction, or a platform through CanAction. A platform reacts to the world only while its
 * CanAction is set, which its waterfall does when the player comes near.
 */
using System.Numerics;
using Greyfold.Engine;
using Greyfold.Game.Tests.level;

namespace Greyfold.Game.Tests.environment;

/// <summary>Small water scenes: the world switch, the pieces under test and a player box to walk into their zones.</summary>
internal static class WaterScene
{
    public const float Frame = 0.05f;

    public static ChangePlayType World() => new SceneObject("ChangePlayType").AddComponent<ChangePlayType>();

    /// <summary>A child of <paramref name="parent"/> at <paramref name="local"/>, with a sprite when asked.</summary>
    public static SceneObject Child(SceneObject parent, string name, Vector2 local = default, bool sprite = false)
    {
        var child = new SceneObject(name);
        // The parent is set without keeping the world position, and the local position is written
        // afterwards, so the offset is measured from the parent wherever that stands.
        child.Transform.SetParent(parent.Transform, worldPositionStays: false);
        child.Transform.LocalPosition = local.WithZ(0);
        if (sprite)
            child.AddComponent<SpriteRenderer>();
        return child;
    }

    /// <summary>A waterfall with its three ripple lines, two bubble pictures and a trigger zone of 2 × 6.</summary>
    public static Waterfall Waterfall(Vector2 at, params WaterfullPlatform[] platforms)
    {
        var obj = StageFixture.Object("Waterfall", at);
        obj.AddComponent<SpriteRenderer>();
        StageFixture.Box(obj, new Vector2(2, 6), trigger: true);
        var fall = obj.AddComponent<Waterfall>();
        // The ripple lines are named 0, 1 and 2, matching the three entries in each of the arrays
        // below.
        for (var i = 0; i < 3; i++)
            Child(obj, i.ToString(System.Globalization.CultureInfo.InvariantCulture), sprite: true);
        fall._Bubble1 = Child(obj, "Bubble1", sprite: true).GetComponent<SpriteRenderer>();
        fall._Bubble2 = Child(obj, "Bubble2", sprite: true).GetComponent<SpriteRenderer>();
        // With a length of 2 and a speed of 1, a line needs about two seconds for a run, which the
        // timings in the tests rely on.
        fall.MaxWaterLine = [2f, 2f, 2f];
        fall.WaterLineSpeed = [1f, 1f, 1f];
        fall._WaterfullPlatform = platforms;
        return fall;
    }

    public static WaterfullPlatform Platform(Vector2 at, WaterfullPlatform.NormalType type)
    {
        var obj = StageFixture.Object("WaterfullPlatform", at);
        obj.Layer = LayerMask.NameToLayer("Platforms");
        obj.AddComponent<SpriteRenderer>();
        StageFixture.Box(obj, new Vector2(1.2f, 0.3f));
        // Back and Bubble are added before the platform component, which exposes their sprites as
        // BackRenderer and BubbleRenderer.
        Child(obj, "Back", sprite: true);
        Child(obj, "Bubble", sprite: true);
        var platform = obj.AddComponent<WaterfullPlatform>();
        platform.normalType = type;
        return platform;
    }

    /// <summary>
    /// The camera is a tagged object with a trigger box the size of its view. Tests move it away to
    /// take wind or tangles off screen.
    /// </summary>
    public static SceneObject Camera(Vector2 at, Vector2 size)
    {
        var camera = StageFixture.Object("Main Camera", at, "MainCamera");
        StageFixture.Box(camera, size, trigger: true);
        return camera;
    }
}

/// <summary>
/// Follows a waterfall through its start, its ripple cycle, its stop and its change to the grey
/// world. Ripple starts vary in time, so the checks use ranges or wait for a state.
/// </summary>
public class WaterfallTests
{
    private const float Frame = WaterScene.Frame;

    [Fact]
    public void Near_the_player_the_ripples_stream_in_turn_the_bubbles_churn_and_its_platforms_run()
    {
        using var host = StageFixture.Host(Frame);
        Waterfall fall = null!;
        WaterfullPlatform platform = null!;
        SceneObject player = null!;
        host.LoadScene("Falls", _ =>
        {
            WaterScene.World();
            platform = WaterScene.Platform(new Vector2(0, 1), WaterfullPlatform.NormalType.Activity);
            fall = WaterScene.Waterfall(Vector2.Zero, platform);
            player = StageFixture.Player(new Vector2(20, 0));
        });
        host.Step();
        Assert.False(fall._Bubble1!.Enabled);
        Assert.False(platform.CanAction);

        Triggers.Enter(host, fall, player.GetComponent<Collider>()!);
        Assert.True(fall._Bubble1.Enabled && fall._Bubble2!.Enabled);
        Assert.True(platform.CanAction);

        // Line 0 runs at once, about 1 scale per second, and the next line starts 1 to 1.5 s later.
        host.StepSeconds(0.9f);
        Assert.InRange(fall.WaterLineY[0], 0.5f, 1.3f);
        // At 0.9 s even the shortest delay of 1 s has not passed, and at 1.6 s, checked below, the
        // longest delay of 1.5 s has. The random part of the delay therefore cannot upset either
        // check.
        Assert.False(fall.CanWaterfullPlay[1]);
        Assert.NotEqual(0, fall.BubbleSpriteCount);
        host.StepSeconds(0.7f);
        Assert.True(fall.CanWaterfullPlay[1]);
        Assert.Equal(fall.WaterLineY[0], fall.WaterLine[0]!.LocalScale.Y);

        // A line that reaches its length drops back to nothing and starts opaque on its next run.
        host.StepUntil(() => !fall.CanWaterfullPlay[0], 200);
        Assert.Equal(0f, fall.WaterLineY[0]);

        player.Transform.Position = new Vector3(20, 0, 0);
        // The player now stands far outside the zone, which reaches only from -1 to 1, and the
        // steps let the waterfall notice.
        host.Step(2);
        Assert.False(fall._Bubble1.Enabled);
        Assert.False(platform.CanAction);
        var held = fall.WaterLineY[1];
        host.StepSeconds(1f);
        // Exact equality shows that the line is frozen partway once the waterfall stops, neither
        // finished nor reset.
        Assert.Equal(held, fall.WaterLineY[1]);
    }

    [Fact]
    public void In_the_grey_world_the_ripples_fade_out_and_the_curtain_is_solid_only_while_its_picture_shows()
    {
        using var host = StageFixture.Host(Frame);
        Waterfall fall = null!;
        ChangePlayType world = null!;
        SceneObject solid = null!;
        host.LoadScene("Falls", _ =>
        {
            world = WaterScene.World();
            fall = WaterScene.Waterfall(Vector2.Zero);
            // The middle line has a full length of zero. An opacity worked out as a share of that
            // length would be 0/0, which is why the alphas are checked for NaN after three seconds
            // of running.
            fall.MaxWaterLine = [2f, 0f, 2f];
            solid = WaterScene.Child(fall.SceneObject, "PlatformCollider");
        });
        host.Step();
        // Starts the waterfall directly, so this scene needs no player.
        fall.SetAction(true);
        host.StepSeconds(3f);
        Assert.All(fall.WaterLineAlpha, a => Assert.False(float.IsNaN(a)));

        world.type = ChangePlayType.GameType.reverse;
        // Just over a second is enough for even a fully opaque line to fade to exactly zero, both
        // in the stored alpha and in the colour drawn.
        host.StepSeconds(1.05f);
        Assert.All(fall.WaterLineAlpha, a => Assert.Equal(0f, a));
        Assert.All(fall.WaterLineRenderer, r => Assert.Equal(0f, r!.Color.A));

        // The picture changer fades the waterfall's own sprite; the curtain follows it across one half.
        var sprite = fall.GetComponent<SpriteRenderer>()!;
        sprite.Color = sprite.Color with { A = 0.6f };
        host.Step();
        Assert.True(solid.ActiveSelf);
        sprite.Color = sprite.Color with { A = 0.4f };
        host.Step();
        Assert.False(solid.ActiveSelf);
    }
}

/// <summary>
/// Covers the two kinds of platform. Activity is solid in the colour world, Unactivity in the grey
/// one, and both change over through a fade instead of at once.
/// </summary>
public class WaterfullPlatformTests
{
    private const float Frame = WaterScene.Frame;

    [Theory]
    // type, world at start, starts solid, world switched to, solid 0.1 s later, solid 0.95 s later
    [InlineData(WaterfullPlatform.NormalType.Activity, false, true, true, true, false)]
    [InlineData(WaterfullPlatform.NormalType.Unactivity, false, false, true, false, true)]
    [InlineData(WaterfullPlatform.NormalType.Unactivity, true, true, false, true, false)]
    public void A_platform_starts_as_its_world_shows_it_and_turns_solid_across_a_fifth_of_its_fade(
        WaterfullPlatform.NormalType type, bool greyAtStart, bool solidAtStart, bool greyAfter, bool solidSoon, bool solidLater)
    {
        using var host = StageFixture.Host(Frame);
        WaterfullPlatform platform = null!;
        ChangePlayType world = null!;
        host.LoadScene("Falls", _ =>
        {
            world = WaterScene.World();
            // The world is set before the first step because the platform takes its starting alpha
            // and solidity from it.
            world.type = greyAtStart ? ChangePlayType.GameType.reverse : ChangePlayType.GameType.normal;
            platform = WaterScene.Platform(Vector2.Zero, type);
        });
        host.Step();
        Assert.Equal(solidAtStart, platform._Collider!.Enabled);
        Assert.Equal(solidAtStart ? 1f : 0f, platform.Alpha);

        // Without its waterfall running it holds, whatever the world does.
        world.type = greyAfter ? ChangePlayType.GameType.reverse : ChangePlayType.GameType.normal;
        // A whole second would be long enough to finish the fade, so an unchanged collider shows
        // that nothing moves while CanAction is false.
        host.StepSeconds(1f);
        Assert.Equal(solidAtStart, platform._Collider.Enabled);

        platform.CanAction = true;
        host.StepSeconds(0.1f);
        // Shortly after the switch the fade has not yet crossed the point where the collider
        // changes, so the platform still has its old solidity. By 0.95 s it has crossed in either
        // direction.
        Assert.Equal(solidSoon, platform._Collider.Enabled);
        host.StepSeconds(0.85f);
        Assert.Equal(solidLater, platform._Collider.Enabled);
        Assert.Equal(platform.Alpha, platform.GetComponent<SpriteRenderer>()!.Color.A);
        Assert.Equal(platform.Alpha, platform.BackRenderer!.Color.A);
        var bubble = platform.BubbleRenderer!.Color.A;
        // An Unactivity platform keeps its bubble invisible even when it is solid, while an
        // Activity platform fades the bubble with the rest.
        Assert.Equal(type == WaterfullPlatform.NormalType.Unactivity ? 0f : platform.Alpha, bubble);
    }
}
