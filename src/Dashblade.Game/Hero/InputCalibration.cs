namespace Dashblade;

/// <summary>
/// Turns taps made along a steady beat into an input offset: each tap's lateness against the beat nearest
/// to it, the ones far from the rest dropped (a missed beat, a double tap), the median of what is left.
/// </summary>
public static class InputCalibration
{
    /// <summary>How many taps a calibration asks for.</summary>
    public const int Taps = 16;
    /// <summary>Fewer kept taps than this say too little to propose anything.</summary>
    public const int MinKept = 8;
    /// <summary>A tap this close to the others' median always counts, however tight the rest are.</summary>
    private const double Tolerance = 0.025;
    /// <summary>Kept taps spread wider than this (standard deviation, seconds) kept no beat to measure against.</summary>
    public const double MaxSpread = 0.060;

    public readonly record struct Proposal(int OffsetMs, double SpreadMs, int Kept, int Taps);

    /// <summary>
    /// Each tap's lateness (seconds, positive when after the beat) against the nearest of <paramref name="beats"/>
    /// (real seconds, rising); taps before the first beat's half period are left out.
    /// </summary>
    public static List<double> Lateness(IReadOnlyList<double> beats, IReadOnlyList<double> taps, double period)
    {
        var late = new List<double>(taps.Count);
        if (beats.Count == 0) return late;
        foreach (double t in taps)
        {
            if (t < beats[0] - period * 0.5) continue;
            double best = double.MaxValue;
            foreach (double b in beats)
                if (Math.Abs(t - b) < Math.Abs(best)) best = t - b;
            late.Add(best);
        }
        return late;
    }

    /// <summary>
    /// The offset the latenesses point to, or null when too few of them agree or they spread too wide. Taps further from the median
    /// than three robust standard deviations (and than <see cref="Tolerance"/>) are dropped; the spread is the
    /// standard deviation of the kept ones.
    /// </summary>
    public static Proposal? Propose(IReadOnlyList<double> lateness)
    {
        if (lateness.Count == 0) return null;
        double median = Median(lateness);
        var deviations = new List<double>(lateness.Count);
        foreach (double d in lateness) deviations.Add(Math.Abs(d - median));
        double limit = Math.Max(Tolerance, 3 * 1.4826 * Median(deviations));
        var kept = new List<double>(lateness.Count);
        foreach (double d in lateness) if (Math.Abs(d - median) <= limit) kept.Add(d);
        if (kept.Count < MinKept) return null;
        double centre = Median(kept), mean = kept.Average(), spread = 0;
        foreach (double d in kept) spread += (d - mean) * (d - mean);
        spread = Math.Sqrt(spread / kept.Count);
        if (spread > MaxSpread) return null;
        int ms = (int)Math.Round(centre * 1000, MidpointRounding.AwayFromZero);
        return new Proposal(Math.Clamp(ms, InputOffset.MinMs, InputOffset.MaxMs), spread * 1000, kept.Count, lateness.Count);
    }

    private static double Median(IReadOnlyList<double> values)
    {
        var sorted = values.OrderBy(v => v).ToList();
        int n = sorted.Count;
        return n % 2 == 1 ? sorted[n / 2] : (sorted[n / 2 - 1] + sorted[n / 2]) * 0.5;
    }
}
