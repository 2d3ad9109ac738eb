using System.Numerics;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;
using Greyfold.Engine;
using Greyfold.Kit;

namespace Greyfold.Game.Tests.editor;

/// <summary>
/// The stage editor in a headless game, driven only through the scripted input backend: mouse positions and
/// buttons, the wheel and keys, one frame at a time as a person would. The screen is the reference 1920 × 1080.
/// </summary>
internal sealed class EditorRig : IDisposable
{
    /// <summary>A small stage: start, ground, a sign, a shelf and the exit gate (objects 0 … 6).</summary>
    public const string Fixture = """
        {"$schema": "../schema/scene.schema.json", "objects": [
          {"template": "stage/StageSystems", "overrides": {
            "LevelManager:LevelManager.DebugSpawn": "/Checkpoints/Start",
            "LevelManager:LevelManager.LevelBounds": {"Center": [10.0, 4.0, 0], "Size": [50, 20, 10]},
            "LevelManager:LevelManager.StagePage": 0,
            "Main Camera/Sky:SpriteRenderer.sprite": "art/backgrounds/meadow_sky"}},
          {"template": "ui/InGameCanvas"},
          {"name": "Checkpoints", "children": [{"template": "stage/Checkpoint", "name": "Start", "position": [0, 0.2]}]},
          {"name": "Meadow", "layer": "Platforms", "components": [
            {"type": "BoxCollider", "fields": {"size": [40, 9.0], "offset": [10, -4.5]}},
            {"type": "TerrainShape", "fields": {"path": [[-10, -9.0], [-10, 0], [30, 0], [30, -9.0]], "closed": true,
              "FillTexture": "art/world/terrain/meadow_fill", "fillMaterial": "materials/StageTerrain", "edgeMaterial": "materials/StageTerrain",
              "EdgeWidth": 0, "FillTextureSize": 1.28}}]},
          {"name": "SignPost", "position": [3.2, 0], "components": [
            {"type": "SpriteRenderer", "fields": {"sprite": "art/world/objects/sign_arrow", "sharedMaterial": "materials/StageSprite", "sortingOrder": -4}}]},
          {"template": "world/OneWayPlatform", "name": "Shelf", "position": [12, 1.2]},
          {"template": "stage/Gate", "position": [26, 0], "overrides": {"FinishLevel.ClaerNumber": 1, "FinishLevel.LevelName": "02"}}
        ]}
        """;

    private readonly TempStore _store = new();
    private readonly string? _folder;

    /// <summary>Opens <paramref name="file"/>, or the fixture written (laid out as the game's files are) into a folder of its own.</summary>
    public EditorRig(string? file = null, string? contentRoot = null)
    {
        Host = TestGame.Host();
        var root = contentRoot ?? Host.UseRepositoryContent();
        if (contentRoot is not null)
            GameContent.Attach(Host.Runtime, contentRoot);
        if (file is null)
        {
            _folder = Directory.CreateTempSubdirectory("greyfold-editor-").FullName;
            file = Path.Combine(_folder, "01.scene.json");
            System.IO.File.WriteAllText(file, LaidOut(Fixture));
        }
        File = file;
        Original = System.IO.File.ReadAllText(file);
        Host.KeepRecordIn(_store);
        Host.NoteSceneChanges();
        Input = Host.UseScriptedInput(InputMap.LoadDefault(root));
        Host.Runtime.Loop.BuildsDrawList = true;
        Editor = StageEditor.Open(Host.Runtime, file, TextWriter.Null);
        new SceneObject("MultiplayManager").AddComponent<MultiplayManager>();
        GameManager.Require()._PcControlType = GameManager.PcControlType.Keyboard;
        Host.Step(2);
    }

    public HeadlessHost Host { get; }

    public ScriptedInput Input { get; }

    public StageEditor Editor { get; }

    public string File { get; }

    /// <summary>The file as it was before the editor opened it.</summary>
    public string Original { get; }

    public StageDocument Document => Editor.Document;

    public void Dispose()
    {
        Host.Dispose();
        _store.Dispose();
        if (_folder is not null)
            Directory.Delete(_folder, recursive: true);
    }

