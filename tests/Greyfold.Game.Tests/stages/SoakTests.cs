using System.Numerics;
using Greyfold.Engine;
using Greyfold.Game.Tests.level;
using Xunit.Abstractions;

namespace Greyfold.Game.Tests.stages;

/// <summary>
/// Every stage with a proof takes a minute of seeded random play (walking, jumping, acting, flipping the world):
/// nothing throws, no object's position turns NaN or infinite, and the player is never outside the level bounds
/// for longer than a respawn takes.
/// </summary>
public class SoakTests(ITestOutputHelper output)
{
    private const float Seconds = 60f;

    public static TheoryData<string> Proofs() => ProofTests.Stages();

    [Theory]
    [MemberData(nameof(Proofs))]
    public void A_minute_of_random_input_keeps_the_stage_sound_and_the_player_inside_it(string stage)
    {
        using var run = new ProofRun(stage);
        var input = run.Host.UseScriptedInput();
        // Every death respawns: the continue screen would end the play.
        MultiplayManager.Instance!.Data.bNoAds = true;
        run.Host.Step();
        var flow = LevelManager.Instance!;
        var seed = 1600 + int.Parse(stage, System.Globalization.CultureInfo.InvariantCulture);
        var random = new Random(seed);
        var frames = (int)MathF.Round(Seconds / run.Host.FrameTime);
        var farthest = float.MinValue;
        var allowedOutside = (int)((flow.RespawnDelay + 0.5f) / run.Host.FrameTime);
        var outside = 0;
        var deaths = 0;
        var wasDead = false;

        for (var frame = 0; frame < frames; frame++)
        {
            if (random.Next(12) == 0)
                Press(input, random);
            run.Host.Step();

            var player = flow.Players[0];
            var at = player.Transform.Position;
            var where = $"stage {stage}, seed {seed}, frame {frame}";
            farthest = MathF.Max(farthest, at.X);
            Assert.True(Finite(at), $"{where}: the player is at {at}");
            outside = flow.IsOutsideLevelBounds(at) ? outside + 1 : 0;
            Assert.True(outside <= allowedOutside, $"{where}: the player has been outside the level bounds for {outside} frames, at {at}");
            if (frame % 30 == 0)
            {
                foreach (var obj in run.Host.Scene.AllObjects())
                    Assert.True(Finite(obj.Transform.Position), $"{where}: \"{obj.Path}\" is at {obj.Transform.Position}");
            }
            var dead = player.ConditionState.CurrentState == Kit.CharacterStates.CharacterConditions.Dead;
            if (dead && !wasDead)
                deaths++;
            wasDead = dead;
        }
        output.WriteLine($"stage {stage}: {frames} frames, {deaths} deaths, farthest x {farthest:0.0}, cleared {run.Cleared(int.Parse(stage, System.Globalization.CultureInfo.InvariantCulture))}");
    }

    private static readonly string[] Buttons = ["Player1_Jump", "Player1_Action", "Change"];

    private static void Press(ScriptedInput input, Random random)
    {
        // Mostly walking on into the stage, now and then back, and buttons held for a moment.
        input.SetAxis("Player1_Horizontal", random.Next(5) switch { 0 => 0f, 1 => -1f, _ => 1f });
        input.SetAxis("Player1_Vertical", random.Next(4) == 0 ? random.Next(2) * 2 - 1 : 0f);
        foreach (var button in Buttons)
        {
            if (random.Next(3) == 0)
                input.Press(button);
            else
                input.Release(button);
        }
    }

    private static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
