/*
 * Declares, as static shape objects, which members an animation file may hold, which are required
 * and what values they take. Small shapes are built first and nested in larger ones, up to
 * Controller, the shape of the whole file. Static initialisers run in the order written, so a
 * shape must stand above those that use it; moved below, it would be passed on as null. The member
 * names are the literal JSON keys, so renaming one changes the format.
 */
namespace Greyfold.Engine;

/// <summary>
/// The members of an animation file (content/animations/*.json: parameters, states, transitions and clips): the
/// reader allows these and no others, and the JSON Schema is written from them.
/// </summary>
public static class AnimationShapes
{
    private static readonly TextShape Name = new() { MinLength = 1 };

    /// <summary>Numbers; true and false read as 1 and 0.</summary>
    private static readonly EitherShape Value = new([NumberShape.Any, new BoolShape()]);

    /// <summary>
    /// Takes the allowed words from the enum itself, so adding or renaming a member of
    /// TrackProperty, ConditionMode or AnimatorParameterType changes what files may say. Case is
    /// ignored.
    /// </summary>
    private static TextShape EnumNames<T>() where T : struct, Enum => ContentShapes.Names(Enum.GetNames<T>(), ignoreCase: true);

    public static ObjectShape Parameter { get; } = new("parameter",
        new ShapeMember("name", Name, Required: true),
        new ShapeMember("type", EnumNames<AnimatorParameterType>(), Required: true),
        new ShapeMember("default", Value));

    /// <summary>
    /// Only the name is needed: in a state without a clip, Animator leaves the tree as it is.
    /// </summary>
    public static ObjectShape State { get; } = new("state",
        new ShapeMember("name", Name, Required: true),
        new ShapeMember("clip", Name with { Description = "a clip of this file" }),
        new ShapeMember("speed", Value),
        new ShapeMember("loop", new BoolShape()));

    public static ObjectShape Condition { get; } = new("condition",
        new ShapeMember("parameter", Name, Required: true),
        new ShapeMember("mode", EnumNames<ConditionMode>(), Required: true),
        new ShapeMember("threshold", Value));

    /// <summary>
    /// Conditions may be left out or empty; Animator treats an empty condition list as met.
    /// </summary>
    public static ObjectShape Transition { get; } = new("transition",
        new ShapeMember("from", Name with { Description = "a state, or \"Any\"" }, Required: true),
        new ShapeMember("to", Name, Required: true),
        new ShapeMember("conditions", new ListShape(Condition)),
        new ShapeMember("hasExitTime", new BoolShape()),
        new ShapeMember("exitTime", Value),
        new ShapeMember("canTransitionToSelf", new BoolShape()));

    /// <summary>[time, value]: a number (true / false for Active), or a sprite's resource path (null for none).</summary>
    public static ContentShape Key { get; } = new ListShape(new EitherShape([NumberShape.Any, new BoolShape(), new TextShape(), new NullShape()]), MinItems: 2, MaxItems: 2)
    {
        // Both entries share the item shape above, so [0.5, 1], [0, true] and [0.25, null] all
        // fit, while a list of one or three entries doesn't.
        Description = "[time, value]",
    };

    public static ObjectShape Track { get; } = new("track",
        new ShapeMember("path", new TextShape { Description = "the animated child, from the animator's object" }),
        new ShapeMember("property", EnumNames<TrackProperty>(), Required: true),
        new ShapeMember("keys", new ListShape(Key, MinItems: 1), Required: true));

    /// <summary>
    /// A length of 0 is allowed; Animator shows such a clip at time 0.
    /// </summary>
    public static ObjectShape Clip { get; } = new("clip",
        new ShapeMember("name", Name, Required: true),
        new ShapeMember("length", new NumberShape(0, double.MaxValue) { Description = "seconds" }),
        new ShapeMember("loop", new BoolShape()),
        new ShapeMember("tracks", new ListShape(Track)));

    /// <summary>An animation file.</summary>
    public static ObjectShape Controller { get; } = new("animation",
        ContentShapes.Schema,
        new ShapeMember("parameters", new ListShape(Parameter)),
        new ShapeMember("defaultState", Name),
        new ShapeMember("states", new ListShape(State, MinItems: 1), Required: true),
        new ShapeMember("transitions", new ListShape(Transition)),
        new ShapeMember("clips", new ListShape(Clip)));
}
