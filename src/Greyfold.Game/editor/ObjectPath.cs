namespace Greyfold.Game;

/// <summary>
/// Where an object stands in a scene file: its index among the scene's objects, then among each parent's
/// "children". Stable for as long as no object before it is added or removed.
/// </summary>
public sealed class ObjectPath : IEquatable<ObjectPath>
{
    private readonly int[] _steps;

    public ObjectPath(params int[] steps)
    {
        if (steps.Length == 0 || steps.Any(s => s < 0))
            throw new ArgumentException("An object path has at least one index, none negative.", nameof(steps));
        _steps = steps;
    }

    public IReadOnlyList<int> Steps => _steps;

    /// <summary>The index among its siblings.</summary>
    public int Index => _steps[^1];

    /// <summary>The parent object's path; null for an object at the top of the scene.</summary>
    public ObjectPath? Parent => _steps.Length == 1 ? null : new ObjectPath(_steps[..^1]);

    public ObjectPath Child(int index) => new([.. _steps, index]);

    public ObjectPath Sibling(int index) => new([.. _steps[..^1], index]);

    /// <summary>The JSON path of the object in its file ("$.objects[3].children[0]").</summary>
    public string JsonPath => "$.objects[" + string.Join("].children[", _steps) + "]";

    public bool Equals(ObjectPath? other) => other is not null && _steps.AsSpan().SequenceEqual(other._steps);

    public override bool Equals(object? obj) => Equals(obj as ObjectPath);

    public override int GetHashCode()
    {
        var h = new HashCode();
        foreach (var s in _steps)
            h.Add(s);
        return h.ToHashCode();
    }

    public override string ToString() => JsonPath;
}
