namespace Greyfold.Engine;

/// <summary>Where one sprite sits in an atlas page, in pixels from the page's top-left corner.</summary>
public sealed record AtlasRegion(string Name, int X, int Y, int Width, int Height)
{
    public bool Overlaps(AtlasRegion other) =>
        X < other.X + other.Width && other.X < X + Width && Y < other.Y + other.Height && other.Y < Y + Height;
}

/// <summary>One packed texture page and the regions in it.</summary>
public sealed record AtlasPage(RasterImage Image, IReadOnlyList<AtlasRegion> Regions)
{
    public AtlasRegion this[string name] =>
        Regions.FirstOrDefault(r => r.Name == name) ?? throw new KeyNotFoundException($"No atlas region named '{name}'.");
}

/// <summary>
/// Packs many small images into one page with shelf packing (tallest first). Each image gets a padding
/// ring filled with copies of its edge pixels, so filtering at the region's border does not pick up a neighbour.
/// </summary>
public static class AtlasPacker
{
    public const int DefaultMaxSize = 4096;

    /// <summary>Packs every image into one page no larger than maxSize × maxSize, or throws naming what did not fit.</summary>
    public static AtlasPage Pack(IReadOnlyList<KeyValuePair<string, RasterImage>> images, int maxSize = DefaultMaxSize, int padding = 2)
    {
        ArgumentNullException.ThrowIfNull(images);
        ArgumentOutOfRangeException.ThrowIfLessThan(maxSize, 1);
        ArgumentOutOfRangeException.ThrowIfNegative(padding);

        var duplicate = images.GroupBy(i => i.Key, StringComparer.Ordinal).FirstOrDefault(g => g.Count() > 1);
        if (duplicate is not null)
            throw new ArgumentException($"Two atlas images are named '{duplicate.Key}'.", nameof(images));

        foreach (var (name, image) in images)
        {
            if (image.Width + (2 * padding) > maxSize || image.Height + (2 * padding) > maxSize)
                throw new InvalidOperationException($"Image '{name}' ({image.Width}x{image.Height}) is larger than an atlas page of {maxSize}x{maxSize}.");
        }

        var order = Enumerable.Range(0, images.Count)
            .OrderByDescending(i => images[i].Value.Height)
            .ThenByDescending(i => images[i].Value.Width)
            .ToArray();

        long area = images.Sum(i => (long)(i.Value.Width + (2 * padding)) * (i.Value.Height + (2 * padding)));
        var width = 64;
        while (width < maxSize && (long)width * width < area)
            width *= 2;
        width = Math.Min(width, maxSize);

        while (true)
        {
            var placed = TryPlace(images, order, width, maxSize, padding, out var usedHeight);
            if (placed is not null)
            {
                var height = 1;
                while (height < usedHeight)
                    height *= 2;
                return Compose(images, placed, width, Math.Min(height, maxSize), padding);
            }
            if (width >= maxSize)
                throw new InvalidOperationException($"{images.Count} images do not fit in one atlas page of {maxSize}x{maxSize}.");
            width = Math.Min(width * 2, maxSize);
        }
    }

    private static (int X, int Y)[]? TryPlace(IReadOnlyList<KeyValuePair<string, RasterImage>> images, int[] order, int width, int maxHeight, int padding, out int usedHeight)
    {
        var spots = new (int X, int Y)[images.Count];
        int x = 0, y = 0, shelf = 0;
        foreach (var index in order)
        {
            var w = images[index].Value.Width + (2 * padding);
            var h = images[index].Value.Height + (2 * padding);
            if (x + w > width)
            {
                y += shelf;
                x = 0;
                shelf = 0;
            }
            if (y + h > maxHeight)
            {
                usedHeight = 0;
                return null;
            }
            spots[index] = (x + padding, y + padding);
            x += w;
            shelf = Math.Max(shelf, h);
        }
        usedHeight = y + shelf;
        return spots;
    }

