namespace PictureCheck;

/// <summary>What a look at a picture's colours found.</summary>
/// <param name="PixelCount">Pixels in the picture.</param>
/// <param name="DistinctColours">Different RGBA values anywhere in the picture.</param>
/// <param name="MainColours">Different RGBA values that each cover at least the threshold share of pixels.</param>
internal readonly record struct PictureVerdict(int PixelCount, int DistinctColours, int MainColours)
{
    /// <summary>A picture is blank when fewer than two colours each cover a real share of it.</summary>
    public bool IsBlank => MainColours < 2;
}

internal static class PictureAnalysis
{
    /// <summary>The share of all pixels (in percent) a colour must cover to count.</summary>
    public const int ThresholdPercent = 1;

    /// <summary>Counts the colours of tightly packed RGBA pixels.</summary>
    public static PictureVerdict Analyse(ReadOnlySpan<byte> rgba, int width, int height)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(width);
        ArgumentOutOfRangeException.ThrowIfNegative(height);
        long pixels = (long)width * height;
        if (rgba.Length != pixels * 4)
            throw new ArgumentException($"expected {pixels * 4} bytes of RGBA for {width}x{height}, got {rgba.Length}", nameof(rgba));

        var counts = new Dictionary<uint, int>();
        for (int i = 0; i < rgba.Length; i += 4)
        {
            uint key = (uint)rgba[i] | (uint)rgba[i + 1] << 8 | (uint)rgba[i + 2] << 16 | (uint)rgba[i + 3] << 24;
            counts[key] = counts.GetValueOrDefault(key) + 1;
        }

        int main = 0;
        foreach (int n in counts.Values)
        {
            // n / pixels >= 1 %, in integers so a colour exactly on the threshold counts.
            if (pixels > 0 && (long)n * 100 >= pixels * ThresholdPercent) main++;
        }
        return new PictureVerdict((int)pixels, counts.Count, main);
    }
}
