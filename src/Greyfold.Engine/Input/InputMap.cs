/*
 * Turns the JSON input map into named axes and buttons that can be looked up by name. Loading runs
 * from a path or folder search to the file text, then through Parse, where a Reader checks the
 * shape and values and builds the definitions, and ends in the InputMap constructor, which refuses
 * duplicate names. The map offers no way to add or replace entries afterwards, so
 * InputBindings.Apply builds a new one to put the player's keys in. Bad content surfaces as an
 * InputMapException whose message says where it is.
 */
using System.Text.Json;

namespace Greyfold.Engine;

/// <summary>A named axis: keys push it to −1 / +1 with smoothing, pad axes feed it directly.</summary>
public sealed class AxisDefinition
{
    /// <summary>
    /// InputBindings.Apply copies this type member by member for a rebound axis. A new member must
    /// be added there as well as in Reader.Axis, or rebinding one key would quietly reset it to its
    /// default.
    /// </summary>
    public required string Name { get; init; }
    public KeyCode[] NegativeKeys { get; init; } = [];
    public KeyCode[] PositiveKeys { get; init; } = [];
    public PadAxisBinding[] PadAxes { get; init; } = [];

    /// <summary>Pad readings closer to 0 than this count as 0; readings beyond it are passed on unscaled.</summary>
    public float DeadZone { get; init; } = 0.19f;

    /// <summary>Units per second the smoothed value falls back to 0 when the keys are released.</summary>
    public float Gravity { get; init; } = 3f;

    /// <summary>Units per second the smoothed value moves towards a pressed key's direction.</summary>
    public float Sensitivity { get; init; } = 3f;

    /// <summary>Pressing the opposite direction jumps to 0 first instead of sliding through it.</summary>
    public bool Snap { get; init; } = true;
}

/// <summary>
/// Invert is false when the JSON leaves "invert" out.
/// </summary>
public readonly record struct PadAxisBinding(PadAxis Axis, bool Invert = false);

/// <summary>
/// A button's keys and pad buttons may both be empty: the reader accepts an entry with only a name.
/// </summary>
public sealed class ButtonDefinition
{
    public required string Name { get; init; }
    public KeyCode[] Keys { get; init; } = [];
    public PadButton[] PadButtons { get; init; } = [];
}

/// <summary>The named axes and buttons of the game, read from <c>content/input.json</c>.</summary>
public sealed class InputMap
{
    public const string FileName = "input.json";

    /// <summary>
    /// Ordinal keys make names case-sensitive. Axes and buttons are checked for duplicates
    /// separately, so one name may stand for an axis and a button at once; a player's override of
    /// that name then reaches both.
    /// </summary>
    private readonly Dictionary<string, AxisDefinition> axes = new(StringComparer.Ordinal);
    private readonly Dictionary<string, ButtonDefinition> buttons = new(StringComparer.Ordinal);

    public InputMap(IEnumerable<AxisDefinition> axes, IEnumerable<ButtonDefinition> buttons)
    {
        foreach (var a in axes)
        {
            // The parameters hide the fields of the same name, hence "this.". The message carries
            // no file name because the constructor doesn't know one; Parse puts it in front.
            if (!this.axes.TryAdd(a.Name, a))
                throw new InputMapException($"axis \"{a.Name}\" is defined twice");
        }
        foreach (var b in buttons)
        {
            if (!this.buttons.TryAdd(b.Name, b))
                throw new InputMapException($"button \"{b.Name}\" is defined twice");
        }
    }

    public static InputMap Empty { get; } = new([], []);

    public IReadOnlyCollection<AxisDefinition> Axes => axes.Values;
    public IReadOnlyCollection<ButtonDefinition> Buttons => buttons.Values;

    /// <summary>
    /// Names the map lacks give null, which InputBindings.Apply relies on to spot rebindings of
    /// entries that don't exist.
    /// </summary>
    public AxisDefinition? FindAxis(string name) => axes.GetValueOrDefault(name);
    public ButtonDefinition? FindButton(string name) => buttons.GetValueOrDefault(name);

    public static InputMap LoadFile(string path)
    {
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (IOException e)
        {
            // IOException covers a missing file or folder too, so callers see the same exception
            // type as for bad content, with the cause kept inside.
            throw new InputMapException($"{path}: cannot be read: {e.Message}", e);
        }
        return Parse(text, path);
    }