    private static AtlasPage Compose(IReadOnlyList<KeyValuePair<string, RasterImage>> images, (int X, int Y)[] spots, int width, int height, int padding)
    {
        var page = RasterImage.Create(width, height);
        var regions = new AtlasRegion[images.Count];
        for (var i = 0; i < images.Count; i++)
        {
            var (name, image) = images[i];
            var (px, py) = spots[i];
            regions[i] = new AtlasRegion(name, px, py, image.Width, image.Height);
            CopyExtruded(image.Rgba, image.Width, image.Height, page.Rgba, width, px, py, padding);
        }
        return new AtlasPage(page, regions);
    }

    /// <summary>
    /// The image with a ring of <paramref name="padding"/> pixels copied from its edges, as one block of
    /// (width + 2 × padding) × (height + 2 × padding) RGBA pixels: what goes into a page around a region.
    /// </summary>
    public static byte[] Extruded(ReadOnlySpan<byte> rgba, int width, int height, int padding)
    {
        var w = width + (2 * padding);
        var block = new byte[w * (height + (2 * padding)) * 4];
        CopyExtruded(rgba, width, height, block, w, padding, padding, padding);
        return block;
    }

    /// <summary>Copies an image to (x, y) of a page <paramref name="pageWidth"/> wide, its edge pixels repeated into the ring.</summary>
    private static void CopyExtruded(ReadOnlySpan<byte> src, int width, int height, Span<byte> page, int pageWidth, int x, int y, int padding)
    {
        if (width == 0 || height == 0)
            return;
        for (var row = -padding; row < height + padding; row++)
        {
            var srcRow = Math.Clamp(row, 0, height - 1) * width * 4;
            var dstRow = (((y + row) * pageWidth) + x) * 4;
            // The row itself in one copy, then its first and last pixel repeated outwards.
            src.Slice(srcRow, width * 4).CopyTo(page[dstRow..]);
            for (var col = 1; col <= padding; col++)
            {
                src.Slice(srcRow, 4).CopyTo(page[(dstRow - (col * 4))..]);
                src.Slice(srcRow + ((width - 1) * 4), 4).CopyTo(page[(dstRow + ((width - 1 + col) * 4))..]);
            }
        }
    }
}

/// <summary>
/// Places images one at a time on the shelves of a page of fixed size, as they arrive: a back end filling a texture
/// atlas while it draws. Each place keeps a ring of <see cref="Padding"/> pixels for the image's repeated edges.
/// </summary>
public sealed class AtlasShelves
{
    private readonly List<Shelf> shelves = [];
    private int top;

    public AtlasShelves(int width, int height, int padding = 2)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(width, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(height, 1);
        ArgumentOutOfRangeException.ThrowIfNegative(padding);
        Width = width;
        Height = height;
        Padding = padding;
    }

    public int Width { get; }
    public int Height { get; }
    public int Padding { get; }

    /// <summary>
    /// Finds room for an image; (x, y) is where its top-left pixel goes (the ring lies around it). False when the
    /// page has no room left for it.
    /// </summary>
    public bool TryPlace(int width, int height, out int x, out int y)
    {
        x = y = 0;
        var w = width + (2 * Padding);
        var h = height + (2 * Padding);
        if (width < 0 || height < 0 || w > Width || h > Height)
            return false;
        // The shelf that wastes the least height; a shelf over twice as tall is used only when no new one fits.
        var best = -1;
        for (var i = 0; i < shelves.Count; i++)
        {
            var s = shelves[i];
            if (s.Height >= h && s.X + w <= Width && (best < 0 || s.Height < shelves[best].Height))
                best = i;
        }
        var canOpen = top + h <= Height;
        if (best < 0 || (shelves[best].Height > 2 * h && canOpen))
        {
            if (!canOpen)
                return false;
            shelves.Add(new Shelf(top, h, 0));
            top += h;
            best = shelves.Count - 1;
        }
        var shelf = shelves[best];
        x = shelf.X + Padding;
        y = shelf.Y + Padding;
        shelves[best] = shelf with { X = shelf.X + w };
        return true;
    }

    /// <summary>Empties the page: every place given so far may be given again.</summary>
    public void Clear()
    {
        shelves.Clear();
        top = 0;
    }

    private readonly record struct Shelf(int Y, int Height, int X);
}
