using System.Numerics;
using Greyfold.Engine;

namespace Greyfold.Game.Tests;

/// <summary>
/// Each hazard as its template builds it, with the real girl: standing by its harmless part (or by its lethal part
/// while that is harmless) she lives; touching its lethal part she dies. The harmless spots sit just outside the
/// lethal shapes but inside the pictures, so a hitbox larger than its picture fails here.
/// </summary>
public class HazardContactTests
{
    private const float X = 10f;

    /// <summary>
    /// Puts the stage in the state the case needs; gives the spot where she lives, and the spot where she dies
    /// (taken once she has stood safe for a while).
    /// </summary>
    private static (Vector2 Safe, Func<Vector2> Lethal) Arrange(HazardStage stage, string kind)
    {
        var host = stage.Host;
        switch (kind)
        {
            case "saw blade":
                {
                    // Held still: by a blade's teeth she lives, at its rim she dies.
                    var saw = Component.FindObjectOfType<SawBlade>()!;
                    saw.Enabled = false;
                    var blade = saw.Killer[1]!.Position.X;
                    return (new Vector2(blade + 0.67f, 0), () => new Vector2(blade + 0.55f, 0));
                }
            case "turning hammer":
                {
                    // Resting on the ground after a slam it is only a block she stands against; under the next slam she dies.
                    var hammer = Component.FindObjectOfType<RotationHKiller>()!;
                    host.StepUntil(() => hammer.Part!.Position.Y <= hammer.AttackPos.Y, 400);
                    host.Step(3);
                    return (new Vector2(X + 0.95f, 0), () => new Vector2(X, 0));
                }
            case "mode arm":
                // At rest in colour the arm lies across the path left of its post: its blade kills, the post does not.
                return (new Vector2(X + 0.3f, 0), () => new Vector2(X - 2.1f, 0));
            case "spike wave":
                {
                    // Held still just as a spike has popped: it kills; one still lurking under the ground does not.
                    var wave = Component.FindObjectOfType<LurkerKiller>()!;
                    var count = wave.ActionCount;
                    host.StepUntil(() => wave.ActionCount != count && wave.ActionCount is > 0 and <= 10, 400);
                    wave.Enabled = false;
                    var popped = wave.ActionCount - 1;
                    var lurking = popped + 2 < LurkerKiller.SpikeCount ? popped + 2 : popped - 4;
                    return (new Vector2(wave.Killer[lurking]!.Position.X, 0), () => new Vector2(wave.Killer[popped]!.Position.X, 0));
                }
            case "whirlwind":
                {
                    // Walking in sets it off at its marker: she lives where she walked in, and dies in its funnel.
                    var whirl = Component.FindObjectOfType<HurricaneKiller>()!;
                    return (new Vector2(X, 0), () => new Vector2(whirl.Main!.Position.X, 0));
                }
            case "collapse front":
                {
                    // Dust rains ahead of the front and does not kill; the rubble does.
                    var front = Component.FindObjectOfType<CollapsedMineTrigger>()!;
                    return (new Vector2(front.Transform.Find("Dust2Point")!.Position.X, 0),
                        () => new Vector2(front.Transform.Position.X - 0.3f, 0));
                }
            default:
                throw new ArgumentException(kind);
        }
    }

    private static readonly Dictionary<string, string> Templates = new()
    {
        ["saw blade"] = "hazards/SawBlades",
        ["turning hammer"] = "hazards/TurningHammer",
        ["mode arm"] = "hazards/ModeArm",
        ["spike wave"] = "hazards/SpikeWave",
        ["whirlwind"] = "hazards/Whirlwind",
        ["collapse front"] = "mine/CollapseFront",
    };

    /// <summary>Where each template stands so that its working parts are at ground level (y = 0).</summary>
    private static Vector2 Place(string kind) => kind == "turning hammer" ? new Vector2(X, 3.7f) : kind == "mode arm" ? new Vector2(X, 2.1f) : new Vector2(X, 0);

