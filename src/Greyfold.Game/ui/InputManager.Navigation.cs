using System.Numerics;
using Greyfold.Engine;
using Greyfold.Kit;

namespace Greyfold.Game;

/// <summary>
/// Keyboard and pad navigation of the stage's panels: the pause panel, the continue screen, the hint-ad prompt and
/// the results board. The selected button is marked (and on the pause panel and the board it pulses); a press of
/// jump, action or Return clicks it, and cancel (Escape, Backspace, the pad's East) backs out of the panel.
/// </summary>
public partial class InputManager
{
    public const int HiddenRowStart = 3;
    public const float MainRowScale = 1.4f;
    public const float HiddenRowScale = 0.8f;
    public const float PulseSpeed = 0.3f;
    public const float RepeatDelay = 0.2f;

    /// <summary>The input name that backs out of a panel (Escape, Backspace, the pad's East).</summary>
    public const string CancelButtonName = "Cancel";

    /// <summary>The pause panel's "Restart", "Next", "Exit".</summary>
    public SceneObject?[] CountinueButton = new SceneObject?[3];

    /// <summary>The results board's three main buttons, then the hidden-stage buttons "0" to "4".</summary>
    public SceneObject?[] ClearButton = new SceneObject?[8];

    /// <summary>The hidden-stage lock marks "Lock0" to "Lock4"; they pulse with their button.</summary>
    public SceneObject?[] LockButton = new SceneObject?[5];

    /// <summary>The continue screen's row: "Restart", "Play", "Exit".</summary>
    public SceneObject?[] ContinueRow = new SceneObject?[3];

    /// <summary>The hint-ad prompt's "Yes" and "No".</summary>
    public SceneObject?[] AdPromptRow = new SceneObject?[2];

    [NonSerialized] public SceneObject? NowOBJ;

    [NonSerialized] public float SelectScale;
    [NonSerialized] public float OriginScale;
    [NonSerialized] public float TargetScale;
    [NonSerialized] public bool ScaleUp = true;

    /// <summary>Pad repeat gate: unscaled seconds since it closed.</summary>
    [NonSerialized] public float ButtonClickTime;

    [NonSerialized] public bool CanButtonClick = true;

    /// <summary>The selected button pulses (pause panel and results board); elsewhere only the marker shows it.</summary>
    [NonSerialized] public bool PulseSelection;

    private static readonly string[] PauseNames = ["Restart", "Next", "Exit"];
    private static readonly string[] ContinueNames = ["Restart", "Play", "Exit"];
    private static readonly string[] AdPromptNames = ["Yes", "No"];

    private SelectionMarker? _marker;

    /// <summary>The panel the keyboard and pads drive now.</summary>
    public enum MenuPanel
    {
        None,
        Pause,
        Continue,
        AdPrompt,
        Board,
    }

    /// <summary>One step of menu navigation.</summary>
    public enum MenuMove
    {
        None,
        Right,
        Left,
        Up,
        Down,
    }

    public MenuPanel OpenPanel
    {
        get
        {
            switch (Mode)
            {
                case CGame.GameMode.Clear:
                    return MenuPanel.Board;
                case CGame.GameMode.Pause:
                    if (GUIManagerBase.Instance is not GUIManager { IsDestroyed: false } gui)
                        return MenuPanel.Pause;
                    return gui.GameOverOn ? MenuPanel.Continue : gui.AdsClick ? MenuPanel.AdPrompt : MenuPanel.Pause;
                default:
                    return MenuPanel.None;
            }
        }
    }

    /// <summary>Fills the menu entries the scene left empty from the canvas.</summary>
    private void FindMenuButtons()
    {
        _marker = FindObjectOfType<SelectionMarker>();
        var canvas = SceneObject.Find("Canvas")?.Transform;
        if (canvas is null)
            return;
        var pause = canvas.Find("PausePanel/Panel");
        Fill(CountinueButton, pause, PauseNames);

        var board = canvas.Find("ScorePanel/CanvasGroup");
        var hidden = board?.Find("Hidden");
        // The main buttons have no fixed names: unless the scene sets them, they are the board's own buttons in order.
        var main = 0;
        foreach (var child in board?.Children ?? [])
        {
            if (main >= HiddenRowStart || main >= ClearButton.Length)
                break;
            if (child.SceneObject.GetComponent<TouchButton>() is null)
                continue;
            ClearButton[main] ??= child.SceneObject;
            main++;
        }
        for (var k = 0; k < LockButton.Length; k++)
        {
            if (HiddenRowStart + k < ClearButton.Length)
                ClearButton[HiddenRowStart + k] ??= hidden?.Find(k.ToString(System.Globalization.CultureInfo.InvariantCulture))?.SceneObject;
            LockButton[k] ??= hidden?.Find("Lock" + k)?.SceneObject;
        }

        var gui = GUIManagerBase.Instance as GUIManager;
        Fill(ContinueRow, gui?.GameOverScrean?.Transform, ContinueNames);
        Fill(AdPromptRow, gui?.AdsScreen?.Transform, AdPromptNames);
    }

