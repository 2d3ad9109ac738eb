namespace Greyfold.Engine;

/// <summary>One layered voice of an effect.</summary>
public sealed class SoundVoice
{
    public Waveform Wave { get; init; } = Waveform.Sine;

    /// <summary>Share of the cycle a square wave spends high.</summary>
    public float Duty { get; init; } = 0.5f;

    /// <summary>Seconds from the start of the effect.</summary>
    public float Start { get; init; }

    /// <summary>Seconds the voice is held; its release follows.</summary>
    public float Duration { get; init; }

    public Envelope Envelope { get; init; } = Envelope.Default;

    public float Frequency { get; init; } = 440;

    public float FrequencyEnd { get; init; } = 440;

    public SweepCurve Sweep { get; init; } = SweepCurve.Exponential;

    /// <summary>Seconds the pitch sweep takes; by default the whole voice.</summary>
    public float? SweepTime { get; init; }

    public Vibrato? Vibrato { get; init; }

    public FilterSettings? LowPass { get; init; }

    public FilterSettings? HighPass { get; init; }

    public float Gain { get; init; } = 1;

    /// <summary>Noise seed; 0 takes one from the recipe seed and the voice index.</summary>
    public uint Seed { get; init; }
}

/// <summary>Feedback echo: each repeat comes <see cref="Delay"/> seconds later at <see cref="Feedback"/> times the last.</summary>
public sealed record EchoSettings(float Delay, float Feedback, float Mix);

/// <summary>Plays the whole voice set <see cref="Count"/> times, <see cref="Interval"/> seconds apart, each <see cref="Decay"/> times the last.</summary>
public sealed record RepeatSettings(int Count, float Interval, float Decay);

/// <summary>
/// A synthesized effect as written in content/sounds/**.json: layered voices, optional repeat and echo,
/// master gain and normalisation. A looping recipe has a fixed length and anything past it wraps round.
/// </summary>
public sealed class SoundRecipe
{
    /// <summary>File the recipe came from (used in messages).</summary>
    public string Source { get; init; } = "";

    /// <summary>Length in seconds; null lets a one-shot end when its last voice, repeat and echo do.</summary>
    public float? Length { get; init; }

    public bool Loop { get; init; }

    public uint Seed { get; init; } = 1;

    public float Gain { get; init; } = 1;

    /// <summary>When set, the result is scaled so its peak is exactly this.</summary>
    public float? Normalize { get; init; }

    public RepeatSettings? Repeat { get; init; }

    public EchoSettings? Echo { get; init; }

    public IReadOnlyList<SoundVoice> Voices { get; init; } = [];

    public static SoundRecipe Load(string file) => Parse(File.ReadAllText(file), file);

    public static SoundRecipe Parse(string json, string file) => RecipeJson.ParseDocument(json, file, RecipeShapes.Sound, Read);

    private static SoundRecipe Read(RecipeJson root)
    {
        root.Expect();
        _ = root.String("note"); // free text for whoever edits the file
        var loop = root.Bool("loop", false);
        float? length = root.Has("length") ? root.Number("length", 0) : null;
        if (loop && length is null)
            throw root.Error("length", "a looping sound needs a length");

        RepeatSettings? repeat = null;
        if (root.Object("repeat") is { } r)
        {
            r.Expect();
            repeat = new RepeatSettings(r.RequiredInteger("count"), r.RequiredNumber("interval"), r.Number("decay", 1));
        }

        EchoSettings? echo = null;
        if (root.Object("echo") is { } e)
        {
            echo = ToneJson.ReadEcho(e);
        }

        var voices = new List<SoundVoice>();
        var items = root.Items("voices", required: true);
        if (items.Count == 0)
            throw root.Error("voices", "needs at least one voice");
        foreach (var (element, path) in items)
            voices.Add(ReadVoice(root.Item("voices", element, path)));

        float? normalize = root.Has("normalize") ? root.Number("normalize", 1) : null;
        return new SoundRecipe
        {
            Source = root.File,
            Length = length,
            Loop = loop,
            Seed = (uint)root.Integer("seed", 1),
            Gain = root.Number("gain", 1),
            Normalize = normalize,
            Repeat = repeat,
            Echo = echo,
            Voices = voices,
        };
    }

    private static SoundVoice ReadVoice(RecipeJson v)
    {
        v.Expect();
        var freq = v.Number("freq", 440);
        return new SoundVoice
        {
            Wave = v.Enum("wave", Waveform.Sine, ToneJson.Waves),
            Duty = v.Number("duty", 0.5f),
            Start = v.Number("start", 0),
            Duration = v.RequiredNumber("duration"),
            Envelope = ToneJson.ReadEnvelope(v, "envelope", Envelope.Default),
            Frequency = freq,
            FrequencyEnd = v.Number("freqEnd", freq),
            Sweep = v.Enum("sweep", SweepCurve.Exponential, ToneJson.Sweeps),
            SweepTime = v.Has("sweepTime") ? v.Number("sweepTime", 0) : null,
            Vibrato = ToneJson.ReadVibrato(v),
            LowPass = ToneJson.ReadFilter(v, "lowpass"),
            HighPass = ToneJson.ReadFilter(v, "highpass"),
            Gain = v.Number("gain", 1),
            Seed = (uint)v.Integer("seed", 0),
        };
    }
}
