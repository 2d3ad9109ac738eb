/*
 * Lets the player rebind the input map from a list of rows, where entry i of Slots, row i and pair
 * i of _values describe the same action. Activating a row starts a capture, and Capture then reads
 * each new press until a key, a pad button or a cancel ends it. Edits go into Settings.Bindings, a
 * layer of overrides laid over the shipped map, and Changed applies and saves the result. A key
 * that clashes with another action is held in _pending first, and Changed waits for the answer.
 * Refresh draws from the merged map, so a clashing key already shows on its row before it takes
 * effect in play.
 */
using System.Numerics;
using Greyfold.Engine;

namespace Greyfold.Game;

/// <summary>
/// Every action of the input map with its keys and pad buttons, in two columns (play, menus). A press on a row waits
/// for the new key or pad button (Escape or East gives up); the key takes the row's first place. Where the new key is
/// also on another action of the same group, that action shows red and the prompt offers to move it here (Enter) or
/// to leave things as they were (Escape). "Reset to defaults" drops the player's layer. Every change is saved and
/// applied to the running input map at once.
/// </summary>
public sealed class ControlsPage(SettingsPages owner, SceneObject root) : SettingsPage(owner, root)
{
    /// <summary>
    /// Tells which key list of an entry a row edits: a button has one list, an axis has one for
    /// each direction. Left and Right can therefore share the entry Player1_Horizontal and still be
    /// bound apart.
    /// </summary>
    public enum Part
    {
        Keys,
        Negative,
        Positive,
    }

    /// <summary>One row: an input map entry (or one direction of an axis) and the entries that share its pad buttons.</summary>
    public sealed record Slot(string Name, string Label, string Entry, Part Part, params string[] PadTwins);

    /// <summary>The actions as the page lists them: play first, then the menus.</summary>
    public static readonly Slot[] Slots =
    [
        new("Left", "Localrize/ActLeft", "Player1_Horizontal", Part.Negative),
        new("Right", "Localrize/ActRight", "Player1_Horizontal", Part.Positive),
        new("Up", "Localrize/ActUp", "Player1_Vertical", Part.Positive),
        new("Down", "Localrize/ActDown", "Player1_Vertical", Part.Negative),
        new("Jump", "Localrize/ActJump", "Player1_Jump", Part.Keys, "Player1_XboxJump", "Player1_PsJump"),
        new("Action", "Localrize/ActAction", "Player1_Action", Part.Keys, "Player1_XboxAction", "Player1_PsAction"),
        new("Pause", "Localrize/ActPause", "Player1_Pause", Part.Keys, "Player1_XboxPause", "Player1_PsPause"),
        new("Flip", "Localrize/ActFlip", "Change", Part.Keys, "XboxChange", "PsChange"),
        new("MenuLeft", "Localrize/ActMenuLeft", "Menu_Horizontal", Part.Negative),
        new("MenuRight", "Localrize/ActMenuRight", "Menu_Horizontal", Part.Positive),
        new("MenuUp", "Localrize/ActMenuUp", "Menu_Vertical", Part.Positive),
        new("MenuDown", "Localrize/ActMenuDown", "Menu_Vertical", Part.Negative),
        new("Submit", "Localrize/ActSubmit", "Submit", Part.Keys),
        new("Cancel", "Localrize/ActCancel", "Cancel", Part.Keys),
    ];

    /// <summary>
    /// Must equal the number of play actions at the head of Slots, since both the column layout and
    /// the sideways moves split the list here.
    /// </summary>
    private const int PlayRows = 8;

    private readonly List<(Text Keys, Text Pad)> _values = [];
    private InputMap? _shipped;
    private Image? _prompt;
    private LocalizedPicture? _promptList;
    /// <summary>
    /// An index into Slots and Rows alike, with -1 for no capture.
    /// </summary>
    private int _capturing = -1;
    private int _captureSince;
    private Pending? _pending;

    /// <summary>A bound key that another action also has, waiting for the player's answer.</summary>
    private sealed record Pending(KeyCode Key, int Slot, Dictionary<string, BindingOverride> Before, string[] Others);

    /// <summary>
    /// Covers both steps without a gap: on a clash BindKey clears _capturing and sets _pending
    /// within the same call.
    /// </summary>
    public override bool TakesAllKeys => _capturing >= 0 || _pending is not null;

    /// <summary>The row waiting for its new key, or -1.</summary>
    public int Capturing => _capturing;

    /// <summary>The other entries of a conflict awaiting an answer; empty when there is none.</summary>
    public IReadOnlyList<string> ConflictsWith => _pending?.Others ?? [];

