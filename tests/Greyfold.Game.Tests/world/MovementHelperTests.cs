/*
 * Tests a platform that follows the player's height by gliding between stations one unit apart.
 * Build parks the player at x = 20, outside the zone, so nothing moves until a test places the
 * player inside. From then on the platform heads for the station that Target picks for the
 * player's height, and tests compare its position with speed times elapsed time.
 */
using System.Numerics;
using Greyfold.Engine;

namespace Greyfold.Game.Tests;

public class MovementHelperTests
{
    private const float Frame = 0.05f;

    /// <summary>Stations every unit up from the platform's start at y = 0; a zone 4 wide and 12 high.</summary>
    private static (MovementHelper Helper, SceneObject Player) Build(HeadlessHost host, Action<MovementHelper>? setup = null)
    {
        MovementHelper helper = null!;
        SceneObject player = null!;
        host.LoadScene("Helper", _ =>
        {
            helper = SwingBuilders.Helper(Vector2.Zero, step: 1f, zone: new Vector2(4, 12));
            setup?.Invoke(helper);
            player = StageFixture.Player(new Vector2(20, 0));
        });
        host.Step();
        return (helper, player);
    }

    private static Vector2 PlatformAt(MovementHelper h) => h.Platform!.Transform.Position.XY();

    [Theory]
    [InlineData(1.5f, 0)]
    [InlineData(2.5f, 1)]
    [InlineData(4.5f, 3)]
    [InlineData(8.5f, 7)]
    [InlineData(9.5f, 8)]
    [InlineData(4f, null)]
    [InlineData(9f, null)]
    public void The_station_is_one_below_the_band_the_player_is_in(float y, int? station)
    {
        using var host = StageFixture.Host(Frame);
        var (helper, _) = Build(host);
        // For these heights the station is y rounded down, less one: 4.5 gives 3. Exactly on a
        // boundary, such as 4 or 9, there is no station and the result is null.
        Assert.Equal(station, helper.Target(y));
    }

    [Fact]
    public void It_glides_at_three_tenths_of_a_unit_a_second_while_the_player_is_inside_and_stops_when_they_leave()
    {
        using var host = StageFixture.Host(Frame);
        var (helper, player) = Build(host);

        // Between stations 4 and 5: heads for station 3, three units up.
        player.Transform.Position = new Vector3(1, 4.5f, 0);
        // Five seconds at 0.3 a second make 1.5. Six more would allow 3.3 in total, so the
        // platform has to stop at station 3 exactly.
        host.StepSeconds(5f);
        Assert.True(helper.CanAction);
        Assert.Equal(1.5f, PlatformAt(helper).Y, 1);
        host.StepSeconds(6f);
        Assert.Equal(new Vector2(0, 3), PlatformAt(helper));

        // Out of the zone it stops where it is; back in, low down, it heads home from there.
        player.Transform.Position = new Vector3(1, 9.5f, 0);
        host.StepSeconds(1f);
        player.Transform.Position = new Vector3(20, 9.5f, 0);
        // The exit gets two frames to register before the resting position is taken.
        host.Step(2);
        var held = PlatformAt(helper);
        Assert.True(held.Y > 3f);
        host.StepSeconds(2f);
        Assert.Equal(held, PlatformAt(helper));
        player.Transform.Position = new Vector3(1, 0.5f, 0);
        host.StepSeconds(1f);
        Assert.Equal(held.Y - 0.3f, PlatformAt(helper).Y, 1);
    }

    [Fact]
    public void It_follows_the_first_player_to_enter_for_the_rest_of_the_stage()
    {
        using var host = StageFixture.Host(Frame);
        var (helper, player) = Build(host);
        player.Transform.Position = new Vector3(1, 4.5f, 0);
        host.Step(2);
        // The second player stands in the band for station 8 while the first belongs to station 3,
        // and the helper has to keep its first reference.
        StageFixture.Player(new Vector2(-1, 9.5f));
        host.StepSeconds(2f);
        Assert.Same(player, helper._Character);
        Assert.True(PlatformAt(helper).Y < 1f);
    }

    [Fact]
    public void Missing_a_station_marker_it_says_so_and_stays_where_it_is()
    {
        using var host = StageFixture.Host(Frame);
        // Detached in setup, before the first step. One missing marker disables the whole helper,
        // though the player's height calls for station 3.
        var (helper, player) = Build(host, h => h.Transform.Find("Pos7")!.SetParent(null));
        player.Transform.Position = new Vector3(1, 4.5f, 0);
        host.StepSeconds(2f);
        Assert.False(helper.Enabled);
        Assert.Equal(Vector2.Zero, PlatformAt(helper));
    }
}
