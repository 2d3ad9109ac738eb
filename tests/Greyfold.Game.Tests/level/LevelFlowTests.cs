/*
 * Exercises LevelManager's life cycle on a LevelStage: spawning, deaths, the respawn reset,
 * checkpoints, scene changes and the walk-in. Most tests kill the player through KillPlayer, a
 * zone or the level bounds, step the host past the respawn delay, and then read the player's
 * condition, the death count and the game mode. Which way a counted death goes depends on noAds:
 * true respawns, false brings up the continue screen. The stage's Journal records the reset calls
 * in order.
 */
using Greyfold.Engine;
using Greyfold.Kit;

namespace Greyfold.Game.Tests.level;

public class LevelFlowTests
{
    [Fact]
    public void Stage_start_spawns_the_player_at_the_start_checkpoint()
    {
        using var stage = new LevelStage();

        Assert.Single(stage.Flow.Players);
        Assert.Equal("Pomme", stage.Player.Name);
        Assert.Same(stage.Start, stage.Flow.CurrentCheckPoint);
        Assert.Equal(2f, stage.Player.Transform.Position.X, 0.1f);
        Assert.True(stage.Start._StartWalk);
    }

    [Fact]
    public void First_counted_death_with_ads_asks_for_the_continue_screen_after_the_delay_and_again_after_a_continue()
    {
        using var stage = new LevelStage();

        stage.Flow.KillPlayer(stage.Player, true);
        Assert.Equal(1, stage.Flow.DeathCount);
        Assert.True(stage.Gui.DeathPlayer);
        // The delay lies between 1.4 and 1.6 s after the death; other tests step 1.6 s to be just
        // past it.
        stage.Host.StepSeconds(1.4f);
        Assert.Equal(0, stage.Gui.GameOverShown);

        stage.Host.StepSeconds(0.2f);
        Assert.Equal(1, stage.Gui.GameOverShown);
        Assert.Equal(CGame.GameMode.Pause, stage.Game.mode);
        Assert.True(stage.PlayerDead);

        // Continuing clears DeathCount, so the next death is again a first counted one and must
        // bring the screen back.
        stage.Flow.ADWatchCompleted();
        stage.Host.Step(2);
        Assert.Equal(0, stage.Flow.DeathCount);
        Assert.Equal(CGame.GameMode.Play, stage.Game.mode);
        Assert.False(stage.PlayerDead);
        Assert.False(stage.Gui.DeathPlayer);

        stage.Flow.KillPlayer(stage.Player, true);
        stage.Host.StepSeconds(1.6f);
        Assert.Equal(1, stage.Gui.GameOverShown);
        // The mode is checked as well because a count of 1 alone could be left from the first
        // showing; it was Play after the continue.
        Assert.Equal(CGame.GameMode.Pause, stage.Game.mode);
    }

    [Fact]
    public void With_no_ads_every_death_respawns_and_the_continue_screen_never_shows()
    {
        using var stage = new LevelStage(noAds: true);

        // Three deaths in a row show that DeathCount keeps rising with ads off, as no continue
        // resets it, and still never leads to the screen.
        for (var death = 1; death <= 3; death++)
        {
            stage.Flow.KillPlayer(stage.Player, true);
            stage.Host.StepSeconds(1.6f);
            Assert.False(stage.PlayerDead);
            Assert.Equal(death, stage.Flow.DeathCount);
        }
        Assert.Equal(0, stage.Gui.GameOverShown);
        Assert.Equal(CGame.GameMode.Play, stage.Game.mode);
    }

    [Fact]
    public void The_forced_respawn_zone_respawns_without_counting_or_the_continue_screen()
    {
        using var stage = new LevelStage();
        // The zone has no collider of its own, so Triggers.Enter gives it a trigger box before
        // putting the player inside.
        var zone = new Engine.SceneObject("Pit").AddComponent<ForcedMovement>();
        stage.Host.Step();

        Triggers.Enter(stage.Host, zone, stage.PlayerCollider);
        Assert.True(stage.PlayerDead);
        stage.Host.StepSeconds(1.6f);

        Assert.Equal(0, stage.Flow.DeathCount);
        Assert.Equal(0, stage.Gui.GameOverShown);
        Assert.False(stage.PlayerDead);
        Assert.Equal(CGame.GameMode.Play, stage.Game.mode);
    }

