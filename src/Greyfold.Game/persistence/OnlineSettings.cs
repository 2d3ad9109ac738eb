using System.Globalization;
using System.Text.Json;
using Greyfold.Engine;

namespace Greyfold.Game;

/// <summary>
/// Identifiers and links of the online services, and how the desktop's stand-in services behave, from
/// <c>content/settings.json</c>. Missing keys fall back to harmless values with a warning: none of them can
/// cost the player anything, so the game still runs.
/// </summary>
public sealed class OnlineSettings
{
    /// <summary>
    /// Sizes the identifier array here and the per-index sent flags in GamesServiceAchievements.
    /// MultiplayManager declares its own constant with the same value, and the two must change
    /// together because the indexes are shared.
    /// </summary>
    public const int AchievementCount = 52;

    /// <summary>
    /// Property lookup is case-sensitive, so these names must match the file exactly. After a
    /// rename here, text and achievement keys in older files warn as missing, but flags, seconds
    /// and statuses fall back without a word.
    /// </summary>
    public const string RewardedAdUnitKey = "rewardedAdUnit";
    public const string InterstitialAdUnitKey = "interstitialAdUnit";
    public const string GamesServiceAppIdKey = "gamesServiceAppId";
    public const string AchievementIdsKey = "achievementIds";
    public const string PaidEditionUrlKey = "paidEditionUrl";
    public const string OtherGameUrlKey = "otherGameUrl";
    public const string CrossPromotionUrlKey = "crossPromotionUrl";
    public const string PrivacyPolicyUrlKey = "privacyPolicyUrl";
    public const string LocalNetworkOnlineKey = "localNetworkOnline";
    public const string LocalServiceLatencyKey = "localServiceLatencySeconds";
    public const string LocalSignInResultKey = "localSignInResult";
    public const string LocalOpenResultKey = "localOpenResult";
    public const string LocalReadResultKey = "localReadResult";
    public const string LocalCommitResultKey = "localCommitResult";
    public const string LocalAdLoadSecondsKey = "localAdLoadSeconds";
    public const string LocalAdCountdownSecondsKey = "localAdCountdownSeconds";
    public const string LocalAdLoadFailsKey = "localAdLoadFails";
    public const string LocalAdShowFailsKey = "localAdShowFails";

    /// <summary>
    /// Guards the first read of the settings, so two threads asking at once load the file once and
    /// get the same instance.
    /// </summary>
    private static readonly Lock DefaultGate = new();
    private static OnlineSettings? _default;

    public string RewardedAdUnit { get; init; } = "";
    public string InterstitialAdUnit { get; init; } = "";
    public string GamesServiceAppId { get; init; } = "";

    /// <summary>Always 52 entries; an unconfigured one is empty and is not reported.</summary>
    public IReadOnlyList<string> AchievementIds { get; init; } = new string[AchievementCount];

    /// <summary>
    /// An empty link means unconfigured: OnlineLinks.Open logs it and opens nothing.
    /// </summary>
    public string PaidEditionUrl { get; init; } = "";
    public string OtherGameUrl { get; init; } = "";
    public string CrossPromotionUrl { get; init; } = "";
    public string PrivacyPolicyUrl { get; init; } = "";

    /// <summary>
    /// These initial values serve when the file cannot be used; Parse repeats the same fallbacks
    /// for a key that is absent. Change both places together, or a missing file and a missing key
    /// will behave differently.
    /// </summary>
    public bool LocalNetworkOnline { get; init; } = true;
    public double LocalServiceLatency { get; init; } = 0.2;
    public ServiceStatus LocalSignInResult { get; init; } = ServiceStatus.Success;
    public ServiceStatus LocalOpenResult { get; init; } = ServiceStatus.Success;
    public ServiceStatus LocalReadResult { get; init; } = ServiceStatus.Success;
    public ServiceStatus LocalCommitResult { get; init; } = ServiceStatus.Success;
    public double LocalAdLoadSeconds { get; init; } = 1.0;
    public double LocalAdCountdownSeconds { get; init; } = 5.0;
    public bool LocalAdLoadFails { get; init; }
    public bool LocalAdShowFails { get; init; }

