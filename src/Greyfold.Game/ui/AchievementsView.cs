using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Greyfold.Engine;

namespace Greyfold.Game;

/// <summary>Plain names of the achievements, by index, and the way back from a service identifier to its index.</summary>
public static class AchievementNames
{
    /// <summary>The stage whose clear each milestone index stands for.</summary>
    private static readonly int[] MilestoneStages = [4, 9, 14, 20, 22, 26, 23, 30];

    public static string Of(int index) => index switch
    {
        0 => "Stage 1 cleared",
        1 => "First star",
        2 => "100 ads watched",
        >= 3 and <= 32 => $"All stars of stage {index - 2}",
        >= 33 and <= 40 => $"Stage {MilestoneStages[index - 33]} cleared",
        >= 41 and <= 45 => $"Hidden stage {index - 10} cleared",
        46 => "10 hints watched",
        >= 47 and <= 51 => $"Hidden key {index - 46} found",
        _ => $"Achievement {index}",
    };

    /// <summary>The stage a stage-clear achievement stands for (0 for achievements of another kind).</summary>
    public static int StageOf(int index) => index switch
    {
        0 => 1,
        >= 33 and <= 40 => MilestoneStages[index - 33],
        _ => 0,
    };

    /// <summary>
    /// The index of an identifier: the settings' list first, then the progress manager's own
    /// "achievement_NN" names; -1 when neither knows it.
    /// </summary>
    public static int IndexOf(string identifier, IReadOnlyList<string>? identifiers = null)
    {
        if (string.IsNullOrEmpty(identifier))
            return -1;
        identifiers ??= OnlineServices.Settings.AchievementIds;
        for (var i = 0; i < identifiers.Count && i < OnlineSettings.AchievementCount; i++)
        {
            if (identifiers[i] == identifier)
                return i;
        }
        const string prefix = "achievement_";
        if (identifier.StartsWith(prefix, StringComparison.Ordinal)
            && int.TryParse(identifier.AsSpan(prefix.Length), NumberStyles.None, CultureInfo.InvariantCulture, out var n)
            && n < OnlineSettings.AchievementCount)
            return n;
        return -1;
    }

    /// <summary>What a player reads for an identifier; an unknown one is shown as it is.</summary>
    public static string NameOf(string identifier, IReadOnlyList<string>? identifiers = null) =>
        IndexOf(identifier, identifiers) is var i and >= 0 ? Of(i) : identifier;
}

/// <summary>
/// The main menu's achievements panel: every achievement with a star once the games service holds it complete,
/// a lock otherwise. The rows are made the first time the panel opens; the stored reports are read on every opening.
/// </summary>
public class AchievementsView : Behaviour
{
    public const string LockSprite = "art/ui/lock";
    public const string StarSprite = "art/ui/star_slot_full";
    public const int Columns = 4;
    public const float RowHeight = 58;

    /// <summary>Four columns fill the frame's inner border (1400 wide) with room to spare on both sides.</summary>
    public const float ColumnWidth = 350;

    /// <summary>The panel shown while the view is open (holds the list and the back button).</summary>
    public SceneObject? Window;

    /// <summary>Where the rows go; its centre is the middle of the grid.</summary>
    public RectTransform? List;

    [NonSerialized] public bool IsOpen;

    /// <summary>Complete achievements, by index, as last read.</summary>
    [NonSerialized] public bool[] Unlocked = new bool[OnlineSettings.AchievementCount];

    private readonly Image?[] _icons = new Image?[OnlineSettings.AchievementCount];
    private readonly Text?[] _labels = new Text?[OnlineSettings.AchievementCount];
    private ISpriteAsset? _lock;
    private ISpriteAsset? _star;
    private IGamesService? _games;

    protected override void OnStart()
    {
        if (!IsOpen)
            Window?.SetActive(false);
    }

    protected override void OnEnable()
    {
        _games = OnlineServices.Games;
        _games.AchievementUnlocked += OnUnlocked;
    }

    protected override void OnDisable()
    {
        if (_games is not null)
            _games.AchievementUnlocked -= OnUnlocked;
        _games = null;
    }

    /// <summary>Bound to the main menu's achievements button (through <see cref="MainMenu.ShowAchievements"/>).</summary>
    public void Open()
    {
        Refresh();
        IsOpen = true;
        Window?.SetActive(true);
    }

