/*
 * Checks the save record: its JSON text, what reading accepts, what clear keeps and how Normalise
 * repairs values. Several tests compare the complete JSON, so a renamed, moved or wrongly
 * defaulted member fails them. FromJson tolerates missing and unknown members but refuses wrong
 * types. It doesn't correct lengths or ranges, which is left to Normalise afterwards.
 */
using System.Globalization;

namespace Greyfold.Game.Tests.persistence;

public sealed class SaveDataTests
{
    /// <summary>
    /// Builds the JSON text of a flag array: Flags(5, 1) gives [false,true,false,false,false].
    /// </summary>
    private static string Flags(int count, params int[] set) =>
        "[" + string.Join(",", Enumerable.Range(0, count).Select(i => set.Contains(i) ? "true" : "false")) + "]";

    [Fact]
    public void A_fresh_record_has_only_stage_one_open_and_writes_the_stored_layout()
    {
        var fresh = new SaveData();

        // Compared as one string, so member names, order and the lack of spaces are all part of
        // the stored layout. Flag 0 of StageOpen is stage 1.
        Assert.Equal(
            "{\"playerID\":\"playerID\",\"TotalMilliseconds\":0,\"iRandomCounting\":0,\"bNoAds\":false," +
            "\"GetStar\":" + Flags(90) + ",\"GetKey\":" + Flags(5) + ",\"StageClear\":" + Flags(35) +
            ",\"StageOpen\":" + Flags(35, 0) + ",\"AdsWatch\":0,\"HintWatch\":0,\"IntroPlay\":false," +
            "\"EndingPlay\":false,\"JoystickOn\":true,\"CheckLanguage\":false,\"EndChapter\":0," +
            "\"LanguageCount\":0,\"SoundOn\":true}",
            fresh.ToJson());
    }

    [Fact]
    public void Clear_resets_progress_but_keeps_keys_counters_and_language()
    {
        // Every value differs from its default, so a field that clear leaves alone can be told
        // from one it resets.
        var data = new SaveData
        {
            playerID = "someone",
            TotalMilliseconds = 5,
            bNoAds = true,
            IntroPlay = true,
            EndingPlay = true,
            JoystickOn = false,
            CheckLanguage = true,
            EndChapter = 4,
            SoundOn = false,
            iRandomCounting = 3,
            AdsWatch = 100,
            HintWatch = 10,
            LanguageCount = 9,
        };
        data.GetStar[7] = data.StageClear[2] = data.StageOpen[3] = data.GetKey[1] = true;

        data.clear();

        // The expected text is a fresh record with only the surviving values patched in, so
        // everything else, including playerID and the ads flag, must be back at its default. If a
        // pattern no longer matches the layout, Replace changes nothing and the comparison fails.
        Assert.Equal(new SaveData().ToJson().Replace("\"iRandomCounting\":0", "\"iRandomCounting\":3")
                .Replace("\"GetKey\":" + Flags(5), "\"GetKey\":" + Flags(5, 1))
                .Replace("\"AdsWatch\":0,\"HintWatch\":0", "\"AdsWatch\":100,\"HintWatch\":10")
                .Replace("\"LanguageCount\":0", "\"LanguageCount\":9"),
            data.ToJson());
    }

    [Fact]
    public void Every_field_round_trips_whatever_the_culture()
    {
        // Put back in the finally block, so that a failed assertion can't leave the German culture
        // to later tests.
        var previous = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = new CultureInfo("de-DE"); // decimal comma
        try
        {
            var data = new SaveData
            {
                playerID = "p\u00e9 \"q\"",
                TotalMilliseconds = 123456.789012345,
                iRandomCounting = -4,
                bNoAds = true,
                AdsWatch = 100,
                HintWatch = 10,
                IntroPlay = true,
                EndingPlay = true,
                JoystickOn = false,
                CheckLanguage = true,
                EndChapter = 3,
                LanguageCount = 15,
                SoundOn = false,
            };
            data.GetStar[0] = data.GetStar[89] = data.GetKey[4] = data.StageClear[34] = data.StageOpen[30] = true;

            var json = data.ToJson();
            // Formatting by the current culture would write 123456,789012345 here, which in JSON
            // breaks the number apart at the comma.
            Assert.Contains("\"TotalMilliseconds\":123456.789012345,", json);
            var back = SaveData.FromJson(json);

            Assert.Equal(json, back.ToJson());
            // Compared without a tolerance: the text must carry enough digits to give back the
            // same double.
            Assert.Equal(data.TotalMilliseconds, back.TotalMilliseconds);
        }
        finally
        {
            CultureInfo.CurrentCulture = previous;
        }
    }

