using System.Numerics;
using Greyfold.Engine;
using Raylib_cs;
using Texture = Greyfold.Engine.Texture;

namespace Greyfold.Raylib;

/// <summary>Where a texture sits in the atlas: its page, and how its texture coordinates map into the page.</summary>
internal sealed record AtlasSpot(int Page, int Generation, int Version, int Width, int Height, Vector2 UvOffset, Vector2 UvScale)
{
    public Vector2 Map(Vector2 uv) => UvOffset + (uv * UvScale);
}

/// <summary>
/// Texture pages on the GPU that small textures are copied into the first time they are drawn, so that sprites of
/// many pictures drawn one after another share a texture and go out in one batch. Each picture gets a ring of its
/// own edge pixels, so filtering at its border samples what a clamped texture of its own would. When the pages are
/// full they are emptied and filled again from what is drawn next.
/// </summary>
internal sealed unsafe class GpuAtlas : IDisposable
{
    /// <summary>Side of a page in pixels.</summary>
    public const int PageSize = 2048;

    /// <summary>Pictures larger than this on either side keep a texture of their own (backgrounds, skies).</summary>
    public const int MaxSide = 512;

    private const int MaxPages = 4;
    private const int Padding = 2;

    private readonly List<(Texture2D Texture, AtlasShelves Shelves)> pages = [];

    /// <summary>Bumped each time the pages are emptied: spots of an older generation are gone.</summary>
    public int Generation { get; private set; }

    public int PageCount => pages.Count;

    /// <summary>Whether a texture may live in the atlas: small, clamped, filtered like the pages.</summary>
    public static bool Fits(Texture t) =>
        t.Width <= MaxSide && t.Height <= MaxSide && t.Wrap == Engine.TextureWrap.Clamp && t.Filter == Engine.TextureFilter.Bilinear;

    public uint PageId(int page) => pages[page].Texture.Id;

    /// <summary>
    /// Copies the pixels into a free place and returns where they went, or null when even emptied pages have no
    /// room. <paramref name="beforeEmptying"/> runs first when the pages must be emptied (to send what still uses them).
    /// </summary>
    public AtlasSpot? Add(Texture texture, byte[] pixels, Action beforeEmptying)
    {
        if (Place(texture.Width, texture.Height) is not { } place)
        {
            beforeEmptying();
            foreach (var (_, shelves) in pages)
                shelves.Clear();
            Generation++;
            if (Place(texture.Width, texture.Height) is not { } again)
                return null;
            place = again;
        }
        var (page, x, y) = place;
        Write(page, x, y, texture.Width, texture.Height, pixels);
        return SpotAt(page, x, y, texture);
    }

    /// <summary>Writes changed pixels of a texture into the spot it already has.</summary>
    public void Update(AtlasSpot spot, Texture texture, byte[] pixels)
    {
        var x = (int)MathF.Round(spot.UvOffset.X * PageSize);
        var y = (int)MathF.Round(spot.UvOffset.Y * PageSize);
        Write(spot.Page, x, y, texture.Width, texture.Height, pixels);
    }

    private (int Page, int X, int Y)? Place(int width, int height)
    {
        for (var i = 0; i < pages.Count; i++)
        {
            if (pages[i].Shelves.TryPlace(width, height, out var x, out var y))
                return (i, x, y);
        }
        if (pages.Count == MaxPages)
            return null;
        pages.Add((NewPage(), new AtlasShelves(PageSize, PageSize, Padding)));
        return pages[^1].Shelves.TryPlace(width, height, out var nx, out var ny) ? (pages.Count - 1, nx, ny) : null;
    }

    private AtlasSpot SpotAt(int page, int x, int y, Texture texture) =>
        new(page, Generation, texture.Version, texture.Width, texture.Height, new Vector2(x, y) / PageSize, new Vector2(texture.Width, texture.Height) / PageSize);

    private void Write(int page, int x, int y, int width, int height, byte[] pixels)
    {
        var block = AtlasPacker.Extruded(pixels, width, height, Padding);
        var rect = new Rectangle(x - Padding, y - Padding, width + (2 * Padding), height + (2 * Padding));
        fixed (byte* p = block)
            Raylib_cs.Raylib.UpdateTextureRec(pages[page].Texture, rect, p);
    }

    private static Texture2D NewPage()
    {
        // Cleared to transparent, so an emptied place never shows what was there before.
        var clear = new byte[PageSize * PageSize * 4];
        uint id;
        fixed (byte* p = clear)
            id = Rlgl.LoadTexture(p, PageSize, PageSize, PixelFormat.UncompressedR8G8B8A8, 1);
        var tex = new Texture2D { Id = id, Width = PageSize, Height = PageSize, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        Raylib_cs.Raylib.SetTextureFilter(tex, Raylib_cs.TextureFilter.Bilinear);
        Raylib_cs.Raylib.SetTextureWrap(tex, Raylib_cs.TextureWrap.Clamp);
        return tex;
    }

    public void Dispose()
    {
        foreach (var (texture, _) in pages)
            Raylib_cs.Raylib.UnloadTexture(texture);
        pages.Clear();
    }
}
