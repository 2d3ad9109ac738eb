using System.Numerics;
using System.Text.Json.Nodes;
using Greyfold.Engine;

namespace Greyfold.Game;

/// <summary>
/// The stage editor (<c>greyfold edit 07</c>): the scene file as a document, shown as the scene built from it and
/// held still; the mouse and keys move, add, copy and delete objects and edit their fields, each edit one step
/// on the undo stack. The view is built again from the document after each edit, as live reload builds a saved
/// file. Play starts the stage from the cursor and Escape comes back to the same edit state.
/// </summary>
public sealed partial class StageEditor : Behaviour, IScreenDrawable
{
    public enum EditorMode
    {
        Editing,
        Playing,
    }

    /// <summary>The grid a move or a new object snaps to, in world units.</summary>
    public const float DefaultGrid = 0.5f;

    [NonSerialized] private GameRuntime? _runtime;
    [NonSerialized] private StageDocument? _document;
    [NonSerialized] private EditHistory? _history;
    [NonSerialized] private TextWriter _output = TextWriter.Null;
    [NonSerialized] private string _sceneName = "";
    [NonSerialized] private string _display = "";
    [NonSerialized] private Dictionary<SceneObject, ObjectPath> _paths = [];
    [NonSerialized] private Dictionary<ObjectPath, SceneObject> _objects = [];
    [NonSerialized] private bool _buildHeld = true;
    [NonSerialized] private PlayState? _playFrom;
    [NonSerialized] private Scene? _replaced;
    [NonSerialized] private Task<ContentCheckReport>? _check;
    [NonSerialized] private List<string> _problems = [];

    public StageDocument Document => _document ?? throw new InvalidOperationException("The editor has no document.");

    public EditHistory History => _history ?? throw new InvalidOperationException("The editor has no document.");

    public EditorMode Mode { get; private set; }

    /// <summary>The selected object, by its place in the file.</summary>
    public ObjectPath? Selection { get; private set; }

    /// <summary>The centre of the edit view and its half height, in world units.</summary>
    public Vector2 ViewCentre { get; private set; }

    public float ViewSize { get; private set; } = 8f;

    public float Grid { get; set; } = DefaultGrid;

    /// <summary>Whether the grey side is shown (and play starts in it).</summary>
    public bool GreySide { get; private set; }

    /// <summary>The last thing the editor said (what an edit did, why a save failed).</summary>
    public string Status { get; private set; } = "";

    /// <summary>What the last check found (file, JSON path, message), this file's first.</summary>
    public IReadOnlyList<string> Problems => _problems;

    /// <summary>Whether a check is running.</summary>
    public bool Checking => _check is { IsCompleted: false };

    public int ScreenOrder => 1000;

