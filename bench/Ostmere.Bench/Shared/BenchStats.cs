namespace Ostmere.Bench;

/// <summary>
/// The figures the console modes print of their samples. Shared with the engine's benchmarks,
/// which compile this file in too.
/// </summary>
internal static class BenchStats
{
    /// <summary>
    /// The median of <paramref name="values"/> (left in their order): the middle sample, or for an
    /// even count the mean of the two middle ones; 0 when there are none.
    /// </summary>
    public static double Median(IEnumerable<double> values)
    {
        double[] sorted = values.ToArray();
        Array.Sort(sorted);
        int n = sorted.Length;
        return n == 0 ? 0 : n % 2 == 1 ? sorted[n / 2] : (sorted[n / 2 - 1] + sorted[n / 2]) / 2;
    }

    /// <summary>The smallest of <paramref name="values"/> (the best round of a timing); infinity when there are none.</summary>
    public static double Min(IReadOnlyList<double> values)
    {
        double min = double.PositiveInfinity;
        for (int i = 0; i < values.Count; i++) min = Math.Min(min, values[i]);
        return min;
    }
}

/// <summary>
/// Interleaved A/B rounds: every round runs both sides once, A first in even rounds and B first in
/// odd ones (or A first always, for comparisons whose sides must keep one order), so that a machine
/// growing busier or quieter during the run weighs on both alike. The first rounds can be run as a
/// warm-up, without keeping their samples.
/// </summary>
internal static class AbRounds
{
    /// <summary>
    /// Each side's samples of the kept rounds, in round order; the sides are given the round's
    /// number, and <paramref name="afterRound"/> (checks and clean-up, untimed) runs after both.
    /// </summary>
    public static (List<T> A, List<T> B) Run<T>(int rounds, Func<int, T> a, Func<int, T> b, int warmUp = 0, bool alternate = true,
        Action<int>? afterRound = null)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(warmUp);
        var ta = new List<T>(Math.Max(0, rounds - warmUp));
        var tb = new List<T>(Math.Max(0, rounds - warmUp));
        for (int round = 0; round < rounds; round++)
        {
            T sa, sb;
            if (alternate && round % 2 == 1)
            {
                sb = b(round);
                sa = a(round);
            }
            else
            {
                sa = a(round);
                sb = b(round);
            }
            afterRound?.Invoke(round);
            if (round < warmUp) continue;
            ta.Add(sa);
            tb.Add(sb);
        }
        return (ta, tb);
    }

    /// <summary>Each side's samples of the kept rounds, in round order; <paramref name="afterRound"/> runs after both sides.</summary>
    public static (List<T> A, List<T> B) Run<T>(int rounds, Func<T> a, Func<T> b, int warmUp = 0, bool alternate = true,
        Action<int>? afterRound = null) =>
        Run(rounds, _ => a(), _ => b(), warmUp, alternate, afterRound);
}
