/*
 * Turns an animation JSON document into an immutable-style controller: named parameters, states
 * with their clips, and the transitions between them. LoadFile reads the text and hands it to
 * Parse, which opens the JSON and lets a private Reader walk it from the root down. The Reader
 * builds clips and parameters first, then states, then transitions, because the later sections
 * refer to the earlier ones by name. Each step carries a JSON path such as $.states[2], so a
 * failure surfaces as an AnimationFormatException that points at the offending element.
 */
using System.Text.Json;

namespace Greyfold.Engine;

/// <summary>
/// The member names are also the file format: Reader.Enum matches them against the JSON text,
/// ignoring case, so renaming one breaks files that use it.
/// </summary>
public enum AnimatorParameterType
{
    Bool,
    Int,
    Float,
    Trigger,
}

/// <summary>
/// If and IfNot go with Bool and Trigger parameters, the other four with Int and Float.
/// Reader.Controller rejects a mismatch while loading.
/// </summary>
public enum ConditionMode
{
    If,
    IfNot,
    Greater,
    Less,
    Equals,
    NotEqual,
}

/// <summary>
/// Default is a float whatever the type. A JSON true is stored as 1 and false as 0, and a missing
/// default becomes 0.
/// </summary>
public sealed record AnimatorParameter(string Name, AnimatorParameterType Type, float Default);

/// <summary>
/// Threshold is 0 when the JSON leaves it out, also for If and IfNot.
/// </summary>
public sealed record AnimatorCondition(string Parameter, ConditionMode Mode, float Threshold);

/// <summary>A move between states. <see cref="From"/> null = from any state.</summary>
public sealed record AnimatorTransition(string? From, string To, AnimatorCondition[] Conditions, bool HasExitTime, float ExitTime, bool CanTransitionToSelf);

/// <summary>
/// A clip of length 0, such as one whose only key is at time 0, counts as empty for Length, which
/// then gives 1 and not 0.
/// </summary>
public sealed record AnimatorState(string Name, AnimationClip? Clip, float Speed, bool Loop)
{
    /// <summary>Seconds the state takes once at speed 1 (an empty state lasts a second).</summary>
    public float Length => Clip is { Length: > 0 } c ? c.Length : 1f;
}

/// <summary>
/// Parameters, states and transitions of an animator, read from <c>content/animations/NAME.json</c>. Shared by
/// every animator that uses it; the run-time values live in the <see cref="Animator"/>.
/// </summary>
public sealed class AnimatorController
{
    public required string Name { get; init; }
    public AnimatorParameter[] Parameters { get; init; } = [];
    public AnimatorState[] States { get; init; } = [];
    public AnimatorTransition[] Transitions { get; init; } = [];
    /// <summary>
    /// Parse guarantees that this names an entry in States; a controller built by hand has to keep
    /// to that itself.
    /// </summary>
    public required string DefaultState { get; init; }

    // A plain loop: a predicate capturing the name would make a closure on every transition.
    public AnimatorState? FindState(string name)
    {
        // Names compare case-sensitively and the first match wins. Parse rejects duplicate state
        // names, so for a parsed controller there is at most one match; an unknown name gives
        // null.
        foreach (var s in States)
        {
            if (s.Name == name)
                return s;
        }
        return null;
    }

    public static AnimatorController LoadFile(string path)
    {
        try
        {
            // The file name without its extension becomes the controller's name, so a file
            // Door.json yields "Door", while the full path is kept for error messages.
            return Parse(File.ReadAllText(path), Path.GetFileNameWithoutExtension(path), path);
        }
        catch (IOException e)
        {
            throw new AnimationFormatException($"{path}: cannot be read: {e.Message}", e);
        }
    }

