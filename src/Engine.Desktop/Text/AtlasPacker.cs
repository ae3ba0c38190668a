namespace Engine.Desktop.Text;

/// <summary>Where each glyph of an atlas sits: the top-left corner of its pixels, padding excluded.</summary>
internal sealed record AtlasLayout(int Width, int Height, int Padding, (int X, int Y)[] Positions);

/// <summary>
/// Lays glyph images out in rows on a power-of-two atlas that is always large enough: it measures
/// first and grows the atlas until everything fits, so no glyph is ever dropped for want of room.
/// Each glyph keeps <c>padding</c> empty pixels on every side, so sampling at its edges never bleeds
/// into a neighbour.
/// </summary>
internal static class AtlasPacker
{
    public const int DefaultMaxSize = 8192;

    public static AtlasLayout Pack(IReadOnlyList<(int Width, int Height)> sizes, int padding, int maxSize = DefaultMaxSize)
    {
        ArgumentNullException.ThrowIfNull(sizes);
        ArgumentOutOfRangeException.ThrowIfNegative(padding);
        long area = 0;
        int widest = 1;
        foreach (var (w, h) in sizes)
        {
            if (w < 0 || h < 0) throw new ArgumentException($"a glyph cannot measure {w}x{h}", nameof(sizes));
            area += (long)(w + 2 * padding) * (h + 2 * padding);
            widest = Math.Max(widest, w + 2 * padding);
        }

        // Taller glyphs first keeps the rows even; ties keep their order so the layout is repeatable.
        int[] order = Enumerable.Range(0, sizes.Count).OrderByDescending(i => sizes[i].Height).ThenBy(i => i).ToArray();

        int width = NextPowerOfTwo(Math.Max(widest, (int)Math.Ceiling(Math.Sqrt(area))));
        while (width <= maxSize)
        {
            var positions = new (int X, int Y)[sizes.Count];
            int used = ShelfPack(sizes, order, padding, width, positions);
            int height = NextPowerOfTwo(used);
            // Keep the atlas no taller than wide: a long thin texture wastes the same memory and
            // runs into the height limit first.
            if (height <= width && height <= maxSize)
                return new AtlasLayout(width, height, padding, positions);
            width *= 2;
        }
        throw new InvalidOperationException($"{sizes.Count} glyphs do not fit an atlas of {maxSize}x{maxSize} pixels");
    }

    /// <summary>Fills rows left to right; returns the height used.</summary>
    private static int ShelfPack(IReadOnlyList<(int Width, int Height)> sizes, int[] order, int padding, int width, (int X, int Y)[] positions)
    {
        int x = 0, y = 0, rowHeight = 0;
        foreach (int i in order)
        {
            int cellW = sizes[i].Width + 2 * padding;
            int cellH = sizes[i].Height + 2 * padding;
            if (x + cellW > width)
            {
                y += rowHeight;
                x = 0;
                rowHeight = 0;
            }
            positions[i] = (x + padding, y + padding);
            x += cellW;
            rowHeight = Math.Max(rowHeight, cellH);
        }
        return Math.Max(1, y + rowHeight);
    }

    private static int NextPowerOfTwo(int n)
    {
        int p = 1;
        while (p < n) p <<= 1;
        return p;
    }
}
