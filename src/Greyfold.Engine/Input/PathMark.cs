using System.Globalization;
using System.Numerics;
using System.Text;

namespace Greyfold.Engine;

public enum PathMarkKind
{
    /// <summary>A plain sample of where the player was.</summary>
    At,

    /// <summary>A checkpoint became current: its number in the level's order and its name.</summary>
    Checkpoint,

    /// <summary>The player died (the number counts the deaths so far).</summary>
    Death,

    /// <summary>The player is back on her feet after a death.</summary>
    Respawn,

    /// <summary>The stage was cleared.</summary>
    Cleared,
}

/// <summary>
/// Where the player was at a moment of a proof, kept in the script as a comment line so any player of the script
/// skips it:
/// <code>
/// #@ 4.000 at 3.51 0.00
/// #@ 9.100 checkpoint 1 "CheckPoint1" at 29.50 1.13 world reverse
/// #@ 12.300 death 1 at 33.02 0.80
/// #@ 38.417 cleared at 81.20 3.05
/// </code>
/// The time is the start of a frame: the mark holds the state before that frame's input. A mark written by hand
/// may leave out the place ("#@ 14.2 checkpoint 2" to start a section there before the run reaches it).
/// </summary>
public readonly record struct PathMark(double Time, PathMarkKind Kind, Vector2 Position, int Number = 0, string? Label = null, string? World = null, int Line = 0, bool HasPosition = true)
{
    public const string Prefix = "#@";

    public string ToLine()
    {
        var sb = new StringBuilder(Prefix).Append(' ').Append(InputScript.FormatTime(Time));
        // A plain sample is just its place: "#@ 4.000 at 3.51 0.00".
        if (Kind != PathMarkKind.At)
            sb.Append(' ').Append(KindName(Kind));
        if (Kind is PathMarkKind.Checkpoint or PathMarkKind.Death)
            sb.Append(' ').Append(Number.ToString(CultureInfo.InvariantCulture));
        if (Label is { Length: > 0 })
            sb.Append(" \"").Append(Label.Replace("\"", "'", StringComparison.Ordinal)).Append('"');
        if (HasPosition)
            sb.Append(" at ").Append(F(Position.X)).Append(' ').Append(F(Position.Y));
        if (World is { Length: > 0 })
            sb.Append(" world ").Append(World);
        return sb.ToString();
    }

    private static string F(float v) => Coordinate(v);

    /// <summary>A coordinate as marks, traces and reports print it: two decimals, no "-0.00".</summary>
    public static string Coordinate(float v) => (MathF.Abs(v) < 0.005f ? 0f : v).ToString("0.00", CultureInfo.InvariantCulture);

    private static string KindName(PathMarkKind kind) => kind.ToString().ToLowerInvariant();

    /// <summary>Reads a "#@" line; false for every other line (and for a mark too damaged to use).</summary>
    public static bool TryParse(string line, out PathMark mark)
    {
        mark = default;
        var text = line.TrimStart();
        if (!text.StartsWith(Prefix, StringComparison.Ordinal))
            return false;
        var tokens = Tokens(text[Prefix.Length..]);
        if (tokens.Count < 2 || !double.TryParse(tokens[0], NumberStyles.Float, CultureInfo.InvariantCulture, out var time)
            || !Enum.TryParse<PathMarkKind>(tokens[1], ignoreCase: true, out var kind) || !Enum.IsDefined(kind) || char.IsDigit(tokens[1][0]))
            return false;
        var first = kind == PathMarkKind.At ? 1 : 2;
        var number = 0;
        string? label = null;
        string? world = null;
        Vector2? position = null;
        for (var i = first; i < tokens.Count; i++)
        {
            var t = tokens[i];
            if (t == "at" && i + 2 < tokens.Count && ReadNumber(tokens[i + 1]) is { } x && ReadNumber(tokens[i + 2]) is { } y)
            {
                position = new Vector2(x, y);
                i += 2;
            }
            else if (t == "world" && i + 1 < tokens.Count)
            {
                world = tokens[++i];
            }
            else if (t.StartsWith('"'))
            {
                label = t.Trim('"');
            }
            else if (int.TryParse(t, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n))
            {
                number = n;
            }
        }
        mark = new PathMark(time, kind, position ?? default, number, label, world, HasPosition: position is not null);
        return true;
    }

    private static float? ReadNumber(string s) =>
        float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && float.IsFinite(v) ? v : null;

    /// <summary>Words split on spaces; a quoted name stays one word, quotes included.</summary>
    private static List<string> Tokens(string s)
    {
        var list = new List<string>();
        var i = 0;
        while (i < s.Length)
        {
            if (char.IsWhiteSpace(s[i]))
            {
                i++;
                continue;
            }
            var start = i;
            if (s[i] == '"')
            {
                var close = s.IndexOf('"', i + 1);
                i = close < 0 ? s.Length : close + 1;
            }
            else
            {
                while (i < s.Length && !char.IsWhiteSpace(s[i]))
                    i++;
            }
            list.Add(s[start..i]);
        }
        return list;
    }
}
