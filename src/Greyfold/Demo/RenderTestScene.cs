/*
 * Builds a demo scene from drawn textures and fixed placements, without a scene file.
 * GameBootstrap registers Build under Name, and Program falls back to it when there is no Title
 * scene. Build creates the objects one after another, the plain sprites through the Sprite helper.
 * Two behaviours then act while the scene runs: Spin turns one star at each update, and DemoPanel
 * registers itself with the renderer and adds its own screen quads when asked.
 */
using System.Numerics;
using Greyfold.Engine;

namespace Greyfold.Demo;

/// <summary>
/// A scene built in code that shows every kind of drawing: sprites (plain, flipped, turned in 3-D, burning),
/// terrain, particles, a line, a wavy water strip and a UI panel in canvas space.
/// </summary>
public static class RenderTestScene
{
    public const string Name = "RenderTest";

    private static readonly Color Ink = new(0.17f, 0.12f, 0.15f);

    public static void Build(Scene scene)
    {
        var cam = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0, 0, -10);
        cam.OrthographicSize = 5;
        cam.BackgroundColor = new Color(0.55f, 0.78f, 0.93f);

        var sky = ProceduralArt.VerticalGradient(4, 256, new Color(0.36f, 0.62f, 0.92f), new Color(0.98f, 0.86f, 0.68f), "sky");
        Sprite("Sky", Engine.Sprite.Create(sky, new Rect(0, 0, 4, 256), new Vector2(0.5f, 0.5f), 4f), new Vector3(0, 0.5f, 50), "Background")
            .Transform.LocalScale = new Vector3(20f, 0.2f, 1);

        // The circle's centre lies below the 128-pixel image, at y = 150, so only a cap shows: its
        // top is at 150 - 128 = 22 and it is about 252 pixels wide at the lower edge.
        var hill = ProceduralArt.Shape(256, 128, p => ProceduralArt.Circle(p, new Vector2(128, 150), 128), new Color(0.55f, 0.74f, 0.45f), Ink, 3, "hill");
        Sprite("Hill A", Engine.Sprite.Create(hill, 40), new Vector3(-5, -1.6f, 20), "Background", 1);
        Sprite("Hill B", Engine.Sprite.Create(hill, 30), new Vector3(3.5f, -1.2f, 25), "Background", 1);

        // Ground: a hilly closed path, grass edge over a speckled soil fill.
        var ground = new SceneObject("Ground").AddComponent<TerrainShape>();
        var path = new List<Vector2>();
        // 25 points from x = -10 to 10 give the surface, the two waves keeping y between -3.1 and
        // -2.1. The corners at y = -6 must follow right first, then left, or the outline would
        // cross itself.
        for (var i = 0; i <= 24; i++)
        {
            var x = -10 + i * (20f / 24);
            path.Add(new Vector2(x, -2.6f + 0.35f * MathF.Sin(x * 0.8f) + 0.15f * MathF.Sin(x * 2.1f)));
        }
        path.Add(new Vector2(10, -6));
        path.Add(new Vector2(-10, -6));
        ground.SetPath(path);
        ground.FillTexture = ProceduralArt.Speckled(64, new Color(0.55f, 0.36f, 0.22f), new Color(0.38f, 0.24f, 0.15f), 3, "soil");
        ground.FillTextureSize = 1.5f;
        ground.EdgeWidth = 0.35f;
        ground.EdgeColor = new Color(0.35f, 0.68f, 0.25f);

        // Half 58 around centre 64 ends at 122, leaving 6 of the 128 pixels clear so the soft edge
        // is not cut off.
        var crateTex = ProceduralArt.Shape(128, 128, p => ProceduralArt.RoundedBox(p, new Vector2(64), new Vector2(58), 16),
            new Color(0.93f, 0.62f, 0.26f), Ink, 6, "crate", new Color(0.75f, 0.42f, 0.16f));
        var crate = Engine.Sprite.Create(crateTex, 100);
        Sprite("Crate", crate, new Vector3(-6.5f, -1.7f, 0));
        var flipped = Sprite("Crate Turned", crate, new Vector3(-5.1f, -1.8f, 1));
        flipped.Transform.EulerAngles = new Vector3(0, 0, 15);