    /// <summary>
    /// The build's settings, read once; a missing or broken file gives the built-in fallbacks (logged). Process-wide on
    /// purpose: the build has one settings file, and the settings never change once read. Locked.
    /// </summary>
    public static OnlineSettings Default
    {
        get
        {
            lock (DefaultGate)
            {
                if (_default is not null)
                    return _default;
                try
                {
                    _default = Load(SaveSettings.FindSettingsFile());
                }
                catch (InvalidOperationException ex)
                {
                    // The fallback object is stored like a loaded one, so a broken file is logged
                    // once and not read again in this process. Another exception type would pass
                    // through and leave the field null, making the next access try again.
                    Log.Warning("Online settings unavailable, using fallbacks: " + ex.Message);
                    _default = new OnlineSettings();
                }
                return _default;
            }
        }
    }

    /// <summary>
    /// Wraps read failures, a missing file included, in the exception type that Default catches.
    /// The InvalidOperationException from Parse does not match the filter and passes through with
    /// its own message.
    /// </summary>
    public static OnlineSettings Load(string path)
    {
        try
        {
            return Parse(File.ReadAllText(path), path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new InvalidOperationException($"Cannot read the settings file {path}: {ex.Message}", ex);
        }
    }

    /// <summary>Reads the keys of a flat JSON settings object; keys of other settings are ignored.</summary>
    public static OnlineSettings Parse(string json, string source = "settings")
    {
        JsonDocument doc;
        try
        {
            // Comments and trailing commas are accepted, so the file can be edited by hand.
            doc = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
        }
        catch (JsonException ex)
        {
            throw new InvalidOperationException($"{source}: not valid JSON ({ex.Message})", ex);
        }
        // Elements read from the document are valid only until it is disposed, so every value is
        // copied out as a string, number or flag inside this block.
        using (doc)
        {
            var root = doc.RootElement;
            // Property lookup works on objects only; valid JSON such as [] or 5 is stopped here
            // with the source in the message.
            if (root.ValueKind != JsonValueKind.Object)
                throw new InvalidOperationException($"{source}: expected a JSON object");
            var r = new Reader(root, source);
            return new OnlineSettings
            {
                RewardedAdUnit = r.Text(RewardedAdUnitKey),
                InterstitialAdUnit = r.Text(InterstitialAdUnitKey),
                GamesServiceAppId = r.Text(GamesServiceAppIdKey),
                AchievementIds = r.Achievements(),
                PaidEditionUrl = r.Link(PaidEditionUrlKey),
                OtherGameUrl = r.Link(OtherGameUrlKey),
                CrossPromotionUrl = r.Link(CrossPromotionUrlKey),
                PrivacyPolicyUrl = r.Link(PrivacyPolicyUrlKey),
                LocalNetworkOnline = r.Flag(LocalNetworkOnlineKey, true),
                LocalServiceLatency = r.Seconds(LocalServiceLatencyKey, 0.2),
                LocalSignInResult = r.Status(LocalSignInResultKey),
                LocalOpenResult = r.Status(LocalOpenResultKey),
                LocalReadResult = r.Status(LocalReadResultKey),
                LocalCommitResult = r.Status(LocalCommitResultKey),
                LocalAdLoadSeconds = r.Seconds(LocalAdLoadSecondsKey, 1.0),
                LocalAdCountdownSeconds = r.Seconds(LocalAdCountdownSecondsKey, 5.0),
                LocalAdLoadFails = r.Flag(LocalAdLoadFailsKey, false),
                LocalAdShowFails = r.Flag(LocalAdShowFailsKey, false),
            };
        }
    }

    public override string ToString() =>
        $"OnlineSettings(rewarded {RewardedAdUnit}, interstitial {InterstitialAdUnit}, {AchievementIds.Count(id => id.Length > 0)} achievements)";

    /// <summary>
    /// Reads single keys from the root object. A value of the wrong kind is logged and replaced, so
    /// the other keys stay in use.
    /// </summary>
    private readonly struct Reader(JsonElement root, string source)
    {
        public string Text(string key)
        {
            // An empty string in the file is returned without a warning, which lets a feature be
            // left unset on purpose.
            if (root.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.String)
                return v.GetString() ?? "";
            Log.Warning($"{source}: \"{key}\" is missing or not a string; the feature that needs it stays off.");
            return "";
        }

        /// <summary>Links only open through the engine, which takes https and store addresses; others are dropped here already.</summary>
        public string Link(string key)
        {
            var url = Text(key);
            // The length test keeps a missing link from being warned about twice, since Text has
            // already logged it.
            if (url.Length > 0 && !Application.IsAllowedUrl(url))
            {
                Log.Warning($"{source}: \"{key}\" is not an https or store address; it is not used.");
                return "";
            }
            return url;
        }

        public bool Flag(string key, bool fallback)
        {
            // An absent key is normal here and gives the fallback silently; only a wrong type is
            // logged, so "true" in quotes warns.
            if (!root.TryGetProperty(key, out var v))
                return fallback;
            if (v.ValueKind is JsonValueKind.True or JsonValueKind.False)
                return v.GetBoolean();
            Log.Warning($"{source}: \"{key}\" must be true or false.");
            return fallback;
        }

        public double Seconds(string key, double fallback)
        {
            if (!root.TryGetProperty(key, out var v))
                return fallback;
            // Accepts 0 and anything below 3600. With a fallback of 0.2, a value of 1.5 is used as
            // it stands, while -1 or the text "1.5" logs and yields 0.2.
            if (v.ValueKind == JsonValueKind.Number && v.TryGetDouble(out var s) && s >= 0 && s < 3600)
                return s;
            Log.Warning($"{source}: \"{key}\" must be a number of seconds from 0 to 3600.");
            return fallback;
        }

        public ServiceStatus Status(string key)
        {
            if (!root.TryGetProperty(key, out var v))
                return ServiceStatus.Success;
            // TryParse also accepts number text, so "0" would pass IsDefined if a member has that
            // value; the first-character test rejects it. TryParse fails on an empty string, so
            // index 0 is read only when a character exists. Case must match the member name.
            if (v.ValueKind == JsonValueKind.String && Enum.TryParse<ServiceStatus>(v.GetString(), ignoreCase: false, out var status)
                && Enum.IsDefined(status) && !char.IsAsciiDigit(v.GetString()![0]))
                return status;
            Log.Warning($"{source}: \"{key}\" must name a status ({string.Join(", ", Enum.GetNames<ServiceStatus>())}).");
            return ServiceStatus.Success;
        }

        public string[] Achievements()
        {
            var ids = new string[AchievementCount];
            // A new string array holds nulls; filling it makes entries the file leaves out read as
            // empty text.
            Array.Fill(ids, "");
            if (!root.TryGetProperty(AchievementIdsKey, out var v) || v.ValueKind != JsonValueKind.Array)
            {
                Log.Warning($"{source}: \"{AchievementIdsKey}\" is missing; achievements are not reported.");
                return ids;
            }
            var i = 0;
            foreach (var item in v.EnumerateArray())
            {
                // The position in the file is the achievement index, so an entry that is not a
                // string leaves its slot empty but still advances i. For ["a", 5, "c"], slots 0
                // and 2 are set, slot 1 stays empty and i ends at 3. Entries past the last slot
                // are counted but not stored.
                if (i < AchievementCount && item.ValueKind == JsonValueKind.String)
                    ids[i] = item.GetString() ?? "";
                i++;
            }
            // A wrong count is only logged: a short list leaves the tail empty, and a long one is
            // cut.
            if (i != AchievementCount)
                Log.Warning($"{source}: \"{AchievementIdsKey}\" has {i.ToString(CultureInfo.InvariantCulture)} entries, {AchievementCount} expected.");
            return ids;
        }
    }
}
