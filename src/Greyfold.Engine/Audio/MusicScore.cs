/*
 * Turns the JSON text of a music score into plain objects that MusicSequencer renders. Parse hands
 * the text to RecipeJson.ParseDocument, which calls back into Read with a reader over the root
 * object. Read builds the instruments before the tracks, because ReadTrack looks its instrument up
 * by name. ReadTrack cuts the note strings into tokens, lays them end to end on a running beat
 * count and writes the repeats out. Positions stay in beats here; the sequencer turns them into
 * samples. Content that breaks a rule ends the load with a SoundFormatException naming the file
 * and JSON path.
 */
using System.Globalization;
using System.Text.Json;

namespace Greyfold.Engine;

/// <summary>One oscillator of an instrument, tuned relative to the note played.</summary>
public sealed record InstrumentLayer(Waveform Wave, float Duty, float Ratio, float Detune, float Gain);

/// <summary>A playable sound for the sequencer: oscillator layers sharing an envelope and filters.</summary>
public sealed class MusicInstrument
{
    public string Name { get; init; } = "";

    public IReadOnlyList<InstrumentLayer> Layers { get; init; } = [];

    public Envelope Envelope { get; init; } = Envelope.Default;

    public Vibrato? Vibrato { get; init; }

    public FilterSettings? LowPass { get; init; }

    public FilterSettings? HighPass { get; init; }

    /// <summary>
    /// Multiplied by the track's gain and the note's velocity to give the gain of each voice.
    /// </summary>
    public float Gain { get; init; } = 1;

    /// <summary>Share of a note's length the key is held before the release starts.</summary>
    public float Gate { get; init; } = 0.9f;
}

/// <summary>A note or chord: MIDI pitches (empty for a rest), start and length in beats, velocity 0..1.</summary>
public sealed record MusicNote(IReadOnlyList<int> Pitches, float StartBeat, float Beats, float Velocity);

public sealed class MusicTrack
{
    /// <summary>
    /// Tracks that name the same instrument share one object.
    /// </summary>
    public MusicInstrument Instrument { get; init; } = new();

    public float Gain { get; init; } = 1;

    /// <summary>
    /// Sounding notes only, with repeats already written out and StartBeat counted from the start
    /// of the loop. Rests have been dropped, since they only move later notes.
    /// </summary>
    public IReadOnlyList<MusicNote> Notes { get; init; } = [];
}

/// <summary>
/// A looping score as written in content/music/*.json. The loop is exactly bars × beatsPerBar beats;
/// note tails that run past the end sound again at the start.
/// </summary>
public sealed class MusicScore
{
    public string Source { get; init; } = "";

    /// <summary>Beats per minute.</summary>
    public float Tempo { get; init; } = 100;

    public int BeatsPerBar { get; init; } = 4;

    public int Bars { get; init; } = 8;

    public float Gain { get; init; } = 1;

    /// <summary>
    /// Null when the score has no "normalize" field; passed as it is to SoundSynth.Finish.
    /// </summary>
    public float? Normalize { get; init; }

    public EchoSettings? Echo { get; init; }

    public IReadOnlyList<MusicTrack> Tracks { get; init; } = [];

    /// <summary>
    /// Read multiplies the same two numbers to limit the tracks, so a new rule for the loop's
    /// length must go into both places.
    /// </summary>
    public int TotalBeats => Bars * BeatsPerBar;

    /// <summary>
    /// At tempo 120 a beat lasts 0.5 seconds. Parsed scores have a tempo of at least 20, so the
    /// division is never by zero for them.
    /// </summary>
    public float SecondsPerBeat => 60f / Tempo;

    /// <summary>Loop length in seconds.</summary>
    public float Length => TotalBeats * SecondsPerBeat;

    public static MusicScore Load(string file) => Parse(File.ReadAllText(file), file);

    public static MusicScore Parse(string json, string file) => RecipeJson.ParseDocument(json, file, RecipeShapes.Music, Read);