    [Theory]
    [InlineData(2f, -30f)]
    [InlineData(-40f, 1f)]
    [InlineData(40f, 1f)]
    public void Leaving_the_level_bounds_below_or_at_a_side_respawns_without_counting(float x, float y)
    {
        using var stage = new LevelStage();
        // Centre and size give a box from -20 to 20 across and -10 to 10 in height, so each data
        // row lies outside on exactly one side: y -30 below, x -40 left, x 40 right.
        stage.Flow.LevelBounds = new Engine.Bounds(new System.Numerics.Vector3(0, 0, 0), new System.Numerics.Vector3(40, 20, 10));
        stage.Host.Step();

        stage.Player.Controller!.Teleport(new System.Numerics.Vector3(x, y, 0));
        stage.Host.Step();
        Assert.True(stage.PlayerDead);
        stage.Host.StepSeconds(1.6f);

        Assert.False(stage.PlayerDead);
        Assert.InRange(stage.Player.Transform.Position.X - stage.Start.Transform.Position.X, -0.5f, 0.5f);
        Assert.Equal(0, stage.Flow.DeathCount);
        Assert.Equal(0, stage.Gui.GameOverShown);
    }

    [Fact]
    public void A_jump_above_the_level_bounds_is_not_a_death()
    {
        using var stage = new LevelStage();
        stage.Flow.LevelBounds = new Engine.Bounds(new System.Numerics.Vector3(0, 0, 0), new System.Numerics.Vector3(40, 20, 10));
        stage.Host.Step();

        // Height 15 is above the top edge at 10 while x 2 is well inside, so only the upper side
        // is tested.
        stage.Player.Controller!.Teleport(new System.Numerics.Vector3(2, 15, 0));
        stage.Host.Step();

        Assert.False(stage.PlayerDead);
    }

    [Fact]
    public void Respawn_reset_runs_its_passes_in_order_and_leaves_unknown_kinds_alone()
    {
        using var stage = new LevelStage(noAds: true);
        // Lever has an Initialization method but does not implement IRespawnReset. Its 5 must
        // survive, which shows that the reset goes by known kinds and not by method name.
        stage.Lever.State = 5;
        stage.Player.GetComponent<CharacterJump>()!.JumpHeight = 3f;
        // Building the stage already spawned the player and may have left entries; clearing them
        // leaves only those of this respawn.
        stage.Journal.Entries.Clear();

        stage.Flow.KillPlayer(stage.Player, true);
        stage.Host.StepSeconds(1.6f);

        Assert.Equal(
            ["CheckPoint.SpawnPlayer", "MovingPlatform", "Pushable", "Grip", "CharacterLadder.CharacterDied", "ObjectAbillity", "GUIManager.Initialization"],
            stage.Journal.Entries);
        Assert.Equal(5, stage.Lever.State);
        Assert.Equal(0.6f, stage.Player.GetComponent<CharacterJump>()!.JumpHeight);
        Assert.Equal(-6f, stage.Player.GetComponent<CharacterController2D>()!.DefaultParameters.Gravity);
    }

    [Theory]
    [InlineData(true)] // a hazard
    [InlineData(false)] // the forced respawn zone
    public void A_death_tells_the_swimmer_and_the_respawn_empties_the_breath_and_restores_the_health(bool counted)
    {
        using var stage = new LevelStage(noAds: true);
        var swim = stage.Player.SceneObject.AddComponent<CharacterInWater>();
        // The swimming ability is added after the character was set up, so the ability list is
        // refreshed for the death to reach it.
        stage.Player.RefreshAbilities();
        stage.Host.Step();
        var meter = new Material(Material.BreathShader);
        swim._Material = meter;
        swim.ShaderSize = 2f; // part-full from a dive
        var health = stage.Player.GetComponent<Health>()!;

        stage.Flow.KillPlayer(stage.Player, counted);
        Assert.False(swim.OnLive);
        Assert.True(health.ShaderOn);
        // Just past the respawn, so the restore has only begun: DeathBorn is still near 1 and
        // ModeRestart is on. The further 1.3 s below lets it run out to 0.
        stage.Host.StepSeconds(1.55f);

        Assert.False(stage.PlayerDead);
        Assert.Equal(0f, swim.ShaderSize);
        Assert.Equal(0f, meter.GetFloat(Material.SizeParameter));
        Assert.True(health.ModeRestart);
        Assert.Equal(1f, health.DeathBorn, 0.1f);

        stage.Host.StepSeconds(1.3f);
        Assert.False(health.ModeRestart);
        Assert.Equal(0f, health.DeathBorn);
        Assert.Equal(1f, health.OutlineFloat);
        Assert.True(swim.OnLive);
    }

