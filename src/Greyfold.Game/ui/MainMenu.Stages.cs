/*
 * Puts the menu's chapter pages on screen from the save data and turns them. At start, FindPages
 * fills the page, anchor and background arrays that PlacePages and SetUpStages then read, and Page
 * must be set before PlacePages. GoNextPanle changes Page at once but moves nothing: it resets
 * flags and alphas, and the update methods carry pages, backgrounds and arrow buttons to the new
 * state over the following frames. Objects are found by child name and may be missing, so a null
 * entry is skipped.
 */
using System.Collections;
using System.Numerics;
using Greyfold.Engine;

namespace Greyfold.Game;

// The chapter pages of the menu: page state from the record, rocks and stars, page turns.
public partial class MainMenu
{
    public const int PageCount = 8;
    /// <summary>
    /// Stages 1–30 are the numbered ones and 31–35 the hidden ones; per-stage arrays are indexed by
    /// stage number minus one.
    /// </summary>
    public const int StageCount = 35;

    /// <summary>The stage scenes on each chapter page, in the order the pad walks them (b0–b3, then the hidden stage).</summary>
    public static readonly string[][] PageStages =
    [
        ["01", "02", "03", "04"],
        ["05", "06", "07", "08", "31"],
        ["09", "10", "11", "12", "32"],
        ["13", "14", "15", "16", "33"],
        ["17", "18", "19", "20", "34"],
        ["21", "22", "23", "24"],
        ["25", "26", "27", "28", "35"],
        ["29", "30"],
    ];

    /// <summary>
    /// These are stage numbers counted from 1, not array indexes; RockFor gives them template 1.
    /// </summary>
    private static readonly int[] HeavyRockStages = [7, 11, 15, 19, 26];

    /// <summary>Rock templates: 0 the common rock, 1 the big one, 2 for hidden stages.</summary>
    public SceneObject?[] RockStage = new SceneObject?[3];

    [NonSerialized]
    public int Page;

    [NonSerialized]
    public SceneObject?[] _Pages = new SceneObject?[PageCount];

    [NonSerialized]
    public CanvasGroup?[] _PageGroups = new CanvasGroup?[PageCount];

    [NonSerialized]
    public Image?[] _Backgrounds = new Image?[4];

    [NonSerialized]
    public TouchButton?[] _StageButtons = new TouchButton?[StageCount];

    /// <summary>
    /// Three entries for each of stages 1–30, at 3 * (stage - 1) + k; hidden stages have none.
    /// </summary>
    [NonSerialized]
    public SceneObject?[] _Stars = new SceneObject?[90];

    [NonSerialized]
    public TouchButton? _EpilogueButton;

    [NonSerialized]
    public Transform? LeftPos;

    [NonSerialized]
    public Transform? RightPos;

    [NonSerialized]
    public SceneObject? _LeftPageButton;

    [NonSerialized]
    public SceneObject? _RightPageButton;

    /// <summary>
    /// Index 0–3 of the background that is shown or fading in.
    /// </summary>
    [NonSerialized]
    public int _BackCount;

    /// <summary>
    /// The background fading out; equal to _BackCount until the first page turn, so nothing counts
    /// as outgoing.
    /// </summary>
    [NonSerialized]
    public int _BackPrev;

    /// <summary>
    /// Set by GoNextPanle. Until then UpdatePageTurn does nothing and the pages stay where
    /// PlacePages put them.
    /// </summary>
    [NonSerialized]
    public bool _Turning;

    [NonSerialized]
    public bool _TurnRight;

    /// <summary>
    /// Keeps UpdatePageAlphas idle until the first turn, so the alphas set by PlacePages stand.
    /// </summary>
    [NonSerialized]
    public bool _PageTurned;

    [NonSerialized]
    public float _BackAlphaIn;

    [NonSerialized]
    public float _BackAlphaOut = 1f;

    /// <summary>The page the menu opens on: one page on for every chapter whose last stage is cleared.</summary>
    public static int StartPage(SaveData data)
    {
        var page = 0;
        // Checks stages 4, 8, … 28, seven in all, so the result runs from 0 to 7 and always fits
        // PageCount. With stages 4 and 8 cleared it is 2, the page that begins with stage 09. It
        // is a count, so a gap in the clears lowers it rather than stopping it.
        for (var stage = 4; stage <= 28; stage += 4)
        {
            if (At(data.StageClear, stage - 1))
                page++;
        }
        return page;
    }

