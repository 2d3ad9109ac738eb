using System.Numerics;
using Greyfold.Engine;
using Greyfold.Kit;

namespace Greyfold.Game;

/// <summary>Keyboard and pad navigation of the pause panel and the results board, with the selected button pulsing.</summary>
public partial class InputManager
{
    public const int HiddenRowStart = 3;
    public const float MainRowScale = 1.4f;
    public const float HiddenRowScale = 0.8f;
    public const float PulseSpeed = 0.3f;
    public const float RepeatDelay = 0.2f;

    /// <summary>The pause panel's "Restart", "Next", "Exit".</summary>
    public SceneObject?[] CountinueButton = new SceneObject?[3];

    /// <summary>The results board's three main buttons, then the hidden-stage buttons "0" to "4".</summary>
    public SceneObject?[] ClearButton = new SceneObject?[8];

    /// <summary>The hidden-stage lock marks "Lock0" to "Lock4"; they pulse with their button.</summary>
    public SceneObject?[] LockButton = new SceneObject?[5];

    [NonSerialized] public SceneObject? NowOBJ;

    [NonSerialized] public float SelectScale;
    [NonSerialized] public float OriginScale;
    [NonSerialized] public float TargetScale;
    [NonSerialized] public bool ScaleUp = true;

    /// <summary>Pad repeat gate: unscaled seconds since it closed.</summary>
    [NonSerialized] public float ButtonClickTime;

    [NonSerialized] public bool CanButtonClick = true;

    private static readonly string[] PauseNames = ["Restart", "Next", "Exit"];

    /// <summary>Fills the menu entries the scene left empty from the canvas.</summary>
    private void FindMenuButtons()
    {
        var canvas = SceneObject.Find("Canvas")?.Transform;
        if (canvas is null)
            return;
        var pause = canvas.Find("PausePanel/Panel");
        for (var i = 0; i < CountinueButton.Length && i < PauseNames.Length; i++)
            CountinueButton[i] ??= pause?.Find(PauseNames[i])?.SceneObject;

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
    }

    /// <summary>Selects the pause panel's middle button.</summary>
    public void SetNowOBJForPause() => SelectDefault(At(CountinueButton, 1));

    /// <summary>Selects the results board's middle main button.</summary>
    public void SetNowOBJForClear() => SelectDefault(At(ClearButton, 1));

    private void SelectDefault(SceneObject? button)
    {
        NowOBJ = button;
        SelectScale = OriginScale = MainRowScale;
        TargetScale = MainRowScale + PulseSpeed;
        ScaleUp = true;
        CanButtonClick = true;
        ButtonClickTime = 0f;
    }

    /// <summary>Moves the selection from <paramref name="previous"/> to <paramref name="next"/>.</summary>
    public void SettingNowOBJ(SceneObject? previous, SceneObject? next, float previousScale, float newScale)
    {
        NowOBJ = next;
        if (previous is { IsDestroyed: false })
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

        if (Mode is not (CGame.GameMode.Pause or CGame.GameMode.Clear) || NowOBJ is not { IsDestroyed: false } selected)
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

    /// <summary>One step of menu navigation.</summary>
    public enum MenuMove
    {
        None,
        Right,
        Left,
        Up,
        Down,
    }

    private void PauseNavigation()
    {
        var move = ReadMove(board: false);
        var i = Array.IndexOf(CountinueButton, NowOBJ);
        if (i < 0 || NowOBJ is null)
            return;
        var next = move switch
        {
            MenuMove.Right when i + 1 < CountinueButton.Length => i + 1,
            MenuMove.Left when i > 0 => i - 1,
            _ => -1,
        };
        if (next >= 0 && CountinueButton[next] is { } target)
            SettingNowOBJ(NowOBJ, target, MainRowScale, MainRowScale);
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

    /// <summary>Reads this frame's one move; pads only while the repeat gate is open.</summary>
    private MenuMove ReadMove(bool board)
    {
        switch (ControlType)
        {
            case GameManager.PcControlType.Keyboard:
                if (Input.GetKeyDown(KeyCode.RightArrow))
                    return MenuMove.Right;
                if (Input.GetKeyDown(KeyCode.LeftArrow))
                    return MenuMove.Left;
                if (board && Input.GetKeyDown(KeyCode.UpArrow))
                    return MenuMove.Up;
                if (board && Input.GetKeyDown(KeyCode.DownArrow))
                    return MenuMove.Down;
                return MenuMove.None;
            case GameManager.PcControlType.Xbox:
                return CanButtonClick ? PadMove(Player1_XboxPadX, Player1_XboxPadY, board, upIsNegative: true) : MenuMove.None;
            case GameManager.PcControlType.Ps:
                // The PlayStation d-pad has its own axis names, with the opposite vertical sign.
                return CanButtonClick ? PadMove(Player1_PsPadX, Player1_PsPadY, board, upIsNegative: false) : MenuMove.None;
            default:
                return MenuMove.None;
        }
    }

    private MenuMove PadMove(string padX, string padY, bool board, bool upIsNegative)
    {
        var h = PadValue(_axisSecondaryHorizontal, padX);
        if (h > PadThreshold)
            return MenuMove.Right;
        if (h < -PadThreshold)
            return MenuMove.Left;
        if (!board)
            return MenuMove.None;
        var stick = Reader.GetAxis(_axisSecondaryVertical);
        var pad = Reader.GetAxis(padY);
        var sign = upIsNegative ? -1f : 1f;
        if (stick * sign > PadThreshold || pad * sign > PadThreshold)
            return MenuMove.Up;
        if (stick * sign < -PadThreshold || pad * sign < -PadThreshold)
            return MenuMove.Down;
        return MenuMove.None;
    }

    /// <summary>Clicks the selected button, as a completed touch would; a locked hidden stage is not clicked.</summary>
    private void ClickNowOBJ()
    {
        if (NowOBJ is not { IsDestroyed: false } selected)
            return;
        var e = Array.IndexOf(ClearButton, selected);
        if (e >= HiddenRowStart && !HiddenStageOpen(e - HiddenRowStart))
            return;
        selected.GetComponent<TouchButton>()?.ClickPc();
    }

    private SceneObject? LockOf(SceneObject button)
    {
        var e = Array.IndexOf(ClearButton, button);
        return e >= HiddenRowStart ? At(LockButton, e - HiddenRowStart) : null;
    }

    private static SceneObject? At(SceneObject?[] list, int i) => i >= 0 && i < list.Length ? list[i] : null;

    private static void SetScale(SceneObject obj, float s) => obj.Transform.LocalScale = new Vector3(s, s, 1f);
}
