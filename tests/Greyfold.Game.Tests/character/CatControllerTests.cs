/*
 * Follows the cat from its waiting pose through waking, turning and running its route until its
 * object goes inactive. Host registers the content loaders and attaches the game's content, and
 * Build copies the cat template into a scene, reshapes its route and sets pose, style and signal
 * count. Tests then wake the cat by a signal or by bringing a collider into its zone, and States
 * collects the animator states that follow. The last two tests look at the animation clips
 * themselves and at the cat wired to a lock in the Lab.
 */
using System.Globalization;
using System.Numerics;
using Greyfold.Engine;
using Greyfold.Game.Tests.Content;
using Greyfold.Game.Tests.level;
using static Greyfold.Game.CatController;

namespace Greyfold.Game.Tests;

/// <summary>The cat companion of the content template: waiting, waking, setting off and running its route.</summary>
public sealed class CatControllerTests
{
    private const float Frame = 1f / 60;
    private static readonly string Root = ContentRoot.Find();

    private sealed class Stage
    {
        public CatController Cat = null!;
        public ChangePlayType World = null!;
        public SceneObject Player = null!;
        public SceneObject Cue = null!;

        public Animator Animator => Cat._Animator!;
        public string State => Animator.CurrentStateName!;
    }

    /// <summary>The template at the origin, its route moved to <paramref name="route"/> (world positions).</summary>
    private static Stage Build(HeadlessHost host, StartMotion pose, ActionStyle style, Vector2[]? route = null, int signals = 1)
    {
        var s = new Stage();
        host.LoadScene("Cat", _ =>
        {
            s.World = new SceneObject("World").AddComponent<ChangePlayType>();
            var root = Component.Instantiate(GameRuntime.Current.Content.Templates.Get("mechanics/CatCompanion"));
            var points = root.Transform.Find(RouteName)!;
            if (route is not null)
            {
                // Route points are children named by index, "0", "1" and so on. Those from
                // route.Length up are detached, so a route of two keeps "0" and "1" and an empty
                // route keeps none. A route longer than the template's would fail in the next
                // loop, where Find returns null.
                for (var i = points.ChildCount - 1; i >= route.Length; i--)
                    points.Find(i.ToString(CultureInfo.InvariantCulture))!.SetParent(null);
                for (var i = 0; i < route.Length; i++)
                    points.Find(i.ToString(CultureInfo.InvariantCulture))!.Position = new Vector3(route[i], 0);
            }
            s.Cat = root.Transform.Find("Cat")!.SceneObject.GetComponent<CatController>()!;
            // Set while the scene is being built, so the cat has its pose and style before the
            // first step.
            s.Cat._StartMotion = pose;
            s.Cat._ActionStyle = style;
            s.Cat.SignalCount = signals;
            // Player and cue start 20 units away, so nothing wakes the cat until a test brings one
            // of them in.
            s.Player = StageFixture.Player(new Vector2(-20, 0));
            s.Cue = StageFixture.Object("Ball", new Vector2(-20, 10), CueTag);
            StageFixture.Box(s.Cue, new Vector2(0.3f, 0.3f), trigger: true);
        });
        host.Step(2);
        return s;
    }

    private static HeadlessHost Host()
    {
        // The loaders are registered before the content is attached. The build order is left out,
        // since these tests load a scene of their own.
        ContentLoaders.Register();
        var host = StageFixture.Host(Frame);
        GameContent.Attach(host.Runtime, Root, loadBuildOrder: false);
        return host;
    }

    /// <summary>
    /// The animator states the cat goes through from before <paramref name="wake"/> for <paramref name="seconds"/>,
    /// each once, in order.
    /// </summary>
    private static List<string> States(HeadlessHost host, Stage s, float seconds, Action? wake = null)
    {
        // The state before waking is noted first, so the list begins with the pose. A state is
        // added whenever it differs from the one before, so it can come back later, as in "Idle
        // Run Jump Run Down Run".
        var seen = new List<string> { s.State };
        wake?.Invoke();
        // Catches a change made by the wake itself, which the first step could otherwise already
        // have replaced.
        if (s.State != seen[^1])
            seen.Add(s.State);
        // Ends early once the cat goes inactive. The state is read once per frame, so one entered
        // and left within a single step would not show up.
        for (var t = 0f; t < seconds && s.Cat.SceneObject.ActiveSelf; t += Frame)
        {
            host.Step();
            if (s.State != seen[^1])
                seen.Add(s.State);
        }
        return seen;
    }