        var burning = Sprite("Burning Crate", crate, new Vector3(-3.6f, -1.6f, 0));
        // The burn material goes in before the two floats, which are set through the renderer's
        // material; set earlier, they would not be set with this material in place.
        burning.SharedMaterial = new Material(Material.BurnShader, "Burn");
        burning.Material.SetFloat(Material.DeathBurn, 0.45f);
        burning.Material.SetFloat(Material.OutlineFloat, 1f);

        var ballTex = ProceduralArt.Shape(128, 128, p => ProceduralArt.Circle(p, new Vector2(64), 58),
            new Color(0.9f, 0.3f, 0.35f), Ink, 6, "ball", new Color(0.6f, 0.15f, 0.25f));
        var ball = Sprite("Ball", Engine.Sprite.Create(ballTex, 110), new Vector3(-1.5f, -1.8f, 0));
        ball.FlipX = true;

        var starTex = ProceduralArt.Shape(128, 128, p => ProceduralArt.Star(p, new Vector2(64, 66), 60, 26, 5),
            new Color(1f, 0.85f, 0.25f), Ink, 5, "star", new Color(0.95f, 0.6f, 0.1f));
        var star = Engine.Sprite.Create(starTex, 90);
        Sprite("Star", star, new Vector3(1.2f, 0.6f, 0));
        var turned = Sprite("Star Turned Y", star, new Vector3(3.0f, 0.6f, 0));
        turned.Transform.EulerAngles = new Vector3(0, 60, 0);
        var tilted = Sprite("Star Turned X", star, new Vector3(4.8f, 0.6f, 0));
        tilted.Transform.EulerAngles = new Vector3(65, 0, 0);
        // Starts from the 60 degrees set above and makes a full turn in 4 seconds.
        turned.SceneObject.AddComponent<Spin>().DegreesPerSecond = 90;

        var sparkles = new SceneObject("Sparkles").AddComponent<ParticleEmitter>();
        sparkles.Transform.Position = new Vector3(1.2f, 0.6f, -1);
        sparkles.RateOverTime = 30;
        sparkles.Bursts = [new ParticleBurst { Time = 0, Count = 25 }];
        sparkles.StartSpeed = 1.6f;
        sparkles.SpreadAngle = 140;
        sparkles.StartSize = 0.22f;
        sparkles.StartLifetime = 1.2f;
        sparkles.GravityModifier = 0.08f;
        sparkles.StartColor = new Color(1f, 0.95f, 0.6f);
        sparkles.SortingLayerName = "Foreground";

        // A rope between two posts.
        var postTex = ProceduralArt.Shape(32, 128, p => ProceduralArt.RoundedBox(p, new Vector2(16, 64), new Vector2(12, 60), 6),
            new Color(0.6f, 0.42f, 0.3f), Ink, 4, "post");
        // The pivot is the middle of the lower edge, so a post's position is that of its foot.
        var post = Engine.Sprite.Create(postTex, new Rect(0, 0, 32, 128), new Vector2(0.5f, 0f), 80);
        Sprite("Post L", post, new Vector3(5.6f, -2.75f, 0));
        Sprite("Post R", post, new Vector3(8.2f, -2.55f, 0));
        var rope = new SceneObject("Rope").AddComponent<LineRenderer>();
        var pts = new Vector3[9];
        for (var i = 0; i < pts.Length; i++)
        {
            // t runs from 0 to 1 over the nine points, so the rope ends at the posts' x, 5.6 and
            // 8.2; the sine sags it from y = -1.05 at the ends to -1.6 in the middle. Moving a
            // post means changing these numbers too.
            var t = i / (float)(pts.Length - 1);
            pts[i] = new Vector3(5.6f + t * 2.6f, -1.05f - 0.55f * MathF.Sin(t * MathF.PI), 0);
        }
        rope.SetPositions(pts);
        rope.Width = 0.09f;
        rope.Color = new Color(0.36f, 0.22f, 0.14f);
        rope.SortingOrder = 2;

        var waterTex = ProceduralArt.VerticalGradient(4, 64, new Color(0.45f, 0.75f, 0.95f, 0.85f), new Color(0.15f, 0.35f, 0.7f, 0.95f), "water");
        var water = new SceneObject("Water").AddComponent<WavySprite>();
        water.Sprite = Engine.Sprite.Create(waterTex, new Rect(0, 0, 4, 64), new Vector2(0.5f, 1f), 4f);
        water.Transform.Position = new Vector3(0, -3.6f, -2);
        water.Transform.LocalScale = new Vector3(5f, 0.22f, 1);
        water.Amplitude = 0.12f;
        water.Frequency = 3;
        water.Speed = 0.4f;
        water.Segments = 48;
        water.SortingLayerName = "Foreground";

