using System.Text;
using Greyfold.Engine;

namespace Greyfold.Game;

/// <summary>
/// Mirrors the protected progress text into the games service's slot "game_save_data" and, after sign-in,
/// joins the cloud copy with the local one. One request is out at a time; saves made while a request is out
/// wait and only the newest is sent; nothing is sent after a sign-in until the cloud copy has been read, so a
/// fresh or older local record never overwrites the cloud.
/// </summary>
public class CCloudSaveManager : Behaviour
{
    public const string SlotName = "game_save_data";
    public const string ObjectName = "PlayGameCloudData";

    /// <summary>Real seconds after which a request whose result never came is given up.</summary>
    public float RequestTimeout = 30f;

    /// <summary>An open/read or open/commit is under way.</summary>
    [NonSerialized]
    public bool isProcessing;

    /// <summary>The last text sent to or received from the cloud.</summary>
    [NonSerialized]
    public string loadedData = "";

    private static CCloudSaveManager? Registered
    {
        get => GameServices.TryCurrent?.CloudSave;
        set => GameServices.Current.CloudSave = value;
    }

    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    private IGamesService? _games;
    private GameRuntime? _runtime;
    private int _requestId;
    private double _requestStarted;
    private bool _loadWanted;
    private string? _pushText;
    private TimeSpan _pushPlayed;
    private bool _loadedSinceSignIn;
    private bool _pushBlocked;
    private bool _wasAuthenticated;

    /// <summary>The one manager: the first in the scene, or a new object "PlayGameCloudData" holding one.</summary>
    public static CCloudSaveManager Instance
    {
        get
        {
            if (Registered is { IsDestroyed: false })
                return Registered;
            var found = FindObjectOfType<CCloudSaveManager>();
            if (found is { IsDestroyed: false })
                return Registered = found;
            return new SceneObject(ObjectName).AddComponent<CCloudSaveManager>();
        }
    }

    public IGamesService Games
    {
        get => _games ??= OnlineServices.Games;
        set => _games = value;
    }

    /// <summary>Password and salt for cloud texts; the build's by default.</summary>
    public SaveSettings? Settings { get; set; }

    public bool isAuthenticated => Games.IsAuthenticated;

    /// <summary>The cloud copy has been read (or found empty) since the last sign-in, so saves may be sent.</summary>
    public bool LoadedSinceSignIn => _loadedSinceSignIn;

    /// <summary>A save waits to be sent.</summary>
    public bool HasPendingPush => _pushText is not null;

    protected override void OnCreate()
    {
        if (Registered is { IsDestroyed: false } other && other != this)
        {
            Destroy(this);
            return;
        }
        Registered = this;
        _runtime = GameRuntime.Current;
        // Lives for the whole run so that no service result ever arrives at a destroyed manager.
        KeepAcrossScenes(SceneObject);
        CSaveGame.Saved += OnRecordSaved;
    }

    protected override void OnDestroy()
    {
        CSaveGame.Saved -= OnRecordSaved;
        if (Registered == this)
            Registered = null;
    }

    protected override void OnUpdate()
    {
        Games.Poll();

        var signedIn = isAuthenticated;
        if (_wasAuthenticated && !signedIn)
        {
            _loadedSinceSignIn = false;
            _pushBlocked = false;
        }
        _wasAuthenticated = signedIn;

        if (isProcessing && Time.RealNow - _requestStarted > RequestTimeout)
        {
            Log.Warning("The cloud request got no answer in time; it is given up.");
            End(_requestId);
        }
        Kick();
    }

    /// <summary>Signs in (once per run) and reads the cloud copy after a successful sign-in.</summary>
    public void SignIn(Action<bool>? done = null)
    {
        if (isAuthenticated)
        {
            if (!_loadedSinceSignIn)
                LoadFromCloud();
            done?.Invoke(true);
            return;
        }
        Games.Authenticate(status =>
        {
            var ok = status == ServiceStatus.Success;
            if (ok)
                LoadFromCloud();
            else
                Log.Info("Sign-in to the games service did not succeed: " + status);
            done?.Invoke(ok);
        });
    }

    /// <summary>Reads the cloud copy and joins it with the local record; ignored when signed out.</summary>
    public void LoadFromCloud()
    {
        if (!isAuthenticated)
            return;
        _loadWanted = true;
        Kick();
    }

    /// <summary>Sends a stored progress text to the cloud; ignored when signed out.</summary>
    public void SaveToCloud(string text) => SaveToCloud(text, PlayedTimeOf(text));

    public void SaveToCloud(string text, TimeSpan playedTime)
    {
        ArgumentNullException.ThrowIfNull(text);
        if (!isAuthenticated || _pushBlocked)
            return;
        _pushText = text;
        _pushPlayed = playedTime;
        if (!_loadedSinceSignIn)
            _loadWanted = true;
        Kick();
    }

