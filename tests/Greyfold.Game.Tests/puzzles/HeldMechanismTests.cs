/*
 * Checks three puzzles that move only while held: a platform driven by a gear, a board that
 * shuttles between limits, and a set of dials with bars. Each scene holds a world object whose
 * type selects colour or grey, and the puzzle is built beside it. Holding is imitated by calling
 * the puzzle's method again on every frame, and tests switch the world between holds to see how
 * the same input changes its effect.
 */
using System.Numerics;
using Greyfold.Engine;

namespace Greyfold.Game.Tests;

/// <summary>The position gear, the hole board and the signal fit on their own, held as their step buttons hold them.</summary>
public class HeldMechanismTests
{
    /// <summary>
    /// Also the divisor that turns seconds into a number of frames, so the host must be created
    /// with this same step.
    /// </summary>
    private const float Frame = 1f / 60f;

    /// <summary>
    /// Roots stand at the origin, so a direct child's coordinates read the same locally and in the
    /// scene.
    /// </summary>
    private static SceneObject Child(SceneObject parent, string name, Vector2 at)
    {
        var child = StageFixture.Object(name, at);
        child.Transform.SetParent(parent.Transform);
        return child;
    }

    private static ChangePlayType World() => new SceneObject("ChangePlayType").AddComponent<ChangePlayType>();

    /// <summary>Runs <paramref name="hold"/> on every frame for <paramref name="seconds"/>, as a held button does.</summary>
    private static void Hold(HeadlessHost host, float seconds, Action hold) =>
        host.Step((int)MathF.Ceiling(seconds / Frame), _ => hold());

    [Fact]
    public void The_gear_platform_travels_left_in_colour_and_right_in_grey_while_held()
    {
        using var host = StageFixture.Host(Frame);
        PuzzlePositionGear gear = null!;
        ChangePlayType world = null!;
        host.LoadScene("Gear", _ =>
        {
            world = World();
            var root = StageFixture.Object("PositionGear", Vector2.Zero);
            Child(root, "Platform", new Vector2(2, 1));
            Child(root, "Gear", new Vector2(2, -1));
            Child(root, "LeftPos", new Vector2(0, 1));
            Child(root, "RightPos", new Vector2(4, 1));
            gear = root.AddComponent<PuzzlePositionGear>();
            gear.MoveSpeed = 1f;
        });
        host.Step();
        var platform = gear.Platform!;

        // Not held: nothing moves.
        host.StepSeconds(1f);
        // Exact equality is intended: without a hold the platform may not drift at all.
        Assert.Equal(2f, platform.Position.X);

        // At speed 1 a second takes the platform from x = 2 to about 1; the range allows a few
        // frames either way.
        Hold(host, 1f, () => gear.SetAction(true));
        Assert.InRange(platform.Position.X, 0.95f, 1.05f);
        Assert.True(MathUtil.Angle180(gear.Gear!.EulerAngles.Z) > 80f);
        // Held on, it arrives and stops exactly on its end; let go, it stays there.
        Hold(host, 2f, () => gear.SetAction(true));
        Assert.Equal(new Vector2(0, 1), platform.Position.XY());
        // One frame without a call is enough to clear CanAction, so the hold has to be renewed
        // each frame.
        host.Step();
        Assert.False(gear.CanAction);

        // Flipping while held sends it the other way, turning the gear back.
        world.type = ChangePlayType.GameType.reverse;
        // Starts from the left end at 0, so 1.5 s leads to about 1.5. The 4 s hold that follows is
        // more than the remaining 2.5 needs.
        Hold(host, 1.5f, () => gear.SetAction(true));
        Assert.InRange(platform.Position.X, 1.45f, 1.55f);
        Hold(host, 4f, () => gear.SetAction(true));
        Assert.Equal(new Vector2(4, 1), platform.Position.XY());
    }

    private static (PuzzleHoleBoard board, ChangePlayType world) Board(HeadlessHost host)
    {
        PuzzleHoleBoard board = null!;
        ChangePlayType world = null!;
        host.LoadScene("Board", _ =>
        {
            world = World();
            var root = StageFixture.Object("HoleBoard", Vector2.Zero);
            Child(root, "HoleBoard", new Vector2(0, 0));
            // The limits are uneven about the start, 0.3 to the right and 0.1 to the left, so
            // mixing them up would show in the extremes.
            Child(root, "MaxX", new Vector2(0.3f, 0));
            Child(root, "MinX", new Vector2(-0.1f, 0));
            Child(root, "MaxY", new Vector2(0, 0.2f));
            Child(root, "MinY", new Vector2(0, -0.2f));
            board = root.AddComponent<PuzzleHoleBoard>();
        });
        host.Step();
        return (board, world);
    }

