using System.Numerics;
using Greyfold.Engine;
using Greyfold.Kit;

namespace Greyfold.Game;

/// <summary>The player as a proof run sees her at the start of a frame.</summary>
public readonly record struct PlayerView(
    Vector2 Position,
    CharacterStates.MovementStates Movement,
    CharacterStates.CharacterConditions Condition,
    bool Grounded,
    string? World);

/// <summary>
/// Follows the player through a recorded or replayed run, one look at the start of each frame: where she is, the
/// checkpoint that is current, deaths and respawns, the clear. It turns them into path marks: one every
/// <see cref="SampleEvery"/> seconds and one at each of those moments.
/// </summary>
public sealed class ProofWatch
{
    public const double DefaultSampleEvery = 1.0;

    private readonly List<PathMark> marks = [];
    private Scene? scene;
    private Character? player;
    private FinishLevel[] exits = [];
    private ChangePlayType? world;
    private bool wasDead;
    private bool checkpointKnown;
    private double nextSample;

    public ProofWatch(double sampleEvery = DefaultSampleEvery)
    {
        if (!(sampleEvery > 0))
            throw new ArgumentOutOfRangeException(nameof(sampleEvery), sampleEvery, "Marks need a spacing above zero.");
        SampleEvery = sampleEvery;
        nextSample = sampleEvery;
    }

    public double SampleEvery { get; }

    public IReadOnlyList<PathMark> Marks => marks;

    /// <summary>Each mark as it is made.</summary>
    public Action<PathMark>? Marked { get; set; }

    /// <summary>The player at the last look; null while there is none (a menu, a scene still starting).</summary>
    public PlayerView? Current { get; private set; }

    public int Deaths { get; private set; }

    /// <summary>When the stage was cleared, in run time; null while it is not.</summary>
    public double? ClearedAt { get; private set; }

    /// <summary>The current checkpoint's number in the level's order (0 is the first), or -1.</summary>
    public int CheckpointNumber { get; private set; } = -1;

    public string? CheckpointName { get; private set; }

    /// <summary>Starts afresh on a scene that was loaded again (the marks stay).</summary>
    public void Forget()
    {
        scene = null;
        checkpointKnown = false;
        wasDead = false;
    }

    /// <summary>Looks at the game at the start of the frame that begins <paramref name="time"/> seconds in.</summary>
    public void Observe(double time)
    {
        var active = GameRuntime.Current.Scenes.ActiveScene;
        if (!ReferenceEquals(active, scene))
        {
            scene = active;
            player = null;
            world = null;
            exits = [];
        }
        if (player is not { IsDestroyed: false })
            player = FindPlayer();
        if (player is null)
        {
            Current = null;
            return;
        }
        if (exits.Length == 0)
            exits = Component.FindObjectsOfType<FinishLevel>();
        world ??= Component.FindObjectOfType<ChangePlayType>();
        var p = player.Transform.Position;
        var view = new PlayerView(new Vector2(p.X, p.Y), player.MovementState.CurrentState, player.ConditionState.CurrentState,
            player.Controller?.IsGrounded ?? false, world?.type.ToString());
        Current = view;

        // The continue screen pauses the dead body: she has not respawned until she leaves that pause.
        var dead = view.Condition == CharacterStates.CharacterConditions.Dead
            || (wasDead && view.Condition == CharacterStates.CharacterConditions.Paused);
        if (dead && !wasDead)
            Mark(new PathMark(time, PathMarkKind.Death, view.Position, ++Deaths));
        else if (!dead && wasDead)
            Mark(new PathMark(time, PathMarkKind.Respawn, view.Position));
        wasDead = dead;

        WatchCheckpoint(time, view);

        if (ClearedAt is null && Array.Exists(exits, e => !e.IsDestroyed && e.Activated))
        {
            ClearedAt = time;
            Mark(new PathMark(time, PathMarkKind.Cleared, view.Position));
        }

        if (time >= nextSample - 1e-9)
        {
            Mark(new PathMark(time, PathMarkKind.At, view.Position));
            while (nextSample <= time + 1e-9)
                nextSample += SampleEvery;
        }
    }

    private void WatchCheckpoint(double time, PlayerView view)
    {
        var lm = LevelManagerBase.Instance;
        var cp = lm?.CurrentCheckPoint;
        if (lm is null || cp is null)
            return;
        var number = lm.Checkpoints.IndexOf(cp);
        if (checkpointKnown && number == CheckpointNumber)
            return;
        var first = !checkpointKnown;
        checkpointKnown = true;
        CheckpointNumber = number;
        CheckpointName = cp.SceneObject.Name;
        // The start checkpoint is where every run begins; only a new one is a moment of the path.
        if (!first)
            Mark(new PathMark(time, PathMarkKind.Checkpoint, view.Position, number, CheckpointName, view.World));
    }

    private void Mark(PathMark mark)
    {
        marks.Add(mark);
        Marked?.Invoke(mark);
    }

    /// <summary>The level's first player, else the first player character in the scene.</summary>
    public static Character? FindPlayer()
    {
        if (LevelManagerBase.Instance is { Players.Count: > 0 } lm && lm.Players[0] is { IsDestroyed: false } first)
            return first;
        return Array.Find(Component.FindObjectsOfType<Character>(), c => c.IsPlayer);
    }
}