    [Fact]
    public void Reading_ignores_unknown_members_and_keeps_fresh_values_for_missing_ones()
    {
        // The short key array is taken as it is, with two entries and no padding to five, while a
        // null playerID counts as missing and leaves the default.
        var data = SaveData.FromJson("{\"HintWatch\":2,\"Future\":{\"x\":[1]},\"GetKey\":[false,true],\"playerID\":null}");

        Assert.Equal(2, data.HintWatch);
        Assert.Equal([false, true], data.GetKey);
        Assert.Equal("playerID", data.playerID);
        Assert.True(data.SoundOn);
        Assert.True(data.StageOpen[0]);
    }

    /// <summary>
    /// All of these must surface as FormatException, whether the JSON is broken, as in the unclosed
    /// last case, or well formed with a wrong type. 99999999999 is a whole number but too large for
    /// an int.
    /// </summary>
    [Theory]
    [InlineData("[]")]
    [InlineData("\"text\"")]
    [InlineData("{\"SoundOn\":1}")]
    [InlineData("{\"HintWatch\":1.5}")]
    [InlineData("{\"HintWatch\":99999999999}")]
    [InlineData("{\"GetStar\":[true,0]}")]
    [InlineData("{\"GetStar\":true}")]
    [InlineData("{\"playerID\":7}")]
    [InlineData("{\"TotalMilliseconds\":\"5\"}")]
    [InlineData("{\"SoundOn\":true")]
    public void Text_that_is_not_a_record_is_refused(string json) =>
        Assert.Throws<FormatException>(() => SaveData.FromJson(json));

    [Fact]
    public void Normalise_makes_outside_records_safe_to_index()
    {
        // Covers each kind of repair: arrays too short and too long, a closed first stage, a
        // number above its limit and two below zero.
        var data = SaveData.FromJson(
            "{\"GetStar\":[true,true],\"GetKey\":[true,false,false,false,false,true,true],\"StageOpen\":[false,true]," +
            "\"LanguageCount\":40,\"HintWatch\":-1,\"TotalMilliseconds\":-5}");

        var changed = data.Normalise();

        Assert.Equal(90, data.GetStar.Length);
        Assert.Equal([true, true], data.GetStar[..2]);
        Assert.DoesNotContain(true, data.GetStar[2..]);
        Assert.Equal([true, false, false, false, false], data.GetKey);
        Assert.Equal(35, data.StageOpen.Length);
        // Stage 1 was stored as closed and is forced open, while the stored flag for stage 2
        // survives the lengthening.
        Assert.True(data.StageOpen[0] && data.StageOpen[1]);
        Assert.Equal(15, data.LanguageCount);
        Assert.Equal(0, data.HintWatch);
        Assert.Equal(0, data.TotalMilliseconds);
        // The names are compared in order. Distinct allows a field to be named more than once, as
        // StageOpen needs both a new length and its first flag set.
        Assert.Equal(["GetStar", "GetKey", "StageOpen", "LanguageCount", "TotalMilliseconds", "HintWatch"], changed.Distinct());

        // A second pass must find nothing left to change.
        Assert.Empty(data.Normalise());
        // Together with the 40 cut to 15 above, this pins the range of LanguageCount to 0 through
        // 15.
        var negative = new SaveData { LanguageCount = -2 };
        negative.Normalise();
        Assert.Equal(0, negative.LanguageCount);
    }
}