    private static void Fill(SceneObject?[] row, Transform? parent, string[] names)
    {
        for (var i = 0; i < row.Length && i < names.Length; i++)
            row[i] ??= parent?.Find(names[i])?.SceneObject;
    }

    /// <summary>Selects the pause panel's middle button.</summary>
    public void SetNowOBJForPause() => SelectDefault(At(CountinueButton, 1), pulse: true);

    /// <summary>Selects the results board's middle main button.</summary>
    public void SetNowOBJForClear() => SelectDefault(At(ClearButton, 1), pulse: true);

    /// <summary>Selects the continue screen's "Play".</summary>
    public void SetNowOBJForContinue() => SelectDefault(At(ContinueRow, 1), pulse: false);

    /// <summary>Selects the hint-ad prompt's "Yes".</summary>
    public void SetNowOBJForAdPrompt() => SelectDefault(At(AdPromptRow, 0), pulse: false);

    /// <summary>The panel has closed: nothing is selected, and the last selection is back at its rest scale.</summary>
    public void ClearMenuSelection()
    {
        RestScale(NowOBJ);
        NowOBJ = null;
        ShowMarker();
    }

    private void SelectDefault(SceneObject? button, bool pulse)
    {
        // A button left mid-pulse by the last panel goes back to its rest scale.
        RestScale(NowOBJ);
        NowOBJ = button;
        PulseSelection = pulse;
        SelectScale = OriginScale = MainRowScale;
        TargetScale = MainRowScale + PulseSpeed;
        ScaleUp = true;
        CanButtonClick = true;
        ButtonClickTime = 0f;
        ShowMarker();
    }

    /// <summary>Moves the selection from <paramref name="previous"/> to <paramref name="next"/>.</summary>
    public void SettingNowOBJ(SceneObject? previous, SceneObject? next, float previousScale, float newScale)
    {
        NowOBJ = next;
        if (previous is { IsDestroyed: false } && PulseSelection)
        {
            SetScale(previous, previousScale);
            if (LockOf(previous) is { } mark)
                SetScale(mark, previousScale);
        }
        SelectScale = OriginScale = newScale;
        TargetScale = newScale + PulseSpeed;
        ScaleUp = true;
        if (UsesPad)
            CanButtonClick = false;
        ShowMarker();
    }

    /// <summary>Moves the selection to a button that does not pulse (links, the continue screen, the prompt).</summary>
    private void SelectWithoutPulse(SceneObject next)
    {
        RestScale(NowOBJ);
        PulseSelection = false;
        SettingNowOBJ(null, next, MainRowScale, MainRowScale);
    }

    private void RestScale(SceneObject? button)
    {
        if (button is not { IsDestroyed: false } || !PulseSelection)
            return;
        var rest = RowScale(Array.IndexOf(ClearButton, button));
        SetScale(button, rest);
        if (LockOf(button) is { } mark)
            SetScale(mark, rest);
    }

    private void ShowMarker()
    {
        _marker ??= FindObjectOfType<SelectionMarker>();
        if (_marker is { IsDestroyed: false } marker)
            marker.Target = NowOBJ;
    }

    /// <summary>Repeat gate and selection pulse, on unscaled time so both run while the game stands still.</summary>
    private void TickMenuSelection()
    {
        var dt = Time.UnscaledDelta;
        if (!CanButtonClick)
        {
            ButtonClickTime += dt;
            if (ButtonClickTime > RepeatDelay)
            {
                CanButtonClick = true;
                ButtonClickTime = 0f;
            }
        }

        if (!PulseSelection || Mode is not (CGame.GameMode.Pause or CGame.GameMode.Clear) || NowOBJ is not { IsDestroyed: false } selected)
            return;
        if (ScaleUp)
        {
            SelectScale += PulseSpeed * dt;
            if (SelectScale > TargetScale)
                ScaleUp = false;
        }
        else
        {
            SelectScale -= PulseSpeed * dt;
            if (SelectScale < OriginScale)
                ScaleUp = true;
        }
        SetScale(selected, SelectScale);
        if (LockOf(selected) is { } mark)
            SetScale(mark, SelectScale);
    }

