/*
 * Exercises bubbles from release to pop, and the ride of a player caught in one, in small scenes
 * stepped at 60 frames a second. Spawner makes a zone with a bubble template, and Build sets a
 * floating player and the audio beside it and hands them back in a Stage. Where the player is
 * placed decides the case: straight above the spawner it gets caught, at the zone's side it keeps
 * the spawner working without being touched. The death test uses a full LevelStage instead,
 * because it needs the kill and respawn flow.
 */
using System.Numerics;
using Greyfold.Engine;
using Greyfold.Game.Tests.level;
using Greyfold.Kit;

namespace Greyfold.Game.Tests;

/// <summary>The bubble spawner and the ride: a player caught by a rising bubble, steered through the real input path.</summary>
public class BubbleTests
{
    private const float Frame = 1f / 60f;

    /// <summary>The bubble template as the stage's: a trigger circle tagged "soap", a waving sprite, frames 0 to 4.</summary>
    public static SceneObject BubbleTemplate()
    {
        var template = StageFixture.Object("Bubble", Vector2.Zero, "soap");
        template.AddComponent<CircleCollider>().IsTrigger = true;
        template.GetComponent<CircleCollider>()!.Radius = 0.9f;
        template.AddComponent<WavySprite>();
        var bubble = template.AddComponent<Bubble>();
        bubble.MoveUpSpeed = 2;
        for (var i = 0; i < 5; i++)
            bubble.Sprite[i] = Sprite.Create(Texture.White, name: $"frame{i}");
        // The template stays inactive so that it neither rises nor catches anyone itself; Released
        // tells bubbles in play by the same flag.
        template.SetActive(false);
        return template;
    }

    /// <summary>A spawner at the origin whose zone reaches 6 units up.</summary>
    public static BubbleType Spawner(float waitTime = 0.5f)
    {
        var obj = StageFixture.Object("BubbleType", Vector2.Zero);
        // The box is 4 by 6 and raised by 3, so the zone covers x from -2 to 2 and y from 0 to 6.
        StageFixture.Box(obj, new Vector2(4, 6), trigger: true).Offset = new Vector2(0, 3);
        var spawner = obj.AddComponent<BubbleType>();
        spawner.Bubble = BubbleTemplate();
        spawner.WaitTime = waitTime;
        return spawner;
    }

    /// <summary>
    /// The fields start as null and are filled in while Build loads the scene, so a Stage is usable
    /// only once Build has returned it.
    /// </summary>
    private sealed class Stage
    {
        public ChangePlayType World = null!;
        public BubbleType Spawner = null!;
        public Character Player = null!;
        public CharacterInBubble Ride = null!;
        public AudioController Audio = null!;
        public ScriptedInput Input = null!;
    }

    /// <summary>A spawner, the player hanging in the air above it (gravity off until a bubble takes it) and the audio.</summary>
    private static Stage Build(HeadlessHost host, Vector2 playerAt, float waitTime = 0.5f)
    {
        StageFixture.SilentClips(host);
        var s = new Stage { Input = PlayerFixture.Input(host) };
        host.LoadScene("Bubbles", _ =>
        {
            s.World = new SceneObject("ChangePlayType").AddComponent<ChangePlayType>();
            new SceneObject("InputManager").AddComponent<Kit.InputManager>();
            var ear = StageFixture.Object("AudioController", Vector2.Zero);
            ear.AddComponent<CircleCollider>().IsTrigger = true;
            s.Audio = ear.AddComponent<AudioController>();
            s.Spawner = Spawner(waitTime);
            s.Player = PlayerFixture.Add<CharacterInBubble>(playerAt);
        });
        s.Ride = s.Player.FindAbility<CharacterInBubble>()!;
        // Without this the player would drop before a bubble reached it. The ride has to manage
        // gravity from here on, which the tests check after a pop.
        s.Player.Controller!.GravityActive(false);
        host.Step();
        return s;
    }

    /// <summary>
    /// Evaluated anew each time it is enumerated, so two calls either side of a step can give
    /// different bubbles.
    /// </summary>
    private static IEnumerable<Bubble> Released(Stage s) =>
        s.Spawner._Bubble.Where(b => b!.ActiveSelf).Select(b => b!.GetComponent<Bubble>()!);

    private static bool PopPlayed(Stage s) => s.Audio.OneShotSource.Any(src => src.IsPlaying && src.clip?.Name == Bubble.PopSoundPath);