    private void OnRecordSaved(CSaveGame record, string text)
    {
        // Saves of another running game (another thread) or of a record that is not the player's are not ours.
        if (GameRuntime.TryCurrent != _runtime || IsDestroyed)
            return;
        var current = ProgressLink.Record;
        if (current is not null && current != record)
            return;
        SaveToCloud(text, TimeSpan.FromMilliseconds(Math.Max(0, record.data.TotalMilliseconds)));
    }

    private void Kick()
    {
        if (isProcessing || !isAuthenticated)
            return;
        if (_loadWanted)
            StartLoad();
        else if (_pushText is not null && _loadedSinceSignIn)
            StartPush();
    }

    private int Begin()
    {
        isProcessing = true;
        _requestStarted = GameRuntime.TryCurrent is null ? 0 : Time.RealNow;
        return ++_requestId;
    }

    private void End(int id)
    {
        if (id != _requestId || !isProcessing)
            return;
        isProcessing = false;
        _requestId++; // a late answer to the ended request is ignored
    }

    private void StartLoad()
    {
        _loadWanted = false;
        var id = Begin();
        Log.Debug("Loading game progress from the cloud.");
        Games.OpenSavedGame(SlotName, (status, game) =>
        {
            if (id != _requestId)
                return;
            if (status != ServiceStatus.Success || game is null)
            {
                Log.Warning("Error opening Saved Game " + status);
                End(id);
                return;
            }
            Games.ReadSavedGame(game, (readStatus, bytes) =>
            {
                if (id != _requestId)
                    return;
                try
                {
                    if (readStatus == ServiceStatus.Success)
                        ProcessCloudData(bytes);
                    else
                        Log.Warning("Error Load " + readStatus);
                }
                finally
                {
                    End(id);
                }
            });
        });
    }

    private void StartPush()
    {
        var text = _pushText!;
        var played = _pushPlayed;
        _pushText = null;
        var id = Begin();
        loadedData = text;
        Games.OpenSavedGame(SlotName, (status, game) =>
        {
            if (id != _requestId)
                return;
            if (status != ServiceStatus.Success || game is null)
            {
                Log.Warning("Error opening Saved Game " + status);
                End(id);
                return;
            }
            // The played time lets the service keep the most advanced copy when two devices disagree.
            Games.CommitSavedGame(game, new SavedGameUpdate(PlayedTime: played), Encoding.UTF8.GetBytes(text), commitStatus =>
            {
                if (id != _requestId)
                    return;
                if (commitStatus != ServiceStatus.Success)
                    Log.Warning("Error Saving " + commitStatus);
                End(id);
            });
        });
    }

    private void ProcessCloudData(byte[] bytes)
    {
        if (bytes.Length == 0)
        {
            Log.Debug("First Start");
            _loadedSinceSignIn = true;
            return;
        }

        var settings = Settings ?? SaveSettings.Default;
        var local = ProgressLink.Record;
        if (!TryReadCloudRecord(bytes, settings, local?.Store, out var text, out var cloud, out var reason))
        {
            KeepLocal(local, reason);
            return;
        }

        loadedData = text;
        var result = cloud;
        if (local is not null && !local.IsFresh)
        {
            var merged = SaveDataMerge.Merge(local.data, cloud.data);
            merged.TotalMilliseconds = Math.Max(local.TotalPlayingTime.TotalMilliseconds, cloud.data.TotalMilliseconds);
            cloud.data = merged;
            if (!CSaveGame.TryFromString(cloud.ToString(), settings, local.Store, out result))
            {
                KeepLocal(local, "the joined record did not read back");
                return;
            }
        }
        ProgressLink.Replace(result);
        Log.Debug("Data Load Comlate");
        _loadedSinceSignIn = true;
        // One write puts the joined record on this device and in the cloud.
        ProgressLink.Save();
    }

    /// <summary>The record in a slot's bytes: UTF-8 text of the protected form. Never throws.</summary>
    internal static bool TryReadCloudRecord(byte[] bytes, SaveSettings settings, KeyValueStore? store, out string text, out CSaveGame record, out string reason)
    {
        record = null!;
        try
        {
            text = StrictUtf8.GetString(bytes);
        }
        catch (DecoderFallbackException)
        {
            text = "";
            reason = "it is not text";
            return false;
        }
        if (!CSaveGame.TryFromString(text, settings, store, out record))
        {
            reason = "it does not read as a progress record";
            return false;
        }
        reason = "";
        return true;
    }

    private void KeepLocal(CSaveGame? local, string reason)
    {
        Log.Warning($"The cloud progress record could not be read ({reason}); the local record is kept.");
        if (local is { IsFresh: false })
        {
            // What this device holds is real progress; later saves may replace the unreadable cloud copy.
            _loadedSinceSignIn = true;
        }
        else
        {
            // A fresh record must never replace a cloud copy we merely failed to read.
            _pushBlocked = true;
            _pushText = null;
        }
    }

    private TimeSpan PlayedTimeOf(string text)
    {
        var settings = Settings ?? SaveSettings.Default;
        return CSaveGame.TryFromString(text, settings, null, out var record) ? record.PlayedBeforeLoad : TimeSpan.Zero;
    }
}
