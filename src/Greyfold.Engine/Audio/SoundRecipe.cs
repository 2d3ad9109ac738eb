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
    public static readonly string[] Fields = ["length", "loop", "seed", "gain", "normalize", "repeat", "echo", "voices", "note"];

    public static readonly string[] VoiceFields =
    [
        "wave", "duty", "start", "duration", "envelope", "freq", "freqEnd", "sweep", "sweepTime",
        "vibrato", "lowpass", "highpass", "gain", "seed",
    ];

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

    public static SoundRecipe Parse(string json, string file) => RecipeJson.ParseDocument(json, file, Read);

    private static SoundRecipe Read(RecipeJson root)
    {
        root.Expect(Fields);
        _ = root.String("note"); // free text for whoever edits the file
        var loop = root.Bool("loop", false);
        float? length = root.Has("length") ? root.RequiredNumber("length", 0.001f, 600) : null;
        if (loop && length is null)
            throw root.Error("length", "a looping sound needs a length");

        RepeatSettings? repeat = null;
        if (root.Object("repeat") is { } r)
        {
            r.Expect("count", "interval", "decay");
            repeat = new RepeatSettings(r.RequiredInteger("count", 1, 1000), r.RequiredNumber("interval", 0.001f, 600), r.Number("decay", 1, 0, 1));
        }

        EchoSettings? echo = null;
        if (root.Object("echo") is { } e)
        {
            e.Expect("delay", "feedback", "mix");
            echo = new EchoSettings(e.RequiredNumber("delay", 0.001f, 10), e.Number("feedback", 0.4f, 0, 0.95f), e.Number("mix", 0.5f, 0, 1));
        }

        var voices = new List<SoundVoice>();
        var items = root.Items("voices", required: true);
        if (items.Count == 0)
            throw root.Error("voices", "needs at least one voice");
        foreach (var (element, path) in items)
            voices.Add(ReadVoice(RecipeJson.Of(element, root.File, path)));

        float? normalize = root.Has("normalize") ? root.RequiredNumber("normalize", 0.01f, 1) : null;
        return new SoundRecipe
        {
            Source = root.File,
            Length = length,
            Loop = loop,
            Seed = (uint)root.Integer("seed", 1, 0, int.MaxValue),
            Gain = root.Number("gain", 1, 0, 16),
            Normalize = normalize,
            Repeat = repeat,
            Echo = echo,
            Voices = voices,
        };
    }

    private static SoundVoice ReadVoice(RecipeJson v)
    {
        v.Expect(VoiceFields);
        var freq = v.Number("freq", 440, 1, 22050);
        return new SoundVoice
        {
            Wave = v.Enum("wave", Waveform.Sine, ToneJson.Waves),
            Duty = v.Number("duty", 0.5f, 0.01f, 0.99f),
            Start = v.Number("start", 0, 0, 600),
            Duration = v.RequiredNumber("duration", 0, 600),
            Envelope = ToneJson.ReadEnvelope(v, "envelope", Envelope.Default),
            Frequency = freq,
            FrequencyEnd = v.Number("freqEnd", freq, 1, 22050),
            Sweep = v.Enum("sweep", SweepCurve.Exponential, ("exp", SweepCurve.Exponential), ("linear", SweepCurve.Linear)),
            SweepTime = v.Has("sweepTime") ? v.RequiredNumber("sweepTime", 0.001f, 600) : null,
            Vibrato = ToneJson.ReadVibrato(v),
            LowPass = ToneJson.ReadFilter(v, "lowpass"),
            HighPass = ToneJson.ReadFilter(v, "highpass"),
            Gain = v.Number("gain", 1, 0, 16),
            Seed = (uint)v.Integer("seed", 0, 0, int.MaxValue),
        };
    }
}
