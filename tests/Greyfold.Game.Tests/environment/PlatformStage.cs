using System.Numerics;
using Greyfold.Engine;
using Greyfold.Kit;

namespace Greyfold.Game.Tests;

/// <summary>
/// A stage built from the repository's templates: the stage systems (level flow, world switch, camera, audio), the
/// real girl, a start checkpoint on a floor, and whatever the test adds. Played through the keyboard's buttons, on
/// a record without ads so every death respawns at once.
/// </summary>
internal sealed class PlatformStage : IDisposable
{
    private readonly TempStore _store = new();

    public PlatformStage(Action<Func<string, Vector2, SceneObject>> build, Vector2? start = null)
    {
        Host = TestGame.Host();
        Host.UseRepositoryContent();
        Host.KeepRecordIn(_store, d => d.bNoAds = true);
        Host.NoteSceneChanges();
        Input = Host.UseScriptedInput(InputMap.LoadDefault(ContentRoot.Find()));
        StageFixture.SilentClips(Host);
        var templates = Host.Runtime.Content.Templates;
        Host.LoadScene("Platforms", _ =>
        {
            new SceneObject("MultiplayManager").AddComponent<MultiplayManager>();
            var systems = Component.Instantiate(templates.Get("stage/StageSystems"));
            // Long enough for the walk-in at the start.
            var at = start ?? new Vector2(-10, 0);
            var floor = StageFixture.Object("StartFloor", at + new Vector2(1.5f, -1));
            floor.Layer = LayerMask.NameToLayer("Platforms");
            StageFixture.Box(floor, new Vector2(11, 2));
            var checkpoint = Component.Instantiate(templates.Get("stage/Checkpoint"));
            checkpoint.Name = "Start";
            checkpoint.Transform.Position = at.WithZ(0);
            build((path, position) =>
            {
                var o = Component.Instantiate(templates.Get(path));
                o.Transform.Position = position.WithZ(0);
                return o;
            });
            var flow = systems.GetComponentInChildren<LevelManager>()!;
            flow.DebugSpawn = checkpoint.GetComponent<CheckPoint>();
            // The girl as the stages have her, with every ability.
            flow.PlayerPrefabs = [templates.Get("mechanics/Pomme")];
            flow.LevelBounds = new Bounds(Vector3.Zero, new Vector3(200, 100, 10));
        });
        GameManager.Require()._PcControlType = GameManager.PcControlType.Keyboard;
        Host.StepSeconds(2.5f);
    }

    public HeadlessHost Host { get; }
    public ScriptedInput Input { get; }
    public LevelManager Flow => LevelManager.Instance!;
    public Character Player => Flow.Players[0];
    public CharacterController2D Controller => Player.Controller!;
    public ChangePlayType World => Component.FindObjectOfType<ChangePlayType>()!;

    public bool Dead => Player.ConditionState.CurrentState == CharacterStates.CharacterConditions.Dead;

    /// <summary>Puts the girl standing on the surface whose top is at <paramref name="feet"/>.</summary>
    public void StandAt(Vector2 feet)
    {
        var box = Controller.Box();
        var offset = Player.Transform.Position.Y - box.Y;
        Controller.Teleport(new Vector3(feet.X, feet.Y + offset + 0.05f, 0));
        Controller.SetForce(Vector2.Zero);
        Host.Step(30);
    }

    /// <summary>The flip button, pressed and let go as a player does.</summary>
    public void Flip()
    {
        Input.Press("Change");
        Host.Step();
        Input.Release("Change");
        Host.Step();
    }

    /// <summary>A death in a hazard, and the respawn that follows.</summary>
    public void DieAndRespawn()
    {
        Flow.KillPlayer(Player, true);
        Host.StepUntil(() => !Dead, 300);
    }

    public void Dispose()
    {
        Host.Dispose();
        _store.Dispose();
    }
}
