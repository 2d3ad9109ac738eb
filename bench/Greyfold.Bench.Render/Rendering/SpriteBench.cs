/*
 * Compares the engine's sprite path with direct raylib calls inside one process and one window.
 * Main builds a small atlas and a list of random placements, turns them into a scene for the
 * engine, and keeps the same arrays and camera view for the raw side, so both draw equal input.
 * The local functions Ours and Raw each produce a whole frame and are timed in alternating blocks;
 * the list build and the sprite bounds are then timed alone. The window has to be open before the
 * atlas is uploaded and has to outlive the back end. A first argument of "stages" hands control to
 * StageDraws instead.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Greyfold.Engine;
using Greyfold.Raylib;
using Raylib_cs;
using EColor = Greyfold.Engine.Color;
using RColor = Raylib_cs.Color;

namespace Greyfold.Bench.Render;

/// <summary>
/// Draws the same sprites through the engine (render list + back end) and with plain raylib calls in one window,
/// frame for frame, and reports the time per frame of each and their ratio.
/// </summary>
public static class SpriteBench
{
    private const int Width = 1280;
    private const int Height = 720;

    public static int Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "stages")
            return StageDraws.Run(args);
        var count = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 5000;
        var frames = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 300;

        Raylib_cs.Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib_cs.Raylib.InitWindow(Width, Height, "render bench");
        if (!Raylib_cs.Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("No window could be opened; run under a display (xvfb-run).");
            return 3;
        }
        // Zero removes the frame cap. With one set, EndDrawing would wait for the next slot and
        // both timings would show the wait.
        Raylib_cs.Raylib.SetTargetFPS(0);

        using var runtime = new GameRuntime();
        var atlas = MakeAtlas();
        var sprites = new[]
        {
            Sprite.Create(atlas, new Rect(0, 0, 32, 32), new Vector2(0.5f, 0.5f), 64),
            Sprite.Create(atlas, new Rect(32, 0, 32, 32), new Vector2(0.5f, 0.5f), 64),
            Sprite.Create(atlas, new Rect(0, 32, 32, 32), new Vector2(0.5f, 0.5f), 64),
            Sprite.Create(atlas, new Rect(32, 32, 32, 32), new Vector2(0.5f, 0.5f), 64),
        };
        // The fixed seed repeats the same placements on each run, so results from two runs with
        // the same count can be compared.
        var rnd = new System.Random(42);
        // Positions fall in x from -8.5 to 8.5 and y from -4.8 to 4.8 around the camera. The
        // sprite index cycles 0, 1, 2, 3, so neighbours in the list differ in source rectangle but
        // share one texture.
        var placements = new (Vector2 pos, float angle, int sprite)[count];
        for (var i = 0; i < count; i++)
            placements[i] = (new Vector2((float)rnd.NextDouble() * 17f - 8.5f, (float)rnd.NextDouble() * 9.6f - 4.8f), (float)rnd.NextDouble() * 360f, i % 4);

        runtime.Scenes.Register("bench", _ =>
        {
            var cam = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
            cam.Transform.Position = new Vector3(0, 0, -10);
            foreach (var (pos, angle, s) in placements)
            {
                var r = new SceneObject("s").AddComponent<SpriteRenderer>();
                r.Sprite = sprites[s];
                r.Transform.Position = new Vector3(pos, 0);
                r.Transform.EulerAngles = new Vector3(0, 0, angle);
            }
        });
        runtime.Scenes.LoadNow("bench");
        var rs = runtime.Render;
        rs.ScreenWidth = Width;
        rs.ScreenHeight = Height;

        var backend = new RaylibRenderBackend();
        var list = new RenderList();

        // The raw side draws the same quads in the same order with raylib's own call.
        list.Build(runtime);
        // Wraps the texture id the back end already uploaded in a raylib struct, so both sides
        // sample the same GPU texture.
        var rawTexture = new Texture2D { Id = TextureIdOf(backend, atlas), Width = atlas.Width, Height = atlas.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        var view = Camera.Main!.GetView(Width, Height);
        // Turns world units into pixels: a half height of 5 would give 720 / 10 = 72 pixels per
        // unit. The view is taken once, which holds because nothing here moves the camera.
        var pxPerUnit = Height / (2 * view.HalfHeight);

        void Ours()
        {
            list.Render(runtime, backend, Width, Height);
        }

        void Raw()
        {
            Raylib_cs.Raylib.BeginDrawing();
            Raylib_cs.Raylib.ClearBackground(new RColor(48, 77, 120, 255));
            for (var i = 0; i < placements.Length; i++)
            {
                var (pos, angle, s) = placements[i];
                var sp = sprites[s];
                // Position and size are converted inside the timed loop on purpose of parity: the
                // raw side pays for its own world-to-pixel work on each frame.
                var p = view.WorldToPixel(pos);
                var size = sp.Size * pxPerUnit;
                var src = new Rectangle(sp.Rect.X, sp.Rect.Y, sp.Rect.Width, sp.Rect.Height);
                var dst = new Rectangle(p.X, p.Y, size.X, size.Y);
                // The destination's X and Y are where the origin lands, so an origin of half the
                // size centres the quad on p, matching the 0.5 pivots. The angle is negated
                // because raylib turns clockwise on screen.
                Raylib_cs.Raylib.DrawTexturePro(rawTexture, src, dst, size * 0.5f, -angle, RColor.White);
            }
            Raylib_cs.Raylib.EndDrawing();
        }

        // Warm up both, then alternate blocks so drift in the machine hits both sides alike.
        for (var i = 0; i < 30; i++)
        {
            Ours();
            Raw();
        }
        double oursMs = 0, rawMs = 0;
        long allocated = 0;
        var sw = new Stopwatch();
        var blocks = 10;
        // Integer division rounds down and Math.Max keeps at least one frame: 305 requested frames
        // give 30 per block and 300 in total, while 5 give 1 per block and 10 in total. Averages
        // therefore divide by n, not by frames.
        var perBlock = Math.Max(1, frames / blocks);
        for (var b = 0; b < blocks; b++)
        {
            // The allocation counter is read before the stopwatch starts and again after its time
            // is taken, so those reads stay out of the timing. It covers this thread only.
            var before = GC.GetAllocatedBytesForCurrentThread();
            sw.Restart();
            for (var i = 0; i < perBlock; i++)
                Ours();
            oursMs += sw.Elapsed.TotalMilliseconds;
            allocated += GC.GetAllocatedBytesForCurrentThread() - before;
            sw.Restart();
            for (var i = 0; i < perBlock; i++)
                Raw();
            rawMs += sw.Elapsed.TotalMilliseconds;
        }
        var n = blocks * perBlock;

        // The engine side alone, without drawing: collecting and sorting the list.
        var buildBefore = GC.GetAllocatedBytesForCurrentThread();
        sw.Restart();
        for (var i = 0; i < n; i++)
            list.Build(runtime);
        var buildMs = sw.Elapsed.TotalMilliseconds / n;
        var buildAlloc = (GC.GetAllocatedBytesForCurrentThread() - buildBefore) / (double)n;

        var all = Component.FindObjectsOfType<SpriteRenderer>();
        sw.Restart();
        // The sum is printed below, which keeps the JIT from dropping the bounds reads as unused
        // work.
        var sink = 0f;
        for (var i = 0; i < n; i++)
        {
            foreach (var r in all)
                sink += r.Bounds.Center.X;
        }
        var prepareMs = sw.Elapsed.TotalMilliseconds / n;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"geometry alone: {prepareMs:0.000} ms/frame ({sink:0})"));
        var inv = CultureInfo.InvariantCulture;
        Console.WriteLine(string.Create(inv, $"sprites: {count}, frames: {n} each, window {Width}x{Height}, GL: {GlRenderer()}"));
        Console.WriteLine(string.Create(inv, $"engine renderer: {oursMs / n:0.000} ms/frame ({backend.BatchesThisFrame} batches, {backend.QuadsThisFrame} quads last frame)"));
        Console.WriteLine(string.Create(inv, $"raw raylib:      {rawMs / n:0.000} ms/frame"));
        // Both totals cover n frames, so they divide directly: 3 ms against 2 ms gives 1.500, and
        // a value above 1 means the engine is slower.
        Console.WriteLine(string.Create(inv, $"ratio engine/raw: {oursMs / rawMs:0.000}"));
        Console.WriteLine(string.Create(inv, $"render list build alone: {buildMs:0.000} ms/frame; managed allocation: {allocated / (double)n:0} bytes/frame drawing, {buildAlloc:0} bytes/frame building"));
        // GPU resources go before the GL context does.
        backend.Dispose();
        Raylib_cs.Raylib.CloseWindow();
        return 0;
    }

    private static string GlRenderer() =>
        Environment.GetEnvironmentVariable("LIBGL_ALWAYS_SOFTWARE") == "1" ? "software (forced)" : "default";

    private static uint TextureIdOf(RaylibRenderBackend backend, Texture t) => backend.UploadForBench(t);

    /// <summary>
    /// Paints four 32x32 tiles, each a coloured disc, into a 64x64 RGBA picture that matches the
    /// source rectangles used in Main.
    /// </summary>
    private static Texture MakeAtlas()
    {
        var data = new byte[64 * 64 * 4];
        EColor[] colors = [new(0.9f, 0.3f, 0.35f), new(0.35f, 0.7f, 0.3f), new(0.3f, 0.5f, 0.9f), new(1f, 0.85f, 0.25f)];
        for (var y = 0; y < 64; y++)
        {
            for (var x = 0; x < 64; x++)
            {
                // Picks the tile's colour by quadrant: x = 40, y = 10 gives 0 * 2 + 1 = 1, the
                // second colour.
                var c = colors[(y / 32) * 2 + x / 32];
                var lx = x % 32 - 15.5f;
                var ly = y % 32 - 15.5f;
                // The tile's centre is 15.5 and the radius 15, so the outermost ring of pixels
                // stays outside the disc (15.5 squared is 240.25, above 225). That clear border
                // separates neighbouring tiles.
                var inside = lx * lx + ly * ly < 15 * 15;
                var i = (y * 64 + x) * 4;
                // Colour is written outside the disc too, with only alpha at zero, so filtering
                // across the edge does not mix in black.
                data[i] = Texture.ToByte(c.R);
                data[i + 1] = Texture.ToByte(c.G);
                data[i + 2] = Texture.ToByte(c.B);
                data[i + 3] = inside ? (byte)255 : (byte)0;
            }
        }
        return new Texture(64, 64, data, "atlas");
    }
}