    private static MusicScore Read(RecipeJson root)
    {
        // Without this call a misspelled optional field, such as "gian" for "gain", would silently
        // leave the default in force.
        root.Expect();
        // The text is dropped; reading it still rejects a "note" that is not a string.
        _ = root.String("note");
        var tempo = root.RequiredNumber("tempo");
        var beatsPerBar = root.Integer("beatsPerBar", 4);
        var bars = root.RequiredInteger("bars");

        EchoSettings? echo = null;
        if (root.Object("echo") is { } e)
            echo = ToneJson.ReadEcho(e);

        // Ordinal comparison makes instrument names case-sensitive: "Bass" and "bass" are two
        // instruments.
        var instruments = new Dictionary<string, MusicInstrument>(StringComparer.Ordinal);
        var inst = root.Object("instruments") ?? throw root.Error("instruments", "required object is missing");
        // The keys here are free names, so Expect is not called on this object. If a name occurs
        // twice, the later definition replaces the earlier one.
        foreach (var (name, element, path) in inst.Properties())
            instruments[name] = ReadInstrument(name, inst.Value(element, path));

        var tracks = new List<MusicTrack>();
        var totalBeats = bars * beatsPerBar;
        foreach (var (element, path) in root.Items("tracks", required: true))
            tracks.Add(ReadTrack(root.Item("tracks", element, path), instruments, totalBeats));

        // Normalize is tested with Has so that absence stays null; the fallback of 1 in that call
        // is never reached.
        return new MusicScore
        {
            Source = root.File,
            Tempo = tempo,
            BeatsPerBar = beatsPerBar,
            Bars = bars,
            Gain = root.Number("gain", 1),
            Normalize = root.Has("normalize") ? root.Number("normalize", 1) : null,
            Echo = echo,
            Tracks = tracks,
        };
    }

    private static MusicInstrument ReadInstrument(string name, RecipeJson o)
    {
        o.Expect();
        var layers = new List<InstrumentLayer>();
        foreach (var (element, path) in o.Items("layers", required: true))
        {
            // Each layer gets its own reader, so a complaint can point at a path like
            // $.instruments.bass.layers[1].ratio.
            var l = o.Item("layers", element, path).Expect();
            layers.Add(new InstrumentLayer(
                l.Enum("wave", Waveform.Sine, ToneJson.Waves),
                l.Number("duty", 0.5f),
                l.Number("ratio", 1),
                l.Number("detune", 0),
                l.Number("gain", 1)));
        }

        // Items only insists that the array is present, so an empty one gets this far and has to
        // be refused here.
        if (layers.Count == 0)
            throw o.Error("layers", "needs at least one layer");

        return new MusicInstrument
        {
            Name = name,
            Layers = layers,
            Envelope = ToneJson.ReadEnvelope(o, "envelope", Envelope.Default),
            Vibrato = ToneJson.ReadVibrato(o),
            LowPass = ToneJson.ReadFilter(o, "lowpass"),
            HighPass = ToneJson.ReadFilter(o, "highpass"),
            Gain = o.Number("gain", 1),
            Gate = o.Number("gate", 0.9f),
        };
    }

