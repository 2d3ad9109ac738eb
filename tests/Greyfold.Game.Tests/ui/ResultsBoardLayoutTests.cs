/*
 * Verifies by geometry that the hidden-keys text stays clear of the controls on the results board.
 * Each case builds a headless host with one window size and one stored language, loads scene 05
 * with the in-game canvas, and switches the board on. The controls are then scaled to their
 * largest pulse size, another step runs, and the text's screen rectangle is compared with that of
 * each button and lock.
 */
using System.Numerics;
using Greyfold.Engine;

namespace Greyfold.Game.Tests.ui;

/// <summary>The results board as the in-game canvas lays it out, in each of the sixteen languages.</summary>
public class ResultsBoardLayoutTests
{
    public static TheoryData<int, int, int> LanguagesAndWindows()
    {
        // Each language gets five windows: 16:9 at two sizes, 4:3, square and 21:9, so sixteen
        // languages give 80 cases.
        var data = new TheoryData<int, int, int>();
        for (var i = 0; i < LocalizedImages.Count; i++)
        {
            foreach (var (w, h) in new[] { (1920, 1080), (1024, 768), (700, 700), (2520, 1080), (640, 360) })
                data.Add(i, w, h);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(LanguagesAndWindows))]
    public void The_hidden_keys_text_clears_every_button_and_lock_on_the_board(int language, int width, int height)
    {
        using var store = new TempStore();
        using var host = TestGame.Host();
        host.Runtime.Render.ScreenWidth = width;
        host.Runtime.Render.ScreenHeight = height;
        host.KeepRecordIn(store, d => d.LanguageCount = language);
        var content = GameContent.Attach(host.Runtime, loadBuildOrder: false);
        host.LoadScene("05", _ =>
        {
            new SceneObject("Cgame").AddComponent<CGame>();
            new SceneObject("Progress").AddComponent<MultiplayManager>();
            Component.Instantiate(content.Templates.Get("ui/InGameCanvas"), Vector3.Zero, Quaternion.Identity);
        });
        host.Step();
        var gui = GUIManager.Instance!;
        var board = host.Find("Canvas")!.Transform.Find("ScorePanel/CanvasGroup")!;
        board.SceneObject.SetActive(true);
        host.Step();
        // Confirms that the record's language reached the GUI; otherwise cases for different
        // languages could measure the same text.
        Assert.Equal(language, gui.LanguageCount);

        // Each button at the largest size the selection pulse gives it (its row's scale plus the pulse).
        for (var i = 0; i < 5; i++)
        {
            var grown = InputManager.HiddenRowScale + InputManager.PulseSpeed;
            board.Find($"Hidden/{i}")!.LocalScale = new Vector3(grown, grown, 1);
            board.Find($"Hidden/Lock{i}")!.LocalScale = new Vector3(grown, grown, 1);
        }
        foreach (var name in new[] { "Home", "Next", "Restart" })
        {
            var grown = InputManager.MainRowScale + InputManager.PulseSpeed;
            board.Find(name)!.LocalScale = new Vector3(grown, grown, 1);
        }
        host.Step();

        var text = gui.ImageHiddenInfo!.RectTransform!.ScreenRect;
        // Inactive buttons are included so that a control hidden at this moment is still checked;
        // the five locks are looked up by path and added.
        var others = board.SceneObject.GetComponentsInChildren<TouchButton>(includeInactive: true).Select(b => b.SceneObject)
            .Concat(Enumerable.Range(0, 5).Select(k => board.Find($"Hidden/Lock{k}")!.SceneObject));
        foreach (var other in others)
        {
            var r = other.GetComponent<RectTransform>()!.ScreenRect;
            // Rectangles overlap only when their ranges cross on both axes. The comparisons are
            // strict, so a text ending at x 200 beside a button starting at 200 passes.
            var overlap = text.X < r.XMax && r.X < text.XMax && text.Y < r.YMax && r.Y < text.YMax;
            Assert.False(overlap, $"{LocalizedImages.Languages[language]} at {width}×{height}: the hidden-keys text {text} overlaps '{other.Path}' {r}");
        }
    }
}
