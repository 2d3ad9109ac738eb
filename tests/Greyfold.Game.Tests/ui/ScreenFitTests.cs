/*
 * Checks that elements carrying UIFullSize cover their canvas, and that the menus and a stage
 * leave no gap at several window sizes. The first class builds a bare canvas with one fitted
 * element, steps the host so that the component can size it, and compares sizes in canvas units.
 * The second loads the game's scenes through MenuFixture and compares screen rectangles with the
 * window in pixels. The window size is state on the host's Render object, and a scene's layout is
 * read only after stepping. NearVector absorbs rounding where exact equality would be too strict.
 */
using System.Numerics;
using Greyfold.Engine;

namespace Greyfold.Game.Tests.ui;

public sealed class ScreenFitTests
{
    /// <summary>
    /// The scene callback runs inside LoadScene, so panel is set by the time the tuple is built.
    /// The caller owns the returned host and has to dispose it.
    /// </summary>
    private static (HeadlessHost host, RectTransform panel) Fitted(float size)
    {
        var host = TestGame.Host();
        RectTransform? panel = null;
        host.LoadScene("Fit", s =>
        {
            var canvas = new SceneObject("Canvas");
            canvas.AddComponent<Canvas>().scaleMode = CanvasScaleMode.Expand;
            var p = new SceneObject("Overlay");
            p.Transform.SetParent(canvas.Transform, false);
            panel = p.AddComponent<RectTransform>();
            p.AddComponent<UIFullSize>().Size = size;
        });
        return (host, panel!);
    }

    [Fact]
    public void A_size_of_1_2_makes_the_panel_a_fifth_wider_and_taller_than_the_canvas()
    {
        var (host, panel) = Fitted(1.2f);
        using var _ = host;

        host.Step();

        // No window size is set in this test, so the numbers rest on the host's default canvas of
        // 1920 × 1080. The expectation repeats the float multiplication, which allows an exact
        // comparison.
        Assert.Equal(new Vector2(1920 * 1.2f, 1080 * 1.2f), panel.Size);
    }

    [Fact]
    public void A_later_window_change_is_followed_so_the_panel_keeps_covering_the_canvas()
    {
        var (host, panel) = Fitted(1f);
        using var _ = host;
        host.Step();

        // The window turns to portrait after the first fit, so a component that sized its panel
        // just once would fail here.
        host.Runtime.Render.ScreenWidth = 1080;
        host.Runtime.Render.ScreenHeight = 1920;
        host.Step(3);

        // Expand keeps 1920 units of width and grows the height: 1080 pixels over 1920 units is a
        // scale of 0.5625, and 1920 / 0.5625 is about 3413.3.
        Assert.Equal(new Vector2(1920, 1920 * 1920 / 1080f), panel.Size, new NearVector());
    }

    /// <summary>
    /// In the square window the area to cover is 1920 × 2080/1920 = 2080 units each way. A 2080 ×
    /// 1170 picture must grow by 2080/1170 to reach that height, which makes it 3697.78 wide. At
    /// 21:9 the area is 2730 × 1170, so the width decides and the height becomes 1170 × 2730/2080 =
    /// 1535.625.
    /// </summary>
    [Theory]
    [InlineData(1920, 1080, 2080, 1170)] // the picture's own size at 16:9
    [InlineData(1080, 1080, 3697.78f, 2080)] // a square window (a 1920 × 1920 canvas): as tall as it, cropped at the sides
    [InlineData(2520, 1080, 2730, 1535.625f)] // 21:9: as wide as the canvas
    public void A_picture_keeps_its_shape_and_covers_the_canvas(int w, int h, float width, float height)
    {
        var host = TestGame.Host();
        using var _ = host;
        host.Runtime.Render.ScreenWidth = w;
        host.Runtime.Render.ScreenHeight = h;
        RectTransform? picture = null;
        host.LoadScene("Fit", s =>
        {
            var canvas = new SceneObject("Canvas");
            canvas.AddComponent<Canvas>().scaleMode = CanvasScaleMode.Expand;
            var p = new SceneObject("Picture");
            p.Transform.SetParent(canvas.Transform, false);
            picture = p.AddComponent<RectTransform>();
            // These are the proportions that KeepAspect has to hold, so they are set before the
            // fit first runs.
            picture.sizeDelta = new Vector2(2080, 1170);
            var fit = p.AddComponent<UIFullSize>();
            fit.Size = 2080 / 1920f;
            fit.KeepAspect = true;
        });
        host.Step();

        Assert.Equal(new Vector2(width, height), picture!.Size, new NearVector());
    }
}

/// <summary>The menus and a stage's canvas at window shapes other than 16:9: nothing full-screen leaves a gap.</summary>
public sealed class WindowShapeTests
{
    /// <summary>
    /// Two shapes are taller than 16:9 and one is wider. 640 × 360 is 16:9 again, so it tests the
    /// scale alone.
    /// </summary>
    public static TheoryData<int, int> Shapes => new()
    {
        { 1024, 768 }, // 4:3
        { 700, 700 }, // 1:1
        { 2520, 1080 }, // 21:9
        { 640, 360 }, // a small window
    };

    /// <summary>
    /// The window is sized before a scene is loaded, so the first layout already sees this shape.
    /// The caller disposes the fixture.
    /// </summary>
    private static MenuFixture At(int w, int h)
    {
        var f = new MenuFixture();
        f.Host.Runtime.Render.ScreenWidth = w;
        f.Host.Runtime.Render.ScreenHeight = h;
        return f;
    }