    /// <summary>
    /// Builds one track: find the instrument, gather the phrases, parse them into a single pattern,
    /// check that it fits the loop, then copy it once per repeat.
    /// </summary>
    private static MusicTrack ReadTrack(RecipeJson t, Dictionary<string, MusicInstrument> instruments, int totalBeats)
    {
        t.Expect();
        var instName = t.String("instrument") ?? throw t.Error("instrument", "required instrument name is missing");
        if (!instruments.TryGetValue(instName, out var instrument))
            throw t.Error("instrument", $"no instrument named \"{instName}\"");

        var start = t.Number("start", 0);
        var repeat = t.Integer("repeat", 1);
        var transpose = t.Integer("transpose", 0);

        // Notes are strings of tokens; one string per phrase keeps the files readable.
        var pattern = new List<MusicNote>();
        // Counts from the start of the pattern, not of the loop; the track's start is added when
        // the repeats are written out.
        var beat = 0f;
        if (!t.TryGet("notes", out var notesElement))
            throw t.Error("notes", "required notes are missing");
        var phrases = new List<(string Text, string Path)>();
        // A bare string is treated as a single phrase whose path has no index; phrases from a list
        // carry one, as in $.tracks[0].notes[2].
        if (notesElement.ValueKind == JsonValueKind.String)
        {
            phrases.Add((notesElement.GetString()!, t.Child("notes")));
        }
        else
        {
            foreach (var (element, path) in t.Items("notes", required: true))
            {
                // Items does not look at the kind of its elements, and GetString would throw an
                // error without file or path on a number.
                if (element.ValueKind != JsonValueKind.String)
                    throw new SoundFormatException(t.File, path, $"expected a string of notes, got {RecipeJson.Describe(element)}");
                phrases.Add((element.GetString()!, path));
            }
        }

        // The beat count is not reset between phrases, so each phrase begins where the previous
        // one ended.
        foreach (var (text, path) in phrases)
        {
            // The bar sign only separates tokens, like a space. It is not checked against
            // beatsPerBar.
            foreach (var token in text.Split((char[])[' ', '\t', '\n', '\r', '|'], StringSplitOptions.RemoveEmptyEntries))
            {
                var note = ParseToken(token, beat, transpose, t.File, path);
                beat += note.Beats;
                // The beat has already advanced, so a rest leaves its gap although it adds no
                // note.
                if (note.Pitches.Count > 0)
                    pattern.Add(note);
            }
        }

        // Includes rests at the end, which keeps repeats correctly spaced.
        var patternBeats = beat;
        var end = start + (patternBeats * repeat);
        // The small allowance absorbs float rounding: ten lengths of 0.1 add up to slightly more
        // than 1. With 32 beats in the loop, an 8-beat pattern repeated 4 times from beat 0 fits,
        // while starting it on beat 1 gives 33 and throws.
        if (end > totalBeats + 1e-4f)
            throw t.Error("notes", $"track runs {end.ToString("0.###", CultureInfo.InvariantCulture)} beats, longer than the {totalBeats}-beat loop");

        var notes = new List<MusicNote>(pattern.Count * repeat);
        // With start 2 and an 8-beat pattern, the copies begin on beats 2, 10, 18 and so on. The
        // copies share their pitch lists, so those must not be changed afterwards.
        for (var k = 0; k < repeat; k++)
        {
            var offset = start + (k * patternBeats);
            foreach (var n in pattern)
                notes.Add(n with { StartBeat = n.StartBeat + offset });
        }

        return new MusicTrack { Instrument = instrument, Gain = t.Number("gain", 1), Notes = notes };
    }

    /// <summary>"C4", "F#3:0.5", "Bb2+F3:2@0.6", "r:1" (rest). Length defaults to one beat.</summary>
    internal static MusicNote ParseToken(string token, float startBeat, int transpose, string file, string path)
    {
        var velocity = 1f;
        var beats = 1f;
        var body = token;
        var at = body.IndexOf('@');
        if (at >= 0)
        {
            if (!float.TryParse(body[(at + 1)..], NumberStyles.Float, CultureInfo.InvariantCulture, out velocity) || velocity < 0 || velocity > 1)
                throw new SoundFormatException(file, path, $"note \"{token}\": velocity must be 0..1");
            body = body[..at];
        }

        var colon = body.IndexOf(':');
        if (colon >= 0)
        {
            // Written as !(beats > 0) so that NaN, which the parser accepts, is refused too; the
            // upper limit also stops infinity.
            if (!float.TryParse(body[(colon + 1)..], NumberStyles.Float, CultureInfo.InvariantCulture, out beats) || !(beats > 0) || beats > 4096)
                throw new SoundFormatException(file, path, $"note \"{token}\": length must be a positive number of beats");
            body = body[..colon];
        }

        // The empty pitch list is what marks a rest for ReadTrack.
        if (body is "r" or "R" or "-")
            return new MusicNote([], startBeat, beats, velocity);

        var pitches = new List<int>();
        // A stray plus, as in "C4+", leaves an empty name, which NoteNumber answers with -1, so
        // the whole token is refused.
        foreach (var name in body.Split('+'))
        {
            var midi = NoteNumber(name);
            if (midi < 0)
                throw new SoundFormatException(file, path, $"note \"{token}\": \"{name}\" is not a note name like C4, F#3 or Bb2");
            pitches.Add(midi + transpose);
        }

        return new MusicNote(pitches, startBeat, beats, velocity);
    }

    /// <summary>MIDI number of a note name (C4 = 60), or -1.</summary>
    public static int NoteNumber(string name)
    {
        // Guarantees that name[1] exists for the accidental test below.
        if (name.Length < 2)
            return -1;
        int semitone = char.ToUpperInvariant(name[0]) switch
        {
            'C' => 0,
            'D' => 2,
            'E' => 4,
            'F' => 5,
            'G' => 7,
            'A' => 9,
            'B' => 11,
            _ => -100,
        };
        // Must come before the accidental is applied, because a flat may rightly take C to -1: Cb4
        // is 60 - 1 = 59, the same key as B3.
        if (semitone < 0)
            return -1;
        var i = 1;
        // The letter may be in either case but the flat sign is a small b, so "bb2" reads as B
        // flat 2.
        if (name[i] == '#')
        {
            semitone++;
            i++;
        }
        else if (name[i] == 'b')
        {
            semitone--;
            i++;
        }

        // The length test catches names that end at the accidental, such as "C#". The leading sign
        // is allowed for octave -1, where C-1 is 0.
        if (i >= name.Length || !int.TryParse(name.AsSpan(i), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var octave) || octave < -1 || octave > 9)
            return -1;
        var midi = ((octave + 1) * 12) + semitone;
        // Octave 9 is only partly in range: G9 is 127, while G#9 would be 128 and gives -1.
        return midi is >= 0 and <= 127 ? midi : -1;
    }
}