    /// <summary>
    /// Read once and kept, because every merge has to start from the same base; merging over the
    /// running map would leave dropped overrides in place.
    /// </summary>
    private InputMap Shipped => _shipped ??= LoadShipped();

    private static InputMap LoadShipped()
    {
        try
        {
            return InputMap.LoadDefault(ContentRoot.Find());
        }
        catch (Exception e) when (e is IOException or InputMapException or UnauthorizedAccessException)
        {
            // After this fallback the running map serves as the base for the page's lifetime, so a
            // reset returns to what was running at this moment.
            Log.Warning($"The shipped input map could not be read again ({e.Message}); the controls page rebinds over the running one.");
            return Input.State.Map;
        }
    }

    public override void Build()
    {
        // Rows must be added in the order of Slots, and Reset after them, because the other
        // methods use one index for both lists.
        for (var i = 0; i < Slots.Length; i++)
        {
            var s = Slots[i];
            var column = i < PlayRows ? 0 : 1;
            var line = column == 0 ? i : i - PlayRows;
            var at = new Vector2(column == 0 ? -415 : 415, 290 - line * 68);
            // The lambdas need their own copy: a for loop has a single i, which would read
            // Slots.Length by the time a row is used.
            var index = i;
            var row = AddRow(s.Name, at, new Vector2(800, 62), h => Across(index, h), () => StartCapture(index));
            SettingsPages.Picture(row.Root, "Caption", s.Label, new Vector2(-250, 0), new Vector2(270, 48));
            var keys = SettingsPages.Words(row.Root, "Keys", new Vector2(30, 0), new Vector2(280, 56), 26);
            var pad = SettingsPages.Words(row.Root, "Pad", new Vector2(265, 0), new Vector2(190, 56), 26);
            _values.Add((keys, pad));
        }
        var reset = AddRow("Reset", new Vector2(415, 290 - 7 * 68), new Vector2(800, 62), h => Across(Rows.Count - 1, h), ResetToDefaults);
        SettingsPages.Picture(reset.Root, "Caption", "Localrize/ResetKeys", Vector2.Zero, new Vector2(700, 48));
        var prompt = SettingsPages.Element("Prompt", Root, new Vector2(0, -330), new Vector2(1600, 70));
        _prompt = prompt.AddComponent<Image>();
        _prompt.raycastTarget = false;
        _promptList = prompt.AddComponent<LocalizedPicture>();
        prompt.SetActive(false);
    }

    // Left and right hop between the play column and the menu column at the same height.
    private void Across(int index, int h)
    {
        var line = index < PlayRows ? index : index - PlayRows;
        var target = h > 0 ? PlayRows + line : line;
        // The clamp covers play rows with no partner: right from Flip (7) gives 15, which becomes
        // 14, the Reset row.
        Selected = Math.Clamp(target, 0, Rows.Count - 1);
    }

    private void StartCapture(int index)
    {
        _capturing = index;
        // Remembers the frame of the press that opened the capture, so that Capture can pass over
        // that same press.
        _captureSince = Input.State.Frame;
        ShowPrompt("Localrize/PressKey");
    }

    public override void Capture()
    {
        // Without this wait, the Enter that activated the row would be bound to it at once.
        if (Input.State.Frame == _captureSince)
            return;
        // Has to come before the capture steps: _capturing is already -1 here, and Slots[-1] would
        // throw.
        if (_pending is { } p)
        {
            AnswerConflict(p);
            return;
        }
        // Tested ahead of the scans below, so Escape and East cancel and can't be bound from this
        // page.
        if (Input.GetKeyDown(KeyCode.Escape) || SettingsPages.AnyPad(PadButton.East))
        {
            _capturing = -1;
            ShowPrompt(null);
            return;
        }
        var slot = Slots[_capturing];
        // The first key found down in enum order wins, and a key wins over a pad button pressed in
        // the same frame.
        foreach (var key in Enum.GetValues<KeyCode>())
        {
            if (key != KeyCode.None && Input.GetKeyDown(key))
            {
                BindKey(_capturing, key);
                return;
            }
        }
        var pads = SettingsPages.PadButtonsDown(Input.State).ToList();
        // Pad buttons apply to button entries only; on an axis row the press is ignored and the
        // capture goes on.
        if (slot.Part == Part.Keys && pads.Count > 0)
        {
            _capturing = -1;
            BindPad(slot, pads[0]);
        }
    }

