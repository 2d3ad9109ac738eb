using System.Numerics;
using Greyfold.Engine;
using Raylib_cs;
using EColor = Greyfold.Engine.Color;
using Material = Greyfold.Engine.Material;
using RColor = Raylib_cs.Color;
using Texture = Greyfold.Engine.Texture;

namespace Greyfold.Raylib;

/// <summary>
/// Draws the engine's render list with raylib. Textures are uploaded once (the engine texture keeps the handle)
/// and again only when their pixels change. Consecutive draws with the same texture and material go into one
/// batch; a material change flushes and sends that material's parameters. World coordinates are turned into
/// window pixels here, so raylib's own screen projection is used throughout.
/// </summary>
public sealed unsafe class RaylibRenderBackend : IRenderBackend, IDebugDraw, IDisposable
{
    private const int RlLines = 0x0001;
    // The sprite shader with the fade to grey, used while a material's grey factor is above 0.
    private const string GreySprite = "sprite/grey";

    private readonly Dictionary<string, ShaderSlot> shaders = new(StringComparer.Ordinal);
    private readonly List<GpuSlot> uploaded = [];
    private readonly GpuAtlas atlas = new();
    private Material? atlasMaterial;
    private int atlasMaterialVersion;
    private bool atlasMaterialOk;
    private readonly HashSet<string> warned = [];
    private readonly Material uiMaterial = new(Material.SpriteShader, "UI");
    private ShaderSlot? currentShader;
    private Material? currentMaterial;
    private EColor currentTint = EColor.White;
    private bool tinted;
    private int currentMaterialVersion;
    private uint currentTexture = uint.MaxValue;
    private const int MaxQuads = 8192;
    private const int UniformFloat = 0;
    private const int UniformVec4 = 3;
    private const int UniformSampler = 4;
    private const int GlFloat = 0x1406;
    private const int GlUnsignedByte = 0x1401;
    private readonly GpuVertex[] gpuVertices = new GpuVertex[MaxQuads * 4];
    private int quadCount;
    private uint vao;
    private uint vbo;
    private uint ebo;
    private float clipScaleX = 1;
    private float clipScaleY = 1;
    private bool inScissor;
    private bool screenSpace;
    private CameraView cameraView;
    private CanvasView canvas;
    private Texture2D noise;
    private int frameCounter;
    private bool disposed;

    /// <summary>Batches sent this frame (a material or shader change, a forced flush).</summary>
    public int BatchesThisFrame { get; private set; }

    public int QuadsThisFrame { get; private set; }

    /// <summary>Whether small pictures are drawn from the shared atlas pages (on by default; off to compare).</summary>
    public bool UsesAtlas { get; set; } = true;

    /// <summary>Textures uploaded so far (each engine texture once per change of pixels).</summary>
    public int Uploads { get; private set; }

    /// <summary>The view of the last camera set; debug shapes are drawn with it.</summary>
    public CameraView LastCameraView => cameraView;

    /// <summary>Call once the window exists.</summary>
    public RaylibRenderBackend()
    {
        Load(Material.SpriteShader, Shaders.Sprite);
        Load(GreySprite, Shaders.SpriteGrey);
        Load(Material.BurnShader, Shaders.Burn);
        Load(Material.BreathShader, Shaders.Breath);
        noise = MakeNoise(128);
        CreateBuffers();
    }