    /// <summary>
    /// Both checks together demand strictly rising numbers: 1, 2, 2 would pass the sort comparison
    /// but fail the distinct count.
    /// </summary>
    [Fact]
    public void The_pass_table_is_in_ascending_order()
    {
        var numbers = LevelManager.RespawnPasses.Select(p => p.Number).ToArray();
        Assert.Equal(numbers.Order(), numbers);
        Assert.Equal(numbers.Length, numbers.Distinct().Count());
    }

    /// <summary>
    /// Guards against a new IRespawnReset class being added without a pass. A pass for a base type
    /// also covers its subclasses, because the match is IsAssignableFrom; the failure message names
    /// the classes left out.
    /// </summary>
    [Fact]
    public void Every_kind_that_takes_the_respawn_reset_has_its_pass()
    {
        var kinds = new[] { typeof(LevelManager).Assembly, typeof(Character).Assembly }
            .SelectMany(a => a.GetTypes())
            .Where(t => t.IsClass && typeof(IRespawnReset).IsAssignableFrom(t));

        var unreached = kinds.Where(t => !LevelManager.RespawnPasses.Any(p => p.Kind.IsAssignableFrom(t))).ToList();

        Assert.True(unreached.Count == 0, "no respawn pass reaches " + string.Join(", ", unreached.Select(t => t.Name)));
    }

    [Fact]
    public void Without_a_current_checkpoint_the_respawn_skips_every_pass_but_restores_the_mode()
    {
        using var stage = new LevelStage(noAds: true);
        stage.Flow.CurrentCheckPoint = null;
        // Set to Pause beforehand, so that finding Play at the end proves the respawn restored it.
        stage.Game.mode = CGame.GameMode.Pause;
        stage.Journal.Entries.Clear();

        stage.Flow.KillPlayer(stage.Player, true);
        stage.Host.StepSeconds(1.6f);

        Assert.Empty(stage.Journal.Entries);
        Assert.Equal(CGame.GameMode.Play, stage.Game.mode);
    }

    [Theory]
    [InlineData("", "01")]
    [InlineData("07", "07")]
    public void GotoLevel_loads_the_named_scene_or_the_first_stage(string name, string loaded)
    {
        using var stage = new LevelStage();

        stage.Flow.GotoLevel(name);
        stage.Host.Step(2);

        // Loaded holds just the requested scene; the stage's own opening scene, 05, is not in it.
        Assert.Equal([loaded], stage.Loaded);
        Assert.True(stage.Player.Disabled);
    }

    [Fact]
    public void Touching_an_earlier_checkpoint_makes_it_current_again()
    {
        // Assigned inside the scene callback, which runs during the LevelStage constructor, so it
        // is set by the time the triggers use it.
        CheckPoint? later = null;
        using var stage = new LevelStage(extra: _ =>
        {
            later = new Engine.SceneObject("Later").AddComponent<CheckPoint>();
            later.Transform.Position = new System.Numerics.Vector3(20, 0, 0);
        });

        Triggers.Enter(stage.Host, later!, stage.PlayerCollider);
        Assert.Same(later, stage.Flow.CurrentCheckPoint);
        Triggers.Enter(stage.Host, stage.Start, stage.PlayerCollider);

        Assert.Same(stage.Start, stage.Flow.CurrentCheckPoint);
        Assert.True(later!.CheckPointPlayer);
        // The list stays in level order, x 2 before x 20, although the later checkpoint was
        // touched first.
        Assert.Equal([stage.Start, later], stage.Flow.Checkpoints);
    }

    [Fact]
    public void The_walk_in_runs_for_two_seconds_and_not_in_the_first_stage()
    {
        // This stage is disposed before the next is built, because both are reached through the
        // static LevelManager.Instance.
        using (var stage = new LevelStage("01"))
            Assert.False(stage.Start._StartWalk);

        using var other = new LevelStage("05");
        var move = other.Player.GetComponent<CharacterHorizontalMovement>()!;
        // At 1 s the walk still feeds full right input; at 2.1 s it has ended, which puts the end
        // near two seconds.
        other.Host.StepSeconds(1f);
        Assert.True(move.StartLevel);
        Assert.Equal(1f, move.HorizontalInput);
        other.Host.StepSeconds(1.1f);
        Assert.False(other.Start._StartWalk);
        Assert.False(move.StartLevel);
    }
}
