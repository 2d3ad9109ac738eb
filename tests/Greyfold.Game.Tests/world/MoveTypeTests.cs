/*
 * Moves a platform along its path points and checks where it stands after an exact number of
 * frames. Build makes a mover with speed 1 and, unlike many fixtures, takes no step, so a test's
 * first Step is the mover's first frame. With frames of 0.1 s that makes 0.1 units a frame, and
 * most expected positions are simply counted out from it; the zone tests use shorter frames.
 * Visits reduces a longer run to the order of points reached. World modes are either set before
 * the first step or toggled midway with ChangeType.
 */
using System.Numerics;
using Greyfold.Engine;

namespace Greyfold.Game.Tests;

public class MoveTypeTests
{
    private const float Frame = 0.1f;

    private sealed class Stage
    {
        public ChangePlayType World = null!;
        public AudioController Audio = null!;
        public MoveType Mover = null!;
        public SceneObject? Effect;
    }

    private static Stage Build(HeadlessHost host, Action<MoveType> configure, string name = "Platform", bool withEffect = false)
    {
        StageFixture.SilentClips(host);
        var stage = new Stage();
        host.LoadScene("Stage", _ =>
        {
            stage.World = new SceneObject("ChangePlayType").AddComponent<ChangePlayType>();
            stage.Audio = new SceneObject("AudioController").AddComponent<AudioController>();
            var obj = StageFixture.Object(name, Vector2.Zero);
            stage.Mover = obj.AddComponent<MoveType>();
            stage.Mover.MoveSpeed = 1;
            // Movers are switched on by default; the door tests turn this off again, which works
            // because configure runs last.
            stage.Mover.CanAction = true;
            if (withEffect)
            {
                stage.Effect = new SceneObject("Effect");
                stage.Mover.Effect = stage.Effect;
            }
            configure(stage.Mover);
        });
        return stage;
    }

    private static Vector2 At(Stage s) => s.Mover.Transform.Position.XY();

    /// <summary>The path points the mover stands on, in the order it reaches them, over the given frames.</summary>
    private static List<int> Visits(HeadlessHost host, Stage s, int frames)
    {
        // Steps before it looks, so a starting point that the mover leaves in the first frame is
        // not listed. Frames spent standing on a point count as one visit.
        var visits = new List<int>();
        for (var f = 0; f < frames; f++)
        {
            host.Step();
            // The tolerance is far smaller than the 0.1 units moved in a frame, so passing near a
            // point does not count. Between points the index is -1.
            var index = Array.FindIndex(s.Mover.channel, p => Vector2.Distance(p, At(s)) < 1e-4f);
            if (index >= 0 && (visits.Count == 0 || visits[^1] != index))
                visits.Add(index);
        }
        return visits;
    }

    [Fact]
    public void A_round_trip_shuttles_and_stands_one_frame_on_each_end()
    {
        using var host = StageFixture.Host(Frame);
        var s = Build(host, m =>
        {
            m.movementType = MoveType.MovementType.RoundTrip;
            m.channel = [Vector2.Zero, new Vector2(1, 0)];
        });

        // Ten frames reach x = 1, the eleventh stands there, and the twelfth is already on the way
        // back at 0.9.
        host.Step(10);
        Assert.Equal(1f, At(s).X, 4);
        host.Step();
        Assert.Equal(1f, At(s).X, 4);
        host.Step();
        Assert.Equal(0.9f, At(s).X, 4);

        // From 0.9 the mover needs 9 frames to reach 0, then 11 for each further end, one of them
        // standing. The ends come at frames 9, 20, 31 and 42, so 44 frames see four.
        Assert.Equal([0, 1, 0, 1], Visits(host, s, 44));
        Assert.Equal(0f, At(s).Y);
    }

    [Fact]
    public void Toggling_to_reverse_halfway_turns_a_round_trip_back_at_once()
    {
        using var host = StageFixture.Host(Frame);
        var s = Build(host, m =>
        {
            m.movementType = MoveType.MovementType.RoundTrip;
            m.reverseType = MoveType.ReverseType.Reverse;
            m.channel = [Vector2.Zero, new Vector2(1, 0)];
        });
        host.Step(5);
        Assert.Equal(0.5f, At(s).X, 4);

        s.World.ChangeType();
        // The turn costs no standing frame: 0.5 becomes 0.4 in the very next step, and four more
        // bring it to 0.
        host.Step();
        Assert.Equal(0.4f, At(s).X, 4);
        host.Step(4);
        Assert.Equal(0f, At(s).X, 4);

        // And forwards again on the next toggle, from wherever it is.
        host.Step(3);
        var x = At(s).X;
        s.World.ChangeType();
        host.Step();
        // Only movement is required here, as the new position depends on where the short run
        // before left the mover.
        Assert.True(At(s).X != x);
        Assert.True(s.Mover.TypeIsNormal);
    }

