using System.Numerics;
using Greyfold.Engine;
using Greyfold.Game.Tests.level;

namespace Greyfold.Game.Tests;

/// <summary>
/// Each hazard as its template builds it, beside the level flow and a player with the stage's box: the player is
/// put where the hazard is harmless, then where it is lethal, through the real trigger pass.
/// </summary>
public class PlantSnowTemplateTests
{
    private sealed class Bench : IDisposable
    {
        public Bench(string template, Vector2 at)
        {
            Stage = new LevelStage(noAds: true, extra: _ =>
            {
                World = new SceneObject("ChangePlayType").AddComponent<ChangePlayType>();
                new SceneObject("Floor").Layer = LayerMask.NameToLayer("Platforms");
            });
            Stage.Host.UseRepositoryContent();
            StageFixture.Box(SceneObject.Find("Floor")!, new Vector2(60, 1)).Offset = new Vector2(0, -0.5f);
            Hazard = Component.Instantiate(Stage.Host.Runtime.Content.Templates.Get("mechanics/" + template), at.WithZ(0), Quaternion.Identity);
            Stage.Flow.LevelBounds = new Bounds(Vector3.Zero, new Vector3(200, 200, 10));
            var box = (BoxCollider)Stage.PlayerCollider;
            box.Size = new Vector2(0.5f, 1.5f);
            box.Offset = new Vector2(0, 0.75f);
            // The walk-in from the start checkpoint ends first.
            Stage.Host.StepSeconds(3f);
            Stand(new Vector2(-25, 0));
            Stage.Host.Step();
        }

        public LevelStage Stage { get; }
        public SceneObject Hazard { get; }
        public ChangePlayType World { get; private set; } = null!;
        public HeadlessHost Host => Stage.Host;
        public bool Dead => Stage.PlayerDead;
        public int Deaths => Stage.Flow.DeathCount;

        /// <summary>Puts the player's feet at <paramref name="feet"/>, held there.</summary>
        public void Stand(Vector2 feet)
        {
            Stage.Player.Freeze();
            Stage.Player.Transform.Position = feet.WithZ(0);
        }

        public T Get<T>() where T : class => Hazard.GetComponent<T>() ?? Hazard.GetComponentInChildren<T>()!;

        public void Dispose() => Stage.Dispose();
    }

    public static TheoryData<string> Kinds() =>
    [
        "FlowerAttack", "TurnFlower", "PodTree", "GasVent", "ToppleWall", "Dinosaur", "SnowBall", "Blizzard",
        "SpearLauncher", "ClapStones", "StoneStatue",
    ];

    [Theory]
    [MemberData(nameof(Kinds))]
    public void The_lethal_part_kills_and_the_safe_part_does_not(string kind)
    {
        // The tree's crown stands over the floor, as in a stage.
        using var b = new Bench(kind, kind == "PodTree" ? new Vector2(0, 4) : Vector2.Zero);
        var lethal = Play(kind, b);
        Assert.True(b.Deaths == 0, $"{kind}: the player died where the hazard is harmless");
        if (lethal is null)
            return;
        lethal();
        Assert.True(b.Host.StepUntil(() => b.Deaths == 1, 200), $"{kind}: its lethal part did not kill");
    }

