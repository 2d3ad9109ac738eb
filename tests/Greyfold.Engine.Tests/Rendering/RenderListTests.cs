/*
 * Checks what a frame draws and in which order, and how canvas, screen and world coordinates map
 * onto each other. The sorting tests fill a scene with AddSprite and compare names from DrawOrder,
 * while the camera test renders into a HeadlessRenderBackend and inspects the recorded calls. The
 * coordinate tests compare known points and then convert a point there and back.
 */
using System.Numerics;
using Greyfold.Engine;
using static Greyfold.Engine.Tests.Rendering.RenderFixtures;

namespace Greyfold.Engine.Tests.Rendering;

public class RenderListTests
{
    [Fact]
    public void Sorts_by_layer_then_order_then_depth_then_creation()
    {
        using var host = new HeadlessHost();
        host.LoadScene("s", _ =>
        {
            // Foreground with order -10 still draws last, and Background with order 50 draws
            // first, because the layer is compared before the order.
            AddSprite("fg", new Vector3(0, 0, 5), "Foreground", -10);
            AddSprite("near", new Vector3(0, 0, -2));
            AddSprite("far", new Vector3(0, 0, 3));
            // Same layer, order and depth as the next sprite, so creation order decides between
            // them.
            AddSprite("first-tie", Vector3.Zero);
            AddSprite("second-tie", Vector3.Zero);
            // By depth alone z 9 would draw before far at z 3, but order 1 moves it behind every
            // order 0 sprite of the layer.
            AddSprite("order1", new Vector3(0, 0, 9), "Default", 1);
            AddSprite("bg", new Vector3(0, 0, -9), "Background", 50);
            // An unknown layer name sorts as Default: at z 10 this sprite comes just before far,
            // since larger z draws first.
            AddSprite("unknown-layer", new Vector3(0, 0, 10), "NoSuchLayer");
            AddSprite("nearest", new Vector3(0, 0, -7.5f));
            // The smallest z in the layer would draw last, yet order -3 puts it ahead of the order
            // 0 sprites.
            AddSprite("negative-order", new Vector3(0, 0, -50), "Default", -3);
            AddSprite("slightly-near", new Vector3(0, 0, -0.25f));
        });
        Assert.Equal(
            ["bg", "negative-order", "unknown-layer", "far", "first-tie", "second-tie", "slightly-near", "near", "nearest", "order1", "fg"],
            DrawOrder(host.Runtime));
    }

    [Fact]
    public void Follows_runtime_changes_and_skips_hidden_renderers()
    {
        using var host = new HeadlessHost();
        SpriteRenderer a = null!, b = null!, c = null!;
        host.LoadScene("s", _ =>
        {
            a = AddSprite("a", Vector3.Zero);
            b = AddSprite("b", Vector3.Zero);
            c = AddSprite("c", Vector3.Zero);
        });
        // Order 5 moves a behind c although a was created first.
        a.SortingOrder = 5;
        b.Enabled = false;
        Assert.Equal(["c", "a"], DrawOrder(host.Runtime));

        c.SceneObject.SetActive(false);
        b.Enabled = true;
        Component.Destroy(a.SceneObject);
        // The list is read after a step, by which time the destroyed object is gone. Only b is
        // then both active and enabled.
        host.Step();
        Assert.Equal(["b"], DrawOrder(host.Runtime));
    }

    [Fact]
    public void Kept_objects_draw_alongside_the_next_scene()
    {
        using var host = new HeadlessHost();
        // Registered before LoadScene asks for it by name.
        host.Runtime.Scenes.Register("next", _ => AddSprite("in-next", Vector3.Zero));
        host.LoadScene("first", _ =>
        {
            AddSprite("kept", Vector3.Zero, order: 1);
            AddSprite("left-behind", Vector3.Zero);
        });
        // Called while the first scene is still loaded; left-behind gets no such call and
        // disappears with its scene.
        Component.KeepAcrossScenes(host.Find("kept")!);
        host.Runtime.Scenes.LoadScene("next");
        host.Step();
        // The kept sprite is older but has order 1, so it follows in-next: sprites from both
        // sources are sorted as one list.
        Assert.Equal(["in-next", "kept"], DrawOrder(host.Runtime));
    }

    [Fact]
    public void World_draws_through_cameras_in_depth_order_then_the_screen_quads()
    {
        using var host = new HeadlessHost();
        var asked = new List<int>();
        var panel = new PanelDrawable(1, asked);
        host.LoadScene("s", _ =>
        {
            var ui = new SceneObject("UICamera").AddComponent<Camera>();
            // Created before the main camera but given the higher depth, so a correct result
            // cannot come from creation order.
            ui.Depth = 10;
            ui.ClearFlags = CameraClear.Nothing;
            // Shows layer 5 only. The sprites are on another layer, so this camera adds a Camera
            // call with no Quad after it.
            ui.CullingMask = 1 << 5;
            var main = new SceneObject("Main Camera").AddComponent<Camera>();
            main.SceneObject.Tag = Camera.MainCameraTag;
            AddSprite("world", Vector3.Zero);
            // Far outside the view at x 500, so it is left out of the calls and ends up with
            // IsVisible false.
            AddSprite("offscreen", new Vector3(500, 0, 0));
        });
        // Added with order 5 before order 1, so the expected [1, 5] shows sorting by ScreenOrder
        // rather than by registration.
        RenderSystem.Current.AddScreenDrawable(new PanelDrawable(5, asked));
        RenderSystem.Current.AddScreenDrawable(panel);

        var backend = new HeadlessRenderBackend();
        // Expected calls: the main camera with its one sprite, the UI camera with nothing, then
        // the switch to screen space and one quad from each panel.
        new RenderList().Render(host.Runtime, backend, 1280, 720);

        // The main camera (depth 0) draws the sprite in view; the UI camera's mask shows no world sprite.
        Assert.Equal(
            [DrawKind.Camera, DrawKind.Quad, DrawKind.Camera, DrawKind.Screen, DrawKind.ScreenQuad, DrawKind.ScreenQuad],
            backend.Calls.Select(c => c.Kind));
        Assert.Equal(1, backend.Frames);
        Assert.Equal([1, 5], asked);
        Assert.True(host.Find("world")!.GetComponent<SpriteRenderer>()!.IsVisible);
        Assert.False(host.Find("offscreen")!.GetComponent<SpriteRenderer>()!.IsVisible);
    }

