using System.Globalization;
using System.Text;
using Greyfold.Engine;

namespace Greyfold.Game.Tests.persistence;

/// <summary>
/// Seeded mutations of good progress records, cloud texts, slot files and key-value store files. Every decoder
/// must refuse what it cannot read (no exception), and whatever it accepts must be sound: safe to index, and
/// writable again. <c>GREYFOLD_FUZZ_CASES</c> sets the cases per decoder for a longer run (CI runs the default),
/// <c>GREYFOLD_FUZZ_SEED</c> the first seed.
/// </summary>
public sealed class DecoderFuzzTests
{
    private static readonly SaveSettings Settings = new("fuzzpassword123456", [9, 3, 6, 4, 8, 2, 7, 5]);
    private static readonly int Cases = Setting("GREYFOLD_FUZZ_CASES", 1000);
    private static readonly int Seed = Setting("GREYFOLD_FUZZ_SEED", 16);

    private static int Setting(string name, int fallback) =>
        int.TryParse(Environment.GetEnvironmentVariable(name), NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) && n > 0 ? n : fallback;

    /// <summary>A record with progress everywhere, so mutations land in every kind of member.</summary>
    private static SaveData Advanced()
    {
        var data = new SaveData { playerID = "player-\u00e9\u4e2d", TotalMilliseconds = 123456.5, HintWatch = 3, LanguageCount = 7, SoundOn = false };
        for (var i = 0; i < 20; i++)
        {
            data.GetStar[i * 4 % SaveData.StarCount] = true;
            data.StageClear[i % SaveData.StageCount] = true;
        }
        data.GetKey[2] = true;
        return data;
    }

    private static readonly byte[] PlainRecord = Encoding.UTF8.GetBytes(Advanced().ToJson());
    private static readonly string StoredRecord = Etc.EncryptText(Advanced().ToJson(), Settings.Password, Settings.Salt);

    [Fact]
    public void Mutated_plain_records_are_refused_or_read_as_sound_records()
    {
        ForEachCase(PlainRecord, bytes =>
        {
            var text = Etc.EncryptBytes(bytes, Settings.Password, Settings.Salt);
            if (CSaveGame.TryFromString(text, Settings, null, out var record))
                AssertSound(record);
        });
    }

    [Fact]
    public void Mutated_stored_texts_and_cloud_slot_bytes_are_refused_or_read_as_sound_records()
    {
        ForEachCase(Encoding.UTF8.GetBytes(StoredRecord), bytes =>
        {
            if (CCloudSaveManager.TryReadCloudRecord(bytes, Settings, null, out _, out var record, out _))
                AssertSound(record);
            if (CSaveGame.TryFromString(Encoding.Latin1.GetString(bytes), Settings, null, out var stored))
                AssertSound(stored);
        });
    }

    [Fact]
    public void Mutated_slot_files_are_refused_or_read_as_slots_with_a_real_played_time()
    {
        var slot = Encoding.UTF8.GetBytes(
            "{\"version\":3,\"playedTimeMs\":654321.5,\"description\":\"caf\u00e9\",\"data\":\"" + Convert.ToBase64String(Encoding.UTF8.GetBytes(StoredRecord)) + "\"}");
        ForEachCase(slot, bytes =>
        {
            if (LocalGamesService.TryDecodeSlot(bytes, out var read, out _))
                Assert.True(read!.PlayedTime >= TimeSpan.Zero);
        });
    }