    [Fact]
    public void The_spawner_releases_at_most_four_bubbles_while_the_player_is_in_its_zone_and_none_in_the_grey_world()
    {
        using var host = StageFixture.Host(Frame);
        // Out of the bubbles' way at the zone's side.
        var s = Build(host, new Vector2(1.6f, 0.5f), waitTime: 0.1f);
        var most = 0;
        // Takes the highest count over 600 frames, ten seconds. The final count alone would miss a
        // moment with five bubbles out.
        host.Step(600, _ => most = Math.Max(most, Released(s).Count()));
        Assert.Equal(4, most);

        // In the grey world the ones out rise away and pop at the zone's top; no new one follows.
        s.World.ChangeType();
        // The zone is 6 high and the bubbles' speed is 2, so six seconds leave ample time for the
        // last one to reach the top.
        host.StepSeconds(6f);
        Assert.Empty(Released(s));

        s.World.ChangeType();
        // The world is back to normal here, so it is only the player's place, x = 10 against a
        // zone ending at 2, that holds the spawner back.
        s.Player.Controller!.Teleport(new Vector3(10, 0.5f, 0));
        host.StepSeconds(6f);
        Assert.Empty(Released(s));
    }

    [Fact]
    public void A_bubble_that_leaves_the_zone_pops_with_its_sound_and_waits_inactive_where_it_started()
    {
        using var host = StageFixture.Host(Frame);
        var s = Build(host, new Vector2(1.6f, 0.5f), waitTime: 0.1f);
        Assert.True(host.StepUntil(() => Released(s).Any(), 60));
        var bubble = Released(s).First();
        // Read on the first step that shows the bubble active; after the pop it must be back at
        // exactly this spot.
        var start = bubble.Transform.Position.XY();

        Assert.True(host.StepUntil(() => bubble.CanDestroy, 600), "the bubble never popped");
        Assert.True(bubble.Transform.Position.Y > 5.5f);
        Assert.True(PopPlayed(s));
        // CanDestroy turns true when the pop begins, while the object goes inactive a little
        // later, so the test allows 12 frames, 0.2 seconds.
        host.Step(12);

        Assert.False(bubble.SceneObject.ActiveSelf);
        Assert.Equal(start, bubble.Transform.Position.XY());
    }

    [Fact]
    public void A_caught_player_hangs_still_steers_at_half_speed_and_falls_free_when_the_bubble_pops()
    {
        using var host = StageFixture.Host(Frame);
        var s = Build(host, new Vector2(0, 0.5f), waitTime: 0.1f);
        Assert.True(host.StepUntil(() => s.Ride._Bubble is not null, 120), "no bubble caught the player");
        var bubble = s.Ride._Bubble!;
        Assert.Equal(CharacterStates.CharacterConditions.InBubble, s.Player.ConditionState.CurrentState);
        Assert.Equal(CharacterStates.MovementStates.InBubble, s.Player.MovementState.CurrentState);
        Assert.False(s.Player.Controller!.IsGravityActive);

        var caughtAt = s.Player.Transform.Position;
        host.StepSeconds(1f);
        // With no input the height must not change, although a free bubble would have risen in
        // that second: the rider decides the movement now.
        Assert.Equal(caughtAt.Y, s.Player.Transform.Position.Y, 3);

        s.Input.SetAxis("Player1_Vertical", 1);
        s.Input.SetAxis("Player1_Horizontal", 1);
        host.StepSeconds(2f);
        var moved = s.Player.Transform.Position - caughtAt;
        // One unit in two seconds is 0.5 units a second. Both axes are held fully, and each still
        // gets its whole unit, so moving diagonally does not slow either of them.
        Assert.Equal(1f, moved.Y, 1);
        Assert.Equal(1f, moved.X, 1);
        // The bubble sits round the rider, in front of it.
        Assert.Equal(s.Player.Controller.ColliderCenterPosition.X, bubble.Transform.Position.X, 3);
        Assert.Equal(-2f, bubble.Transform.Position.Z);

        // Up and out of the zone's top: the bubble pops and the player drops.
        s.Input.SetAxis("Player1_Horizontal", 0);
        // Up is still held. From about y = 1.5 to the top at 6 takes some nine seconds at half a
        // unit a second, within the 900 frames, 15 seconds, allowed.
        Assert.True(host.StepUntil(() => bubble.CanDestroy, 900), "the bubble never left the zone");
        host.Step(2);
        Assert.Null(s.Ride._Bubble);
        Assert.Equal(CharacterStates.CharacterConditions.Normal, s.Player.ConditionState.CurrentState);
        Assert.Equal(CharacterStates.MovementStates.Idle, s.Player.MovementState.CurrentState);
        Assert.True(s.Player.Controller.IsGravityActive);
        // Falling is measured from here, since gravity being switched on does not by itself show
        // that the player moves.
        var y = s.Player.Transform.Position.Y;
        host.StepSeconds(0.5f);
        Assert.True(s.Player.Transform.Position.Y < y - 0.3f, "the freed player did not fall");
    }

