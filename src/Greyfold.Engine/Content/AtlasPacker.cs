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
            if (image.Width == 0 || image.Height == 0)
                continue;
            for (var row = -padding; row < image.Height + padding; row++)
            {
                var srcRow = Math.Clamp(row, 0, image.Height - 1);
                for (var col = -padding; col < image.Width + padding; col++)
                {
                    var srcCol = Math.Clamp(col, 0, image.Width - 1);
                    var src = ((srcRow * image.Width) + srcCol) * 4;
                    var dst = (((py + row) * width) + px + col) * 4;
                    page.Rgba[dst] = image.Rgba[src];
                    page.Rgba[dst + 1] = image.Rgba[src + 1];
                    page.Rgba[dst + 2] = image.Rgba[src + 2];
                    page.Rgba[dst + 3] = image.Rgba[src + 3];
                }
            }
        }
        return new AtlasPage(page, regions);
    }
}