    private static readonly Vector2[] Flat = [new(2, 0), new(4, 0)];

    [Theory]
    [InlineData(StartMotion.Sit, ActionStyle.Run, "Sit Run")]
    [InlineData(StartMotion.Idle, ActionStyle.walk, "Idle Walk Run")]
    [InlineData(StartMotion.Sleep, ActionStyle.Run, "Sleep Run")]
    [InlineData(StartMotion.Sit, ActionStyle.TakeWaring, "Sit Surprise Run")]
    [InlineData(StartMotion.Sleep, ActionStyle.TakeWaring, "Sleep Surprise Run")]
    [InlineData(StartMotion.Sit, ActionStyle.Surprise, "Sit Surprise Run")]
    [InlineData(StartMotion.Sit, ActionStyle.Eye, "Sit Run")]
    public void Walking_into_the_zone_wakes_the_cat_and_it_sets_off_in_its_style(StartMotion pose, ActionStyle style, string states)
    {
        using var host = Host();
        var s = Build(host, pose, style, Flat);

        var seen = States(host, s, 8f, () => Triggers.Enter(host, s.Cat, s.Player.GetComponent<Collider>()!));

        Assert.True(s.Cat.CanAction);
        Assert.Equal(states, string.Join(" ", seen));
        // Reaching the end of the route makes the cat inactive, and it stays on the last point, x
        // = 4.
        Assert.False(s.Cat.SceneObject.ActiveSelf);
        Assert.Equal(4f, s.Cat.Transform.Position.X, 3);
    }

    [Fact]
    public void It_turns_about_before_it_runs_and_then_faces_its_route()
    {
        using var host = Host();
        var s = Build(host, StartMotion.Sit, ActionStyle.Run, Flat);
        var model = s.Cat.Cat!.Transform;
        Assert.Equal(270f, s.Cat.CatAngleY);
        // Turning the x axis by the model's rotation gives the direction it faces: close to -1 is
        // left, close to 1 is right.
        Assert.True(Vector3.Transform(Vector3.UnitX, model.LocalRotation).X < -0.99f, "waits facing left");

        s.Cat.SetAction();
        host.Step(3);
        // After three frames the turn has begun but not ended, so the angle lies strictly between
        // 270 and 90. MoveCount stays at -1 and the cat stays put until the turn is done.
        Assert.InRange(s.Cat.CatAngleY, 90.01f, 269f);
        Assert.Equal(-1, s.Cat.MoveCount);
        Assert.Equal(0f, s.Cat.Transform.Position.X);

        // Three frames and 0.2 seconds make 0.25 seconds for half a turn, so the cat has to turn
        // by at least 720 degrees a second.
        host.StepSeconds(0.2f);
        Assert.Equal(90f, s.Cat.CatAngleY);
        Assert.True(s.Cat.MoveCount >= 0);
        Assert.True(Vector3.Transform(Vector3.UnitX, model.LocalRotation).X > 0.99f, "runs facing right");
        Assert.True(s.Cat.Transform.Position.X > 0f);
    }

    [Fact]
    public void A_cat_that_needs_two_signals_wakes_on_the_second()
    {
        using var host = Host();
        var s = Build(host, StartMotion.Sit, ActionStyle.Run, Flat, signals: 2);

        s.Cat.SetAction();
        host.StepSeconds(1f);
        // The first of two signals must leave no visible trace: neither awake nor out of its pose,
        // even after a second.
        Assert.False(s.Cat.CanAction);
        Assert.Equal("Sit", s.State);

        s.Cat.SetAction();
        host.StepSeconds(0.5f);
        Assert.True(s.Cat.CanAction);
        Assert.Equal("Run", s.State);
    }