    [Fact]
    public void Mutated_store_files_load_without_an_exception_keep_the_damaged_bytes_and_save_again()
    {
        var folder = Path.Combine(Path.GetTempPath(), "greyfold-tests", "fuzz-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            var good = new KeyValueStore(Path.Combine(folder, "seed.json"));
            good.SetString(CSaveGame.PlayerPrefsKey, StoredRecord);
            good.SetString("name \"quoted\" \u00e9", "line\nbreak \ud83d\ude00");
            good.Save();
            var original = File.ReadAllBytes(good.FilePath);
            using var quiet = new QuietLog();
            // Each case writes files: a quarter of the cases keeps this part quick.
            var n = 0;
            ForEachCase(original, bytes =>
            {
                var path = Path.Combine(folder, $"prefs{n++}.json");
                File.WriteAllBytes(path, bytes);

                var store = new KeyValueStore(path);

                if (store.DamagedFiles.Count > 0)
                    Assert.Equal(bytes, File.ReadAllBytes(Assert.Single(store.DamagedFiles)));
                store.SetString("after", "written");
                Assert.True(store.TrySave());
                Assert.Equal("written", new KeyValueStore(path).GetString("after"));
            }, Math.Max(1, Cases / 4));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    private static void AssertSound(CSaveGame record)
    {
        var data = record.data;
        Assert.Empty(data.Normalise());
        Assert.True(data.LanguageCount is >= 0 and <= SaveData.LanguageMax);
        Assert.True(record.PlayedBeforeLoad >= TimeSpan.Zero);
        // What was accepted can be written and read back unchanged.
        var again = Assert.IsType<CSaveGame>(CSaveGame.FromString(record.ToString(), Settings));
        Assert.Equal(data.ToJson(), again.data.ToJson());
    }

    /// <summary>Runs <paramref name="check"/> on mutants of <paramref name="input"/>; a failure names its seed.</summary>
    private static void ForEachCase(byte[] input, Action<byte[]> check, int? cases = null)
    {
        for (var i = 0; i < (cases ?? Cases); i++)
        {
            var seed = Seed + i;
            var mutant = Mutator.Mutate(input, new Random(seed));
            try
            {
                check(mutant);
            }
            catch (Exception e)
            {
                throw new InvalidOperationException($"case with seed {seed} failed on {Convert.ToHexString(mutant)}", e);
            }
        }
    }

    /// <summary>Warnings of thousands of damaged files are expected here; they stay out of the test output.</summary>
    private sealed class QuietLog : IDisposable
    {
        private readonly bool _console = Log.ConsoleEnabled;

        public QuietLog() => Log.ConsoleEnabled = false;

        public void Dispose() => Log.ConsoleEnabled = _console;
    }
}

/// <summary>Byte-level mutations, with the tokens that broke decoders before spliced in.</summary>
internal static class Mutator
{
    private static readonly string[] Tokens =
    [
        "\\ud800", "\\udc00", "\\u0000", "1e400", "-1e400", "9.3e14", "1e308", "-0", "2147483648", "-2147483649",
        "null", "true", "false", "[", "]", "{", "}", "\"", ",", ":", "\"\"", "[true]", "[]", "{}", "\u00e9", "\\",
        "\"TotalMilliseconds\":", "\"LanguageCount\":", "\"GetStar\":", "\"playedTimeMs\":", "\"data\":", "=", "+", "/",
    ];

    public static byte[] Mutate(byte[] input, Random random)
    {
        var bytes = new List<byte>(input);
        if (random.Next(2) == 0)
        {
            // Half the cases keep the text well-formed and change only values, to reach past the parsers.
            for (var n = 1 + random.Next(3); n > 0; n--)
                SwapValue(bytes, random);
            return [.. bytes];
        }
        var operations = 1 + random.Next(4);
        for (var n = 0; n < operations; n++)
        {
            var at = bytes.Count == 0 ? 0 : random.Next(bytes.Count);
            switch (random.Next(7))
            {
                case 0 when bytes.Count > 0:
                    bytes[at] ^= (byte)(1 << random.Next(8));
                    break;
                case 1 when bytes.Count > 0:
                    bytes[at] = (byte)random.Next(256);
                    break;
                case 2 when bytes.Count > 0:
                    bytes.RemoveRange(at, Math.Min(bytes.Count - at, 1 + random.Next(16)));
                    break;
                case 3:
                    bytes.InsertRange(at, Encoding.UTF8.GetBytes(Tokens[random.Next(Tokens.Length)]));
                    break;
                case 4:
                    var noise = new byte[1 + random.Next(8)];
                    random.NextBytes(noise);
                    bytes.InsertRange(at, noise);
                    break;
                case 5 when bytes.Count > 0:
                    bytes.InsertRange(at, bytes.GetRange(at, Math.Min(bytes.Count - at, 1 + random.Next(32))));
                    break;
                default:
                    if (bytes.Count > 0)
                        bytes.RemoveRange(at, bytes.Count - at);
                    break;
            }
        }
        return [.. bytes];
    }

    /// <summary>Values that still parse but broke readers: too large, too small, lone surrogates, wrong kinds.</summary>
    private static readonly string[] Values =
    [
        "9.3e14", "1e308", "-1e308", "1e400", "2147483648", "-5", "\"\\ud800\"", "\"x\"", "null", "[false]", "{}", "true",
    ];

    /// <summary>The value after a random member's colon swapped whole for one of <see cref="Values"/>.</summary>
    private static void SwapValue(List<byte> bytes, Random random)
    {
        var colons = Enumerable.Range(0, bytes.Count).Where(i => bytes[i] == (byte)':').ToList();
        if (colons.Count == 0)
            return;
        var start = colons[random.Next(colons.Count)] + 1;
        var end = start;
        var depth = 0;
        while (end < bytes.Count && (depth > 0 || bytes[end] is not ((byte)',' or (byte)'}')))
        {
            depth += bytes[end] == (byte)'[' ? 1 : bytes[end] == (byte)']' ? -1 : 0;
            end++;
        }
        bytes.RemoveRange(start, end - start);
        bytes.InsertRange(start, Encoding.UTF8.GetBytes(Values[random.Next(Values.Length)]));
    }
}