    /// <summary>One vertex array for all quads: a dynamic vertex buffer and a fixed index buffer (two triangles a quad).</summary>
    private void CreateBuffers()
    {
        var sprite = shaders[Material.SpriteShader].Shader;
        var posLoc = (uint)Raylib_cs.Raylib.GetShaderLocationAttrib(sprite, "vertexPosition");
        var uvLoc = (uint)Raylib_cs.Raylib.GetShaderLocationAttrib(sprite, "vertexTexCoord");
        var colorLoc = (uint)Raylib_cs.Raylib.GetShaderLocationAttrib(sprite, "vertexColor");
        vao = Rlgl.LoadVertexArray();
        Rlgl.EnableVertexArray(vao);
        fixed (GpuVertex* p = gpuVertices)
            vbo = Rlgl.LoadVertexBuffer(p, gpuVertices.Length * sizeof(GpuVertex), true);
        Rlgl.SetVertexAttribute(posLoc, 3, GlFloat, false, sizeof(GpuVertex), 0);
        Rlgl.EnableVertexAttribute(posLoc);
        Rlgl.SetVertexAttribute(uvLoc, 2, GlFloat, false, sizeof(GpuVertex), 12);
        Rlgl.EnableVertexAttribute(uvLoc);
        Rlgl.SetVertexAttribute(colorLoc, 4, GlUnsignedByte, true, sizeof(GpuVertex), 20);
        Rlgl.EnableVertexAttribute(colorLoc);
        var idx = new ushort[MaxQuads * 6];
        for (var q = 0; q < MaxQuads; q++)
        {
            var v = (ushort)(q * 4);
            idx[q * 6] = v;
            idx[q * 6 + 1] = (ushort)(v + 1);
            idx[q * 6 + 2] = (ushort)(v + 2);
            idx[q * 6 + 3] = v;
            idx[q * 6 + 4] = (ushort)(v + 2);
            idx[q * 6 + 5] = (ushort)(v + 3);
        }
        fixed (ushort* p = idx)
            ebo = Rlgl.LoadVertexBufferElement(p, idx.Length * sizeof(ushort), false);
        Rlgl.DisableVertexArray();
    }

    private void Load(string name, string fragment)
    {
        var shader = Raylib_cs.Raylib.LoadShaderFromMemory(Shaders.Vertex, fragment);
        if (!Raylib_cs.Raylib.IsShaderValid(shader))
            throw new InvalidOperationException($"The \"{name}\" shader did not compile (see the log above).");
        shaders[name] = new ShaderSlot(name, shader);
    }