    [Fact]
    public void An_eye_cat_watches_whenever_the_world_is_grey_until_it_is_woken()
    {
        using var host = Host();
        var s = Build(host, StartMotion.Sit, ActionStyle.Eye, Flat);

        // The world starts out normal, so three changes give grey, normal, grey. The loop ends in
        // grey, which the check after waking relies on.
        foreach (var grey in new[] { true, false, true })
        {
            s.World.ChangeType();
            host.Step(2);
            Assert.Equal(grey, s.Animator.GetBool(EyeActionFlag));
            Assert.Equal(grey ? "Look" : "Sit", s.State);
        }

        s.Cat.SetAction();
        host.StepSeconds(0.4f);
        // This change takes the world back to normal. A cat still following it would clear the
        // flag, so a flag that stays true shows it has stopped.
        s.World.ChangeType();
        host.Step(2);
        Assert.True(s.Animator.GetBool(EyeActionFlag), "no longer follows the world once awake");
        Assert.Equal("Run", s.State);
    }

    [Theory]
    [InlineData(false)] // the reward of a solved puzzle
    [InlineData(true)] // a thrown or pushed thing landing by it
    public void A_sleeping_cat_of_the_surprise_style_woken_by_the_player_waits_for_its_cue(bool thrown)
    {
        using var host = Host();
        var s = Build(host, StartMotion.Sleep, ActionStyle.Surprise, Flat);
        Triggers.Enter(host, s.Cat, s.Player.GetComponent<Collider>()!);

        host.StepSeconds(2f);
        // Awake by its flag, yet still lying there: the player's touch sets CanAction, but this
        // pose and style need a second signal before the cat moves.
        Assert.True(s.Cat.CanAction);
        Assert.Equal("Sleep", s.State);
        Assert.Equal(0f, s.Cat.Transform.Position.X);

        var seen = States(host, s, 8f, () =>
        {
            if (thrown)
                Triggers.Enter(host, s.Cat, s.Cue.GetComponent<Collider>()!);
            else
                s.Cat.SetAction();
        });
        Assert.Equal("Sleep Surprise Run", string.Join(" ", seen));
        Assert.False(s.Cat.SceneObject.ActiveSelf);
    }

    [Fact]
    public void A_cue_that_leaves_before_the_cat_wakes_is_forgotten()
    {
        using var host = Host();
        var s = Build(host, StartMotion.Sleep, ActionStyle.Surprise, Flat);

        Triggers.Enter(host, s.Cat, s.Cue.GetComponent<Collider>()!);
        Assert.True(s.Cat.SignalAction);
        // Moving the cue off ends the contact, and the steps after it let the cat notice and drop
        // SignalAction.
        s.Cue.Transform.Position = new Vector3(-20, 10, 0);
        host.Step(2);
        Assert.False(s.Cat.SignalAction);

        Triggers.Enter(host, s.Cat, s.Player.GetComponent<Collider>()!);
        host.StepSeconds(1f);
        // Had the cue been remembered, the player's touch would have been the last thing missing
        // and the cat would have set off.
        Assert.Equal("Sleep", s.State);
    }

    [Fact]
    public void The_route_leaps_up_and_down_and_speeds_up_on_the_last_leg()
    {
        using var host = Host();
        // The legs are level, up, level, down and level, which gives Run, Jump, Run, Down and Run
        // after the waiting pose. The final leg is longer so that its gain in speed can be
        // measured.
        var s = Build(host, StartMotion.Idle, ActionStyle.Run, [new(1, 0), new(2, 1), new(3, 1), new(4, 0), new(6, 0)]);
        // Taken before the run, since Speed itself grows on the last leg and the gain is the
        // difference.
        var speed = s.Cat.Speed;
        var states = States(host, s, 12f, s.Cat.SetAction);

        Assert.Equal("Idle Run Jump Run Down Run", string.Join(" ", states));
        Assert.False(s.Cat.SceneObject.ActiveSelf);
        Assert.Equal(new Vector3(6, 0, 0), s.Cat.Transform.Position);
        // The last leg is two units long: about a second at the template's speed, gaining one unit per second.
        Assert.InRange(s.Cat.Speed - speed, 0.5f, 1.2f);
    }