    /// <summary>The layout of the game's scene files (one space a level).</summary>
    public static string LaidOut(string json) =>
        JsonNode.Parse(json)!.ToJsonString(new JsonSerializerOptions
        {
            WriteIndented = true,
            IndentSize = 1,
            Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        }) + "\n";

    public SceneObject Built(params int[] path) => Editor.ObjectAt(new ObjectPath(path)) ?? throw new InvalidOperationException($"nothing built at {string.Join('/', path)}");

    public Vector2 ScreenOf(Vector2 world) => Editor.ScreenAt(world);

    public Vector2 ScreenOfObject(params int[] path) => Editor.PickBox(Built(path))!.Value.Center is var c ? ScreenOf(c) : default;

    public static Vector2 ScreenOfCanvas(Vector2 canvas) => StageEditor.ScreenAtCanvas(canvas);

    public EditorRig Mouse(Vector2 screen)
    {
        Input.MoveMouse(screen);
        Host.Step();
        return this;
    }

    public EditorRig Button(int button, bool down)
    {
        Input.SetMouseButton(button, down);
        Host.Step();
        return this;
    }

    public EditorRig Click(Vector2 screen) => Mouse(screen).Button(0, true).Button(0, false);

    /// <summary>Presses a button at one point, moves in a few steps to another and lets go there; the view has been rebuilt after.</summary>
    public EditorRig Drag(Vector2 from, Vector2 to, int button = 0)
    {
        Mouse(from).Button(button, true);
        for (var i = 1; i <= 4; i++)
            Mouse(Vector2.Lerp(from, to, i / 4f));
        Button(button, false);
        Host.Step();
        return this;
    }

    public EditorRig Wheel(float notches)
    {
        Input.TurnWheel(notches);
        Host.Step();
        return this;
    }

    /// <summary>A key tap, with Control and Shift held around it when asked; a frame after, so a rebuilt view is up.</summary>
    public EditorRig Key(KeyCode key, bool ctrl = false, bool shift = false)
    {
        if (ctrl)
            Input.Press(KeyCode.LeftControl);
        if (shift)
            Input.Press(KeyCode.LeftShift);
        Input.Press(key);
        Host.Step();
        Input.Release(key).Release(KeyCode.LeftControl).Release(KeyCode.LeftShift);
        Host.Step(2);
        return this;
    }

    /// <summary>Types digits, letters, '-', '.', ',' and spaces one key at a time.</summary>
    public EditorRig Type(string text)
    {
        foreach (var c in text)
        {
            var key = c switch
            {
                >= '0' and <= '9' => KeyCode.Alpha0 + (c - '0'),
                >= 'a' and <= 'z' => KeyCode.A + (c - 'a'),
                '-' => KeyCode.Minus,
                '.' => KeyCode.Period,
                ',' => KeyCode.Comma,
                ' ' => KeyCode.Space,
                _ => throw new ArgumentException($"no key for '{c}'"),
            };
            Input.Press(key);
            Host.Step();
            Input.Release(key);
            Host.Step();
        }
        return this;
    }

    /// <summary>The lines of the document that differ from the file as it was opened.</summary>
    public string[] ChangedLines() => ChangedLines(Original, Document.Write());

    public static string[] ChangedLines(string before, string after)
    {
        var a = before.Split('\n');
        var b = after.Split('\n');
        var common = 0;
        while (common < a.Length && common < b.Length && a[common] == b[common])
            common++;
        var tail = 0;
        while (tail < a.Length - common && tail < b.Length - common && a[^(tail + 1)] == b[^(tail + 1)])
            tail++;
        return [.. b[common..^tail].Select(l => l.Trim())];
    }

    /// <summary>Steps until the check started by a save has reported (it runs beside the game).</summary>
    public void WaitForCheck()
    {
        var until = DateTime.UtcNow.AddMinutes(2);
        while (Editor.Checking && DateTime.UtcNow < until)
        {
            Thread.Sleep(20);
            Host.Step();
        }
        Host.Step();
        Assert.False(Editor.Checking, "the check did not finish");
    }
}