    private static Texture2D MakeNoise(int size)
    {
        // Smoothed value noise, two octaves; tiled so the dissolve has no seams.
        var rnd = new System.Random(1234);
        var grid = 16;
        var g = new float[grid * grid];
        for (var i = 0; i < g.Length; i++)
            g[i] = (float)rnd.NextDouble();
        float Sample(float x, float y, int cells)
        {
            var fx = x * cells;
            var fy = y * cells;
            int x0 = (int)fx, y0 = (int)fy;
            float tx = fx - x0, ty = fy - y0;
            tx = tx * tx * (3 - 2 * tx);
            ty = ty * ty * (3 - 2 * ty);
            float At(int a, int b) => g[(b % cells % grid) * grid + (a % cells % grid)];
            var top = At(x0, y0) + (At(x0 + 1, y0) - At(x0, y0)) * tx;
            var bot = At(x0, y0 + 1) + (At(x0 + 1, y0 + 1) - At(x0, y0 + 1)) * tx;
            return top + (bot - top) * ty;
        }
        var data = new byte[size * size * 4];
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var u = x / (float)size;
                var v = y / (float)size;
                var n = Sample(u, v, 8) * 0.7f + Sample(u, v, 16) * 0.3f;
                var b = (byte)Math.Clamp((int)(n * 255), 0, 255);
                var i = (y * size + x) * 4;
                data[i] = data[i + 1] = data[i + 2] = b;
                data[i + 3] = 255;
            }
        }
        var t = Upload(data, size, size, Engine.TextureFilter.Bilinear, Engine.TextureWrap.Repeat);
        return t;
    }

    private static Texture2D Upload(byte[] rgba, int w, int h, Engine.TextureFilter filter, Engine.TextureWrap wrap)
    {
        uint id;
        fixed (byte* p = rgba)
            id = Rlgl.LoadTexture(p, w, h, PixelFormat.UncompressedR8G8B8A8, 1);
        var tex = new Texture2D { Id = id, Width = w, Height = h, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        Raylib_cs.Raylib.SetTextureFilter(tex, filter == Engine.TextureFilter.Point ? Raylib_cs.TextureFilter.Point : Raylib_cs.TextureFilter.Bilinear);
        Raylib_cs.Raylib.SetTextureWrap(tex, wrap == Engine.TextureWrap.Repeat ? Raylib_cs.TextureWrap.Repeat : Raylib_cs.TextureWrap.Clamp);
        return tex;
    }

    /// <summary>The back end's record of an engine texture, made on first sight.</summary>
    private GpuSlot SlotOf(Texture texture)
    {
        if (texture.BackendSlot is GpuSlot slot && slot.Owner == this)
            return slot;
        slot = new GpuSlot(this, texture);
        texture.BackendSlot = slot;
        return slot;
    }

    /// <summary>The pixels to upload, or null (with a warning once) for a texture that has none.</summary>
    private byte[]? PixelsOf(Texture texture)
    {
        var pixels = texture.Pixels;
        if (pixels is null && warned.Add("tex:" + texture.Name))
            Log.Warning($"Texture '{texture.Name}' has no pixels yet; drawn white.");
        return pixels;
    }

    /// <summary>The GPU copy of an engine texture in a texture of its own, uploading it the first time and after its pixels change.</summary>
    internal uint TextureId(Texture? texture)
    {
        texture ??= Engine.Texture.White;
        var slot = SlotOf(texture);
        if (slot.Texture.Id != 0 && slot.Version == texture.Version)
            return slot.Texture.Id;
        if (PixelsOf(texture) is not { } pixels)
            return texture == Engine.Texture.White ? 0 : TextureId(Engine.Texture.White);
        if (slot.Texture.Id != 0 && slot.Texture.Width == texture.Width && slot.Texture.Height == texture.Height)
        {
            Flush();
            fixed (byte* p = pixels)
                Raylib_cs.Raylib.UpdateTexture(slot.Texture, p);
        }
        else
        {
            if (slot.Texture.Id != 0)
            {
                // A picture redrawn at another size gets a GPU copy of its new size.
                Flush();
                Raylib_cs.Raylib.UnloadTexture(slot.Texture);
                uploaded.Remove(slot);
            }
            slot.Texture = Upload(pixels, texture.Width, texture.Height, texture.Filter, texture.Wrap);
            uploaded.Add(slot);
        }
        slot.Version = texture.Version;
        Uploads++;
        return slot.Texture.Id;
    }

    /// <summary>
    /// The atlas place of a texture drawn with a material whose shader only samples the picture (sprites, terrain,
    /// the UI), copying it in the first time and after its pixels change; null when it draws from its own texture.
    /// </summary>
    private AtlasSpot? SpotOf(Texture texture, Material material)
    {
        if (!UsesAtlas || !GpuAtlas.Fits(texture) || !SamplesOnlyThePicture(material))
            return null;
        var slot = SlotOf(texture);
        // A picture redrawn at another size takes a new place; its old one stays taken until the pages are emptied.
        if (slot.Spot is { } spot && spot.Generation == atlas.Generation && spot.Width == texture.Width && spot.Height == texture.Height)
        {
            if (spot.Version == texture.Version)
                return spot;
            if (PixelsOf(texture) is not { } changed)
                return null;
            // Quads already queued show the old pixels.
            Flush();
            atlas.Update(spot, texture, changed);
            slot.Spot = spot with { Version = texture.Version };
            Uploads++;
            return slot.Spot;
        }
        if (PixelsOf(texture) is not { } pixels)
            return null;
        slot.Spot = atlas.Add(texture, pixels, Flush);
        if (slot.Spot is not null)
            Uploads++;
        return slot.Spot;
    }

    // Asked for every quad: the answer for the last material is kept until it changes.
    private bool SamplesOnlyThePicture(Material material)
    {
        if (!ReferenceEquals(material, atlasMaterial) || material.Version != atlasMaterialVersion)
        {
            atlasMaterial = material;
            atlasMaterialVersion = material.Version;
            atlasMaterialOk = ShaderFor(material).Name is Material.SpriteShader or GreySprite;
        }
        return atlasMaterialOk;
    }

    /// <summary>The GL texture id of an engine texture, uploading it if needed (for measuring against raw raylib).</summary>
    public uint UploadForBench(Texture texture) => TextureId(texture);

    /// <summary>
    /// Unloads the GPU copies of engine textures that were garbage collected (scene art of earlier scenes). Their atlas
    /// places stay taken until the atlas is next emptied.
    /// </summary>
    public int FreeUnusedTextures()
    {
        var freed = 0;
        for (var i = uploaded.Count - 1; i >= 0; i--)
        {
            if (uploaded[i].Source.TryGetTarget(out _))
                continue;
            Raylib_cs.Raylib.UnloadTexture(uploaded[i].Texture);
            uploaded[i] = uploaded[^1];
            uploaded.RemoveAt(uploaded.Count - 1);
            freed++;
        }
        return freed;
    }

    public void BeginFrame(int surfaceWidth, int surfaceHeight)
    {
        if (++frameCounter % 600 == 0)
            FreeUnusedTextures();
        BatchesThisFrame = 0;
        QuadsThisFrame = 0;
        clipScaleX = 2f / Math.Max(1, surfaceWidth);
        clipScaleY = 2f / Math.Max(1, surfaceHeight);
        Raylib_cs.Raylib.BeginDrawing();
        Rlgl.DisableBackfaceCulling();
        currentShader = null;
        currentMaterial = null;
        currentTexture = uint.MaxValue;
        quadCount = 0;
        screenSpace = false;
    }

    public void SetCamera(in CameraView view)
    {
        EndBatch();
        cameraView = view;
        screenSpace = false;
        var r = view.PixelRect;
        Raylib_cs.Raylib.BeginScissorMode((int)r.X, (int)r.Y, (int)MathF.Ceiling(r.Width), (int)MathF.Ceiling(r.Height));
        inScissor = true;
        if (view.Clear)
            Raylib_cs.Raylib.ClearBackground(ToRl(view.Background));
    }

    public void BeginScreen(in CanvasView view)
    {
        EndBatch();
        canvas = view;
        screenSpace = true;
        // The whole window: a canvas that expands to the window's shape draws past the reference 16:9 area, and
        // full-screen panels cover the bars a letterboxed world leaves.
        Raylib_cs.Raylib.BeginScissorMode(0, 0, view.SurfaceWidth, view.SurfaceHeight);
        inScissor = true;
    }

    private Vector2 Map(Vector2 p) => screenSpace ? canvas.CanvasToPixel(p) : cameraView.WorldToPixel(p);

    private void Use(Material material, uint texture)
    {
        if (ReferenceEquals(material, currentMaterial) && material.Version == currentMaterialVersion && texture == currentTexture)
            return;
        Submit();
        currentShader = ShaderFor(material);
        currentMaterial = material;
        currentMaterialVersion = material.Version;
        currentTexture = texture;
        currentTint = material.Color;
        tinted = currentTint != EColor.White;
    }

    private ShaderSlot ShaderFor(Material m)
    {
        // Terrain is drawn as sprites are; either fades to grey only while its factor is above 0.
        var name = m.Shader == Material.TerrainShader ? Material.SpriteShader : m.Shader;
        if (name == Material.SpriteShader && m.GetFloat(Material.GrayscaleFactor) > 0f)
            name = GreySprite;
        if (shaders.TryGetValue(name, out var s))
            return s;
        if (warned.Add("shader:" + m.Shader))
            Log.Warning($"Material '{m.Name}' asks for an unknown shader \"{m.Shader}\"; drawn with \"sprite\".");
        return shaders[Material.SpriteShader];
    }

    /// <summary>
    /// Draws the queued quads in one call with the current shader, material parameters and texture. Positions are
    /// already in clip space, so the matrix is the identity.
    /// </summary>
    private void Submit()
    {
        if (quadCount == 0 || currentShader is null || currentMaterial is null)
        {
            quadCount = 0;
            return;
        }
        // Anything raylib queued itself goes first, to keep the order.
        Rlgl.DrawRenderBatchActive();
        var slot = currentShader;
        var m = currentMaterial;
        Rlgl.EnableShader(slot.Shader.Id);
        Rlgl.SetUniformMatrix(slot.MvpLoc, Matrix4x4.Identity);
        var unit0 = 0;
        Rlgl.SetUniform(slot.Texture0Loc, &unit0, UniformSampler, 1);
        foreach (var (name, loc, fallback) in slot.Floats)
        {
            var v = m.HasFloat(name) ? m.GetFloat(name) : fallback;
            Rlgl.SetUniform(loc, &v, UniformFloat, 1);
        }
        if (slot.NoiseLoc >= 0)
        {
            var unit1 = 1;
            Rlgl.ActiveTextureSlot(1);
            Rlgl.EnableTexture(noise.Id);
            Rlgl.SetUniform(slot.NoiseLoc, &unit1, UniformSampler, 1);
        }
        Rlgl.ActiveTextureSlot(0);
        Rlgl.EnableTexture(currentTexture);
        Rlgl.EnableVertexArray(vao);
        fixed (GpuVertex* p = gpuVertices)
            Rlgl.UpdateVertexBuffer(vbo, p, quadCount * 4 * sizeof(GpuVertex), 0);
        Rlgl.DrawVertexArrayElements(0, quadCount * 6, null);
        Rlgl.DisableVertexArray();
        if (slot.NoiseLoc >= 0)
        {
            Rlgl.ActiveTextureSlot(1);
            Rlgl.DisableTexture();
            Rlgl.ActiveTextureSlot(0);
        }
        Rlgl.DisableTexture();
        Rlgl.DisableShader();
        BatchesThisFrame++;
        quadCount = 0;
    }

    public void DrawQuad(Texture? texture, Material material, in Quad quad) => DrawAnyQuad(material.MainTexture ?? texture, material, quad);

    // A quad's texture coordinates stay inside its picture, so it may come from the atlas; meshes may tile and do not.
    private void DrawAnyQuad(Texture? texture, Material material, in Quad quad)
    {
        if (SpotOf(texture ?? Engine.Texture.White, material) is { } spot)
        {
            Use(material, atlas.PageId(spot.Page));
            PutQuad(quad, spot);
        }
        else
        {
            Use(material, TextureId(texture));
            PutQuad(quad, null);
        }
    }

    private void PutQuad(in Quad q, AtlasSpot? spot)
    {
        if (quadCount == MaxQuads)
            Submit();
        var rgba = Pack(tinted ? q.Color * currentTint : q.Color);
        var i = quadCount * 4;
        if (spot is null)
        {
            gpuVertices[i] = Clip(q.P0, q.Uv0, rgba);
            gpuVertices[i + 1] = Clip(q.P1, q.Uv1, rgba);
            gpuVertices[i + 2] = Clip(q.P2, q.Uv2, rgba);
            gpuVertices[i + 3] = Clip(q.P3, q.Uv3, rgba);
        }
        else
        {
            gpuVertices[i] = Clip(q.P0, spot.Map(q.Uv0), rgba);
            gpuVertices[i + 1] = Clip(q.P1, spot.Map(q.Uv1), rgba);
            gpuVertices[i + 2] = Clip(q.P2, spot.Map(q.Uv2), rgba);
            gpuVertices[i + 3] = Clip(q.P3, spot.Map(q.Uv3), rgba);
        }
        quadCount++;
        QuadsThisFrame++;
    }

    private GpuVertex Clip(Vector2 p, Vector2 uv, uint rgba)
    {
        var px = screenSpace ? canvas.CanvasToPixel(p) : cameraView.WorldToPixel(p);
        return new GpuVertex
        {
            X = px.X * clipScaleX - 1f,
            Y = 1f - px.Y * clipScaleY,
            U = uv.X,
            V = uv.Y,
            Rgba = rgba,
        };
    }

    private static uint Pack(EColor c) =>
        Engine.Texture.ToByte(c.R) | ((uint)Engine.Texture.ToByte(c.G) << 8) | ((uint)Engine.Texture.ToByte(c.B) << 16) | ((uint)Engine.Texture.ToByte(c.A) << 24);

    public void DrawMesh(Texture? texture, Material material, ReadOnlySpan<MeshVertex> vertices, ReadOnlySpan<int> indices)
    {
        Use(material, TextureId(material.MainTexture ?? texture));
        // Triangles go in as quads with the last corner repeated, so meshes share the quads' index buffer.
        for (var i = 0; i + 2 < indices.Length; i += 3)
        {
            if (quadCount == MaxQuads)
                Submit();
            ref readonly var a = ref vertices[indices[i]];
            ref readonly var b = ref vertices[indices[i + 1]];
            ref readonly var c = ref vertices[indices[i + 2]];
            var k = quadCount * 4;
            gpuVertices[k] = Clip(a.Position, a.Uv, Pack(tinted ? a.Color * currentTint : a.Color));
            gpuVertices[k + 1] = Clip(b.Position, b.Uv, Pack(tinted ? b.Color * currentTint : b.Color));
            gpuVertices[k + 2] = Clip(c.Position, c.Uv, Pack(tinted ? c.Color * currentTint : c.Color));
            gpuVertices[k + 3] = gpuVertices[k + 2];
            quadCount++;
        }
    }

    private void Vertex(Vector2 p, Vector2 uv)
    {
        var s = screenSpace ? canvas.CanvasToPixel(p) : cameraView.WorldToPixel(p);
        Rlgl.TexCoord2f(uv.X, uv.Y);
        Rlgl.Vertex2f(s.X, s.Y);
    }

    public void DrawLines(ReadOnlySpan<Vector2> points, EColor color, bool closed)
    {
        if (points.Length < 2)
            return;
        // Thin lines go through raylib's own batch and default shader, after what is queued here.
        Submit();
        var n = closed ? points.Length : points.Length - 1;
        Rlgl.CheckRenderBatchLimit(n * 2);
        Rlgl.Begin(RlLines);
        Rlgl.Color4ub(Engine.Texture.ToByte(color.R), Engine.Texture.ToByte(color.G), Engine.Texture.ToByte(color.B), Engine.Texture.ToByte(color.A));
        for (var i = 0; i < n; i++)
        {
            Vertex(points[i], Vector2.Zero);
            Vertex(points[(i + 1) % points.Length], Vector2.Zero);
        }
        Rlgl.End();
    }

    public void DrawScreenQuad(Texture? texture, Material? material, in Quad quad) =>
        DrawAnyQuad(material?.MainTexture ?? texture, material ?? uiMaterial, quad);

    /// <summary>Draws world-space debug shapes through the given camera view.</summary>
    public void DrawDebug(in CameraView view, Action<IDebugDraw> draw)
    {
        EndBatch();
        var saved = cameraView;
        var savedScreen = screenSpace;
        cameraView = view;
        screenSpace = false;
        draw(this);
        EndBatch();
        cameraView = saved;
        screenSpace = savedScreen;
    }

    /// <summary>Plain text in window pixels with raylib's built-in font (overlays only; game text comes as textures).</summary>
    public void DrawOverlayText(string text, int x, int y, int size, EColor color)
    {
        EndBatch();
        if (inScissor)
        {
            Raylib_cs.Raylib.EndScissorMode();
            inScissor = false;
        }
        Raylib_cs.Raylib.DrawRectangle(x - 4, y - 2, Raylib_cs.Raylib.MeasureText(text, size) + 8, size + 4, new RColor(0, 0, 0, 160));
        Raylib_cs.Raylib.DrawText(text, x, y, size, ToRl(color));
    }

    void IDebugDraw.Line(Vector2 a, Vector2 b, EColor color) => DrawLines([a, b], color, false);

    void IDebugDraw.Polygon(ReadOnlySpan<Vector2> points, EColor color) => DrawLines(points, color, true);

    void IDebugDraw.Circle(Vector2 center, float radius, EColor color)
    {
        Span<Vector2> pts = stackalloc Vector2[24];
        for (var i = 0; i < pts.Length; i++)
        {
            var (s, c) = MathF.SinCos(i * MathF.Tau / pts.Length);
            pts[i] = center + new Vector2(c, s) * radius;
        }
        DrawLines(pts, color, true);
    }

    void IDebugDraw.Box(Vector2 center, Vector2 size, float angleDegrees, EColor color)
    {
        var (s, c) = MathF.SinCos(angleDegrees * MathUtil.Deg2Rad);
        var hx = new Vector2(c, s) * size.X * 0.5f;
        var hy = new Vector2(-s, c) * size.Y * 0.5f;
        DrawLines([center - hx - hy, center + hx - hy, center + hx + hy, center - hx + hy], color, true);
    }

    private void Flush()
    {
        Submit();
        Rlgl.DrawRenderBatchActive();
    }

    /// <summary>Sends what is queued and returns to raylib's default state.</summary>
    private void EndBatch()
    {
        Submit();
        Rlgl.DrawRenderBatchActive();
        currentShader = null;
        currentMaterial = null;
        currentTexture = uint.MaxValue;
        if (inScissor)
        {
            Raylib_cs.Raylib.EndScissorMode();
            inScissor = false;
        }
    }

    public bool EndFrame(string? screenshotPath = null)
    {
        EndBatch();
        var ok = true;
        if (screenshotPath is not null)
            ok = SaveScreen(screenshotPath);
        Raylib_cs.Raylib.EndDrawing();
        return ok;
    }

    private static bool SaveScreen(string path)
    {
        try
        {
            var full = Path.GetFullPath(path);
            var dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir))
                Directory.CreateDirectory(dir);
            var image = Raylib_cs.Raylib.LoadImageFromScreen();
            var ok = Raylib_cs.Raylib.ExportImage(image, full);
            Raylib_cs.Raylib.UnloadImage(image);
            if (!ok)
                Log.Error($"Could not write the screenshot to {full}.");
            return ok;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error($"Could not write the screenshot to {path}: {e.Message}");
            return false;
        }
    }

    private static RColor ToRl(EColor c) =>
        new(Engine.Texture.ToByte(c.R), Engine.Texture.ToByte(c.G), Engine.Texture.ToByte(c.B), Engine.Texture.ToByte(c.A));

    public void Dispose()
    {
        if (disposed)
            return;
        disposed = true;
        foreach (var t in uploaded)
            Raylib_cs.Raylib.UnloadTexture(t.Texture);
        uploaded.Clear();
        atlas.Dispose();
        Raylib_cs.Raylib.UnloadTexture(noise);
        Rlgl.UnloadVertexArray(vao);
        Rlgl.UnloadVertexBuffer(vbo);
        Rlgl.UnloadVertexBuffer(ebo);
        foreach (var s in shaders.Values)
            Raylib_cs.Raylib.UnloadShader(s.Shader);
        shaders.Clear();
    }

    [System.Runtime.InteropServices.StructLayout(System.Runtime.InteropServices.LayoutKind.Sequential)]
    private struct GpuVertex
    {
        public float X, Y, Z;
        public float U, V;
        public uint Rgba;
    }

    /// <summary>What the back end keeps of an engine texture: a texture of its own (id 0 until needed) and an atlas place.</summary>
    private sealed class GpuSlot(RaylibRenderBackend owner, Texture source)
    {
        public RaylibRenderBackend Owner { get; } = owner;
        /// <summary>Weak, so an engine texture nobody uses any more can be collected and its GPU copy freed.</summary>
        public WeakReference<Texture> Source { get; } = new(source);
        public Texture2D Texture { get; set; }
        public int Version { get; set; }
        public AtlasSpot? Spot { get; set; }
    }

    private sealed class ShaderSlot
    {
        private static readonly (string name, float fallback)[] KnownFloats =
        [
            (Material.GrayscaleFactor, 0f),
            (Material.DeathBurn, 0f),
            (Material.OutlineFloat, 0f),
            (Material.SizeParameter, 0f),
        ];

        public ShaderSlot(string name, Shader shader)
        {
            Name = name;
            Shader = shader;
            var floats = new List<(string, int, float)>();
            foreach (var (n, f) in KnownFloats)
            {
                var loc = Raylib_cs.Raylib.GetShaderLocation(shader, n);
                if (loc >= 0)
                    floats.Add((n, loc, f));
            }
            Floats = [.. floats];
            MvpLoc = Raylib_cs.Raylib.GetShaderLocation(shader, "mvp");
            Texture0Loc = Raylib_cs.Raylib.GetShaderLocation(shader, "texture0");
            NoiseLoc = Raylib_cs.Raylib.GetShaderLocation(shader, "_NoiseTex");
        }

        public string Name { get; }
        public Shader Shader { get; }
        public (string name, int loc, float fallback)[] Floats { get; }
        public int MvpLoc { get; }
        public int Texture0Loc { get; }
        public int NoiseLoc { get; }
    }
}