    /// <summary>Reads a controller with its clips; anything unknown or inconsistent is an error naming the JSON path.</summary>
    public static AnimatorController Parse(string json, string name, string source = "animation")
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException e)
        {
            throw new AnimationFormatException($"{source}: not valid JSON: {e.Message}", e);
        }
        // The elements are only valid while the document is open, so the Reader must finish
        // copying values into its own objects before this block ends; nothing lazy may escape it.
        using (doc)
            return new Reader(source).Controller(doc.RootElement, name);
    }

    private sealed class Reader(string source)
    {
        /// <summary>
        /// Returns the exception and leaves throwing to the caller, which lets it stand in a throw
        /// expression after ?? and keeps the compiler's flow analysis intact.
        /// </summary>
        private AnimationFormatException Fail(string path, string message) => new($"{source} at {path}: {message}");

        /// <summary>
        /// Checks that the element is an object before the other helpers look up its members, since
        /// TryGetProperty throws on other kinds. Unknown members are errors, so a misspelt optional
        /// member is reported and not silently replaced by its default.
        /// </summary>
        private void Only(JsonElement e, string path, ObjectShape shape)
        {
            if (e.ValueKind != JsonValueKind.Object)
                throw Fail(path, "expected an object");
            foreach (var p in e.EnumerateObject())
            {
                if (shape.Find(p.Name) is null)
                    throw Fail($"{path}.{p.Name}", $"unknown member; expected one of {string.Join(", ", shape.MemberNames.Where(n => n != ContentShapes.SchemaMember))}");
            }
        }

        private string Str(JsonElement e, string member, string path, string? fallback = null)
        {
            // The fallback covers only a missing member. One that is present but null, empty or
            // not a string fails even when a fallback was given.
            if (!e.TryGetProperty(member, out var v))
                return fallback ?? throw Fail($"{path}.{member}", "is required");
            if (v.ValueKind != JsonValueKind.String || string.IsNullOrEmpty(v.GetString()))
                throw Fail($"{path}.{member}", "expected a non-empty string");
            return v.GetString()!;
        }

        private float Num(JsonElement e, string member, string path, float fallback)
        {
            if (!e.TryGetProperty(member, out var v))
                return fallback;
            return Num(v, $"{path}.{member}");
        }

        private float Num(JsonElement v, string path)
        {
            // Booleans count as numbers here, so a Bool parameter can write "default": true and
            // get 1.
            if (v.ValueKind == JsonValueKind.True)
                return 1;
            if (v.ValueKind == JsonValueKind.False)
                return 0;
            // The finite check rejects a number too large for a float, which would otherwise come
            // through as infinity.
            if (v.ValueKind != JsonValueKind.Number || !float.IsFinite(v.GetSingle()))
                throw Fail(path, "expected a number");
            return v.GetSingle();
        }

        private bool Bool(JsonElement e, string member, string path, bool fallback)
        {
            if (!e.TryGetProperty(member, out var v))
                return fallback;
            return v.ValueKind switch
            {
                JsonValueKind.True => true,
                JsonValueKind.False => false,
                _ => throw Fail($"{path}.{member}", "expected true or false"),
            };
        }

        private T Enum<T>(JsonElement e, string member, string path) where T : struct, Enum
        {
            var s = Str(e, member, path);
            // TryParse also accepts numeric text: "7" would pass as an undefined enum value. The
            // int check turns such text away, while "greater" still matches Greater.
            if (!System.Enum.TryParse<T>(s, true, out var v) || int.TryParse(s, out _))
                throw Fail($"{path}.{member}", $"\"{s}\" is not one of {string.Join(", ", System.Enum.GetNames<T>())}");
            return v;
        }

        /// <summary>
        /// A lazy iterator: a missing member yields nothing, and the wrong-kind error is thrown
        /// only once the caller starts enumerating. Paths nest, as in $.clips[0].tracks[1].keys[3].
        /// </summary>
        private IEnumerable<(JsonElement E, string Path)> Array(JsonElement e, string member, string path)
        {
            if (!e.TryGetProperty(member, out var arr))
                yield break;
            if (arr.ValueKind != JsonValueKind.Array)
                throw Fail($"{path}.{member}", "expected an array");
            var i = 0;
            foreach (var item in arr.EnumerateArray())
                yield return (item, $"{path}.{member}[{i++}]");
        }

        public AnimatorController Controller(JsonElement root, string name)
        {
            Only(root, "$", AnimationShapes.Controller);
            // Clips are collected first so that states can look them up by name. The lookup is
            // case-sensitive: "Run" and "run" are two clips.
            var clips = new Dictionary<string, AnimationClip>(StringComparer.Ordinal);
            foreach (var (c, p) in Array(root, "clips", "$"))
            {
                var clip = Clip(c, p);
                if (!clips.TryAdd(clip.Name, clip))
                    throw Fail(p, $"clip \"{clip.Name}\" is defined twice");
            }
            var parameters = new List<AnimatorParameter>();
            foreach (var (e, p) in Array(root, "parameters", "$"))
            {
                Only(e, p, AnimationShapes.Parameter);
                var param = new AnimatorParameter(Str(e, "name", p), Enum<AnimatorParameterType>(e, "type", p), Num(e, "default", p, 0));
                if (parameters.Exists(x => x.Name == param.Name))
                    throw Fail(p, $"parameter \"{param.Name}\" is defined twice");
                parameters.Add(param);
            }
            var states = new List<AnimatorState>();
            foreach (var (e, p) in Array(root, "states", "$"))
            {
                Only(e, p, AnimationShapes.State);
                AnimationClip? clip = null;
                // Leaving the clip out makes an empty state; an explicit null is an error, because
                // Str wants a non-empty string.
                if (e.TryGetProperty("clip", out _))
                {
                    var clipName = Str(e, "clip", p);
                    if (!clips.TryGetValue(clipName, out clip))
                        throw Fail($"{p}.clip", $"no clip \"{clipName}\" in this file");
                }
                // Without its own loop member a state takes over the clip's setting, or false when
                // it has no clip.
                var state = new AnimatorState(Str(e, "name", p), clip, Num(e, "speed", p, 1), Bool(e, "loop", p, clip?.Loop ?? false));
                if (states.Exists(x => x.Name == state.Name))
                    throw Fail(p, $"state \"{state.Name}\" is defined twice");
                states.Add(state);
            }
            // Must come before the default state is worked out, since the fallback below reads
            // states[0].
            if (states.Count == 0)
                throw Fail("$.states", "at least one state is required");
            var defaultState = Str(root, "defaultState", "$", states[0].Name);
            if (!states.Exists(s => s.Name == defaultState))
                throw Fail("$.defaultState", $"no state \"{defaultState}\"");

            var transitions = new List<AnimatorTransition>();
            foreach (var (e, p) in Array(root, "transitions", "$"))
            {
                Only(e, p, AnimationShapes.Transition);
                var from = Str(e, "from", p);
                var to = Str(e, "to", p);
                // "Any" is the file's word for a transition from any state and is stored as null
                // further down. The target has no such form and must be a real state.
                if (from != "Any" && !states.Exists(s => s.Name == from))
                    throw Fail($"{p}.from", $"no state \"{from}\"");
                if (!states.Exists(s => s.Name == to))
                    throw Fail($"{p}.to", $"no state \"{to}\"");
                var conditions = new List<AnimatorCondition>();
                foreach (var (c, cp) in Array(e, "conditions", p))
                {
                    Only(c, cp, AnimationShapes.Condition);
                    var paramName = Str(c, "parameter", cp);
                    var param = parameters.Find(x => x.Name == paramName)
                        ?? throw Fail($"{cp}.parameter", $"no parameter \"{paramName}\"");
                    var mode = Enum<ConditionMode>(c, "mode", cp);
                    var isFlag = param.Type is AnimatorParameterType.Bool or AnimatorParameterType.Trigger;
                    // The pattern binds tighter than !=, so this compares two booleans. Bool with
                    // Greater is true against false and fails; Float with If is false against true
                    // and fails; Trigger with IfNot is true on both sides and passes.
                    if (isFlag != mode is ConditionMode.If or ConditionMode.IfNot)
                        throw Fail($"{cp}.mode", $"{mode} does not apply to the {param.Type.ToString().ToLowerInvariant()} parameter \"{paramName}\"");
                    conditions.Add(new AnimatorCondition(paramName, mode, Num(c, "threshold", cp, 0)));
                }
                var hasExit = Bool(e, "hasExitTime", p, false);
                // Such a transition would have nothing to say when it should happen.
                if (!hasExit && conditions.Count == 0)
                    throw Fail(p, "a transition needs conditions or an exit time");
                transitions.Add(new AnimatorTransition(from == "Any" ? null : from, to, [.. conditions], hasExit,
                    Num(e, "exitTime", p, 1), Bool(e, "canTransitionToSelf", p, false)));
            }
            return new AnimatorController
            {
                Name = name,
                Parameters = [.. parameters],
                States = [.. states],
                Transitions = [.. transitions],
                DefaultState = defaultState,
            };
        }

        private AnimationClip Clip(JsonElement e, string path)
        {
            Only(e, path, AnimationShapes.Clip);
            var tracks = new List<AnimationTrack>();
            foreach (var (t, p) in Array(e, "tracks", path))
            {
                Only(t, p, AnimationShapes.Track);
                var property = Enum<TrackProperty>(t, "property", p);
                var keys = new List<Keyframe>();
                foreach (var (k, kp) in Array(t, "keys", p))
                {
                    // The length is checked before k[0] and k[1] are read, as indexing past the
                    // end would throw an exception without the JSON path.
                    if (k.ValueKind != JsonValueKind.Array || k.GetArrayLength() != 2)
                        throw Fail(kp, "a key is [time, value]");
                    var time = Num(k[0], $"{kp}[0]");
                    // Equal times are allowed: 0, 0.5, 0.5 passes, but 0.4 after 0.5 fails. The
                    // default clip length below relies on this order.
                    if (keys.Count > 0 && time < keys[^1].Time)
                        throw Fail($"{kp}[0]", "keys must be in time order");
                    // A sprite key carries its resource path in the third value and leaves the
                    // number at 0. A JSON null becomes a null path.
                    if (property == TrackProperty.Sprite)
                    {
                        if (k[1].ValueKind is not (JsonValueKind.String or JsonValueKind.Null))
                            throw Fail($"{kp}[1]", "a sprite key names a resource path (or null)");
                        keys.Add(new Keyframe(time, 0, k[1].GetString()));
                    }
                    else
                    {
                        keys.Add(new Keyframe(time, Num(k[1], $"{kp}[1]")));
                    }
                }
                // Guarantees that Keys[^1] exists when the clip length is derived.
                if (keys.Count == 0)
                    throw Fail($"{p}.keys", "a track needs at least one key");
                tracks.Add(new AnimationTrack { Path = t.TryGetProperty("path", out _) ? t.GetProperty("path").GetString() ?? "" : "", Property = property, Keys = [.. keys] });
            }
            // Keys are in time order, so each track's last key is its latest. Tracks ending at 0.5
            // and 1.25 give a default length of 1.25; a clip without tracks gets 1.
            var length = Num(e, "length", path, tracks.Count == 0 ? 1 : tracks.Max(x => x.Keys[^1].Time));
            if (length < 0)
                throw Fail($"{path}.length", "must not be negative");
            return new AnimationClip { Name = Str(e, "name", path), Length = length, Loop = Bool(e, "loop", path, false), Tracks = [.. tracks] };
        }
    }
}

/// <summary>
/// The inner exception is set when a read or JSON syntax error is wrapped, and null when the Reader
/// itself rejects the content.
/// </summary>
public sealed class AnimationFormatException(string message, Exception? inner = null) : Exception(message, inner);