    /// <summary>
    /// Walks from the object up to the root, because a fully faded CanvasGroup on a parent hides
    /// what lies below it. An object without a group does not hide anything, and active flags are
    /// not looked at here.
    /// </summary>
    private static bool Shown(SceneObject obj)
    {
        for (var t = obj.Transform; t is not null; t = t.Parent)
        {
            if (t.SceneObject.GetComponent<CanvasGroup>() is { Alpha: <= 0 })
                return false;
        }
        return true;
    }

    /// <summary>
    /// The panel may reach past the window on any side, but may fall short by at most half a pixel,
    /// which leaves room for rounding in the scale.
    /// </summary>
    private static void AssertCovers(Rect window, RectTransform panel)
    {
        var r = panel.ScreenRect;
        Assert.True(r.X <= window.X + 0.5f && r.Y <= window.Y + 0.5f && r.XMax >= window.XMax - 0.5f && r.YMax >= window.YMax - 0.5f,
            $"'{panel.SceneObject.Path}' covers {r}, not the window {window}");
    }

    /// <summary>
    /// The reverse of AssertCovers: the element may stick out by at most half a pixel.
    /// </summary>
    private static void AssertInside(Rect window, RectTransform element)
    {
        var r = element.ScreenRect;
        Assert.True(r.X >= window.X - 0.5f && r.Y >= window.Y - 0.5f && r.XMax <= window.XMax + 0.5f && r.YMax <= window.YMax + 0.5f,
            $"'{element.SceneObject.Path}' at {r} is not inside the window {window}");
    }

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Every_full_screen_panel_of_the_menus_covers_the_window(int w, int h)
    {
        foreach (var scene in new[] { "Title", "Loading", "MainMenu" })
        {
            using var f = At(w, h);
            f.Host.LoadScene(scene);
            f.Host.Step(2);
            var window = new Rect(0, 0, w, h);
            var fitted = Component.FindObjectsOfType<UIFullSize>();
            // Without this check an empty search would let the loop below pass without testing
            // anything.
            Assert.NotEmpty(fitted);
            // The chapter pages out of view (faded out, beside the screen) are not shown.
            foreach (var panel in fitted.Where(p => Shown(p.SceneObject)))
                AssertCovers(window, panel.GetComponent<RectTransform>()!);
            // The menu's four backgrounds (one shown at random) fill their fitted panel.
            if (scene == "MainMenu")
            {
                foreach (var k in new[] { "0", "1", "2", "3" })
                    AssertCovers(window, f.At("Back/" + k).GetComponent<RectTransform>()!);
            }
        }
    }

    [Theory]
    [MemberData(nameof(Shapes))]
    public void A_stages_overlays_cover_the_window_and_its_corner_buttons_stay_in_their_corners(int w, int h)
    {
        using var f = At(w, h);
        f.Host.LoadScene("01");
        f.Host.Step(2);
        var window = new Rect(0, 0, w, h);
        var canvas = f.Host.Find("UICamera")!.Transform.Find("Canvas")!;
        RectTransform Rect(string path) => canvas.Find(path)!.SceneObject.GetComponent<RectTransform>()!;

        foreach (var overlay in new[] { "PausePanel/Panel", "GameOverScrean", "AdsScreen", "FinishShader", "NotNetwaork" })
            AssertCovers(window, Rect(overlay));
        // ScreenRect's Y grows upwards, so a large YMax means close to the top edge.
        var pause = Rect("ButtonRT").ScreenRect;
        var level = Rect("HUD/LevelText").ScreenRect;
        AssertInside(window, Rect("ButtonRT"));
        AssertInside(window, Rect("HUD/LevelText"));
        // Within a fifth of the window's height of the top, whatever its shape.
        Assert.True(pause.YMax > h * 0.8f && level.YMax > h * 0.8f, $"pause {pause}, level {level} in {window}");
        // In a 700 pixel wide window the pause button must reach past 595, and the level text must
        // begin before 210.
        Assert.True(pause.XMax > w * 0.85f && level.X < w * 0.3f, $"pause {pause}, level {level} in {window}");
    }

    [Fact]
    public void An_overlay_drawn_by_code_covers_the_window_of_any_shape()
    {
        foreach (var (w, h) in new[] { (700, 700), (2520, 1080) })
        {
            var view = CanvasView.Fit(w, h);
            var window = view.Visible;
            // Canvas Y grows upwards and pixel Y downwards, so the lower left corner of the
            // visible area lands on pixel (0, h) and the upper right one on (w, 0).
            Assert.Equal(new Vector2(0, h), view.CanvasToPixel(new Vector2(window.X, window.Y)), new NearVector());
            Assert.Equal(new Vector2(w, 0), view.CanvasToPixel(new Vector2(window.XMax, window.YMax)), new NearVector());
        }
    }
}

/// <summary>Two points within half a unit (a pixel) of each other.</summary>
internal sealed class NearVector : IEqualityComparer<Vector2>
{
    public bool Equals(Vector2 a, Vector2 b) => Vector2.Distance(a, b) < 0.5f;

    /// <summary>
    /// Two near points could get different hashes from their coordinates, so a constant keeps the
    /// rule that equal values share a hash code.
    /// </summary>
    public int GetHashCode(Vector2 obj) => 0;
}
