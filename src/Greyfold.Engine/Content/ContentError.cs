namespace Greyfold.Engine;

/// <summary>One problem in a content file: which file, where in it (a JSON path such as "$.objects[3].name") and what.</summary>
public sealed record ContentError(string File, string JsonPath, string Message)
{
    public override string ToString() => $"{File}: {JsonPath}: {Message}";
}

/// <summary>A content file could not be used; <see cref="Errors"/> lists every problem found in it.</summary>
public class ContentFileException : Exception
{
    public ContentFileException(IReadOnlyList<ContentError> errors)
        : base(Describe(errors)) => Errors = errors;

    public ContentFileException(ContentError error)
        : this([error])
    {
    }

    public IReadOnlyList<ContentError> Errors { get; }

    private static string Describe(IReadOnlyList<ContentError> errors) =>
        errors.Count == 0 ? "Content file error." : string.Join(Environment.NewLine, errors);
}