    private void BindKey(int index, KeyCode key)
    {
        var slot = Slots[index];
        // Taken before SetKeys touches the layer, as this copy is what a refused clash restores.
        var before = Copy(Settings.Bindings);
        // The new key replaces the first one and later keys stay: binding D to a row with A, Left
        // gives D, Left.
        var keys = KeysOf(Bound(), slot).Where(k => k != key).Skip(1).Prepend(key).ToList();
        SetKeys(slot.Entry, slot.Part, keys);
        _capturing = -1;
        // Runs after SetKeys so that the new key is counted. Only clashes on this key that involve
        // this entry matter, and the entry itself is taken out of the result.
        var others = InputBindings.Conflicts(Shipped, Settings.Bindings)
            .Where(c => c.Key == key && c.Entries.Contains(slot.Entry))
            .SelectMany(c => c.Entries).Where(e => e != slot.Entry).Distinct().ToArray();
        // A key can also land on the other direction of the same axis.
        if (slot.Part != Part.Keys && Bound().FindAxis(slot.Entry) is { } axis
            && (slot.Part == Part.Negative ? axis.PositiveKeys : axis.NegativeKeys).Contains(key))
            others = [.. others, slot.Entry];
        if (others.Length > 0)
        {
            // The new key is in Settings.Bindings by now, but the running map and the save wait
            // for AnswerConflict.
            _pending = new Pending(key, index, before, others);
            // The key test narrows an axis to the direction that holds the key: giving Left a key
            // of Right marks only the Right row.
            for (var i = 0; i < Slots.Length; i++)
                Rows[i].Clash = i != index && others.Contains(Slots[i].Entry) && KeysOf(Bound(), Slots[i]).Contains(key);
            ShowPrompt("Localrize/Conflict");
        }
        else
        {
            Changed();
        }
    }

    private void AnswerConflict(Pending p)
    {
        var move = Input.GetKeyDown(KeyCode.Return) || Input.GetKeyDown(KeyCode.KeypadEnter) || SettingsPages.AnyPad(PadButton.South);
        var keep = Input.GetKeyDown(KeyCode.Escape) || SettingsPages.AnyPad(PadButton.East);
        if (!move && !keep)
            return;
        // The Clash marks set by BindKey choose the rows that lose the key. A row whose only key
        // it was gets an empty list.
        if (move)
        {
            var bound = Bound();
            for (var i = 0; i < Slots.Length; i++)
            {
                if (i != p.Slot && Rows[i].Clash)
                    SetKeys(Slots[i].Entry, Slots[i].Part, KeysOf(bound, Slots[i]).Where(k => k != p.Key).ToList());
            }
        }
        else
        {
            // Puts back the whole layer as it was before the bind, which also removes any override
            // the bind had created.
            Settings.Bindings = p.Before;
        }
        foreach (var r in Rows)
            r.Clash = false;
        _pending = null;
        Changed();
    }

    private void BindPad(Slot slot, PadButton button)
    {
        // The twins get the same button as the main entry, so the variants of one action stay in
        // step. Entries absent from the shipped map are skipped and get no override.
        foreach (var entry in slot.PadTwins.Prepend(slot.Entry))
        {
            if (Shipped.FindButton(entry) is null)
                continue;
            Override(entry).PadButtons = [button];
        }
        Changed();
    }

    public void ResetToDefaults()
    {
        Settings.Bindings.Clear();
        Changed();
    }

    /// <summary>
    /// Each finished edit ends here, since this is the page's only write to the running map. The
    /// map is rebuilt from the shipped one, so overrides that were removed disappear from play too.
    /// </summary>
    private void Changed()
    {
        Input.State.Map = InputBindings.Apply(Shipped, Settings.Bindings);
        SettingsPages.SaveSettings();
        ShowPrompt("Localrize/KeysSaved");
    }

    private InputMap Bound() => InputBindings.Apply(Shipped, Settings.Bindings);

    /// <summary>
    /// Creates the entry's override on first use; callers then set one list and leave the others as
    /// they are.
    /// </summary>
    private BindingOverride Override(string entry)
    {
        if (!Settings.Bindings.TryGetValue(entry, out var o))
            Settings.Bindings[entry] = o = new BindingOverride();
        return o;
    }

    private void SetKeys(string entry, Part part, List<KeyCode> keys)
    {
        var o = Override(entry);
        switch (part)
        {
            case Part.Keys:
                o.Keys = keys;
                break;
            case Part.Negative:
                o.NegativeKeys = keys;
                break;
            default:
                o.PositiveKeys = keys;
                break;
        }
    }

    /// <summary>
    /// Copies the override objects as well as the dictionary, because SetKeys changes those objects
    /// in place and would alter a shallow copy. A null list stays null and does not turn into an
    /// empty one.
    /// </summary>
    private static Dictionary<string, BindingOverride> Copy(Dictionary<string, BindingOverride> layer) =>
        layer.ToDictionary(kv => kv.Key, kv => new BindingOverride
        {
            Keys = kv.Value.Keys?.ToList(),
            PadButtons = kv.Value.PadButtons?.ToList(),
            NegativeKeys = kv.Value.NegativeKeys?.ToList(),
            PositiveKeys = kv.Value.PositiveKeys?.ToList(),
        }, StringComparer.Ordinal);