    [Fact]
    public void Route_points_behind_the_cat_are_passed_at_once()
    {
        using var host = Host();
        var s = Build(host, StartMotion.Idle, ActionStyle.Run, [new(-3, 0), new(-1, 2), new(1.5f, 0)]);
        s.Cat.SetAction();

        host.StepSeconds(0.3f);

        // The cat stands at x = 0 and runs right, so the points at -3 and -1 are skipped and index
        // 2, at 1.5, is its target. The skipped point at height 2 must not lift it either.
        Assert.Equal(2, s.Cat.MoveCount);
        Assert.Equal(0f, s.Cat.Transform.Position.Y);
    }

    [Fact]
    public void A_cat_without_a_route_is_simply_gone_once_it_has_turned()
    {
        using var host = Host();
        var s = Build(host, StartMotion.Sit, ActionStyle.Run, []);

        s.Cat.SetAction();
        host.StepSeconds(0.5f);

        // With no points the route counts as finished at once, so the cat goes inactive without
        // having moved along anything.
        Assert.Equal(0, s.Cat.MaxCount);
        Assert.False(s.Cat.SceneObject.ActiveSelf);
    }

    [Fact]
    public void Every_pose_of_the_cat_moves_only_parts_of_its_model_and_keys_them_all()
    {
        using var host = Host();
        var model = GameRuntime.Current.Content.Templates.Get("mechanics/CatCompanion").Transform.Find("Cat/" + ModelName)!;
        var controller = Resources.LoadRequired<AnimatorController>("Cat");
        // The union of what the clips of all the states move, as pairs of path and property; each
        // state is then held against this full set.
        var all = controller.States.SelectMany(st => st.Clip!.Tracks.Select(t => (t.Path, t.Property))).ToHashSet();
        foreach (var state in controller.States)
        {
            var keyed = state.Clip!.Tracks.Select(t => (t.Path, t.Property)).ToHashSet();
            // A state that left a property alone would keep the last state's pose.
            Assert.True(all.SetEquals(keyed), $"{state.Name} leaves {string.Join(", ", all.Except(keyed))} as it was");
            // An empty path means the model's root itself, so only the other paths have to be
            // found among its parts.
            foreach (var (path, _) in keyed)
                Assert.True(path.Length == 0 || model.Find(path) is not null, $"{state.Name}: {path}");
        }
    }

    [Fact]
    public void The_Lab_cat_asleep_behind_the_sequence_lock_wakes_startled_when_the_lock_opens()
    {
        using var lab = new Lab();
        var lockZone = SceneObject.Find("SequenceLock")!.Transform.Find("Zone")!.SceneObject.GetComponent<PuzzleInputSignal>()!;
        var cat = SceneObject.Find("LockCat")!.Transform.Find("Cat")!.SceneObject.GetComponent<CatController>()!;
        // The lock and the cat are joined in the Lab's own content, so this fails if that
        // reference is lost or points to another cat.
        Assert.Same(cat, lockZone._CatController);
        Assert.Equal("Sleep", cat._Animator!.CurrentStateName);

        lab.Push.Character.Controller!.Teleport(lockZone.Transform.Position);
        lab.Host.Step(3);
        // The answer is entered one signal at a time, in order and as text, the way InputSignal
        // takes it.
        foreach (var signal in lockZone.Answer)
            lockZone.InputSignal(signal.ToString());
        lab.Host.StepSeconds(0.9f);
        Assert.False(cat.CanAction);

        // Still asleep after 0.9 seconds and awake after 1.2, so the signal reaches the cat with a
        // delay that lies between the two.
        lab.Host.StepSeconds(0.3f);
        Assert.True(cat.CanAction);
        Assert.Equal("Surprise", cat._Animator.CurrentStateName);
        lab.Host.StepSeconds(4f);
        Assert.False(cat.SceneObject.ActiveSelf);
    }
}
