/*
 * Feeds faulty JSON to the recipe and score parsers and checks the SoundFormatException they
 * throw: its file, its JSON path and a fragment of its problem text. The two theories parse text
 * directly, so the file name they pass is just a label to be reported back. Placeholders in the
 * rows are swapped for valid JSON before parsing, which leaves one fault per row. The last test
 * goes through SoundLibrary with a real file on disk, to show that the same details survive
 * loading.
 */
using Greyfold.Engine;

namespace Greyfold.Engine.Tests.Audio;

/// <summary>A damaged recipe or score names the file and the JSON path at fault.</summary>
public class RecipeErrorTests
{
    /// <summary>
    /// Inside this class the name hides System.IO.File, which is why the disk test below spells out
    /// the full type name.
    /// </summary>
    private const string File = "content/sounds/SFX/Broken.json";

    /// <summary>
    /// A voice that parses, put in place of GOOD so that the fault lies elsewhere in the row.
    /// </summary>
    private const string GoodVoice = """{ "wave": "sine", "duration": 0.1, "freq": 440 }""";

    /// <summary>
    /// Paths count array items from zero, so a bad second voice is $.voices[1]. A missing field is
    /// reported at the path it would have had: a loop without a length fails at $.length, not at
    /// $.loop. Text that is not JSON at all is reported at the root, $.
    /// </summary>
    [Theory]
    [InlineData("""{ "length": 1, "voices": [ { "wave": "sine", "duration": 0.1 } ], "volume": 2 }""", "$.volume", "unknown field")]
    [InlineData("""{ "voices": [ { "wave": "sine", "duration": 0.1, "envelope": { "atack": 0.1 } } ] }""", "$.voices[0].envelope.atack", "unknown field")]
    [InlineData("""{ "voices": [ { "wave": "sine", "duration": "long" } ] }""", "$.voices[0].duration", "expected a number")]
    [InlineData("""{ "voices": [ GOOD, { "wave": "sine", "duration": -0.5 } ] }""", "$.voices[1].duration", "out of range")]
    [InlineData("""{ "voices": [ { "wave": "sine", "duration": 0.1, "envelope": { "release": -1 } } ] }""", "$.voices[0].envelope.release", "out of range")]
    [InlineData("""{ "voices": [ { "wave": "organ", "duration": 0.1 } ] }""", "$.voices[0].wave", "not one of")]
    [InlineData("""{ "voices": [ { "wave": "sine" } ] }""", "$.voices[0].duration", "missing")]
    [InlineData("""{ "voices": [ GOOD ], "loop": true }""", "$.length", "needs a length")]
    [InlineData("""{ "voices": [ GOOD ], "loop": "yes" }""", "$.loop", "true or false")]
    [InlineData("""{ "voices": [] }""", "$.voices", "at least one")]
    [InlineData("""{ "voices": GOOD }""", "$.voices", "expected an array")]
    [InlineData("""{ "voices": [ 3 ] }""", "$.voices[0]", "expected an object")]
    [InlineData("""{ "voices": [ { "wave": "sine", "duration": 0.1, "lowpass": { "cutoff": 5 } } ] }""", "$.voices[0].lowpass.cutoff", "out of range")]
    [InlineData("""{ "voices": [ GOOD ], "echo": { "delay": 0.1, "feedback": 1.5 } }""", "$.echo.feedback", "out of range")]
    [InlineData("""{ "voices": [ GOOD ], "repeat": { "count": 0, "interval": 0.1 } }""", "$.repeat.count", "out of range")]
    [InlineData("""{ "voices": [ GOOD ] """, "$", "not valid JSON")]
    [InlineData("""[ GOOD ]""", "$", "expected an object")]
    public void Broken_recipe_names_file_and_path(string json, string path, string problem)
    {
        // Rows without the placeholder pass through Replace unchanged.
        var e = Assert.Throws<SoundFormatException>(() => SoundRecipe.Parse(json.Replace("GOOD", GoodVoice, StringComparison.Ordinal), File));
        Assert.Equal(File, e.File);
        Assert.Equal(path, e.JsonPath);
        // Matching a fragment lets the rest of the wording change without breaking the test.
        Assert.Contains(problem, e.Problem, StringComparison.Ordinal);
        // The message has a fixed start: for the first row, the file name, then $.volume, each
        // followed by a colon and a space.
        Assert.StartsWith($"{File}: {path}: ", e.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// A bare property, not a whole object, because it replaces INST between the commas of a score.
    /// </summary>
    private const string Instruments = """ "instruments": { "keys": { "layers": [ { "wave": "sine" } ] } } """;

    /// <summary>
    /// Notes written as one string are reported at the notes field as a whole, while notes in an
    /// array are reported by item, as in $.tracks[0].notes[1]. In the third row 4 beats plus 1 make
    /// 5, one more than the single bar holds.
    /// </summary>
    [Theory]
    [InlineData("""{ "tempo": 100, "bars": 1, INST, "tracks": [ { "instrument": "keys", "notes": "C4 H4" } ] }""", "$.tracks[0].notes", "\"H4\" is not a note name")]
    [InlineData("""{ "tempo": 100, "bars": 1, INST, "tracks": [ { "instrument": "keys", "notes": ["C4", "D4:0"] } ] }""", "$.tracks[0].notes[1]", "positive number of beats")]
    [InlineData("""{ "tempo": 100, "bars": 1, INST, "tracks": [ { "instrument": "keys", "notes": "C4:4 D4" } ] }""", "$.tracks[0].notes", "longer than the 4-beat loop")]
    [InlineData("""{ "tempo": 100, "bars": 1, INST, "tracks": [ { "instrument": "piano", "notes": "C4" } ] }""", "$.tracks[0].instrument", "no instrument named")]
    [InlineData("""{ "tempo": 100, "bars": 1, INST, "tracks": [ { "instrument": "keys", "notes": "C4@2" } ] }""", "$.tracks[0].notes", "velocity")]
    [InlineData("""{ "tempo": 100, "bars": 1, INST, "tracks": [ { "instrument": "keys", "notes": [ 60 ] } ] }""", "$.tracks[0].notes[0]", "string of notes")]
    [InlineData("""{ "tempo": 100, "bars": 1, INST, "tracks": [ { "instrument": "keys", "notes": "C4", "swing": 1 } ] }""", "$.tracks[0].swing", "unknown field")]
    [InlineData("""{ "tempo": 100, "bars": 0, INST, "tracks": [] }""", "$.bars", "out of range")]
    [InlineData("""{ "tempo": 100, "bars": 1.5, INST, "tracks": [] }""", "$.bars", "whole number")]
    [InlineData("""{ "bars": 1, INST, "tracks": [] }""", "$.tempo", "missing")]
    [InlineData("""{ "tempo": 100, "bars": 1, "instruments": { "keys": { "layers": [ { "wave": "sine", "ratio": "x" } ] } }, "tracks": [] }""", "$.instruments.keys.layers[0].ratio", "expected a number")]
    public void Broken_score_names_file_and_path(string json, string path, string problem)
    {
        const string file = "content/music/Broken.json";
        // The ordinal match is case-sensitive, so the field names "instrument" and "instruments"
        // are left alone.
        var e = Assert.Throws<SoundFormatException>(() => MusicScore.Parse(json.Replace("INST", Instruments, StringComparison.Ordinal), file));
        Assert.Equal(file, e.File);
        Assert.Equal(path, e.JsonPath);
        Assert.Contains(problem, e.Problem, StringComparison.Ordinal);
    }

    [Fact]
    public void Broken_content_file_is_reported_by_the_library_with_its_path()
    {
        // A fresh GUID keeps test runs that overlap from sharing a folder.
        var root = Path.Combine(Path.GetTempPath(), "greyfold-audio-" + Guid.NewGuid().ToString("N"));
        try
        {
            Directory.CreateDirectory(Path.Combine(root, "sounds", "SFX"));
            var file = Path.Combine(root, "sounds", "SFX", "Bad.json");
            System.IO.File.WriteAllText(file, """{ "voices": [ { "wave": "sine", "duration": 0.1, "pitch": 3 } ] }""");
            var e = Assert.Throws<SoundFormatException>(() => SoundLibrary.Load(root, "SFX/Bad"));
            // The reported file must equal the full path built here, root included, and not the
            // short sound name passed to Load.
            Assert.Equal(file, e.File);
            Assert.Equal("$.voices[0].pitch", e.JsonPath);
        }
        finally
        {
            // Runs when an assertion fails too, so the folder does not stay behind.
            Directory.Delete(root, recursive: true);
        }
    }
}