    [Theory]
    [InlineData("saw blade")]
    [InlineData("turning hammer")]
    [InlineData("mode arm")]
    [InlineData("spike wave")]
    [InlineData("whirlwind")]
    [InlineData("collapse front")]
    public void Its_lethal_part_kills_and_its_harmless_part_does_not(string kind)
    {
        using var stage = new HazardStage(place => place(Templates[kind], Place(kind)));
        var (safe, lethal) = Arrange(stage, kind);

        stage.StandAt(safe);
        stage.Host.StepSeconds(0.5f);
        Assert.False(stage.Dead, $"the girl died beside the {kind}'s harmless part");
        Assert.Equal(0, stage.Flow.DeathCount);

        stage.StandAt(lethal());
        Assert.True(stage.Host.StepUntil(() => stage.Dead, 420), $"the {kind}'s lethal part did not kill");
        Assert.Equal(1, stage.Flow.DeathCount);
    }

    [Fact]
    public void A_whirlwind_that_has_died_down_passes_over_her_harmless()
    {
        using var stage = new HazardStage(place => place("hazards/Whirlwind", new Vector2(X, 0)));
        var whirl = Component.FindObjectOfType<HurricaneKiller>()!;
        stage.StandAt(new Vector2(X, 0));
        stage.Host.Step(3);
        Assert.True(whirl.CanAction);

        // Fading, its funnel lifts clear of her head by the time it reaches her.
        stage.Host.StepUntil(() => whirl.Killer!.Position.Y > 1.8f, 600);
        stage.StandAt(new Vector2(whirl.Main!.Position.X, 0));
        stage.Host.StepSeconds(0.5f);
        Assert.False(stage.Dead);
    }

    [Fact]
    public void A_falling_rock_kills_and_neither_a_rock_lying_on_the_floor_nor_a_collapsing_wall_does()
    {
        SceneObject rock = null!, wall = null!, front = null!;
        using var stage = new HazardStage(place =>
        {
            rock = place("mine/MineRock0", new Vector2(X, 3));
            wall = place("mine/MineWall", new Vector2(X + 6, 0));
            front = new SceneObject("Front") { Tag = CollapsedMineTrigger.FrontTag };
            front.Transform.Position = new Vector3(X + 20, 0, 0);
            StageFixture.Box(front, new Vector2(0.5f, 4), trigger: true).Offset = new Vector2(0, 2);
        });
        rock.Transform.LocalScale = new Vector3(CollapsedMineTrigger.StoneScale, CollapsedMineTrigger.StoneScale, 1);
        var piece = rock.GetComponent<CollapsedMineStone>()!;
        piece.ActionTime = -CollapsedMineTrigger.StoneFallTime;

        // Let it fall and come to rest first, then stand on it: only a stone.
        piece.SetAction();
        stage.Host.StepSeconds(2f);
        Assert.True(piece.CanAction);
        stage.StandAt(new Vector2(rock.Transform.Position.X, 0));
        stage.Host.StepSeconds(0.5f);
        Assert.False(stage.Dead, "a rock lying on the floor killed her");

        // The wall section comes down on her: planks and props, not lethal.
        stage.StandAt(new Vector2(X + 6, 0));
        front.Transform.Position = new Vector3(X + 6, 0, 0);
        stage.Host.StepSeconds(2f);
        Assert.True(wall.GetComponent<CollapsedMineWall>()!.CanAction);
        Assert.False(stage.Dead, "the collapsing wall killed her");

        // A rock dropped from the roof onto her does.
        piece.Initialization();
        rock.Transform.Position = new Vector3(X, 4, 0);
        stage.StandAt(new Vector2(X, 0));
        piece.SetAction();
        Assert.True(stage.Host.StepUntil(() => stage.Dead, 120), "the falling rock did not kill");
    }
}
