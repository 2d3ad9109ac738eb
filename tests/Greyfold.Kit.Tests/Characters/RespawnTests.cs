/*
 * Plays four death, respawn and pause scenarios on the kit's test course, checking the character's
 * condition, gravity, collisions and position. Two tests start from a KitFixture, where the player
 * already stands in the scene; the other two build a host themselves, so that the level manager
 * creates the player from a template. Each one sets up, triggers, steps the host and then asserts,
 * so the number of steps between two lines is part of what is tested.
 */
using System.Numerics;
using Greyfold.Engine;

namespace Greyfold.Kit.Tests;

public sealed class RespawnTests
{
    private sealed class Listener : Behaviour, IRespawnable
    {
        public int Told;

        public void OnPlayerRespawn(CheckPoint checkpoint, Character player) => Told++;
    }

    [Fact]
    public void ARespawnAfterAKillRestoresGravityCollisionsAndDamage()
    {
        using var f = new KitFixture(new Vector3(3, 0, 0));
        var health = f.Player.Health!;
        var checkpoint = f.Host.Find("Spawn")!.GetComponent<CheckPoint>()!;
        var listener = new SceneObject("listener").AddComponent<Listener>();
        // Assigned before the spawn, because the count of exactly 1 below is taken straight after
        // it.
        checkpoint.AssignObjectToCheckPoint(listener);

        // What a lethal contact does: the body loses gravity, force and collisions.
        health.Kill();
        // Zeroed by hand before the spawn, so the later check for -6 looks for a value that was
        // put back.
        f.Controller.DefaultParameters.Gravity = 0;
        f.Controller.SetForce(Vector2.Zero);
        Assert.Equal(CharacterStates.CharacterConditions.Dead, f.Player.ConditionState.CurrentState);
        Assert.True(health.Invulnerable);
        Assert.False(f.Controller.CollisionsActive);
        f.Host.Step(30);

        // No step follows before the assertions, so condition, damage, collisions and gravity must
        // all be restored within this call.
        checkpoint.SpawnPlayer(f.Player);
        Assert.Equal(1, listener.Told);
        Assert.Equal(CharacterStates.CharacterConditions.Normal, f.Player.ConditionState.CurrentState);
        Assert.False(health.Invulnerable);
        Assert.True(f.Controller.CollisionsActive);
        Assert.Equal(-6f, f.Controller.Parameters.Gravity);

        // It stands on the ground again and walks.
        f.Host.Step(30);
        Assert.True(f.Controller.State.IsGrounded);
        Assert.Equal(0f, f.Position.Y, 3);
        f.Move(1);
        f.Host.Step(30);
        Assert.True(f.Position.X > 0.5f);
    }

    [Fact]
    public void WalkingOffTheEndOfTheCourseSendsThePlayerBackToTheSpawn()
    {
        using var f = new KitFixture();
        f.Controller.Teleport(new Vector3(19, 0, 0));
        f.Move(1);

        var died = false;
        // Capped at 600 steps, so a missed kill ends in the assertion below with a position
        // instead of an endless loop. Leaving on the first dead step also keeps the position close
        // to where the player died.
        for (var i = 0; i < 600 && !died; i++)
        {
            f.Host.Step();
            died = f.Player.ConditionState.CurrentState == CharacterStates.CharacterConditions.Dead;
        }
        Assert.True(died, $"the player fell out of the course and lives on at {f.Position}");
        Assert.True(f.Position.Y > KitTestScene.CourseBounds.Min.Y - 2, "it was stopped as it left the bounds, not long after");
        // The axis is released before the wait; otherwise the respawned player would walk off and
        // miss the spawn position, which is compared to two decimals.
        f.Move(0);
        f.Host.StepSeconds(1.6f);

        Assert.Equal(CharacterStates.CharacterConditions.Normal, f.Player.ConditionState.CurrentState);
        Assert.Equal(KitTestScene.SpawnPosition.X, f.Position.X, 2);
    }

    [Fact]
    public void TheLevelManagerSpawnsTheTemplateAndRespawnsAfterTheDelay()
    {
        using var host = KitFixture.NewHost();
        host.LoadScene("lm", s =>
        {
            KitTestScene.Build(s);
            var template = s.AllObjects().First(o => o.Name == "Pomme");
            // The scene's own character becomes an inactive template, so the player that is
            // checked has to be the one the level manager spawns.
            template.SetActive(false);
            template.Name = "Pomme";
            var lm = s.AllObjects().First(o => o.Name == "LevelManager").GetComponent<LevelManagerBase>()!;
            lm.PlayerPrefabs = [template];
            lm.DebugSpawn = s.AllObjects().First(o => o.Name == "Spawn").GetComponent<CheckPoint>();
        });
        // Gives the manager a few frames to start and spawn before Players is read.
        host.Step(3);
        var lm = LevelManagerBase.Instance!;
        var player = Assert.Single(lm.Players);
        Assert.Equal("Pomme", player.Name);
        Assert.Equal(lm.DebugSpawn, lm.CurrentCheckPoint);

        // Moved away from the spawn first, so that X near 0 at the end shows a real return.
        player.Controller!.Teleport(new Vector3(4, 0, 0));
        lm.KillPlayer(player);
        lm.KillPlayer(player); // a second request while dead is ignored
        // Brackets the respawn delay: still dead after 1.4 seconds, alive again after 1.4 + 0.2 =
        // 1.6.
        host.StepSeconds(1.4f);
        Assert.Equal(CharacterStates.CharacterConditions.Dead, player.ConditionState.CurrentState);
        host.StepSeconds(0.2f);
        Assert.Equal(CharacterStates.CharacterConditions.Normal, player.ConditionState.CurrentState);
        Assert.Equal(0f, player.Transform.Position.X, 2);
    }

    [Fact]
    public void PausingThroughTheLevelPausesAndRestoresTheCharacter()
    {
        using var host = KitFixture.NewHost();
        host.LoadScene("p", s =>
        {
            KitTestScene.Build(s);
            var template = s.AllObjects().First(o => o.Name == "Pomme");
            template.SetActive(false);
            var lm = s.AllObjects().First(o => o.Name == "LevelManager").GetComponent<LevelManagerBase>()!;
            lm.PlayerPrefabs = [template];
        });
        host.Step(3);
        var player = LevelManagerBase.Instance!.Players[0];
        var gm = GameManager.Require();
        gm.Pause();
        Assert.Equal(CharacterStates.CharacterConditions.Paused, player.ConditionState.CurrentState);
        // Pause works as a toggle here: the second call brings back the Normal condition and a
        // clock scale of 1.
        gm.Pause();
        Assert.Equal(CharacterStates.CharacterConditions.Normal, player.ConditionState.CurrentState);
        Assert.Equal(1f, host.Clock.Scale);
    }
}