        new SceneObject("Panel").AddComponent<DemoPanel>();

        // A UI canvas with a title drawn from the bundled fonts, top right.
        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<RectTransform>();
        var title = new SceneObject("Title");
        title.Transform.SetParent(canvas.Transform);
        var rect = title.AddComponent<RectTransform>();
        // Anchors and pivot share the corner (1, 1), so the offset below keeps the text box 40
        // units inside both edges.
        rect.AnchorMin = rect.AnchorMax = new Vector2(1, 1);
        rect.Pivot = new Vector2(1, 1);
        rect.SizeDelta = new Vector2(700, 120);
        rect.AnchoredPosition = new Vector2(-40, -40);
        var text = title.AddComponent<Text>();
        text.Value = "Greyfold: sprites and text";
        text.FontSize = 56;
        text.color = Color.White;
    }

    /// <summary>
    /// Makes a new object with the given placement and returns its renderer, so callers can go on
    /// to turn it, flip it or change its material. Its name is why Build writes Engine.Sprite: a
    /// bare Sprite in an expression would mean this method.
    /// </summary>
    private static SpriteRenderer Sprite(string name, Sprite sprite, Vector3 position, string layer = "Default", int order = 0)
    {
        var r = new SceneObject(name).AddComponent<SpriteRenderer>();
        r.Sprite = sprite;
        r.Transform.Position = position;
        r.SortingLayerName = layer;
        r.SortingOrder = order;
        return r;
    }
}

/// <summary>Turns the object about y.</summary>
public sealed class Spin : Behaviour
{
    public float DegreesPerSecond = 45;

    protected override void OnUpdate()
    {
        // Scaling by the frame's time keeps the speed independent of the frame rate: 90 degrees
        // per second over 0.02 s adds 1.8. The x and z angles are written back as read.
        var e = Transform.LocalEulerAngles;
        Transform.LocalEulerAngles = new Vector3(e.X, e.Y + DegreesPerSecond * Time.Delta, e.Z);
    }
}

/// <summary>A UI-like panel drawn in canvas space: a rounded backing, three swatches and a breath meter.</summary>
public sealed class DemoPanel : Behaviour, IScreenDrawable
{
    private Texture? panel;
    private Texture? swatch;
    private Material? breath;

    public int ScreenOrder => 0;

    protected override void OnCreate()
    {
        panel = ProceduralArt.Shape(256, 96, p => ProceduralArt.RoundedBox(p, new Vector2(128, 48), new Vector2(124, 44), 22),
            new Color(1f, 0.97f, 0.9f, 0.92f), new Color(0.17f, 0.12f, 0.15f), 4, "panel");
        // The fill is white so that one texture can take a different colour from each quad.
        swatch = ProceduralArt.Shape(64, 64, p => ProceduralArt.Circle(p, new Vector2(32), 28), Color.White, new Color(0.17f, 0.12f, 0.15f), 4, "swatch");
        breath = new Material(Material.BreathShader, "Breath");
        breath.SetFloat(Material.SizeParameter, 3f);
    }

    /// <summary>
    /// Adding here and removing in OnDisable must stay paired, or the renderer would keep a panel
    /// that is switched off.
    /// </summary>
    protected override void OnEnable() => GameRuntime.Current.Render.AddScreenDrawable(this);

    protected override void OnDisable() => GameRuntime.Current.Render.RemoveScreenDrawable(this);

    public void AddScreenQuads(RenderList list)
    {
        // The backing goes into the list before what lies on it. The swatches start at x = 90, 220
        // and 350 and are 110 wide, which leaves gaps of 20 and ends at 460, before the meter at
        // 500; backing, swatches and meter are all centred on y = 950.
        list.AddScreenQuad(panel, new Rect(40, 860, 640, 180), Color.White);
        Color[] colors = [new(0.9f, 0.3f, 0.35f), new(0.35f, 0.68f, 0.25f), new(0.3f, 0.5f, 0.9f)];
        for (var i = 0; i < colors.Length; i++)
            list.AddScreenQuad(swatch, new Rect(90 + i * 130, 895, 110, 110), colors[i]);
        list.AddScreenQuad(swatch, new Rect(500, 890, 120, 120), new Color(0.3f, 0.75f, 0.95f), breath);
    }
}