    /// <summary>The pause panel, the continue screen and the prompt: a row of buttons and the link buttons below it.</summary>
    private void PanelNavigation(SceneObject?[] row, Transform? panel, bool pulse)
    {
        var move = ReadMove(board: true);
        if (move == MenuMove.None || NowOBJ is not { IsDestroyed: false } now)
            return;
        var i = Array.IndexOf(row, now);
        if (i >= 0)
        {
            var next = move switch
            {
                MenuMove.Right => NextUsable(row, i, +1),
                MenuMove.Left => NextUsable(row, i, -1),
                MenuMove.Down => Nearest(LinksBelow(row, panel), now),
                _ => null,
            };
            if (next is null)
                return;
            if (pulse && Array.IndexOf(row, next) >= 0)
                SettingNowOBJ(now, next, MainRowScale, MainRowScale);
            else
                SelectWithoutPulse(next);
            return;
        }
        var links = LinksBelow(row, panel);
        var j = links.IndexOf(now);
        var target = move switch
        {
            MenuMove.Right when j >= 0 && j + 1 < links.Count => links[j + 1],
            MenuMove.Left when j > 0 => links[j - 1],
            MenuMove.Up => At(row, 1) is { } middle && IsUsable(middle) ? middle : NextUsable(row, -1, +1),
            _ => null,
        };
        if (target is null)
            return;
        if (pulse && Array.IndexOf(row, target) >= 0)
        {
            PulseSelection = true;
            SettingNowOBJ(now, target, MainRowScale, MainRowScale);
        }
        else
        {
            SelectWithoutPulse(target);
        }
    }

    private static SceneObject? NextUsable(SceneObject?[] row, int from, int step)
    {
        for (var k = from + step; k >= 0 && k < row.Length; k += step)
        {
            if (row[k] is { } b && IsUsable(b))
                return b;
        }
        return null;
    }

    /// <summary>The panel's other usable buttons (its links), left to right.</summary>
    private static List<SceneObject> LinksBelow(SceneObject?[] row, Transform? panel)
    {
        var links = new List<SceneObject>();
        if (panel is null)
            return links;
        foreach (var b in panel.SceneObject.GetComponentsInChildren<TouchButton>())
        {
            if (Array.IndexOf(row, b.SceneObject) < 0 && b.IsUsable)
                links.Add(b.SceneObject);
        }
        links.Sort((a, b) => CentreX(a).CompareTo(CentreX(b)));
        return links;
    }

    private static SceneObject? Nearest(List<SceneObject> candidates, SceneObject from)
    {
        var x = CentreX(from);
        return candidates.Count == 0 ? null : candidates.MinBy(c => MathF.Abs(CentreX(c) - x));
    }

    private static float CentreX(SceneObject obj) =>
        obj.GetComponent<RectTransform>() is { } rt ? rt.CanvasRect.Center.X : obj.Transform.Position.X;

    private static bool IsUsable(SceneObject obj) => obj.GetComponent<TouchButton>() is { } b ? b.IsUsable : obj.ActiveInHierarchy;

    private void PauseNavigation()
    {
        switch (OpenPanel)
        {
            case MenuPanel.Continue:
                PanelNavigation(ContinueRow, (GUIManagerBase.Instance as GUIManager)?.GameOverScrean?.Transform, pulse: false);
                break;
            case MenuPanel.AdPrompt:
                PanelNavigation(AdPromptRow, (GUIManagerBase.Instance as GUIManager)?.AdsScreen?.Transform, pulse: false);
                break;
            default:
                PanelNavigation(CountinueButton, CountinueButton[1]?.Transform.Parent, pulse: true);
                break;
        }
    }

    private void ClearNavigation()
    {
        var move = ReadMove(board: true);
        if (move == MenuMove.None)
            return;
        var i = Array.IndexOf(ClearButton, NowOBJ);
        if (i < 0 || NowOBJ is null)
            return;
        var next = ClearNeighbour(i, move);
        if (next >= 0 && ClearButton[next] is { } target)
            SettingNowOBJ(NowOBJ, target, RowScale(i), RowScale(next));
    }

    /// <summary>
    /// The results board's neighbour map: main row 0–2 above the hidden-stage row 3–7. Locked hidden stages are
    /// passed over, so the pad never rests on a button that cannot be used. -1: the selection stays.
    /// </summary>
    public int ClearNeighbour(int from, MenuMove move)
    {
        var last = ClearButton.Length - 1;
        if (from < HiddenRowStart)
        {
            return move switch
            {
                MenuMove.Right => from + 1 < HiddenRowStart ? from + 1 : -1,
                MenuMove.Left => from > 0 ? from - 1 : -1,
                MenuMove.Down => NextOpenHidden(HiddenRowStart, +1),
                _ => -1,
            };
        }
        return move switch
        {
            MenuMove.Right => from < last ? NextOpenHidden(from + 1, +1) : -1,
            MenuMove.Left => from > HiddenRowStart ? NextOpenHidden(from - 1, -1) : -1,
            MenuMove.Up => 1,
            _ => -1,
        };
    }

