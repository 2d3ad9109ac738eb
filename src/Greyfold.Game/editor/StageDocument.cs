using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;
using Greyfold.Engine;

namespace Greyfold.Game;

/// <summary>A scene file that cannot be edited (it does not read, or is not a scene), with the reason.</summary>
public sealed class StageDocumentException(string message) : Exception(message);

/// <summary>
/// The editor's document: a scene file as its JSON tree. Members keep their order and numbers keep the text they
/// were written with, and the tree is written back in the file's own layout (indent, line ends, final newline),
/// so a save changes only the lines of what was edited.
/// </summary>
public sealed class StageDocument
{
    private readonly JsonSerializerOptions _write;
    private readonly bool _finalNewline;
    private readonly string _newLine;
    private string _saved;
    private int _version;
    private int _changedAt = -1;
    private bool _changed;

    private StageDocument(string path, JsonObject root, string text)
    {
        FilePath = path;
        Root = root;
        var (indentChar, indentSize) = IndentOf(text);
        _newLine = text.Contains("\r\n", StringComparison.Ordinal) ? "\r\n" : "\n";
        _finalNewline = text.EndsWith('\n');
        _write = new JsonSerializerOptions
        {
            WriteIndented = true,
            IndentCharacter = indentChar,
            IndentSize = indentSize,
            NewLine = _newLine,
            // Scene files are written by people: keep "é", "<" and "+" as they are.
            Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        };
        _saved = Write();
        // Whether writing the unchanged tree gives the file back byte for byte (a hand-laid-out file does not).
        KeepsLayout = _saved == text;
    }

    public string FilePath { get; }

    public JsonObject Root { get; }

    /// <summary>False when the file is laid out otherwise than the editor writes (its first save lays it out anew).</summary>
    public bool KeepsLayout { get; }

    /// <summary>The scene's top objects.</summary>
    public JsonArray Objects => (JsonArray)Root["objects"]!;

    /// <summary>Whether the tree differs from the file as last read or saved (worked out again only after an edit).</summary>
    public bool Changed
    {
        get
        {
            if (_changedAt != _version)
            {
                _changed = Write() != _saved;
                _changedAt = _version;
            }
            return _changed;
        }
    }

    /// <summary>Notes that the tree was edited (the history does, after each edit, undo and redo).</summary>
    public void Touch() => _version++;

    /// <summary>Reads a scene file; throws <see cref="StageDocumentException"/> saying why it cannot be edited.</summary>
    public static StageDocument Load(string path)
    {
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new StageDocumentException($"{path} cannot be read: {e.Message}");
        }
        return Parse(path, text);
    }

    /// <summary>A document of scene JSON that belongs to <paramref name="path"/>.</summary>
    public static StageDocument Parse(string path, string text)
    {
        JsonNode? node;
        try
        {
            node = JsonNode.Parse(text, documentOptions: new JsonDocumentOptions { AllowTrailingCommas = false, CommentHandling = JsonCommentHandling.Disallow });
        }
        catch (JsonException e)
        {
            var where = e.LineNumber is { } line ? $" at line {line + 1}, column {(e.BytePositionInLine ?? 0) + 1}" : "";
            throw new StageDocumentException($"{path} is not JSON the editor can keep{where}: {FirstSentence(e.Message)}");
        }
        if (node is not JsonObject root || root["objects"] is not JsonArray objects)
            throw new StageDocumentException($"{path} is not a scene file: it needs an object with an \"objects\" array.");
        if (objects.Any(o => o is not JsonObject))
            throw new StageDocumentException($"{path}: every member of \"objects\" must be an object.");
        return new StageDocument(path, root, text);
    }

    /// <summary>The document as its file would read.</summary>
    public string Write()
    {
        var text = Root.ToJsonString(_write);
        return _finalNewline ? text + _newLine : text;
    }

    /// <summary>
    /// Writes the document to its file through a temporary file beside it, moved over the old one only once it is
    /// whole: a failed save keeps the old file and says why. Null when saved.
    /// </summary>
    public string? Save()
    {
        var text = Write();
        if (WriteFile(FilePath, text) is { } failure)
            return $"{FilePath} was not saved (the file on disk is as it was): {failure}";
        _saved = text;
        _changedAt = -1;
        return null;
    }

    /// <summary>The file edits not saved are kept in when the editor closes with them ("07.scene.json.unsaved").</summary>
    public string UnsavedPath => FilePath + ".unsaved";

    /// <summary>Writes the document beside its file as <see cref="UnsavedPath"/> (the file itself is left alone); null when written.</summary>
    public string? KeepUnsaved() => WriteFile(UnsavedPath, Write()) is { } failure ? $"{UnsavedPath} could not be written: {failure}" : null;

    private static string? WriteFile(string path, string text)
    {
        var temp = path + ".saving";
        try
        {
            File.WriteAllText(temp, text, new UTF8Encoding(encoderShouldEmitUTF8Identifier: false));
            File.Move(temp, path, overwrite: true);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            try
            {
                File.Delete(temp);
            }
            catch (Exception e2) when (e2 is IOException or UnauthorizedAccessException)
            {
                Log.Warning($"The editor's temporary file {temp} could not be removed: {e2.Message}");
            }
            return e.Message;
        }
    }

    /// <summary>The object at <paramref name="path"/>, or null when there is none.</summary>
    public JsonObject? Find(ObjectPath path)
    {
        var list = ListOf(path);
        return list is not null && path.Index < list.Count ? list[path.Index] as JsonObject : null;
    }

    /// <summary>The object at <paramref name="path"/>; throws when there is none.</summary>
    public JsonObject Get(ObjectPath path) => Find(path) ?? throw new InvalidOperationException($"The scene has no object at {path}.");

    /// <summary>The array that holds the object at <paramref name="path"/> (the scene's objects or its parent's children).</summary>
    public JsonArray? ListOf(ObjectPath path)
    {
        if (path.Parent is not { } parent)
            return Objects;
        return Find(parent)?["children"] as JsonArray;
    }

    private static (char Char, int Size) IndentOf(string text)
    {
        foreach (var line in text.Split('\n').Skip(1))
        {
            var n = 0;
            while (n < line.Length && line[n] is ' ' or '\t')
                n++;
            if (n > 0)
                return (line[0], Math.Min(n, 127));
        }
        return (' ', 1);
    }

    private static string FirstSentence(string message)
    {
        var cut = message.IndexOf(" LineNumber:", StringComparison.Ordinal);
        return (cut > 0 ? message[..cut] : message).TrimEnd('.');
    }
}
