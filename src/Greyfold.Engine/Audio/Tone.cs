namespace Greyfold.Engine;

public enum Waveform
{
    Sine,
    Square,
    Triangle,
    Saw,

    /// <summary>White noise; ignores the frequency.</summary>
    Noise,

    /// <summary>Random levels picked <c>frequency</c> times a second and eased between: a rumble whose colour follows the pitch.</summary>
    FilteredNoise,
}

public enum SweepCurve
{
    Exponential,
    Linear,
}

public enum FilterKind
{
    OnePole,
    Biquad,
}

/// <summary>Attack, decay and release in seconds; sustain is a level 0..1 held while the voice's gate is open.</summary>
public sealed record Envelope(float Attack, float Decay, float Sustain, float Release)
{
    public static readonly Envelope Default = new(0.005f, 0.05f, 0.8f, 0.05f);
}

/// <summary>Pitch wobble: <paramref name="Depth"/> in semitones, faded in after <paramref name="Delay"/> seconds.</summary>
public sealed record Vibrato(float Rate, float Depth, float Delay);

/// <summary>A low- or high-pass filter whose cutoff moves exponentially from Cutoff to CutoffEnd over the voice.</summary>
public sealed record FilterSettings(FilterKind Kind, float Cutoff, float CutoffEnd, float Q);

/// <summary>Parsing of the fields voices and instruments share.</summary>
internal static class ToneJson
{
    public static readonly (string, Waveform)[] Waves =
    [
        ("sine", Waveform.Sine), ("square", Waveform.Square), ("triangle", Waveform.Triangle),
        ("saw", Waveform.Saw), ("noise", Waveform.Noise), ("filteredNoise", Waveform.FilteredNoise),
    ];

    public static readonly (string, SweepCurve)[] Sweeps = [("exp", SweepCurve.Exponential), ("linear", SweepCurve.Linear)];

    public static readonly (string, FilterKind)[] Filters = [("onePole", FilterKind.OnePole), ("biquad", FilterKind.Biquad)];

    public static Envelope ReadEnvelope(RecipeJson owner, string field, Envelope fallback)
    {
        var o = owner.Object(field);
        if (o is null)
            return fallback;
        o.Expect();
        return new Envelope(
            o.Number("attack", fallback.Attack),
            o.Number("decay", fallback.Decay),
            o.Number("sustain", fallback.Sustain),
            o.Number("release", fallback.Release));
    }

    public static EchoSettings ReadEcho(RecipeJson e)
    {
        e.Expect();
        return new EchoSettings(e.RequiredNumber("delay"), e.Number("feedback", 0.4f), e.Number("mix", 0.5f));
    }

    public static Vibrato? ReadVibrato(RecipeJson owner)
    {
        var o = owner.Object("vibrato");
        if (o is null)
            return null;
        o.Expect();
        return new Vibrato(o.RequiredNumber("rate"), o.RequiredNumber("depth"), o.Number("delay", 0));
    }

    /// <summary>Either a bare cutoff in Hz (a gentle biquad) or an object.</summary>
    public static FilterSettings? ReadFilter(RecipeJson owner, string field)
    {
        if (!owner.TryGet(field, out var v))
            return null;
        if (v.ValueKind == System.Text.Json.JsonValueKind.Number)
        {
            var hz = owner.CheckNumber(v, owner.Child(field), ((EitherShape)RecipeShapes.Filter).Options.OfType<NumberShape>().First());
            return new FilterSettings(FilterKind.Biquad, hz, hz, 0.707f);
        }

        var o = owner.Object(field)!;
        o.Expect();
        var cutoff = o.RequiredNumber("cutoff");
        return new FilterSettings(
            o.Enum("type", FilterKind.Biquad, Filters),
            cutoff,
            o.Number("cutoffEnd", cutoff),
            o.Number("q", 0.707f));
    }
}
