using System.Numerics;
using Greyfold.Engine;

namespace Greyfold.Game;

/// <summary>
/// The settings panel's own pages: the controls (rebinding every action of the input map for keys and pads), the
/// saves folder (a typed path, applied through the games service's checks) and accessibility (reduced motion, the
/// assist speed, the grey world's emblem and sound). Three buttons at the panel's top open them; a page covers the
/// panel and takes the input while it is open: up and down walk its rows, left and right change a value, the
/// submit key or South presses, Escape or East goes back. The mouse clicks a row.
/// </summary>
public class SettingsPages : Behaviour
{
    public const string ControlsEntry = "PageButtons/Controls";
    public const string SavesEntry = "PageButtons/Saves";
    public const string AccessEntry = "PageButtons/Access";

    private const float RowHeight = 56;
    private static readonly Color Plain = Color.White;
    private static readonly Color Chosen = new(1f, 0.86f, 0.45f, 1f);
    private static readonly Color Clash = new(1f, 0.45f, 0.4f, 1f);

    [NonSerialized] public SettingsPage? Controls;
    [NonSerialized] public SettingsPage? Saves;
    [NonSerialized] public SettingsPage? Access;

    /// <summary>The page on the screen, or null for the settings panel itself.</summary>
    [NonSerialized] public SettingsPage? Open;

    private readonly List<SceneObject> _covered = [];
    private int _closedFrame = -1;
    private int _openedFrame = -1;
    private bool _built;
    private int _lastV;
    private int _lastH;

    private static GameSettings Settings => GameRuntime.Current.Platform.Settings;

    /// <summary>A page has the input (this frame it closed too, so its back key does not close the panel as well).</summary>
    public bool HoldsInput => Open is not null || _closedFrame == Input.State.Frame;

    protected override void OnStart() => Build();

    public void Build()
    {
        if (_built)
            return;
        _built = true;
        var strip = Element("PageButtons", SceneObject, new Vector2(0, 0), new Vector2(1780, 960));
        EntryButton(strip, "Controls", "Localrize/Control", new Vector2(-545, 418), () => Show(Controls));
        EntryButton(strip, "Saves", "Localrize/SavesFolder", new Vector2(-545, 344), () => Show(Saves));
        EntryButton(strip, "Access", "Localrize/Access", new Vector2(525, 418), () => Show(Access));
        Controls = new ControlsPage(this, Page("Controls", "Localrize/Control"));
        Saves = new SavesPage(this, Page("Saves", "Localrize/SavesFolder"));
        Access = new AccessPage(this, Page("Access", "Localrize/Access"));
        foreach (var p in new[] { Controls, Saves, Access })
        {
            p.Build();
            p.Root.SetActive(false);
        }
    }

    public void Show(SettingsPage? page)
    {
        Build();
        if (Open is not null)
            Open.Root.SetActive(false);
        Open = page;
        if (page is null)
        {
            _closedFrame = Input.State.Frame;
            foreach (var o in _covered)
                o.SetActive(true);
            _covered.Clear();
            return;
        }
        // The panel's own controls under the page are put away (the lock stands out past the panel's edge).
        if (_covered.Count == 0)
        {
            foreach (var child in SceneObject.Transform.Children.Select(t => t.SceneObject).ToList())
            {
                if (child.ActiveSelf && !IsPage(child))
                {
                    child.SetActive(false);
                    _covered.Add(child);
                }
            }
        }
        page.Root.SetActive(true);
        _openedFrame = Input.State.Frame;
        page.Selected = 0;
        page.Refresh();
        _lastV = _lastH = 0;
    }

    public void Close() => Show(null);

    private bool IsPage(SceneObject o) => o == Controls?.Root || o == Saves?.Root || o == Access?.Root;

    protected override void OnUpdate()
    {
        // The press that opened the page is not one on its first row.
        if (Open is not { } page || _openedFrame == Input.State.Frame)
            return;
        if (page.TakesAllKeys)
        {
            page.Capture();
            page.Refresh();
            return;
        }
        if (BackDown())
        {
            Close();
            return;
        }
        var v = Edge(KeyDown(KeyCode.UpArrow) ? 1 : KeyDown(KeyCode.DownArrow) ? -1 : 0, PadDirection(PadAxis.DpadY, PadAxis.LeftY, true), ref _lastV);
        var h = Edge(KeyDown(KeyCode.RightArrow) ? 1 : KeyDown(KeyCode.LeftArrow) ? -1 : 0, PadDirection(PadAxis.DpadX, PadAxis.LeftX, false), ref _lastH);
        if (v != 0)
            page.Selected = Math.Clamp(page.Selected - v, 0, page.Rows.Count - 1);
        if (h != 0 && page.Rows.Count > 0)
            page.Rows[page.Selected].Change?.Invoke(h);
        if (SubmitDown() && page.Rows.Count > 0)
            page.Rows[page.Selected].Press?.Invoke();
        page.Refresh();
    }

    /// <summary>A row was clicked with the mouse: it takes the selection and is pressed.</summary>
    internal void Clicked(SettingsPage page, int row)
    {
        if (Open != page || page.TakesAllKeys)
            return;
        page.Selected = row;
        page.Rows[row].Press?.Invoke();
        page.Refresh();
    }

    private static bool KeyDown(KeyCode k) => Input.GetKeyDown(k);

    internal static bool BackDown() => Input.GetKeyDown(KeyCode.Escape) || AnyPad(PadButton.East);

    private static bool SubmitDown() =>
        Input.GetKeyDown(KeyCode.Return) || Input.GetKeyDown(KeyCode.KeypadEnter) || Input.GetKeyDown(KeyCode.Space) || AnyPad(PadButton.South);

