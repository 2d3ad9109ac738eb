using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Greyfold.Game;

/// <summary>
/// All progress and settings of the player. The field order is the order of the members in the stored JSON,
/// so do not reorder fields.
/// </summary>
public sealed class SaveData
{
    public const int StarCount = 90;
    public const int KeyCount = 5;
    public const int StageCount = 35;
    public const int LanguageMax = 15;

    public string playerID = Ids.Default_Player_Id;
    public double TotalMilliseconds;
    public int iRandomCounting;
    public bool bNoAds;
    public bool[] GetStar = new bool[StarCount];
    public bool[] GetKey = new bool[KeyCount];
    public bool[] StageClear = new bool[StageCount];
    public bool[] StageOpen = new bool[StageCount];
    public int AdsWatch;
    public int HintWatch;
    public bool IntroPlay;
    public bool EndingPlay;
    public bool JoystickOn;
    public bool CheckLanguage;
    public int EndChapter;
    public int LanguageCount;
    public bool SoundOn;

    public SaveData() => clear();

    /// <summary>
    /// Resets the progress and the menu settings. Hidden keys, the counters and the language are left alone,
    /// which is why this must not be used as a "reset progress" feature.
    /// </summary>
    public void clear()
    {
        TotalMilliseconds = 0;
        playerID = Ids.Default_Player_Id;
        GetStar = new bool[StarCount];
        StageClear = new bool[StageCount];
        StageOpen = new bool[StageCount];
        StageOpen[0] = true;
        IntroPlay = false;
        bNoAds = false;
        EndChapter = 0;
        SoundOn = true;
        CheckLanguage = false;
        EndingPlay = false;
        JoystickOn = true;
    }

    private static readonly JsonWriterOptions WriterOptions = new()
    {
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        Indented = false,
    };

