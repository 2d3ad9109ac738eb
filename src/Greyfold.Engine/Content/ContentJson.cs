/*
 * Turns content JSON text into a JsonDocument and turns failures into ContentFileException, so
 * callers handle one exception type for unreadable and malformed files alike. Parse reads the file
 * and hands its text to ParseText, which does the parsing and error translation. Describe and Prop
 * supply the value and path wording for error messages. The caller owns the returned document and
 * must dispose it.
 */
using System.Text.Json;

namespace Greyfold.Engine;

/// <summary>Reading hand-written content JSON: comments and trailing commas allowed, errors with line and column.</summary>
internal static class ContentJson
{
    public static readonly JsonDocumentOptions Options = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    /// <summary>Parses a file; a damaged or missing file becomes a <see cref="ContentFileException"/> naming it.</summary>
    public static JsonDocument Parse(string fullPath, string displayName)
    {
        string text;
        try
        {
            text = File.ReadAllText(fullPath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ContentFileException(new ContentError(displayName, "$", $"cannot read the file: {e.Message}"));
        }
        return ParseText(text, displayName);
    }

    public static JsonDocument ParseText(string text, string displayName)
    {
        try
        {
            return JsonDocument.Parse(text, Options);
        }
        catch (JsonException e)
        {
            var msg = e.Message;
            // The parser appends its own zero-based position to the message; cutting it avoids a
            // second, conflicting position beside the one built below.
            var cut = msg.IndexOf(" LineNumber:", StringComparison.Ordinal);
            if (cut > 0)
                msg = msg[..cut];
            var where = e.LineNumber is { } line ? $" at line {line + 1}, column {(e.BytePositionInLine ?? 0) + 1}" : "";
            throw new ContentFileException(new ContentError(displayName, e.Path ?? "$", $"bad JSON{where}: {msg.TrimEnd('.')}"));
        }
    }

    /// <summary>A short quote of a value for "expected X, got Y".</summary>
    public static string Describe(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.Object => "an object",
        JsonValueKind.Array => "an array",
        JsonValueKind.Null => "null",
        JsonValueKind.Undefined => "nothing",
        _ => Shorten(e.GetRawText()),
    };

    /// <summary>
    /// Keeps results within 40 characters: a longer text becomes 37 plus three dots.
    /// </summary>
    private static string Shorten(string s) => s.Length <= 40 ? s : s[..37] + "...";

    /// <summary>
    /// Extends a path by one member: "$" with "name" gives "$.name", with "my-key" gives
    /// "$['my-key']".
    /// </summary>
    public static string Prop(string path, string name) =>
        IsPlainName(name) ? $"{path}.{name}" : $"{path}['{name.Replace("'", "\\'", StringComparison.Ordinal)}']";

    private static bool IsPlainName(string name)
    {
        if (name.Length == 0 || char.IsAsciiDigit(name[0]))
            return false;
        foreach (var c in name)
        {
            if (!char.IsAsciiLetterOrDigit(c) && c != '_')
                return false;
        }
        return true;
    }
}