    /// <summary>The rock template a locked stage gets.</summary>
    public static int RockFor(int stage) => stage >= 31 ? 2 : Array.IndexOf(HeavyRockStages, stage) >= 0 ? 1 : 0;

    /// <summary>
    /// A missing or short array in the record reads as false, which means locked, not cleared or no
    /// star, instead of throwing.
    /// </summary>
    internal static bool At(bool[]? values, int i) => values is not null && i >= 0 && i < values.Length && values[i];

    /// <summary>
    /// Pages are children named "0" to "7" and backgrounds are "0" to "3" under "Back". The
    /// invariant culture keeps those names the same on any system.
    /// </summary>
    private void FindPages()
    {
        for (var p = 0; p < PageCount; p++)
        {
            _Pages[p] = Transform.Find(p.ToString(System.Globalization.CultureInfo.InvariantCulture))?.SceneObject;
            _PageGroups[p] = _Pages[p]?.GetComponent<CanvasGroup>();
        }
        LeftPos = Transform.Find("LeftPos");
        RightPos = Transform.Find("RightPos");
        _LeftPageButton = Transform.Find("Button/Left")?.SceneObject;
        _RightPageButton = Transform.Find("Button/Right")?.SceneObject;
        var back = Transform.Find("Back");
        for (var i = 0; i < 4; i++)
            _Backgrounds[i] = back?.Find(i.ToString(System.Globalization.CultureInfo.InvariantCulture))?.SceneObject.GetComponent<Image>();
    }

    private void PlacePages()
    {
        for (var p = 0; p < PageCount; p++)
        {
            if (_Pages[p] is not { } page)
                continue;
            // With Page at 2, pages 0 and 1 wait at the left anchor and 3 to 7 at the right.
            // UpdatePageTurn moves just two pages, so it relies on the next one already waiting on
            // the correct side.
            var anchor = p < Page ? LeftPos : p > Page ? RightPos : Transform;
            if (anchor is not null)
                page.Transform.Position = anchor.Position;
            if (_PageGroups[p] is { } g)
                g.Alpha = p == Page ? 1 : 0;
        }
    }

    private void SetUpStages(SaveData data)
    {
        for (var p = 0; p < PageCount; p++)
        {
            foreach (var name in PageStages[p])
            {
                // The scene name "07" becomes stage 7 and is stored at index 6.
                var stage = int.Parse(name, System.Globalization.CultureInfo.InvariantCulture);
                _StageButtons[stage - 1] = _Pages[p]?.Transform.Find(name)?.SceneObject.GetComponent<TouchButton>();
            }
        }
        _EpilogueButton = _Pages[7]?.Transform.Find("Epilogue")?.SceneObject.GetComponent<TouchButton>();

        for (var stage = 1; stage <= StageCount; stage++)
        {
            if (!At(data.StageOpen, stage - 1) && _StageButtons[stage - 1] is { } button)
                Lock(button, RockFor(stage));
        }

        // Stars are only ever hidden here, never shown, so an earned star keeps the active state
        // it has in the scene. Stage 5 with k = 2 uses index 14.
        for (var stage = 1; stage <= 30; stage++)
        {
            var button = _StageButtons[stage - 1];
            var open = At(data.StageOpen, stage - 1);
            for (var k = 0; k < 3; k++)
            {
                var i = 3 * (stage - 1) + k;
                var star = button?.Transform.Find(k.ToString(System.Globalization.CultureInfo.InvariantCulture))?.SceneObject;
                _Stars[i] = star;
                if (star is not null && (!open || !At(data.GetStar, i)))
                    star.SetActive(false);
            }
        }

        // Index 29 is stage 30: the epilogue stays under a common rock until that stage is
        // cleared.
        if (!At(data.StageClear, 29) && _EpilogueButton is not null)
            Lock(_EpilogueButton, 0);
    }

    private void Lock(TouchButton button, int rock)
    {
        // Blocked is set before the template check, so a stage without a rock picture is still
        // locked.
        button.Blocked = true;
        if (rock >= RockStage.Length || RockStage[rock] is not { } template)
            return;
        // The rock stands in for the tile: the tile, its number and its star slots would show around a rock
        // drawn over them.
        if (button.GetComponent<Image>() is { } tile)
            tile.Enabled = false;
        // The children must be hidden before the rock is made, because the rock becomes a child of
        // the same button and would be hidden with them.
        foreach (var child in button.Transform.Children.ToArray())
            child.SceneObject.SetActive(false);
        var obj = Instantiate(template, button.Transform.Position, Quaternion.Identity, button.Transform);
        obj.Transform.LocalScale = Vector3.One;
    }