    /// <summary>
    /// An entry missing from the map gives an empty list, so callers need no null check.
    /// </summary>
    public static IReadOnlyList<KeyCode> KeysOf(InputMap map, Slot slot) => slot.Part switch
    {
        Part.Keys => map.FindButton(slot.Entry)?.Keys ?? [],
        Part.Negative => map.FindAxis(slot.Entry)?.NegativeKeys ?? [],
        _ => map.FindAxis(slot.Entry)?.PositiveKeys ?? [],
    };

    private void ShowPrompt(string? list)
    {
        // The prompt exists only once Build has run; earlier calls do nothing.
        if (_promptList is null)
            return;
        _promptList.SceneObject.SetActive(list is not null);
        if (list is null)
            return;
        // The list is set before Show, which picks the picture for the language. It stays up until
        // another prompt replaces it or a cancelled capture hides it.
        _promptList.List = list;
        _promptList.Show(FindLanguage());
    }

    private static int FindLanguage() => Behaviour.FindObjectOfType<MainMenu>()?.LanguageType ?? LocalizedPicture.PlayerLanguage();

    public override void Refresh()
    {
        base.Refresh();
        // Comes after base.Refresh so that the waiting row's tint is applied last.
        if (_capturing >= 0 && _capturing < Rows.Count)
            SettingsPages.Tint(Rows[_capturing].Plate, true, true);
        var bound = Bound();
        // With no pad found, the Xbox names are used.
        var family = Input.FirstPadFamily() ?? PadFamily.Xbox;
        // The bound on _values keeps a refresh before Build from indexing an empty list.
        for (var i = 0; i < Slots.Length && i < _values.Count; i++)
        {
            var s = Slots[i];
            _values[i].Keys.Value = i == _capturing ? "..." : string.Join("  ", KeysOf(bound, s).Select(KeyName));
            _values[i].Pad.Value = s.Part == Part.Keys
                ? string.Join("  ", (bound.FindButton(s.Entry)?.PadButtons ?? []).Select(b => PadName(b, family)))
                : "Stick  D-pad";
        }
    }

    /// <summary>A key as the page writes it.</summary>
    public static string KeyName(KeyCode k) => k switch
    {
        KeyCode.LeftArrow => "Left",
        KeyCode.RightArrow => "Right",
        KeyCode.UpArrow => "Up",
        KeyCode.DownArrow => "Down",
        KeyCode.Return => "Enter",
        KeyCode.Escape => "Esc",
        KeyCode.LeftControl => "L-Ctrl",
        KeyCode.RightControl => "R-Ctrl",
        KeyCode.LeftShift => "L-Shift",
        KeyCode.RightShift => "R-Shift",
        KeyCode.LeftAlt => "L-Alt",
        KeyCode.RightAlt => "R-Alt",
        KeyCode.KeypadEnter => "Pad Enter",
        >= KeyCode.Alpha0 and <= KeyCode.Alpha9 => ((char)('0' + (k - KeyCode.Alpha0))).ToString(),
        _ => k.ToString(),
    };

    /// <summary>A pad button by the letters or shapes printed on the player's pad.</summary>
    public static string PadName(PadButton b, PadFamily family) => (family, b) switch
    {
        (PadFamily.PlayStation, PadButton.South) => "Cross",
        (PadFamily.PlayStation, PadButton.East) => "Circle",
        (PadFamily.PlayStation, PadButton.West) => "Square",
        (PadFamily.PlayStation, PadButton.North) => "Triangle",
        (PadFamily.PlayStation, PadButton.LeftBumper) => "L1",
        (PadFamily.PlayStation, PadButton.RightBumper) => "R1",
        (PadFamily.PlayStation, PadButton.Start) => "Options",
        (PadFamily.Nintendo, PadButton.South) => "B",
        (PadFamily.Nintendo, PadButton.East) => "A",
        (PadFamily.Nintendo, PadButton.West) => "Y",
        (PadFamily.Nintendo, PadButton.North) => "X",
        (PadFamily.Nintendo, PadButton.Start) => "+",
        (_, PadButton.South) => "A",
        (_, PadButton.East) => "B",
        (_, PadButton.West) => "X",
        (_, PadButton.North) => "Y",
        (_, PadButton.LeftBumper) => "LB",
        (_, PadButton.RightBumper) => "RB",
        (_, PadButton.Start) => "Start",
        _ => b.ToString(),
    };
}