    /// <summary>
    /// The game's map: <c>content/input.json</c> under <paramref name="contentRoot"/>, or found by walking up from
    /// the program's folder and the working folder (tests and tools run from build folders).
    /// </summary>
    public static InputMap LoadDefault(string? contentRoot = null)
    {
        // An explicit root is final: if the file is missing there, loading fails instead of
        // searching elsewhere.
        if (contentRoot is not null)
            return LoadFile(Path.Combine(contentRoot, FileName));
        foreach (var start in new[] { AppContext.BaseDirectory, Directory.GetCurrentDirectory() })
        {
            for (var dir = new DirectoryInfo(start); dir is not null; dir = dir.Parent)
            {
                var candidate = Path.Combine(dir.FullName, "content", FileName);
                if (File.Exists(candidate))
                    return LoadFile(candidate);
            }
        }
        throw new InputMapException($"content/{FileName} was not found above {AppContext.BaseDirectory}");
    }

    /// <summary>Reads a map; every unknown member, key or pad name is an error naming the file and JSON path.</summary>
    public static InputMap Parse(string json, string source = FileName)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException e)
        {
            throw new InputMapException($"{source}: not valid JSON: {e.Message}", e);
        }
        // The elements read below belong to the document and can't be used once it is disposed, so
        // the definitions must take plain strings, numbers and enum values out of them inside this
        // block.
        using (doc)
        {
            var r = new Reader(source);
            var root = doc.RootElement;
            r.Expect(root, JsonValueKind.Object, "$");
            r.OnlyMembers(root, "$", "axes", "buttons");
            var axisList = new List<AxisDefinition>();
            var buttonList = new List<ButtonDefinition>();
            // Both sections are optional; "{}" gives a map with no entries.
            if (root.TryGetProperty("axes", out var axesEl))
            {
                r.Expect(axesEl, JsonValueKind.Array, "$.axes");
                var i = 0;
                foreach (var a in axesEl.EnumerateArray())
                    axisList.Add(r.Axis(a, $"$.axes[{i++}]"));
            }
            if (root.TryGetProperty("buttons", out var buttonsEl))
            {
                r.Expect(buttonsEl, JsonValueKind.Array, "$.buttons");
                var i = 0;
                foreach (var b in buttonsEl.EnumerateArray())
                    buttonList.Add(r.Button(b, $"$.buttons[{i++}]"));
            }
            try
            {
                return new InputMap(axisList, buttonList);
            }
            catch (InputMapException e)
            {
                // Adds the source to a duplicate-name error, for example: input.json: axis "Turn"
                // is defined twice.
                throw new InputMapException($"{source}: {e.Message}");
            }
        }
    }

    private sealed class Reader(string source)
    {
        /// <summary>
        /// Returns the exception rather than throwing it, so that call sites write "throw
        /// Fail(...)" and can use it inside an expression.
        /// </summary>
        public InputMapException Fail(string path, string message) => new($"{source} at {path}: {message}");

        public void Expect(JsonElement e, JsonValueKind kind, string path)
        {
            if (e.ValueKind != kind)
                throw Fail(path, $"expected {kind.ToString().ToLowerInvariant()}, found {e.ValueKind.ToString().ToLowerInvariant()}");
        }

        /// <summary>
        /// Call Expect for an object first, since enumerating the members of another kind throws
        /// InvalidOperationException. The comparison is case-sensitive, so "Axes" is refused where
        /// "axes" is allowed.
        /// </summary>
        public void OnlyMembers(JsonElement e, string path, params string[] allowed)
        {
            foreach (var p in e.EnumerateObject())
            {
                if (Array.IndexOf(allowed, p.Name) < 0)
                    throw Fail($"{path}.{p.Name}", $"unknown member; expected one of {string.Join(", ", allowed)}");
            }
        }

        private string Name(JsonElement e, string path)
        {
            if (!e.TryGetProperty("name", out var n) || n.ValueKind != JsonValueKind.String || string.IsNullOrWhiteSpace(n.GetString()))
                throw Fail($"{path}.name", "a non-empty name is required");
            return n.GetString()!;
        }

        /// <summary>
        /// The fallback is for an absent member only; an explicit null is an error.
        /// </summary>
        private float Number(JsonElement e, string member, string path, float fallback, float min)
        {
            if (!e.TryGetProperty(member, out var v))
                return fallback;
            if (v.ValueKind != JsonValueKind.Number)
                throw Fail($"{path}.{member}", "expected a number");
            var f = v.GetSingle();
            // The lower bound is inclusive. Written as a negation, the test would also refuse NaN,
            // and a number too large for a float, such as 1e40, reads as infinity and is refused.
            if (!(f >= min) || float.IsInfinity(f))
                throw Fail($"{path}.{member}", $"must be at least {min}");
            return f;
        }

        /// <summary>
        /// An absent list gives an empty array. Order and repeats are kept as written.
        /// </summary>
        private T[] Names<T>(JsonElement e, string member, string path) where T : struct, Enum
        {
            if (!e.TryGetProperty(member, out var arr))
                return [];
            Expect(arr, JsonValueKind.Array, $"{path}.{member}");
            var list = new List<T>();
            var i = 0;
            foreach (var item in arr.EnumerateArray())
            {
                var at = $"{path}.{member}[{i++}]";
                list.Add(Enum(item, at, default(T)));
            }
            return [.. list];
        }

        /// <summary>
        /// The last argument only lets the compiler infer T. The method's name hides System.Enum in
        /// this class, hence the full names below.
        /// </summary>
        private T Enum<T>(JsonElement item, string at, T unused) where T : struct, Enum
        {
            // TryParse also accepts numeric text: IsDefined stops numbers without a member, and
            // int.TryParse stops those that have one, so "1" fails either way. Matching is
            // case-sensitive.
            if (item.ValueKind != JsonValueKind.String || !System.Enum.TryParse<T>(item.GetString(), false, out var value)
                || !System.Enum.IsDefined(value) || int.TryParse(item.GetString(), out _))
                throw Fail(at, $"\"{item}\" is not a {typeof(T).Name}; expected one of {string.Join(", ", System.Enum.GetNames<T>())}");
            return value;
        }

        public AxisDefinition Axis(JsonElement e, string path)
        {
            Expect(e, JsonValueKind.Object, path);
            OnlyMembers(e, path, "name", "negativeKeys", "positiveKeys", "padAxes", "deadZone", "gravity", "sensitivity", "snap");
            var pads = new List<PadAxisBinding>();
            if (e.TryGetProperty("padAxes", out var arr))
            {
                Expect(arr, JsonValueKind.Array, $"{path}.padAxes");
                var i = 0;
                foreach (var p in arr.EnumerateArray())
                {
                    var at = $"{path}.padAxes[{i++}]";
                    Expect(p, JsonValueKind.Object, at);
                    OnlyMembers(p, at, "axis", "invert");
                    if (!p.TryGetProperty("axis", out var ax))
                        throw Fail($"{at}.axis", "an axis is required");
                    // Absent or false gives false, true gives true, and anything else, null
                    // included, throws from within the expression.
                    var invert = p.TryGetProperty("invert", out var inv) && (inv.ValueKind == JsonValueKind.True
                        || (inv.ValueKind != JsonValueKind.False ? throw Fail($"{at}.invert", "expected true or false") : false));
                    pads.Add(new PadAxisBinding(Enum(ax, $"{at}.axis", default(PadAxis)), invert));
                }
            }
            var snap = true;
            if (e.TryGetProperty("snap", out var s))
            {
                if (s.ValueKind is not (JsonValueKind.True or JsonValueKind.False))
                    throw Fail($"{path}.snap", "expected true or false");
                snap = s.GetBoolean();
            }
            // The fallbacks here and below repeat the defaults in AxisDefinition. Loaded axes get
            // these values, so the two places must change together.
            var dead = Number(e, "deadZone", path, 0.19f, 0);
            // With the minimum of 0 above, the accepted range is 0 up to but not including 1.
            if (dead >= 1)
                throw Fail($"{path}.deadZone", "must be below 1");
            return new AxisDefinition
            {
                Name = Name(e, path),
                NegativeKeys = Names<KeyCode>(e, "negativeKeys", path),
                PositiveKeys = Names<KeyCode>(e, "positiveKeys", path),
                PadAxes = [.. pads],
                DeadZone = dead,
                Gravity = Number(e, "gravity", path, 3, 0),
                Sensitivity = Number(e, "sensitivity", path, 3, 0),
                Snap = snap,
            };
        }

        public ButtonDefinition Button(JsonElement e, string path)
        {
            Expect(e, JsonValueKind.Object, path);
            OnlyMembers(e, path, "name", "keys", "padButtons");
            return new ButtonDefinition
            {
                Name = Name(e, path),
                Keys = Names<KeyCode>(e, "keys", path),
                PadButtons = Names<PadButton>(e, "padButtons", path),
            };
        }
    }
}

/// <summary>
/// The inner exception is set when reading the file or parsing the JSON failed, and is null when
/// the content broke a rule of the map.
/// </summary>
public sealed class InputMapException(string message, Exception? inner = null) : Exception(message, inner);