    private void ShowPageButtons()
    {
        _LeftPageButton?.SetActive(Page != 0);
        _RightPageButton?.SetActive(Page != 7);
    }

    /// <summary>
    /// At either end of the row no turn starts and only the arrow buttons are refreshed.
    /// </summary>
    public void GoNextPanle(bool right)
    {
        var started = false;
        if (right && Page < 7)
        {
            Page++;
            started = true;
        }
        else if (!right && Page > 0)
        {
            Page--;
            started = true;
        }
        if (started)
        {
            _Turning = true;
            _TurnRight = right;
            _PageTurned = true;
            // Starts the fade of the arrow buttons; UpdatePageButtons sets it back to true by
            // itself.
            _PageButtonsVisible = false;
            _PadManager?.MouseClickSignal(right);
            // The old index has to be kept before _BackCount moves on, or the outgoing background
            // would be lost. After 3 the count wraps to 0.
            _BackPrev = _BackCount;
            _BackCount = _BackCount >= 3 ? 0 : _BackCount + 1;
            _BackAlphaIn = 0;
            _BackAlphaOut = 1;
            StartRoutine(BlockTouches());
        }
        ShowPageButtons();
    }

    /// <summary>
    /// One second is also the time the backgrounds take to cross-fade.
    /// </summary>
    private IEnumerator BlockTouches()
    {
        _DontTouch?.SetActive(true);
        yield return Wait.Seconds(1f);
        _DontTouch?.SetActive(false);
    }

    private void UpdatePageTurn(float dt)
    {
        if (!_Turning)
            return;
        // Reduced motion: the page turn is over in a third of the time.
        var rate = GameRuntime.Current.Platform.Settings.ReducedMotion ? 15f : 5f;
        // The share of the remaining distance covered this frame: at rate 5 and a dt of 0.02 it is
        // 0.1, so the page slows as it arrives. The cap at 1 stops a long frame from overshooting.
        var f = dt < 0 ? 0 : MathF.Min(1, rate * dt);
        // Page already holds the new number, so the page being left is one below it after a right
        // turn and one above it after a left turn.
        var left = _TurnRight ? Page - 1 : Page + 1;
        var away = _TurnRight ? LeftPos : RightPos;
        if (left is >= 0 and < PageCount && _Pages[left] is { } leaving && away is not null)
            leaving.Transform.Position = Vector3.Lerp(leaving.Transform.Position, away.Position, f);
        if (_Pages[Page] is { } coming)
            coming.Transform.Position = Vector3.Lerp(coming.Transform.Position, Transform.Position, f);

        // The backgrounds fade evenly over one second, whatever the page rate.
        _BackAlphaIn = MathF.Min(1, _BackAlphaIn + dt);
        _BackAlphaOut = MathF.Max(0, _BackAlphaOut - dt);
        if (_Backgrounds[_BackCount] is { } incoming)
            incoming.Color = new Color(1, 1, 1, _BackAlphaIn);
        // If both indexes named one image, this would overwrite the alpha just given to the
        // incoming one.
        if (_BackPrev != _BackCount && _Backgrounds[_BackPrev] is { } outgoing)
            outgoing.Color = new Color(1, 1, 1, _BackAlphaOut);
    }

    private void UpdatePageAlphas(float dt)
    {
        // While settings are open, ApplyMenuAlpha sets the page alphas, so this fade pauses.
        if (!_PageTurned || _SettingMode)
            return;
        for (var p = 0; p < PageCount; p++)
        {
            if (_PageGroups[p] is not { } g)
                continue;
            // The new page takes a second to appear; the others are gone in a quarter of that.
            g.Alpha = p == Page ? MathF.Min(1, g.Alpha + dt) : MathF.Max(0, g.Alpha - 4 * dt);
        }
    }

    private void UpdatePageButtons(float dt)
    {
        if (_PageButtonsVisible)
        {
            _PageButtonAlpha = MathF.Min(1, _PageButtonAlpha + 4 * dt);
        }
        else
        {
            // The value runs on past 0 to below -1, which serves as a pause. From 1 that takes
            // about half a second, and the climb back takes as long, so the arrows return roughly
            // when the turn ends.
            _PageButtonAlpha -= 4 * dt;
            if (_PageButtonAlpha < -1)
                _PageButtonsVisible = true;
        }
        foreach (var b in new[] { _LeftPageButton, _RightPageButton })
        {
            if (b?.GetComponent<CanvasGroup>() is { } g)
                g.Alpha = _PageButtonAlpha;
        }
    }
}
