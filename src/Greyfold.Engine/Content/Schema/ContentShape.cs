namespace Greyfold.Engine;

/// <summary>
/// The shape of a JSON value in a content file, for the readers that take their member names and ranges from it
/// (sound recipes, music, animations, materials) and for the JSON Schema written from it (<c>greyfold schema</c>).
/// </summary>
public abstract record ContentShape
{
    /// <summary>Shown by an editor beside the value.</summary>
    public string? Description { get; init; }
}

/// <summary>A number within <see cref="Min"/>..<see cref="Max"/>; a whole number when <see cref="Whole"/>.</summary>
public sealed record NumberShape(double Min, double Max, bool Whole = false) : ContentShape
{
    public static NumberShape Any { get; } = new(double.MinValue, double.MaxValue);
}

/// <summary>A string: free text, one of <see cref="OneOf"/> (letter case ignored when <see cref="IgnoreCase"/>), or matching <see cref="Pattern"/>.</summary>
public sealed record TextShape : ContentShape
{
    public IReadOnlyList<string>? OneOf { get; init; }
    public bool IgnoreCase { get; init; }
    public string? Pattern { get; init; }
    public int MinLength { get; init; }
}

public sealed record BoolShape : ContentShape;

public sealed record NullShape : ContentShape;

public sealed record ListShape(ContentShape Items, int MinItems = 0, int? MaxItems = null) : ContentShape;

/// <summary>Any one of the options.</summary>
public sealed record EitherShape(IReadOnlyList<ContentShape> Options) : ContentShape;

/// <summary>A member of an object shape.</summary>
public sealed record ShapeMember(string Name, ContentShape Value, bool Required = false);

/// <summary>
/// An object with the named members and no others; or, with <see cref="Values"/>, a map whose every member (any
/// name) has that shape. <see cref="Name"/> names it once in the schema, so shapes used in several places are
/// written once.
/// </summary>
public sealed record ObjectShape : ContentShape
{
    public ObjectShape(string name, params ShapeMember[] members)
    {
        Name = name;
        Members = members;
    }

    public string Name { get; }
    public IReadOnlyList<ShapeMember> Members { get; }

    /// <summary>The shape of every member of a map ("floats": { "_Any": 1 }); null for a fixed set of members.</summary>
    public ContentShape? Values { get; init; }

    public string[] MemberNames => [.. Members.Select(m => m.Name)];

    public ShapeMember? Find(string name)
    {
        foreach (var m in Members)
        {
            if (m.Name == name)
                return m;
        }
        return null;
    }

    /// <summary>The member, which must exist: a reader asking for one its shape lacks is a mistake in the code.</summary>
    public ShapeMember Member(string name) =>
        Find(name) ?? throw new InvalidOperationException($"The shape \"{Name}\" has no member \"{name}\".");
}

/// <summary>Shapes every content file shares.</summary>
public static class ContentShapes
{
    /// <summary>The member naming a file's JSON Schema, so an editor completes and checks it; readers skip it.</summary>
    public const string SchemaMember = "$schema";

    public static ShapeMember Schema { get; } = new(SchemaMember, new TextShape { Description = "the JSON Schema of this file, for editors" });

    public static ShapeMember Note { get; } = new("note", new TextShape { Description = "free text for whoever edits the file" });

    public static TextShape Names(IEnumerable<string> names, string? description = null, bool ignoreCase = false) =>
        new() { OneOf = [.. names], IgnoreCase = ignoreCase, Description = description };
}