    /// <summary>
    /// Opens the scene file at <paramref name="path"/> for editing under <paramref name="runtime"/>, whose content
    /// must already be attached; throws <see cref="StageDocumentException"/> when the file cannot be edited.
    /// </summary>
    public static StageEditor Open(GameRuntime runtime, string path, TextWriter output)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        var full = Path.GetFullPath(path);
        var document = StageDocument.Load(full);
        runtime.MakeCurrent();
        var obj = new SceneObject("StageEditor");
        var editor = obj.AddComponent<StageEditor>();
        KeepAcrossScenes(obj);
        editor._runtime = runtime;
        editor._output = output;
        editor._document = document;
        editor._history = new EditHistory(document);
        editor._display = runtime.Content.DisplayName(full);
        editor._sceneName = Path.GetFileName(full).EndsWith(SceneFileSource.Extension, StringComparison.Ordinal)
            ? Path.GetFileName(full)[..^SceneFileSource.Extension.Length]
            : Path.GetFileNameWithoutExtension(full);
        editor._templates = runtime.Content.Templates.AllPaths();
        // The stage is built from the document, not its file: playing, a restart and a respawn see the edits.
        runtime.Scenes.Register(editor._sceneName, editor.BuildScene);
        try
        {
            runtime.Scenes.LoadNow(editor._sceneName);
        }
        catch (SceneFileException e)
        {
            Destroy(obj);
            throw new StageDocumentException(e.Message);
        }
        editor.FrameWholeStage();
        editor.Say($"Editing {editor._display}: drag objects, drop templates from the left, F5 plays from the cursor.");
        if (!document.KeepsLayout)
            editor.Say($"{editor._display} is laid out otherwise than the editor writes: its first save lays the whole file out anew.");
        if (File.Exists(document.UnsavedPath))
            editor.Say($"Edits not saved last time are kept in {Path.GetFileName(document.UnsavedPath)}; this is the file as last saved.");
        return editor;
    }

    /// <summary>The built object of the file's object at <paramref name="path"/> (null when it has none).</summary>
    public SceneObject? ObjectAt(ObjectPath path) => _objects.GetValueOrDefault(path);

    /// <summary>The file's object an object of the view was built from, if any.</summary>
    public ObjectPath? PathOf(SceneObject obj)
    {
        for (var t = obj.Transform; t is not null; t = t.Parent)
        {
            if (_paths.TryGetValue(t.SceneObject, out var p))
                return p;
        }
        return null;
    }

    /// <summary>Does an edit, shows it and says so.</summary>
    public void Apply(IStageEdit edit)
    {
        History.Do(edit);
        // An edit the scene cannot be built with (a deleted object others point at) is taken back at once.
        if (Build() is { } problem)
        {
            History.Revert();
            Say($"Not done ({edit.Describe}): the stage would not build: {FirstLine(problem)}");
            return;
        }
        Selection = edit.SelectAfterDo;
        Say(Sentence(edit.Describe));
    }

    private static string Sentence(string done) => char.ToUpperInvariant(done[0]) + done[1..] + ".";

    private static string FirstLine(string text) =>
        text.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).FirstOrDefault() ?? text;

    public void Undo()
    {
        if (History.Undo() is { } edit)
        {
            Selection = edit.SelectAfterUndo;
            Rebuild("undid " + edit.Describe);
        }
        else
        {
            Say("Nothing to undo.");
        }
    }

    public void Redo()
    {
        if (History.Redo() is { } edit)
        {
            Selection = edit.SelectAfterDo;
            Rebuild("redid " + edit.Describe);
        }
        else
        {
            Say("Nothing to redo.");
        }
    }

    /// <summary>Saves the document (only when it changed) and checks the content with it.</summary>
    public void Save()
    {
        if (!Document.Changed)
        {
            Say($"Nothing to save: {_display} is as it was.");
            return;
        }
        if (Document.Save() is { } failure)
        {
            Say(failure);
            return;
        }
        _runtime!.Content.Templates.ForgetAll();
        Say($"Saved {_display}; checking the content...");
        var root = _runtime.Content.Root;
        _check = Task.Run(() => GameContentChecks.Register(ContentCheckSet.Engine()).Run(root));
    }

    /// <summary>Plays the stage as the document has it, with the player at <paramref name="world"/>.</summary>
    public void PlayFrom(Vector2 world)
    {
        if (Mode == EditorMode.Playing)
            return;
        _buildHeld = false;
        var state = new PlayState(null, 5f, new Vector3(world, 0), true, null, GreySide ? nameof(ChangePlayType.GameType.reverse) : null);
        if (Build() is { } problem)
        {
            _buildHeld = true;
            Say("The stage does not build: " + problem);
            return;
        }
        Mode = EditorMode.Playing;
        _playFrom = state;
        Say("Playing from the cursor; Escape comes back to the editor.");
    }

    /// <summary>Back from play to the held view, as it was before play.</summary>
    public void StopPlaying()
    {
        if (Mode != EditorMode.Playing)
            return;
        Mode = EditorMode.Editing;
        _playFrom = null;
        _buildHeld = true;
        // A pause the stage opened does not follow us back.
        Time.Scale = 1f;
        Rebuild("back to editing");
    }

    /// <summary>Shows the world as the grey side has it, or back in colour.</summary>
    public void FlipWorld()
    {
        GreySide = !GreySide;
        ShowWorldLook();
        Say(GreySide ? "The grey side (C shows the colour side)." : "The colour side (C shows the grey side).");
    }

    private void Say(string text)
    {
        Status = text;
        _output.WriteLine("Editor: " + text);
    }

    private void Rebuild(string done)
    {
        if (Build() is { } problem)
        {
            Say($"{done}; the view keeps what it had, the scene does not build: {problem}");
            return;
        }
        Say(Sentence(done));
    }

    /// <summary>Builds the view again from the document; it takes over at the end of this frame. Null when it builds.</summary>
    private string? Build()
    {
        var scenes = _runtime!.Scenes;
        // Play may have gone on to another scene (the next stage, the menu): ours is loaded back.
        if (scenes.ActiveScene.Name != _sceneName)
        {
            _replaced = scenes.ActiveScene;
            scenes.LoadScene(_sceneName);
            return null;
        }
        var problem = scenes.Rebuild();
        if (problem is null)
            _replaced = scenes.ActiveScene;
        return problem;
    }

    /// <summary>Closing with edits not saved keeps them beside the file: nothing typed is lost.</summary>
    protected override void OnApplicationQuit()
    {
        if (_document is not { Changed: true } document)
            return;
        if (document.KeepUnsaved() is { } failure)
            _output.WriteLine($"Editor: the edits not saved are lost: {failure}");
        else
            _output.WriteLine($"Editor: the edits not saved are kept in {document.UnsavedPath}; the scene file is as last saved.");
    }

    private void BuildScene(Scene scene)
    {
        scene.Held = _buildHeld;
        SceneFileSource.PopulateFromText(_runtime!.Content, scene, Document.Write(), _display);
        var roots = scene.Roots.ToArray();
        Map(roots);
        if (!_buildHeld)
            return;
        // The stage's own screens (its HUD, the fade from black it opens with) would stand still over the view.
        foreach (var root in roots)
        {
            if (root.GetComponentsInChildren<Canvas>(includeInactive: true).Length > 0)
                root.SetActive(false);
        }
    }

    /// <summary>Which built object came from which object of the file: the scene's roots in order, then their children.</summary>
    private void Map(SceneObject[] roots)
    {
        _paths = [];
        _objects = [];
        var objects = Document.Objects;
        for (var i = 0; i < roots.Length && i < objects.Count; i++)
            Map(roots[i], (JsonObject)objects[i]!, new ObjectPath(i));
    }

    private void Map(SceneObject obj, JsonObject node, ObjectPath path)
    {
        _paths[obj] = path;
        _objects[path] = obj;
        if (node["children"] is not JsonArray children)
            return;
        // An instance's own children follow its template's.
        var offset = obj.Transform.ChildCount - children.Count;
        for (var j = 0; j < children.Count; j++)
        {
            if (children[j] is JsonObject child && obj.Transform.GetChild(offset + j) is { } t)
                Map(t.SceneObject, child, path.Child(j));
        }
    }

    protected override void OnLateUpdate()
    {
        var scenes = _runtime!.Scenes;
        if (!ReferenceEquals(scenes.ActiveScene, _replaced) && _replaced is not null)
        {
            // The rebuilt view is up (in play, it has had its first frame and put the player at the start).
            _replaced = null;
            if (Mode == EditorMode.Playing && _playFrom is { } state)
            {
                _playFrom = null;
                state.Restore();
            }
            if (Mode == EditorMode.Editing)
                ShowWorldLook();
        }
        if (_check is { IsCompleted: true } check)
        {
            _check = null;
            TakeCheck(check);
        }
        if (Mode == EditorMode.Editing && Engine.Camera.Main is { } camera)
        {
            camera.Transform.Position = new Vector3(ViewCentre, camera.Transform.Position.Z);
            camera.OrthographicSize = ViewSize;
        }
    }

    private void TakeCheck(Task<ContentCheckReport> check)
    {
        if (check.IsFaulted)
        {
            _problems = [$"The check stopped: {check.Exception!.GetBaseException().Message}"];
            Say("Saved; the check could not finish.");
            return;
        }
        var report = check.Result;
        _problems = [.. report.Errors.OrderBy(e => e.File == _display ? 0 : 1).Select(e => e.ToString())];
        Say(report.Ok ? $"Saved {_display}; the content checks out." : $"Saved {_display}; the check found {report.Errors.Count} problem(s).");
    }

    /// <summary>The held view does not run the world's fade: the look is written straight to the stage's materials.</summary>
    private void ShowWorldLook()
    {
        if (FindObjectOfType<ChangePlayType>() is not { } world)
            return;
        var factor = GreySide ? 1f : 0f;
        world.type = GreySide ? ChangePlayType.GameType.reverse : ChangePlayType.GameType.normal;
        world.GrayColor = factor;
        world.GrayScail?.SetFloat(Material.GrayscaleFactor, factor);
        foreach (var terrain in FindObjectsOfType<TerrainShape>())
        {
            if (!ReferenceEquals(terrain.EdgeMaterial, Material.DefaultTerrain))
                terrain.EdgeMaterial.SetFloat(Material.GrayscaleFactor, factor);
            if (!ReferenceEquals(terrain.FillMaterial, Material.DefaultTerrain))
                terrain.FillMaterial.SetFloat(Material.GrayscaleFactor, factor);
        }
    }

    /// <summary>The view starts on the player's start, or on the stage's objects.</summary>
    private void FrameWholeStage()
    {
        if (Engine.Camera.Main is { } camera)
        {
            ViewCentre = camera.Transform.Position.XY();
            ViewSize = Math.Max(camera.OrthographicSize, 6f);
        }
        if (_runtime!.Scenes.ActiveScene.FindObject("Start") is { } start)
            ViewCentre = start.Transform.Position.XY() + new Vector2(6, 2);
    }
}
