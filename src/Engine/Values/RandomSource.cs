using System.Numerics;

namespace Engine.Values;

/// <summary>
/// One seedable source of random numbers: whole numbers in [min, max), numbers in a range and points
/// inside the unit sphere. The same seed gives the same sequence on every machine and run (the
/// generator is our own, not the runtime's), so tests seed it and check exact results. Not thread-safe:
/// one source per user, on the main thread. <see cref="Shared"/> is the process-wide source for code
/// that keeps none of its own.
/// </summary>
public sealed class RandomSource
{
    private ulong _state;

    /// <summary>A source seeded from the clock.</summary>
    public RandomSource() : this(Environment.TickCount64 ^ DateTime.UtcNow.Ticks)
    {
    }

    public RandomSource(long seed) => Reseed(seed);

    /// <summary>The process-wide source.</summary>
    public static RandomSource Shared { get; } = new();

    /// <summary>Starts the sequence of a seed again.</summary>
    public void Reseed(long seed) => _state = (ulong)seed;

    // SplitMix64: every seed, 0 included, gives a full-period sequence.
    private ulong Next()
    {
        ulong z = _state += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }

    /// <summary>A number in [0, 1].</summary>
    public float Value => (float)((Next() >> 40) / (double)((1UL << 24) - 1));

    /// <summary>A whole number in [min, max); min when the range holds nothing (max ≤ min).</summary>
    public int Range(int min, int max)
    {
        if (max <= min) return min;
        ulong span = (ulong)((long)max - min);
        // Rejection keeps every value equally likely.
        ulong limit = ulong.MaxValue - ulong.MaxValue % span;
        ulong r;
        do r = Next();
        while (r >= limit);
        return (int)(min + (long)(r % span));
    }

    /// <summary>A number between min and max, both included (either may be the larger).</summary>
    public float Range(float min, float max) => min + (max - min) * Value;

    /// <summary>A point inside the sphere of radius 1 about the origin, every part of it equally likely.</summary>
    public Vector3 InsideUnitSphere
    {
        get
        {
            while (true)
            {
                var p = new Vector3(Range(-1f, 1f), Range(-1f, 1f), Range(-1f, 1f));
                if (p.LengthSquared() <= 1f) return p;
            }
        }
    }

    // Tests start from a fresh clock seed, not from where an earlier test left the sequence.
    internal static void ResetForTests() => Shared.Reseed(Environment.TickCount64 ^ DateTime.UtcNow.Ticks);
}