    [Fact]
    public void The_hole_board_shuttles_between_its_limits_while_held_and_stops_where_it_is_when_let_go()
    {
        using var host = StageFixture.Host(Frame);
        var (board, _) = Board(host);
        var t = board.HoleBoard!;
        var xs = new List<float>();
        // The two legs take 3.5 s, so the last half second is spent heading right again, which is
        // what GoRight confirms.
        host.Step((int)(4f / Frame), _ =>
        {
            board.Move(true, "X");
            xs.Add(t.Position.X);
        });
        // Right to 0.3 in 1.5 s, back to -0.1 in 2 s: it turned at both limits and never went past one by a step.
        Assert.InRange(xs.Max(), 0.3f, 0.3f + PuzzleHoleBoard.Speed * Frame + 1e-4f);
        // The board may overshoot a limit by up to one frame's travel before it turns, and the
        // extra 1e-4 absorbs rounding.
        Assert.InRange(xs.Min(), -0.1f - PuzzleHoleBoard.Speed * Frame - 1e-4f, -0.05f);
        Assert.True(board.GoRight);
        // Here letting go is an explicit call with false, after which the position must not change
        // at all.
        board.Move(false, "X");
        var stopped = t.Position;
        host.StepSeconds(1f);
        Assert.Equal(stopped, t.Position);

        // Any other name sends it up and down, keeping its place along.
        Hold(host, 0.5f, () => board.Move(true, "0"));
        Assert.Equal(stopped.X, t.Position.X);
        // Half a second at 0.2 units a second, the pace of the sideways legs, gives 0.1.
        Assert.InRange(t.Position.Y, 0.09f, 0.11f);
    }

    [Fact]
    public void The_hole_board_stands_still_in_the_grey_world_even_while_held()
    {
        using var host = StageFixture.Host(Frame);
        var (board, world) = Board(host);
        Hold(host, 0.5f, () => board.Move(true, "X"));
        var at = board.HoleBoard!.Position;
        world.type = ChangePlayType.GameType.reverse;
        Hold(host, 1f, () => board.Move(true, "X"));
        Assert.Equal(at, board.HoleBoard.Position);
        world.type = ChangePlayType.GameType.normal;
        // The board was at about 0.1 and gains another 0.1, still short of the limit at 0.3, so it
        // cannot have turned back and the comparison holds.
        Hold(host, 0.5f, () => board.Move(true, "X"));
        Assert.True(board.HoleBoard.Position.X > at.X);
    }

    [Fact]
    public void A_held_signal_dial_turns_in_colour_and_its_bar_breathes_within_its_range_in_grey()
    {
        using var host = StageFixture.Host(Frame);
        PuzzleSignalFit fit = null!;
        ChangePlayType world = null!;
        host.LoadScene("Signal", _ =>
        {
            world = World();
            var root = StageFixture.Object("SignalFit", Vector2.Zero);
            // Each dial is an object named by its number with a child called Signal, the bar that
            // is scaled in grey.
            for (var n = 0; n < PuzzleSignalFit.Dials; n++)
                Child(Child(root, n.ToString(System.Globalization.CultureInfo.InvariantCulture), new Vector2(n * 2, 0)), "Signal", new Vector2(n * 2, 0));
            fit = root.AddComponent<PuzzleSignalFit>();
        });
        host.Step();

        // Three seconds turn the dial by about 90 degrees, roughly 30 a second. Dial 1 stays at 0,
        // so only the held number moves.
        Hold(host, 3f, () => fit.SetMove(2, true));
        Assert.InRange(MathUtil.Angle360(fit.Rotater[2]!.EulerAngles.Z), 88f, 92f);
        Assert.Equal(0f, fit.Rotater[1]!.EulerAngles.Z);
        fit.SetMove(2, false);
        host.StepSeconds(1f);
        Assert.InRange(MathUtil.Angle360(fit.Rotater[2]!.EulerAngles.Z), 88f, 92f);

        world.type = ChangePlayType.GameType.reverse;
        var scales = new List<float>();
        // Twelve seconds are enough for the bar to reach both ends of its range, 0.5 and 1.5; a
        // shorter run could miss one and fail the range checks.
        host.Step((int)(12f / Frame), _ =>
        {
            fit.SetMove(1, true);
            scales.Add(fit.Signal[1]!.LocalScale.X);
        });
        // One frame's change of scale plus rounding: the bar may pass an end, or stop short of it,
        // by this much.
        var step = PuzzleSignalFit.ScaleSpeed * Frame + 1e-4f;
        Assert.InRange(scales.Max(), 1.5f - step, 1.5f + step);
        Assert.InRange(scales.Min(), 0.5f - step, 0.5f + step);
        // The dial itself stays put in the grey world; its own angle was never touched.
        Assert.Equal(0f, fit.Rotater[1]!.EulerAngles.Z);
        // Bar 0 was never held and keeps its scale of 1.
        Assert.Equal(1f, fit.Signal[0]!.LocalScale.X);
    }

    [Fact]
    public void A_dial_number_the_fit_does_not_have_moves_nothing()
    {
        using var host = StageFixture.Host(Frame);
        PuzzleSignalFit fit = null!;
        host.LoadScene("Signal", _ =>
        {
            World();
            var root = StageFixture.Object("SignalFit", Vector2.Zero);
            for (var n = 0; n < PuzzleSignalFit.Dials; n++)
                Child(Child(root, n.ToString(System.Globalization.CultureInfo.InvariantCulture), Vector2.Zero), "Signal", Vector2.Zero);
            fit = root.AddComponent<PuzzleSignalFit>();
        });
        host.Step();
        // The world is left in colour, where a held dial would turn, so stillness here comes from
        // the number alone.
        Hold(host, 0.5f, () => fit.SetMove(4, true));
        // CanMove stays false although true was passed, and no dial has turned, so the number is
        // not wrapped round to an existing one.
        Assert.False(fit.CanMove);
        Assert.All(fit.Rotater, r => Assert.Equal(0f, r!.EulerAngles.Z));
    }
}