    private int NextOpenHidden(int start, int step)
    {
        for (var e = start; e >= HiddenRowStart && e < ClearButton.Length; e += step)
        {
            if (ClearButton[e] is not null && HiddenStageOpen(e - HiddenRowStart))
                return e;
        }
        return -1;
    }

    /// <summary>Hidden stage k (stage 31 + k) is open in the progress record; without a record every one is.</summary>
    public static bool HiddenStageOpen(int k)
    {
        if (MultiplayManager.Instance is not { IsDestroyed: false } progress)
            return true;
        var open = progress.Data.StageOpen;
        var index = FinishLevel.LastRegularStage + k;
        return index >= 0 && index < open.Length && open[index];
    }

    private static float RowScale(int entry) => entry < HiddenRowStart ? MainRowScale : HiddenRowScale;

    /// <summary>
    /// Reads this frame's one move: the arrow keys on every press, and a pad (for the pad family in use) while the
    /// repeat gate is open, so a pad picked up in the middle of a stage drives the panels too.
    /// </summary>
    private MenuMove ReadMove(bool board)
    {
        if (ControlType == GameManager.PcControlType.None)
            return MenuMove.None;
        if (Input.GetKeyDown(KeyCode.RightArrow))
            return MenuMove.Right;
        if (Input.GetKeyDown(KeyCode.LeftArrow))
            return MenuMove.Left;
        if (board && Input.GetKeyDown(KeyCode.UpArrow))
            return MenuMove.Up;
        if (board && Input.GetKeyDown(KeyCode.DownArrow))
            return MenuMove.Down;
        if (!CanButtonClick)
            return MenuMove.None;
        return ControlType == GameManager.PcControlType.Ps
            // The PlayStation d-pad has its own axis names, with the opposite vertical sign.
            ? PadMove(Player1_PsPadX, Player1_PsPadY, board, upIsNegative: false)
            : PadMove(Player1_XboxPadX, Player1_XboxPadY, board, upIsNegative: true);
    }

    private MenuMove PadMove(string padX, string padY, bool board, bool upIsNegative)
    {
        var h = PadValue(_axisSecondaryHorizontal, padX);
        var move = h > PadThreshold ? MenuMove.Right : h < -PadThreshold ? MenuMove.Left : MenuMove.None;
        if (move == MenuMove.None && board)
        {
            var stick = Reader.GetAxis(_axisSecondaryVertical);
            var pad = Reader.GetAxis(padY);
            var sign = upIsNegative ? -1f : 1f;
            if (stick * sign > PadThreshold || pad * sign > PadThreshold)
                move = MenuMove.Up;
            else if (stick * sign < -PadThreshold || pad * sign < -PadThreshold)
                move = MenuMove.Down;
        }
        // Keyboard arrows move on every press; a pad push closes the gate for its repeat time.
        if (move != MenuMove.None)
            CanButtonClick = false;
        return move;
    }

    /// <summary>Clicks the selected button, as a completed touch would; a locked hidden stage is not clicked.</summary>
    private void ClickNowOBJ()
    {
        if (NowOBJ is not { IsDestroyed: false } selected || !selected.ActiveInHierarchy)
            return;
        var e = Array.IndexOf(ClearButton, selected);
        if (e >= HiddenRowStart && !HiddenStageOpen(e - HiddenRowStart))
            return;
        selected.GetComponent<TouchButton>()?.ClickPc();
    }

    /// <summary>Cancel backs out of the open panel: the pause panel resumes, the continue is declined, the prompt says no.</summary>
    private void CancelPanel()
    {
        if (GUIManagerBase.Instance is not GUIManager { IsDestroyed: false } gui)
            return;
        switch (OpenPanel)
        {
            case MenuPanel.Continue:
                gui.DeclineContinue();
                break;
            case MenuPanel.AdPrompt:
                gui.StopRewardAds();
                break;
            case MenuPanel.Pause:
                gui.RequestPause(false);
                break;
        }
    }

    private SceneObject? LockOf(SceneObject button)
    {
        var e = Array.IndexOf(ClearButton, button);
        return e >= HiddenRowStart ? At(LockButton, e - HiddenRowStart) : null;
    }

    private static SceneObject? At(SceneObject?[] list, int i) => i >= 0 && i < list.Length ? list[i] : null;

    private static void SetScale(SceneObject obj, float s) => obj.Transform.LocalScale = new Vector3(s, s, 1f);
}