    [Theory]
    // window, where canvas (0,0) and (1920,1080) land in pixels (y down)
    [InlineData(1920, 1080, 0f, 1080f, 1920f, 0f)]
    [InlineData(1280, 720, 0f, 720f, 1280f, 0f)]
    [InlineData(1000, 1000, 0f, 781.25f, 1000f, 218.75f)]   // taller: bars above and below
    [InlineData(2560, 1080, 320f, 1080f, 2240f, 0f)]        // wider: bars left and right
    public void Canvas_is_scaled_uniformly_and_centred(int w, int h, float x0, float y0, float x1, float y1)
    {
        // The scale is the smaller of w/1920 and h/1080, and the rest is split evenly. For 1000 x
        // 1000 it is 1000/1920, so the canvas is 562.5 pixels high with bars of 218.75, and its
        // bottom edge lands at 781.25. For 2560 x 1080 the scale is 1 and each side bar is (2560 -
        // 1920) / 2 = 320.
        var v = CanvasView.Fit(w, h);
        var bottomLeft = v.CanvasToPixel(Vector2.Zero);
        var topRight = v.CanvasToPixel(new Vector2(1920, 1080));
        Assert.Equal(x0, bottomLeft.X, 2);
        Assert.Equal(y0, bottomLeft.Y, 2);
        Assert.Equal(x1, topRight.X, 2);
        Assert.Equal(y1, topRight.Y, 2);
        var p = new Vector2(123, 456);
        var back = v.PixelToCanvas(v.CanvasToPixel(p));
        Assert.Equal(p.X, back.X, 2);
        Assert.Equal(p.Y, back.Y, 2);
    }

    private sealed class PanelDrawable(int order, List<int> asked) : IScreenDrawable
    {
        public int ScreenOrder => order;

        public void AddScreenQuads(RenderList list)
        {
            // Records when the render list asks each drawable, so the test can check the order of
            // the calls.
            asked.Add(order);
            list.AddScreenQuad(null, new Rect(0, 0, 100, 100), Color.White);
        }
    }

    [Fact]
    public void Main_camera_prefers_the_tag_and_falls_back_to_the_name()
    {
        using var host = new HeadlessHost();
        host.LoadScene("s", _ =>
        {
            new SceneObject("Main Camera").AddComponent<Camera>();
            new SceneObject("Other").AddComponent<Camera>();
        });
        Assert.Equal("Main Camera", Camera.Main!.Name);
        // Other now carries the tag and wins over the camera that matches by name only.
        host.Find("Other")!.Tag = Camera.MainCameraTag;
        Assert.Equal("Other", Camera.Main!.Name);
        host.Find("Other")!.SetActive(false);
        host.Find("Main Camera")!.SetActive(false);
        // Inactive cameras are not considered, whether they match by tag or by name.
        Assert.Null(Camera.Main);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(30f)]
    public void Camera_maps_world_to_screen_and_back(float angle)
    {
        using var host = new HeadlessHost();
        Camera cam = null!;
        host.LoadScene("s", _ =>
        {
            cam = new SceneObject("Main Camera").AddComponent<Camera>();
            cam.Transform.Position = new Vector3(10, 2, -10);
            cam.Transform.EulerAngles = new Vector3(0, 0, angle);
            cam.OrthographicSize = 4;
        });
        // Set before any conversion, because the expected pixels depend on it. With 400 pixels for
        // 2 x 4 world units, one unit is 50 pixels.
        RenderSystem.Current.ScreenWidth = 800;
        RenderSystem.Current.ScreenHeight = 400;

        // The camera's centre is the screen's centre; the top edge is orthographic size above it.
        var centre = cam.WorldToScreenPoint(new Vector3(10, 2, 0));
        Assert.Equal(400, centre.X, 3);
        Assert.Equal(200, centre.Y, 3);
        // The point 4 units above the centre is on the top edge only for an unrotated camera: 200
        // + 4 x 50 = 400, with screen y growing upwards.
        if (angle == 0)
            Assert.Equal(400, cam.WorldToScreenPoint(new Vector3(10, 6, 0)).Y, 3);
        var p = new Vector3(12.5f, -1.25f, 0);
        // Going there and back must cancel out the camera's position and rotation as well as the
        // scale; z is not compared.
        var back = cam.ScreenToWorldPoint(cam.WorldToScreenPoint(p));
        Assert.Equal(p.X, back.X, 3);
        Assert.Equal(p.Y, back.Y, 3);
    }
}
