/*
 * Declares which fields sound recipes and music scores may have, with ranges and required marks.
 * RecipeJson looks members up here while reading, and small shapes such as Envelope and Filter are
 * reused inside Voice, Instrument, Sound and Music. Static initializers run from top to bottom, so
 * a shape must stand above the ones that use it; moved below, it would still be null when they are
 * built. Defaults are not kept here: the reading code passes them as fallbacks.
 */
namespace Greyfold.Engine;

/// <summary>
/// The members of sound recipes (content/sounds) and music scores (content/music) with their ranges: the readers
/// check files against these, and their JSON Schema is written from them.
/// </summary>
public static class RecipeShapes
{
    /// <summary>
    /// Both limits are inclusive: RecipeJson.CheckNumber refuses only values below min or above
    /// max.
    /// </summary>
    private static ShapeMember Number(string name, double min, double max, string? description = null, bool required = false) =>
        new(name, new NumberShape(min, max) { Description = description }, required);

    /// <summary>
    /// For fields read with Integer or RequiredInteger, which refuse fractions.
    /// </summary>
    private static ShapeMember Whole(string name, double min, double max, string? description = null, bool required = false) =>
        new(name, new NumberShape(min, max, Whole: true) { Description = description }, required);

    /// <summary>
    /// The names come from the table that the reader also passes to RecipeJson.Enum, so a waveform
    /// added there is accepted in both places. Ignoring case matches how Enum compares.
    /// </summary>
    private static ShapeMember Waves { get; } =
        new("wave", ContentShapes.Names(ToneJson.Waves.Select(w => w.Item1), "the waveform", ignoreCase: true));

    public static ObjectShape Envelope { get; } = new("envelope",
        Number("attack", 0, 60, "seconds to full level"),
        Number("decay", 0, 60, "seconds from full level to the sustain level"),
        Number("sustain", 0, 1, "level held while the gate is open"),
        Number("release", 0, 60, "seconds to silence once the gate closes"));

    /// <summary>
    /// The required marks apply only once a vibrato is written; Voice and Instrument leave the
    /// whole object optional.
    /// </summary>
    public static ObjectShape Vibrato { get; } = new("vibrato",
        Number("rate", 0, 100, "wobbles a second", required: true),
        Number("depth", 0, 24, "semitones", required: true),
        Number("delay", 0, 60, "seconds before it fades in"));

    /// <summary>A bare cutoff in Hz (a gentle biquad) or an object.</summary>
    public static ContentShape Filter { get; } = new EitherShape(
    [
        new NumberShape(10, 22050) { Description = "cutoff in Hz" },
        new ObjectShape("filter",
            new ShapeMember("type", ContentShapes.Names(ToneJson.Filters.Select(f => f.Item1), ignoreCase: true)),
            Number("cutoff", 10, 22050, "Hz", required: true),
            Number("cutoffEnd", 10, 22050, "Hz at the end of the voice"),
            Number("q", 0.1, 30)),
    ]);

    /// <summary>
    /// Feedback stays below 1 so that repeats die away: at 0.5 each has half the level of the one
    /// before, while at 1 they would never fade.
    /// </summary>
    public static ObjectShape Echo { get; } = new("echo",
        Number("delay", 0.001, 10, "seconds between repeats", required: true),
        Number("feedback", 0, 0.95, "each repeat's level against the last"),
        Number("mix", 0, 1));

    /// <summary>
    /// Belongs to sound effects and is timed in seconds. The "repeat" of a music track is a plain
    /// whole number instead, with copies following each other without a gap.
    /// </summary>
    public static ObjectShape Repeat { get; } = new("repeat",
        Whole("count", 1, 1000, required: true),
        Number("interval", 0.001, 600, "seconds apart", required: true),
        Number("decay", 0, 1, "each play's level against the last"));