    [Fact]
    public void A_rider_is_not_taken_by_a_second_bubble_and_a_popping_bubble_takes_nobody()
    {
        using var host = StageFixture.Host(Frame);
        var s = Build(host, new Vector2(0, 0.5f), waitTime: 0.1f);
        Assert.True(host.StepUntil(() => s.Ride._Bubble is not null, 120));
        var first = s.Ride._Bubble!;

        Assert.True(host.StepUntil(() => Released(s).Any(b => b != first), 300));
        var second = Released(s).First(b => b != first);
        // Put the second right on the rider.
        second.Transform.Position = s.Player.Controller!.ColliderCenterPosition.WithZ(0);
        host.Step(3);
        Assert.Same(first, s.Ride._Bubble);
        // The second bubble must stay an empty, moving one; had it taken the rider, the ride would
        // hold a different bubble from first.
        Assert.False(second.PlayerStayBubble);
        Assert.True(second.CanMove);

        // Popped, the rider is free; the popping bubble round it does not catch it again.
        first.DestroyBubble();
        // Both are popped, then the second is put on the rider again: for a few frames it is still
        // there while popping, which is when it could wrongly catch.
        second.DestroyBubble();
        second.Transform.Position = s.Player.Controller.ColliderCenterPosition.WithZ(0);
        host.Step(3);
        Assert.Null(s.Ride._Bubble);
        Assert.Equal(CharacterStates.CharacterConditions.Normal, s.Player.ConditionState.CurrentState);
    }

    [Theory]
    [InlineData(true)] // a hazard's touch
    [InlineData(false)] // falling out of the stage: no contact kill
    public void A_death_in_a_bubble_pops_it_and_the_ride_rests_until_the_respawn(bool counted)
    {
        using var stage = new LevelStage(noAds: true);
        StageFixture.SilentClips(stage.Host);
        var ear = StageFixture.Object("AudioController", Vector2.Zero);
        ear.AddComponent<CircleCollider>().IsTrigger = true;
        var audio = ear.AddComponent<AudioController>();
        var ride = stage.Player.SceneObject.AddComponent<CharacterInBubble>();
        // The ride is added to a player that already exists, so its abilities have to be gathered
        // again before the ride can take part.
        stage.Player.RefreshAbilities();
        var spawner = Spawner(0.1f);
        // Half a unit below the player, the same gap as in the other scenes, so the first bubble
        // soon rises into it.
        spawner.Transform.Position = stage.Player.Transform.Position - new Vector3(0, 0.5f, 0);
        Assert.True(stage.Host.StepUntil(() => ride._Bubble is not null, 200), "no bubble caught the player");
        var bubble = ride._Bubble!;

        stage.Flow.KillPlayer(stage.Player, counted);

        // Checked without a step in between: the kill itself has to pop the bubble and free the
        // ride, not some later frame.
        Assert.True(bubble.CanDestroy);
        Assert.Null(ride._Bubble);
        Assert.True(ride._Death);
        Assert.Contains(audio.OneShotSource, src => src.IsPlaying && src.clip?.Name == Bubble.PopSoundPath);
        stage.Host.Step(12);
        Assert.False(bubble.SceneObject.ActiveSelf);
        // Away from the checkpoint, so no new bubble is waiting there.
        spawner.Transform.Position = new Vector3(40, 0, 0);

        // Long enough for the respawn to have happened; _Death has to be cleared by then, or the
        // player could not be caught again.
        stage.Host.StepSeconds(1.6f);
        Assert.False(stage.PlayerDead);
        Assert.False(ride._Death);
        Assert.True(stage.Player.Controller!.IsGravityActive);
        Assert.Equal(CharacterStates.CharacterConditions.Normal, stage.Player.ConditionState.CurrentState);
    }
}
