namespace Greyfold.Game;

/// <summary>
/// Joins two copies of the progress record (this device and the cloud) so that neither loses progress:
/// anything collected, cleared or opened in either copy stays, counters and play time keep the larger value,
/// and the settings of this device stay as they are.
/// </summary>
public static class SaveDataMerge
{
    public static SaveData Merge(SaveData local, SaveData cloud)
    {
        ArgumentNullException.ThrowIfNull(local);
        ArgumentNullException.ThrowIfNull(cloud);
        var m = new SaveData
        {
            playerID = local.playerID != Ids.Default_Player_Id ? local.playerID : cloud.playerID,
            TotalMilliseconds = Math.Max(local.TotalMilliseconds, cloud.TotalMilliseconds),
            iRandomCounting = Math.Max(local.iRandomCounting, cloud.iRandomCounting),
            bNoAds = local.bNoAds || cloud.bNoAds,
            GetStar = Or(local.GetStar, cloud.GetStar, SaveData.StarCount),
            GetKey = Or(local.GetKey, cloud.GetKey, SaveData.KeyCount),
            StageClear = Or(local.StageClear, cloud.StageClear, SaveData.StageCount),
            StageOpen = Or(local.StageOpen, cloud.StageOpen, SaveData.StageCount),
            AdsWatch = Math.Max(local.AdsWatch, cloud.AdsWatch),
            HintWatch = Math.Max(local.HintWatch, cloud.HintWatch),
            IntroPlay = local.IntroPlay || cloud.IntroPlay,
            EndingPlay = local.EndingPlay,
            JoystickOn = local.JoystickOn,
            CheckLanguage = local.CheckLanguage,
            EndChapter = local.EndChapter,
            LanguageCount = local.LanguageCount,
            SoundOn = local.SoundOn,
        };
        m.Normalise();
        return m;
    }

    private static bool[] Or(bool[]? a, bool[]? b, int length)
    {
        var r = new bool[length];
        for (var i = 0; i < length; i++)
            r[i] = (a is not null && i < a.Length && a[i]) || (b is not null && i < b.Length && b[i]);
        return r;
    }
}