    /// <summary>
    /// Only the duration is required. Times here are in seconds, unlike a music track, whose start
    /// is in beats. The seed stops at int.MaxValue, the largest value RecipeJson's integer reader
    /// can return.
    /// </summary>
    public static ObjectShape Voice { get; } = new("voice",
        Waves,
        Number("duty", 0.01, 0.99, "share of the cycle a square wave spends high"),
        Number("start", 0, 600, "seconds from the start of the effect"),
        Number("duration", 0, 600, "seconds the voice is held; its release follows", required: true),
        new ShapeMember("envelope", Envelope),
        Number("freq", 1, 22050, "Hz"),
        Number("freqEnd", 1, 22050, "Hz at the end of the sweep"),
        new ShapeMember("sweep", ContentShapes.Names(ToneJson.Sweeps.Select(s => s.Item1), ignoreCase: true)),
        Number("sweepTime", 0.001, 600, "seconds the pitch sweep takes"),
        new ShapeMember("vibrato", Vibrato),
        new ShapeMember("lowpass", Filter),
        new ShapeMember("highpass", Filter),
        Number("gain", 0, 16),
        Whole("seed", 0, int.MaxValue, "noise seed; 0 takes one from the recipe"));

    /// <summary>A sound effect: content/sounds/**.json.</summary>
    public static ObjectShape Sound { get; } = new("sound",
        ContentShapes.Schema,
        ContentShapes.Note,
        Number("length", 0.001, 600, "seconds; a looping sound needs one"),
        new ShapeMember("loop", new BoolShape()),
        Whole("seed", 0, int.MaxValue),
        Number("gain", 0, 16),
        Number("normalize", 0.01, 1, "scale so the peak is exactly this"),
        new ShapeMember("repeat", Repeat),
        new ShapeMember("echo", Echo),
        new ShapeMember("voices", new ListShape(Voice, MinItems: 1), Required: true));

    /// <summary>
    /// Ratio and detune both shift the pitch: ratio 2 is an octave up, and so is a detune of 1200
    /// cents. When left out, MusicScore reads ratio 1 and detune 0, which is the note's own pitch.
    /// </summary>
    public static ObjectShape Layer { get; } = new("layer",
        Waves,
        Number("duty", 0.01, 0.99),
        Number("ratio", 0.01, 64, "frequency against the note's"),
        Number("detune", -1200, 1200, "cents"),
        Number("gain", 0, 16));

    /// <summary>
    /// RecipeJson does not test MinItems while reading, so ReadInstrument has its own check for an
    /// empty layer list; change the two together. A gate above 1 holds a note past its written
    /// length: at 2, a one-beat note is held for two beats.
    /// </summary>
    public static ObjectShape Instrument { get; } = new("instrument",
        new ShapeMember("layers", new ListShape(Layer, MinItems: 1), Required: true),
        new ShapeMember("envelope", Envelope),
        new ShapeMember("vibrato", Vibrato),
        new ShapeMember("lowpass", Filter),
        new ShapeMember("highpass", Filter),
        Number("gain", 0, 16),
        Number("gate", 0.01, 4, "share of a note's length the gate stays open"));

    /// <summary>
    /// These ranges limit each field alone. That the instrument exists, and that start plus pattern
    /// length times repeat fits the loop, depends on the rest of the score and is checked in
    /// MusicScore.ReadTrack.
    /// </summary>
    public static ObjectShape Track { get; } = new("track",
        new ShapeMember("instrument", new TextShape { Description = "a name from \"instruments\"" }, Required: true),
        Number("gain", 0, 16),
        Number("start", 0, 4096, "beat it starts on"),
        Whole("repeat", 1, 1024),
        Whole("transpose", -48, 48, "semitones"),
        new ShapeMember("notes", new EitherShape([new TextShape(), new ListShape(new TextShape())])
        {
            // The shape only asks for text; the token syntax itself is enforced by
            // MusicScore.ParseToken, so a change to the syntax needs this description changed too.
            Description = "notes as \"C4 F#3:0.5 Bb2+F3:2@0.6 r:1\" (name and octave, :beats, @velocity, r a rest), one string or a list of phrases",
        }, Required: true));

    /// <summary>A music score: content/music/*.json.</summary>
    public static ObjectShape Music { get; } = new("music",
        ContentShapes.Schema,
        ContentShapes.Note,
        Number("tempo", 20, 400, "beats a minute", required: true),
        Whole("beatsPerBar", 1, 32),
        Whole("bars", 1, 1024, required: true),
        Number("gain", 0, 16),
        Number("normalize", 0.01, 1),
        new ShapeMember("echo", Echo),
        new ShapeMember("instruments", new ObjectShape("instruments") { Values = Instrument }, Required: true),
        new ShapeMember("tracks", new ListShape(Track), Required: true));
}
