using System.Text.Json.Nodes;

namespace Greyfold.Game;

/// <summary>One change to the document that can be taken back: it knows what it replaced.</summary>
public interface IStageEdit
{
    /// <summary>What it does, in the status line ("move Gate").</summary>
    string Describe { get; }

    /// <summary>The object to select once it is done (null: none).</summary>
    ObjectPath? SelectAfterDo { get; }

    /// <summary>The object to select once it is undone.</summary>
    ObjectPath? SelectAfterUndo { get; }

    void Do(StageDocument document);

    void Undo(StageDocument document);
}

/// <summary>
/// Sets (or, with a null value, removes) a member of an object, reached by keys from the object: ["position"],
/// ["overrides", "Gate.open"], ["components", "0", "fields", "speed"] (a number key indexes an array). A new
/// object property goes where the scene reader lists it, so "position" lands before "overrides".
/// </summary>
public sealed class SetMember : IStageEdit
{
    private static readonly string[] ObjectOrder = ["template", "name", "tag", "layer", "active", "position", "rotation", "scale", "overrides", "components", "children"];

    private readonly ObjectPath _object;
    private readonly string[] _keys;
    private readonly JsonNode? _value;
    private JsonNode? _old;
    private bool _existed;
    private int _oldIndex = -1;
    private int _madeFrom = -1;

    public SetMember(ObjectPath obj, string[] keys, JsonNode? value, string describe)
    {
        if (keys.Length == 0)
            throw new ArgumentException("A member needs at least one key.", nameof(keys));
        _object = obj;
        _keys = keys;
        _value = value;
        Describe = describe;
    }

    public string Describe { get; }

    public ObjectPath? SelectAfterDo => _object;

    public ObjectPath? SelectAfterUndo => _object;

    public void Do(StageDocument document)
    {
        _madeFrom = -1;
        var owner = Owner(document, create: _value is not null);
        var key = _keys[^1];
        if (owner is null)
            return;
        _existed = owner.TryGetPropertyValue(key, out var old);
        _old = old?.DeepClone();
        _oldIndex = _existed ? owner.IndexOf(key) : -1;
        if (_value is null)
        {
            owner.Remove(key);
            return;
        }
        var fresh = _value.DeepClone();
        if (_existed)
            owner[key] = fresh;
        else
            owner.Insert(InsertAt(owner, key), key, fresh);
    }

    public void Undo(StageDocument document)
    {
        var owner = Owner(document, create: false);
        if (owner is null)
            return;
        var key = _keys[^1];
        owner.Remove(key);
        if (_existed)
            owner.Insert(Math.Min(_oldIndex, owner.Count), key, _old?.DeepClone());
        // Containers made for the new value go again, so undo leaves the file as it was.
        if (_madeFrom >= 0 && Walk(document.Get(_object), _keys.AsSpan(0, _madeFrom)) is JsonObject top)
            top.Remove(_keys[_madeFrom]);
    }

    private JsonObject? Owner(StageDocument document, bool create)
    {
        JsonNode? node = document.Get(_object);
        for (var i = 0; i < _keys.Length - 1; i++)
        {
            var key = _keys[i];
            if (node is JsonArray array && int.TryParse(key, out var index) && index >= 0 && index < array.Count)
            {
                node = array[index];
                continue;
            }
            if (node is not JsonObject obj)
                return null;
            if (obj[key] is not { } next)
            {
                if (!create)
                    return null;
                next = new JsonObject();
                obj.Insert(InsertAt(obj, key), key, next);
                if (_madeFrom < 0)
                    _madeFrom = i;
            }
            node = next;
        }
        return node as JsonObject;
    }

    private static JsonNode? Walk(JsonNode start, ReadOnlySpan<string> keys)
    {
        var node = (JsonNode?)start;
        foreach (var key in keys)
        {
            node = node switch
            {
                JsonArray a when int.TryParse(key, out var i) && i >= 0 && i < a.Count => a[i],
                JsonObject o => o[key],
                _ => null,
            };
        }
        return node;
    }

    /// <summary>Where a new member goes: an object property before the first that the reader lists after it; anything else at the end.</summary>
    internal static int InsertAt(JsonObject owner, string key)
    {
        var rank = Array.IndexOf(ObjectOrder, key);
        if (rank < 0)
            return owner.Count;
        var i = 0;
        foreach (var (k, _) in owner)
        {
            var r = Array.IndexOf(ObjectOrder, k);
            if (r > rank)
                return i;
            i++;
        }
        return owner.Count;
    }
}

/// <summary>Puts an object into the scene (at the top or among a parent's children) at an index.</summary>
public sealed class InsertObject(ObjectPath at, JsonObject node, string describe) : IStageEdit
{
    private readonly JsonObject _node = (JsonObject)node.DeepClone();

    public string Describe { get; } = describe;

    public ObjectPath? SelectAfterDo => at;

    public ObjectPath? SelectAfterUndo => null;

    public void Do(StageDocument document)
    {
        var list = document.ListOf(at) ?? throw new InvalidOperationException($"The scene has no place {at}.");
        list.Insert(Math.Min(at.Index, list.Count), _node.DeepClone());
    }

    public void Undo(StageDocument document) => document.ListOf(at)!.RemoveAt(at.Index);
}

/// <summary>Takes an object (with its children) out of the scene; undo puts the same text back where it was.</summary>
public sealed class RemoveObject(ObjectPath at, string describe) : IStageEdit
{
    private JsonNode? _removed;

    public string Describe { get; } = describe;

    public ObjectPath? SelectAfterDo => null;

    public ObjectPath? SelectAfterUndo => at;

    public void Do(StageDocument document)
    {
        var list = document.ListOf(at) ?? throw new InvalidOperationException($"The scene has no object at {at}.");
        _removed = list[at.Index]!.DeepClone();
        list.RemoveAt(at.Index);
    }

    public void Undo(StageDocument document) => document.ListOf(at)!.Insert(at.Index, _removed!.DeepClone());
}

/// <summary>The undo and redo stacks of one editing session.</summary>
public sealed class EditHistory(StageDocument document)
{
    /// <summary>How many edits can be taken back.</summary>
    public const int Depth = 500;

    private readonly LinkedList<IStageEdit> _done = new();
    private readonly Stack<IStageEdit> _undone = new();

    public StageDocument Document { get; } = document;

    public bool CanUndo => _done.Count > 0;

    public bool CanRedo => _undone.Count > 0;

    /// <summary>Does the edit and puts it on the undo stack; a new edit forgets what was undone.</summary>
    public IStageEdit Do(IStageEdit edit)
    {
        edit.Do(Document);
        Document.Touch();
        _done.AddLast(edit);
        if (_done.Count > Depth)
            _done.RemoveFirst();
        _undone.Clear();
        return edit;
    }

    public IStageEdit? Undo()
    {
        if (_done.Last is not { } last)
            return null;
        _done.RemoveLast();
        last.Value.Undo(Document);
        Document.Touch();
        _undone.Push(last.Value);
        return last.Value;
    }

    /// <summary>Takes the last edit back for good (it could not be shown): it is not redone.</summary>
    public IStageEdit? Revert()
    {
        if (_done.Last is not { } last)
            return null;
        _done.RemoveLast();
        last.Value.Undo(Document);
        Document.Touch();
        return last.Value;
    }

    public IStageEdit? Redo()
    {
        if (!_undone.TryPop(out var edit))
            return null;
        edit.Do(Document);
        Document.Touch();
        _done.AddLast(edit);
        return edit;
    }
}
