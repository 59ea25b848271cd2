using Brigade.Platform;

namespace Brigade.Tools;

/// <summary>
/// Packs loose images into one atlas image: tallest first (then by name, so the layout is the same every
/// time), left to right in rows, 2 pixels apart, in the smallest power-of-two square-or-wider size that fits.
/// </summary>
internal static class AtlasPacker
{
    internal const int Padding = 2;
    internal const int MaxSize = 4096;

    /// <summary>Lays the images out and draws them; throws <see cref="PackException"/> when they do not fit in <see cref="MaxSize"/>.</summary>
    public static (Texture2D Image, List<AssetBundleSpriteEntry> Sprites) Pack(string tag, IReadOnlyList<(string Name, Texture2D Image)> images,
        string folder)
    {
        var order = images.OrderByDescending(i => i.Image.height).ThenBy(i => i.Name, StringComparer.Ordinal).ToList();
        for (var width = 64; width <= MaxSize; width *= 2)
        {
            for (var height = width / 2 < 64 ? 64 : width / 2; height <= width; height *= 2)
            {
                var places = TryPlace(order, width, height);
                if (places != null) return Draw(tag, order, places, width, height);
            }
        }
        throw new PackException(folder, $"the {images.Count} images of atlas '{tag}' do not fit into {MaxSize}x{MaxSize} pixels");
    }

    private static List<(int X, int Top)>? TryPlace(List<(string Name, Texture2D Image)> order, int width, int height)
    {
        var places = new List<(int, int)>(order.Count);
        int x = Padding, top = Padding, rowHeight = 0;
        foreach (var (_, image) in order)
        {
            if (image.width + 2 * Padding > width) return null;
            if (x + image.width + Padding > width)
            {
                x = Padding;
                top += rowHeight + Padding;
                rowHeight = 0;
            }
            if (top + image.height + Padding > height) return null;
            places.Add((x, top));
            x += image.width + Padding;
            rowHeight = Math.Max(rowHeight, image.height);
        }
        return places;
    }

    private static (Texture2D, List<AssetBundleSpriteEntry>) Draw(string tag, List<(string Name, Texture2D Image)> order,
        List<(int X, int Top)> places, int width, int height)
    {
        var atlas = new Texture2D(width, height, tag);
        var sprites = new List<AssetBundleSpriteEntry>(order.Count);
        var target = atlas.rawPixels;
        for (var i = 0; i < order.Count; i++)
        {
            var (name, image) = order[i];
            var (x, top) = places[i];
            var source = image.rawPixels;
            // Raw pixels run top row first in both images.
            for (var row = 0; row < image.height; row++)
            {
                Array.Copy(source, row * image.width * 4, target, ((top + row) * width + x) * 4, image.width * 4);
            }
            // Sprite rectangles count from the bottom-left.
            sprites.Add(new AssetBundleSpriteEntry
            {
                name = name,
                x = x,
                y = height - top - image.height,
                width = image.width,
                height = image.height,
            });
        }
        atlas.Apply();
        sprites.Sort((a, b) => string.CompareOrdinal(a.name, b.name));
        return (atlas, sprites);
    }
}