    [Fact]
    public void A_repeat_path_loops_forwards_and_backwards()
    {
        Vector2[] path = [Vector2.Zero, new Vector2(1, 0), new Vector2(1, 1)];

        // Forwards the first frame already leaves point 0; backwards it first turns back onto it.
        using (var host = StageFixture.Host(Frame))
        {
            var s = Build(host, m =>
            {
                m.movementType = MoveType.MovementType.Repeat;
                m.channel = path;
            });
            // The two straight legs take 10 frames each and the closing diagonal, about 1.41 long,
            // takes 15. A loop is thus about 35 frames, and 60 frames end before point 0 comes
            // round again.
            Assert.Equal([1, 2, 0, 1, 2], Visits(host, s, 60));
        }

        using (var host = StageFixture.Host(Frame))
        {
            var s = Build(host, m =>
            {
                m.movementType = MoveType.MovementType.Repeat;
                m.reverseType = MoveType.ReverseType.Reverse;
                m.channel = path;
            });
            s.World.type = ChangePlayType.GameType.reverse;
            // Backwards the diagonal from 0 to 2 comes first in each loop, so the run ends on the
            // way from 2 to 1.
            Assert.Equal([0, 2, 1, 0, 2], Visits(host, s, 60));
        }
    }

    [Fact]
    public void A_one_way_path_runs_forwards_in_reverse_and_stays_at_its_end()
    {
        using var host = StageFixture.Host(Frame);
        var s = Build(host, m =>
        {
            m.movementType = MoveType.MovementType.OneWay;
            m.reverseType = MoveType.ReverseType.Reverse;
            m.channel = [Vector2.Zero, new Vector2(1, 0), new Vector2(1, 1)];
        });
        s.World.type = ChangePlayType.GameType.reverse;

        // Twenty frames cover both legs. The other twenty would show a return or a restart as a
        // further visit.
        Assert.Equal([1, 2], Visits(host, s, 40));
        Assert.Equal(new Vector2(1, 1), At(s));
    }

    /// <summary>
    /// One case starts in a stopped normal mode, the other in a stopped reverse mode, so the toggle
    /// leads into a running mode both times.
    /// </summary>
    [Theory]
    [InlineData(MoveType.NormalType.Stop, ChangePlayType.GameType.normal, MoveType.ReverseType.Forward)]
    [InlineData(MoveType.NormalType.Move, ChangePlayType.GameType.reverse, MoveType.ReverseType.Stop)]
    public void A_stopped_mode_holds_the_mover_and_a_later_run_continues(
        MoveType.NormalType normal, ChangePlayType.GameType startMode, MoveType.ReverseType reverse)
    {
        using var host = StageFixture.Host(Frame);
        var s = Build(host, m =>
        {
            m.normalType = normal;
            m.reverseType = reverse;
            m.channel = [Vector2.Zero, new Vector2(1, 0)];
        });
        s.World.type = startMode;

        host.Step(5);
        Assert.Equal(Vector2.Zero, At(s));

        s.World.ChangeType();
        host.Step(3);
        // Three frames give 0.3, so the five held frames are not made up for.
        Assert.Equal(0.3f, At(s).X, 4);
    }

    [Fact]
    public void A_gated_mover_runs_only_while_the_player_is_in_its_zone()
    {
        using var host = StageFixture.Host(0.02f);
        var s = Build(host, m =>
        {
            m.OnryPlayOnAction = true;
            m.channel = [Vector2.Zero, new Vector2(0, 1)];
            StageFixture.Box(m.SceneObject, new Vector2(2, 2), trigger: true);
        });
        host.Step(5);
        Assert.Equal(Vector2.Zero, At(s));

        var player = StageFixture.Player(new Vector2(0, 0.2f));
        host.Step(10);
        var y = At(s).Y;
        // Ten frames of 0.02 s can give 0.2 at most; asking for 0.1 leaves room for the frames it
        // takes to notice the player.
        Assert.True(y > 0.1f);

        player.Transform.Position = new Vector3(20, 0, 0);
        // The exit gets one frame to register before the position is recorded, so the later
        // comparison is exact.
        host.Step();
        var frozen = At(s).Y;
        host.Step(10);
        Assert.Equal(frozen, At(s).Y);
    }