    /// <summary>Plays the harmless case; returns what puts the player in the lethal part (null for harmless kinds).</summary>
    private static Action? Play(string kind, Bench b)
    {
        var host = b.Host;
        switch (kind)
        {
            case "FlowerAttack":
                {
                    // Beside the thorn's spot: it comes up half a unit ahead of her and misses.
                    var flower = b.Get<FlowerAttack>();
                    b.Stand(new Vector2(-1, 0));
                    Assert.True(host.StepUntil(() => flower.Killer!.Position.Y > -0.3f, 120));
                    host.StepSeconds(0.3f);
                    return () => b.Stand(new Vector2(flower.Killer!.Position.X, 0));
                }
            case "TurnFlower":
                {
                    // Standing on the leaf, in either world.
                    var leaf = b.Get<UpDownFlower>();
                    leaf.CanAction = true;
                    b.Stand(leaf.Transform.TransformPoint(new Vector3(1f, 0.15f, 0)).XY());
                    host.StepSeconds(1f);
                    b.World.type = ChangePlayType.GameType.reverse;
                    host.StepSeconds(1f);
                    return null;
                }
            case "PodTree":
                {
                    // A falling pod in the grey world is harmless; in colour it kills. (The pods resting in the crown
                    // are out of reach.)
                    var pods = b.Get<DropTreeAttack>()._Attacker;
                    pods[0]!.SetAction();
                    host.StepSeconds(0.5f);
                    b.World.type = ChangePlayType.GameType.reverse;
                    host.Step();
                    b.Stand(pods[0]!.Transform.Position.XY() - new Vector2(0, 0.5f));
                    host.StepSeconds(0.2f);
                    b.Stand(new Vector2(-25, 0));
                    b.World.type = ChangePlayType.GameType.normal;
                    return () =>
                    {
                        pods[1]!.SetAction();
                        host.StepSeconds(0.5f);
                        b.Stand(pods[1]!.Transform.Position.XY() - new Vector2(0, 0.5f));
                    };
                }
            case "GasVent":
                {
                    // The plume's place in the grey world, where it has sunk; then in colour, where it stands.
                    var gas = b.Get<GasAttack>();
                    gas.CanAction = true;
                    b.World.type = ChangePlayType.GameType.reverse;
                    b.Stand(new Vector2(0, 0.1f));
                    host.StepSeconds(1.5f);
                    return () => b.World.type = ChangePlayType.GameType.normal;
                }
            case "ToppleWall":
                {
                    // Against the standing wall, and where its top lands in colour; then in the grey world it falls there.
                    b.Stand(new Vector2(-0.3f, 0));
                    host.StepSeconds(0.5f);
                    b.Stand(new Vector2(-3f, 0));
                    host.StepSeconds(3f);
                    return () => b.World.type = ChangePlayType.GameType.reverse;
                }
            case "Dinosaur":
                {
                    // Standing on a needle planted in the floor; then in the way of the next one.
                    var dinosaur = b.Get<DinosaurNiddle>();
                    b.Stand(new Vector2(0, 0));
                    host.StepSeconds(2.5f);
                    b.Stand(dinosaur.TargetPos[0].XY() with { Y = 0 });
                    host.StepSeconds(0.5f);
                    return () =>
                    {
                        b.Stand(new Vector2(2f, 0));
                        host.StepSeconds(0.1f);
                        var needle = dinosaur.Niddle[1]!.Position.XY();
                        b.Stand(Vector2.Lerp(needle, dinosaur.TargetPos[1].XY(), 0.25f) - new Vector2(0, 0.7f));
                    };
                }
            case "SnowBall":
                {
                    // The zone that lets the ball go is only a zone; the ball kills.
                    var ball = b.Get<SnowBall>();
                    b.Stand(new Vector2(6, -1.5f));
                    host.StepSeconds(0.3f);
                    Assert.True(ball.CanAction);
                    return () => b.Stand(ball.Snow!.Position.XY() - new Vector2(0, 0.5f));
                }
            case "Blizzard":
                {
                    // Under the blizzard between flakes; then in a flake.
                    var blizzard = b.Get<Blizzard>();
                    b.Stand(new Vector2(0, -9));
                    host.StepSeconds(0.3f);
                    var flake = blizzard._Snow.First(f => f!.CanAction)!;
                    return () => b.Stand(flake.Snow!.Position.XY() - new Vector2(0, 0.5f));
                }
            case "SpearLauncher":
                {
                    // Against the launcher's side; then in the flying spear.
                    var machine = b.Get<FishSpearMachine>();
                    b.Stand(new Vector2(0.5f, -0.75f));
                    host.StepSeconds(0.5f);
                    var spear = machine._FishSpear[0]!;
                    spear.SetAction(0f, 2f);
                    b.Stand(new Vector2(3, 0));
                    host.StepSeconds(1f);
                    return () => b.Stand(spear.Transform.Position.XY() - new Vector2(0, 0.5f));
                }
            case "ClapStones":
                {
                    // In the gap while the stones are open; they shut on her.
                    b.Stand(new Vector2(0, 0));
                    host.StepSeconds(0.3f);
                    return () => host.StepSeconds(1f);
                }
            case "StoneStatue":
                {
                    b.Stand(new Vector2(0, 0));
                    b.World.type = ChangePlayType.GameType.reverse;
                    host.StepSeconds(3f);
                    return null;
                }
        }
        throw new ArgumentOutOfRangeException(nameof(kind), kind, null);
    }
}