    /// <summary>The plain text form: one member per field, in field order, no whitespace.</summary>
    public string ToJson()
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, WriterOptions))
        {
            w.WriteStartObject();
            w.WriteString(nameof(playerID), playerID);
            w.WriteNumber(nameof(TotalMilliseconds), TotalMilliseconds);
            w.WriteNumber(nameof(iRandomCounting), iRandomCounting);
            w.WriteBoolean(nameof(bNoAds), bNoAds);
            WriteFlags(w, nameof(GetStar), GetStar);
            WriteFlags(w, nameof(GetKey), GetKey);
            WriteFlags(w, nameof(StageClear), StageClear);
            WriteFlags(w, nameof(StageOpen), StageOpen);
            w.WriteNumber(nameof(AdsWatch), AdsWatch);
            w.WriteNumber(nameof(HintWatch), HintWatch);
            w.WriteBoolean(nameof(IntroPlay), IntroPlay);
            w.WriteBoolean(nameof(EndingPlay), EndingPlay);
            w.WriteBoolean(nameof(JoystickOn), JoystickOn);
            w.WriteBoolean(nameof(CheckLanguage), CheckLanguage);
            w.WriteNumber(nameof(EndChapter), EndChapter);
            w.WriteNumber(nameof(LanguageCount), LanguageCount);
            w.WriteBoolean(nameof(SoundOn), SoundOn);
            w.WriteEndObject();
        }
        return System.Text.Encoding.UTF8.GetString(buffer.ToArray());
    }

    /// <summary>
    /// Reads a plain text form into a fresh record: unknown members are ignored, missing ones keep the fresh
    /// value. A member of the wrong kind, a text that is not valid Unicode, or text that is not a JSON object,
    /// throws <see cref="FormatException"/> (and nothing else).
    /// The result is not normalised; see <see cref="Normalise"/>.
    /// </summary>
    public static SaveData FromJson(string json)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json);
        }
        catch (Exception ex) when (ex is JsonException or ArgumentException)
        {
            throw new FormatException("the record is not valid JSON", ex);
        }

        using (doc)
        {
            try
            {
                return Read(doc);
            }
            catch (InvalidOperationException ex)
            {
                // A lone surrogate in a member name or a string has no text form.
                throw new FormatException("a name or text in the record is not valid Unicode", ex);
            }
        }
    }

    private static SaveData Read(JsonDocument doc)
    {
        var data = new SaveData();
        if (doc.RootElement.ValueKind != JsonValueKind.Object)
            throw new FormatException("the record is not a JSON object");
        foreach (var m in doc.RootElement.EnumerateObject())
        {
            var v = m.Value;
            switch (m.Name)
            {
                case nameof(playerID): data.playerID = ReadString(v, m.Name) ?? data.playerID; break;
                case nameof(TotalMilliseconds): data.TotalMilliseconds = ReadDouble(v, m.Name); break;
                case nameof(iRandomCounting): data.iRandomCounting = ReadInt(v, m.Name); break;
                case nameof(bNoAds): data.bNoAds = ReadBool(v, m.Name); break;
                case nameof(GetStar): data.GetStar = ReadFlags(v, m.Name) ?? data.GetStar; break;
                case nameof(GetKey): data.GetKey = ReadFlags(v, m.Name) ?? data.GetKey; break;
                case nameof(StageClear): data.StageClear = ReadFlags(v, m.Name) ?? data.StageClear; break;
                case nameof(StageOpen): data.StageOpen = ReadFlags(v, m.Name) ?? data.StageOpen; break;
                case nameof(AdsWatch): data.AdsWatch = ReadInt(v, m.Name); break;
                case nameof(HintWatch): data.HintWatch = ReadInt(v, m.Name); break;
                case nameof(IntroPlay): data.IntroPlay = ReadBool(v, m.Name); break;
                case nameof(EndingPlay): data.EndingPlay = ReadBool(v, m.Name); break;
                case nameof(JoystickOn): data.JoystickOn = ReadBool(v, m.Name); break;
                case nameof(CheckLanguage): data.CheckLanguage = ReadBool(v, m.Name); break;
                case nameof(EndChapter): data.EndChapter = ReadInt(v, m.Name); break;
                case nameof(LanguageCount): data.LanguageCount = ReadInt(v, m.Name); break;
                case nameof(SoundOn): data.SoundOn = ReadBool(v, m.Name); break;
                default: break; // members of other versions are ignored
            }
        }
        return data;
    }

    /// <summary>
    /// Makes a record from outside safe to index: array lengths as the game expects (padded with fresh values or
    /// cut), stage 1 always open, the language in 0..15, counters and play time not negative, a player id set.
    /// Returns the names of the fields it had to change (empty when the record was already sound).
    /// </summary>
    public IReadOnlyList<string> Normalise()
    {
        var changed = new List<string>();
        GetStar = Fit(GetStar, StarCount, nameof(GetStar), changed);
        GetKey = Fit(GetKey, KeyCount, nameof(GetKey), changed);
        StageClear = Fit(StageClear, StageCount, nameof(StageClear), changed);
        StageOpen = Fit(StageOpen, StageCount, nameof(StageOpen), changed);
        if (!StageOpen[0])
        {
            StageOpen[0] = true;
            changed.Add(nameof(StageOpen));
        }
        if (LanguageCount is < 0 or > LanguageMax)
        {
            LanguageCount = Math.Clamp(LanguageCount, 0, LanguageMax);
            changed.Add(nameof(LanguageCount));
        }
        if (!double.IsFinite(TotalMilliseconds) || TotalMilliseconds < 0)
        {
            TotalMilliseconds = 0;
            changed.Add(nameof(TotalMilliseconds));
        }
        iRandomCounting = NotNegative(iRandomCounting, nameof(iRandomCounting), changed);
        AdsWatch = NotNegative(AdsWatch, nameof(AdsWatch), changed);
        HintWatch = NotNegative(HintWatch, nameof(HintWatch), changed);
        EndChapter = NotNegative(EndChapter, nameof(EndChapter), changed);
        if (playerID is null)
        {
            playerID = Ids.Default_Player_Id;
            changed.Add(nameof(playerID));
        }
        return changed;
    }

    private static bool[] Fit(bool[]? flags, int length, string name, List<string> changed)
    {
        if (flags is not null && flags.Length == length)
            return flags;
        var fitted = new bool[length];
        if (flags is not null)
            Array.Copy(flags, fitted, Math.Min(length, flags.Length));
        changed.Add(name);
        return fitted;
    }

    private static int NotNegative(int value, string name, List<string> changed)
    {
        if (value >= 0)
            return value;
        changed.Add(name);
        return 0;
    }

    private static void WriteFlags(Utf8JsonWriter w, string name, bool[] flags)
    {
        w.WriteStartArray(name);
        foreach (var flag in flags)
            w.WriteBooleanValue(flag);
        w.WriteEndArray();
    }

    private static string? ReadString(JsonElement v, string name) => v.ValueKind switch
    {
        JsonValueKind.String => v.GetString(),
        JsonValueKind.Null => null,
        _ => throw WrongKind(name, "a string"),
    };

    private static double ReadDouble(JsonElement v, string name) =>
        v.ValueKind == JsonValueKind.Number && v.TryGetDouble(out var d) ? d : throw WrongKind(name, "a number");

    private static int ReadInt(JsonElement v, string name) =>
        v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var i) ? i : throw WrongKind(name, "a 32-bit integer");

    private static bool ReadBool(JsonElement v, string name) => v.ValueKind switch
    {
        JsonValueKind.True => true,
        JsonValueKind.False => false,
        _ => throw WrongKind(name, "true or false"),
    };

    private static bool[]? ReadFlags(JsonElement v, string name)
    {
        if (v.ValueKind == JsonValueKind.Null)
            return null;
        if (v.ValueKind != JsonValueKind.Array)
            throw WrongKind(name, "an array of booleans");
        var flags = new bool[v.GetArrayLength()];
        var i = 0;
        foreach (var item in v.EnumerateArray())
            flags[i++] = ReadBool(item, name);
        return flags;
    }

    private static FormatException WrongKind(string name, string expected) =>
        new(string.Create(CultureInfo.InvariantCulture, $"the member \"{name}\" is not {expected}"));
}