    [Fact]
    public void An_ungated_mover_keeps_running_when_the_player_walks_off_it()
    {
        using var host = StageFixture.Host(0.02f);
        var s = Build(host, m =>
        {
            m.channel = [Vector2.Zero, new Vector2(0, 1)];
            StageFixture.Box(m.SceneObject, new Vector2(2, 2), trigger: true);
        });
        var player = StageFixture.Player(Vector2.Zero);
        host.Step(5);
        player.Transform.Position = new Vector3(20, 0, 0);
        // Two frames for the exit to register, so the movement measured next happens with the
        // player gone.
        host.Step(2);
        var y = At(s).Y;
        host.Step(5);

        Assert.True(At(s).Y > y);
    }

    [Fact]
    public void SetAction_on_a_stopped_door_sounds_at_once_and_hides_the_effect_next_frame()
    {
        using var host = StageFixture.Host(Frame);
        var s = Build(host, m =>
        {
            m.CanAction = false;
            m.normalType = MoveType.NormalType.Stop;
            m.channel = [Vector2.Zero, new Vector2(0, 2)];
        }, name: "ClearDoor", withEffect: true);
        host.Step();
        // The first frame hides the effect of a door that has not been set going.
        Assert.False(s.Effect!.ActiveSelf);

        s.Mover.SetAction();
        Assert.True(s.Effect.ActiveSelf);
        Assert.Contains(s.Audio.OneShotSource, src => src.IsPlaying && src.clip?.Name == "SFX/Door_Stone");

        // SetAction shows the effect at once, but the stopped mode hides it again on the next
        // frame. Sound and effect therefore have to be checked before this step.
        host.Step();
        Assert.False(s.Effect.ActiveSelf);
        host.Step(5);
        Assert.Equal(Vector2.Zero, At(s));

        s.World.ChangeType();
        host.Step();
        // In the other mode the door may move, so the pending action takes hold without a second
        // SetAction.
        Assert.True(s.Effect.ActiveSelf);
        Assert.True(At(s).Y > 0);
    }

    [Theory]
    [InlineData("ClearDoor", true)]
    [InlineData("ClearDoorMetal", true)]
    [InlineData("Platform", false)]
    public void Doors_without_an_effect_say_so_and_still_open(string name, bool warned)
    {
        var errors = new List<string>();
        void Sink(LogLevel level, string message)
        {
            // Other errors are let through uncounted, so unrelated log output cannot change the
            // result.
            if (level == LogLevel.Error && message == "Shit")
                errors.Add(message);
        }

        Log.Sink += Sink;
        try
        {
            using var host = StageFixture.Host(Frame);
            var s = Build(host, m =>
            {
                m.movementType = MoveType.MovementType.OneWay;
                m.channel = [Vector2.Zero, new Vector2(0, 0.5f)];
                m.CanAction = false;
            }, name: name);
            host.Step();
            s.Mover.SetAction();
            // Half a unit needs five frames; the remaining three show that the door stays at its
            // end.
            host.Step(8);

            Assert.Equal(new Vector2(0, 0.5f), At(s));
            Assert.Equal(warned, s.Mover._AudioClip is not null);
        }
        finally
        {
            // Log.Sink is static, so a handler left attached would go on receiving messages from
            // other tests, even after a failed assertion here.
            Log.Sink -= Sink;
        }
        Assert.Equal(warned ? 1 : 0, errors.Count);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void A_path_of_fewer_than_two_points_stays_put(int points)
    {
        using var host = StageFixture.Host(Frame);
        var s = Build(host, m => m.channel = new Vector2[points]);
        // Moved away from the origin because the single point is at (0, 0); a mover that snapped
        // to its path would be caught.
        s.Mover.Transform.Position = new Vector3(3, 4, 0);

        host.Step(5);

        Assert.Equal(new Vector2(3, 4), At(s));
    }

    [Theory]
    [InlineData(true, 0f)]
    [InlineData(false, 0.5f)]
    public void A_respawn_puts_back_only_a_mover_that_asks_for_it(bool returnOnRespawn, float expectedX)
    {
        using var host = StageFixture.Host(Frame);
        var s = Build(host, m =>
        {
            m.movementType = MoveType.MovementType.OneWay;
            m.channel = [Vector2.Zero, new Vector2(1, 0)];
            m.ReturnOnRespawn = returnOnRespawn;
        });
        host.Step(5);
        Assert.Equal(0.5f, At(s).X, 4);

        // Runs the one pass registered for MoveType, without a real respawn. Single throws if
        // there is none or more than one, and the null argument means the pass cannot rely on it.
        LevelManager.RespawnPasses.Single(p => p.Kind == typeof(MoveType)).Run(null!);

        Assert.Equal(expectedX, At(s).X, 4);
    }
}