    /// <summary>Bound to the panel's back button.</summary>
    public void Close()
    {
        IsOpen = false;
        Window?.SetActive(false);
    }

    public Image? IconOf(int index) => index >= 0 && index < _icons.Length ? _icons[index] : null;

    public Text? LabelOf(int index) => index >= 0 && index < _labels.Length ? _labels[index] : null;

    /// <summary>Reads the stored reports again and shows them.</summary>
    public void Refresh()
    {
        BuildRows();
        Array.Clear(Unlocked);
        foreach (var (id, percent) in ReadReports())
        {
            if (percent >= 100 && AchievementNames.IndexOf(id) is var i and >= 0)
                Unlocked[i] = true;
        }
        for (var i = 0; i < Unlocked.Length; i++)
            Show(i);
    }

    private void OnUnlocked(string identifier)
    {
        if (AchievementNames.IndexOf(identifier) is not (var i and >= 0))
            return;
        Unlocked[i] = true;
        Show(i);
    }

    private IReadOnlyDictionary<string, double> ReadReports()
    {
        if ((_games ?? OnlineServices.Games) is not LocalGamesService local)
            return new Dictionary<string, double>();
        try
        {
            return local.ReportedAchievements();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or JsonException or InvalidOperationException or FormatException)
        {
            // A damaged file shows everything locked; the file itself is left for the service to mend.
            Log.Warning($"The achievements could not be read: {ex.Message}");
            return new Dictionary<string, double>();
        }
    }

    private void Show(int i)
    {
        if (_icons[i] is { } icon)
        {
            icon.Sprite = Unlocked[i] ? _star : _lock;
            icon.Color = Unlocked[i] ? Color.White : new Color(1, 1, 1, 0.6f);
        }
        if (_labels[i] is { } label)
            label.Color = Unlocked[i] ? new Color(1f, 0.95f, 0.75f, 1) : new Color(0.75f, 0.75f, 0.8f, 1);
    }

    private void BuildRows()
    {
        if (List is null || _icons[0] is not null)
            return;
        _lock = Resources.Load<Sprite>(LockSprite);
        _star = Resources.Load<Sprite>(StarSprite);
        var rows = (Unlocked.Length + Columns - 1) / Columns;
        var order = DisplayOrder;
        for (var place = 0; place < order.Count; place++)
        {
            var i = order[place];
            // Down the first column, then the next, so neighbouring stages stay together.
            var column = place / rows;
            var row = place % rows;
            var x = (column - (Columns - 1) / 2f) * ColumnWidth;
            var y = ((rows - 1) / 2f - row) * RowHeight;
            var cell = Element($"Row{i:00}", List.SceneObject, new Vector2(x, y), new Vector2(ColumnWidth - 10, RowHeight - 6));
            _icons[i] = Element("Icon", cell, new Vector2(-ColumnWidth / 2 + 28, 0), new Vector2(40, 40)).AddComponent<Image>();
            _icons[i]!.raycastTarget = false;
            var label = Element("Label", cell, new Vector2(24, 0), new Vector2(ColumnWidth - 70, RowHeight - 6)).AddComponent<Text>();
            label.Value = AchievementNames.Of(i);
            label.FontSize = 22;
            label.alignment = TextAnchor.MiddleLeft;
            _labels[i] = label;
        }
    }

    /// <summary>
    /// The achievements as the list shows them: the stage clears in stage order, the hidden stages, the hidden keys,
    /// the stars stage by stage, then the counts of hints and ads.
    /// </summary>
    public static IReadOnlyList<int> DisplayOrder { get; } = BuildDisplayOrder();

    private static int[] BuildDisplayOrder()
    {
        var clears = Enumerable.Range(33, 8).Prepend(0).OrderBy(AchievementNames.StageOf);
        return
        [
            .. clears,
            .. Enumerable.Range(41, 5),
            .. Enumerable.Range(47, 5),
            1,
            .. Enumerable.Range(3, 30),
            46,
            2,
        ];
    }

    private static SceneObject Element(string name, SceneObject parent, Vector2 position, Vector2 size) =>
        UiElement.Create(name, parent, position, size);
}
