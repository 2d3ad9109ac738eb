using Greyfold.Engine;

namespace Greyfold.Game;

/// <summary>
/// Live reload in the running game (<c>greyfold --scene 07 --watch</c>): watches the content folder and, within
/// a second of a save, puts the changed file back — the open scene or a template it uses is built again with the
/// camera, the player's place, her checkpoint and the world mode kept; a drawing, a sound recipe or the locale
/// is taken in place. A file that does not read leaves the stage as it was and its problem (file and JSON path)
/// stays on screen until it reads.
/// </summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1001", Justification = "The engine ends a component's life; OnDestroy disposes the watch.")]
public sealed class LiveReloadDriver : Behaviour
{
    /// <summary>How often the content folder is looked at; a change shows after two looks, once the file has settled.</summary>
    public static readonly TimeSpan Interval = TimeSpan.FromSeconds(0.25);

    private const int MaxLines = 10;
    private const int LineLength = 400;

    [NonSerialized] private ContentWatch? _watch;
    [NonSerialized] private LiveReload? _reload;
    [NonSerialized] private TextWriter _output = TextWriter.Null;
    [NonSerialized] private PlayState? _carried;
    [NonSerialized] private Scene? _replaced;
    [NonSerialized] private string _shownProblems = "";
    [NonSerialized] private List<string> _lines = [];

    public LiveReload Reload => _reload ?? throw new InvalidOperationException("The live reload has not started.");

    /// <summary>
    /// The lines of the problem overlay, which the window draws over the game in its own plain font (JSON paths
    /// need characters the game's fonts leave out); empty while everything reads.
    /// </summary>
    public IReadOnlyList<string> OverlayLines => _lines;

    /// <summary>
    /// Starts watching the runtime's content folder for the rest of the run (kept across scenes). With
    /// <paramref name="background"/> off, nothing is looked at until <see cref="TakeChanged"/> is called (tests).
    /// </summary>
    public static LiveReloadDriver Start(GameRuntime runtime, TextWriter output, bool background = true)
    {
        runtime.MakeCurrent();
        var obj = new SceneObject("LiveReload");
        var driver = obj.AddComponent<LiveReloadDriver>();
        KeepAcrossScenes(obj);
        driver._output = output;
        driver._reload = new LiveReload(runtime);
        driver._watch = new ContentWatch(runtime.Content.Root);
        if (background)
            driver._watch.Start(Interval);
        output.WriteLine($"Watching {runtime.Content.Root}: a saved scene, template, drawing, sound or locale file shows in the game.");
        return driver;
    }

    protected override void OnDestroy() => _watch?.Dispose();

    protected override void OnLateUpdate()
    {
        // The rebuilt stage has had its first frame (its start pass put the player at the start): play goes on
        // where it was.
        if (_carried is { } state && !ReferenceEquals(GameRuntime.Current.Scenes.ActiveScene, _replaced))
        {
            _carried = null;
            _replaced = null;
            state.Restore();
        }
        if (_watch?.TakeChanges() is { Count: > 0 } changes)
            TakeChanged(changes);
    }

    /// <summary>Puts these changed files back now (the background watch calls this with what it found).</summary>
    public void TakeChanged(IReadOnlyList<string> files)
    {
        var reload = Reload;
        var state = reload.RebuildsScene(files) ? PlayState.Take() : null;
        var result = reload.Apply(files);
        if (result.SceneRebuilt && state is not null)
        {
            _carried = state;
            _replaced = GameRuntime.Current.Scenes.ActiveScene;
        }
        foreach (var line in result.Done)
            _output.WriteLine($"Live reload: {line}.");
        ShowProblems(reload.Problems);
    }

    private void ShowProblems(IReadOnlyList<ReloadProblem> problems)
    {
        var text = string.Join('\n', problems.Select(p => p.Source + "\n" + p.Message));
        if (text == _shownProblems)
            return;
        _shownProblems = text;
        if (problems.Count == 0)
        {
            _lines = [];
            _output.WriteLine("Live reload: everything reads again.");
            return;
        }
        _output.WriteLine("Live reload: kept what runs; these do not read:");
        _output.WriteLine(text);
        var lines = new List<string> { "Live reload: the game keeps what it had; fix and save:" };
        foreach (var p in problems)
        {
            foreach (var l in p.Message.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
                lines.Add(l.Length > LineLength ? l[..(LineLength - 3)] + "..." : l);
        }
        if (lines.Count > MaxLines)
            lines = [.. lines.Take(MaxLines - 1), $"... and {lines.Count - MaxLines + 1} more (see the console)"];
        _lines = lines;
    }
}
