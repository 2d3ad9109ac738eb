using System.Numerics;
using Greyfold.Engine;
using Greyfold.Kit;

namespace Greyfold.Game.Tests;

/// <summary>
/// A stage made of the repository's own templates: the stage systems, the girl as the stages have her, a long
/// floor with its top at y = 0, a start checkpoint at x = −10 and whatever hazards the test places. The record has
/// no ads, so every death respawns at once.
/// </summary>
internal sealed class HazardStage : IDisposable
{
    private readonly TempStore _store = new();

    public HazardStage(Action<Func<string, Vector2, SceneObject>> build)
    {
        Host = TestGame.Host();
        Host.UseRepositoryContent();
        Host.KeepRecordIn(_store, d => d.bNoAds = true);
        Host.NoteSceneChanges();
        StageFixture.SilentClips(Host);
        var templates = Host.Runtime.Content.Templates;
        Host.LoadScene("Hazards", _ =>
        {
            new SceneObject("MultiplayManager").AddComponent<MultiplayManager>();
            var systems = Component.Instantiate(templates.Get("stage/StageSystems"));
            var floor = StageFixture.Object("Floor", new Vector2(40, -1));
            floor.Layer = LayerMask.NameToLayer("Platforms");
            StageFixture.Box(floor, new Vector2(120, 2));
            var start = Component.Instantiate(templates.Get("stage/Checkpoint"));
            start.Name = "Start";
            start.Transform.Position = new Vector3(-10, 0, 0);
            build((path, position) =>
            {
                var o = Component.Instantiate(templates.Get(path));
                o.Transform.Position = position.WithZ(0);
                return o;
            });
            var flow = systems.GetComponentInChildren<LevelManager>()!;
            flow.DebugSpawn = start.GetComponent<CheckPoint>();
            flow.PlayerPrefabs = [templates.Get("mechanics/Pomme")];
            flow.LevelBounds = new Bounds(new Vector3(40, 0, 0), new Vector3(200, 100, 10));
        });
        GameManager.Require()._PcControlType = GameManager.PcControlType.Keyboard;
        // Past the walk-in.
        Host.StepSeconds(2.5f);
    }

    public HeadlessHost Host { get; }
    public LevelManager Flow => LevelManager.Instance!;
    public Character Player => Flow.Players[0];
    public CharacterController2D Controller => Player.Controller!;
    public bool Dead => Player.ConditionState.CurrentState == CharacterStates.CharacterConditions.Dead;

    /// <summary>Puts the girl standing with her feet at <paramref name="feet"/> (x her middle).</summary>
    public void StandAt(Vector2 feet)
    {
        var box = Controller.Box();
        var offset = Player.Transform.Position - new Vector3(box.Center.X, box.Y, 0);
        Controller.Teleport(new Vector3(feet.X + offset.X, feet.Y + offset.Y + 0.02f, 0));
        Controller.SetForce(Vector2.Zero);
    }

    /// <summary>The girl's collider box in the world.</summary>
    public Rect Box => Controller.Box();

    public void Dispose()
    {
        Host.Dispose();
        _store.Dispose();
    }
}