    /// <summary>A pad button went down on any pad this frame.</summary>
    internal static bool AnyPad(PadButton b)
    {
        var s = Input.State;
        return PadButtonsDown(s).Contains(b);
    }

    internal static IEnumerable<PadButton> PadButtonsDown(InputState s)
    {
        for (var p = 0; p < s.Current.Pads.Length; p++)
        {
            var now = s.Current.Pads[p];
            var before = s.Previous.Pads[p];
            if (!now.Connected)
                continue;
            for (var b = 0; b < now.Buttons.Length; b++)
            {
                if (now.Buttons[b] && !before.Buttons[b])
                    yield return (PadButton)b;
            }
        }
    }

    // The d-pad or the left stick, tilted past most of its way.
    private static int PadDirection(PadAxis dpad, PadAxis stick, bool upIsNegative)
    {
        foreach (var pad in Input.State.Current.Pads)
        {
            if (!pad.Connected)
                continue;
            var value = Math.Abs(pad.Axis(dpad)) > 0.5f ? pad.Axis(dpad) : pad.Axis(stick);
            if (Math.Abs(value) > 0.7f)
                return (value > 0 ? 1 : -1) * (upIsNegative ? -1 : 1);
        }
        return 0;
    }

    private static int Edge(int key, int pad, ref int last)
    {
        var fromPad = pad != last && pad != 0 ? pad : 0;
        last = pad;
        return key != 0 ? key : fromPad;
    }

    internal static void SaveSettings()
    {
        if (Settings.Folder is not null && !Settings.Save())
            Log.Warning("The settings could not be saved; they stay as chosen until the game quits.");
    }

    private SceneObject Page(string name, string title)
    {
        var root = Element(name, SceneObject, Vector2.Zero, new Vector2(1780, 960));
        var back = root.AddComponent<Image>();
        back.Sprite = Resources.Load<Sprite>("art/ui/panel");
        // The size of the panel's own title: the label's picture, fitted to a plate, drawn larger.
        Picture(root, "Title", title, new Vector2(0, 392), new Vector2(520, 60)).SceneObject.Transform.LocalScale = new Vector3(1.6f, 1.6f, 1);
        var close = Element("Back", root, new Vector2(-790, 410), new Vector2(120, 120));
        close.AddComponent<Image>().Sprite = Resources.Load<Sprite>("art/ui/icon_exit");
        close.AddComponent<TouchButton>().Released += _ => Close();
        return root;
    }

    private void EntryButton(SceneObject parent, string name, string caption, Vector2 at, Action open)
    {
        var b = Element(name, parent, at, new Vector2(300, 68));
        b.AddComponent<Image>().Sprite = Resources.Load<Sprite>("art/ui/button");
        b.AddComponent<TouchButton>().Released += _ => open();
        Picture(b, "Caption", caption, Vector2.Zero, new Vector2(270, 50));
    }

    internal static SceneObject Element(string name, SceneObject parent, Vector2 position, Vector2 size) =>
        UiElement.Create(name, parent, position, size);

    /// <summary>A label in the player's language, fitted to its box; it follows a language change.</summary>
    internal static Image Picture(SceneObject parent, string name, string list, Vector2 at, Vector2 size)
    {
        var o = Element(name, parent, at, size);
        var image = o.AddComponent<Image>();
        image.raycastTarget = false;
        o.AddComponent<LocalizedPicture>().List = list;
        return image;
    }

    internal static Text Words(SceneObject parent, string name, Vector2 at, Vector2 size, int fontSize = 28, TextAnchor align = TextAnchor.MiddleLeft)
    {
        var t = Element(name, parent, at, size).AddComponent<Text>();
        t.FontSize = fontSize;
        t.alignment = align;
        return t;
    }

    internal static void Tint(Image? image, bool selected, bool clash = false)
    {
        if (image is not null)
            image.Color = clash ? Clash : selected ? Chosen : Plain;
    }
}

/// <summary>One row of a page: what left/right and a press do.</summary>
public sealed class SettingsRow
{
    public required SceneObject Root { get; init; }
    public required Image Plate { get; init; }
    public Action<int>? Change { get; init; }
    public Action? Press { get; init; }
    public bool Clash { get; set; }
}

/// <summary>A page of <see cref="SettingsPages"/>: rows built once, shown from the settings on each refresh.</summary>
public abstract class SettingsPage(SettingsPages owner, SceneObject root)
{
    public SceneObject Root { get; } = root;
    public List<SettingsRow> Rows { get; } = [];
    public int Selected { get; set; }

    /// <summary>The selected row's object, for the menu's selection marker.</summary>
    public SceneObject? SelectedRow => Selected >= 0 && Selected < Rows.Count ? Rows[Selected].Root : null;
    protected SettingsPages Owner { get; } = owner;

    /// <summary>While true the page reads every key itself (a key being bound, a path being typed).</summary>
    public virtual bool TakesAllKeys => false;

    protected static GameSettings Settings => GameRuntime.Current.Platform.Settings;

    public abstract void Build();

    public virtual void Refresh()
    {
        for (var i = 0; i < Rows.Count; i++)
            SettingsPages.Tint(Rows[i].Plate, i == Selected, Rows[i].Clash);
    }

    public virtual void Capture()
    {
    }

    protected SettingsRow AddRow(string name, Vector2 at, Vector2 size, Action<int>? change, Action? press)
    {
        var o = SettingsPages.Element(name, Root, at, size);
        var plate = o.AddComponent<Image>();
        plate.Sprite = Resources.Load<Sprite>("art/ui/button");
        var index = Rows.Count;
        o.AddComponent<TouchButton>().Released += _ => Owner.Clicked(this, index);
        var row = new SettingsRow { Root = o, Plate = plate, Change = change, Press = press };
        Rows.Add(row);
        return row;
    }
}
