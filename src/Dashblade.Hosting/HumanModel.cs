using System.Globalization;

namespace Dashblade.Hosting;

/// <summary>
/// How a person times a tap on the sliding bar, at one skill from 0 (a newcomer) to 1 (a practised player).
/// The cursor's sweep is predictable, so the tap is aimed ahead at the moment the cursor reaches the middle
/// of a good section (anticipation), and lands with a normally distributed error around a slight early bias.
/// The bar itself appears without warning: no tap can come before the player has reacted to it, so a
/// section that the cursor reaches sooner than that is hit only by luck. Now and then attention lapses
/// and the tap comes late. docs/levels.md gives the figures these constants come from.
/// Seeded: one seed gives one sequence of draws.
/// </summary>
public sealed class HumanModel
{
    /// <summary>The named skills of the command line and the difficulty table.</summary>
    public static readonly (string Name, double Skill)[] Named = [("low", 0.0), ("mid", 0.5), ("high", 1.0)];

    // Constants at skill 0 and at skill 1; a skill between takes the straight line between them. Seconds.
    public const double ReactionMeanLow = 0.270, ReactionMeanHigh = 0.210;
    public const double ReactionSdLow = 0.045, ReactionSdHigh = 0.025;
    /// <summary>No simple visual reaction is quicker than this (faster presses are guesses).</summary>
    public const double ReactionFloor = 0.140;
    public const double TimingSdLow = 0.060, TimingSdHigh = 0.022;
    /// <summary>Taps timed to a predictable event come on average slightly before it.</summary>
    public const double TimingBias = -0.010;
    public const double LapseChanceLow = 0.02, LapseChanceHigh = 0.005;
    /// <summary>A lapse delays the tap by an amount drawn evenly from this range.</summary>
    public const double LapseDelayMin = 0.15, LapseDelayMax = 0.45;

    private readonly System.Random rng;

    public double Skill { get; }
    public double ReactionMean => Lerp(ReactionMeanLow, ReactionMeanHigh);
    public double ReactionSd => Lerp(ReactionSdLow, ReactionSdHigh);
    public double TimingSd => Lerp(TimingSdLow, TimingSdHigh);
    public double LapseChance => Lerp(LapseChanceLow, LapseChanceHigh);

    public HumanModel(double skill, int seed)
    {
        if (!(skill >= 0.0 && skill <= 1.0)) throw new ArgumentOutOfRangeException(nameof(skill), skill, "a skill runs from 0 to 1");
        Skill = skill;
        rng = new System.Random(seed);
    }

    private double Lerp(double low, double high) => low + (high - low) * Skill;

    /// <summary>A standard normal draw (Box–Muller; the second value is dropped to keep the sequence simple).</summary>
    private double Gaussian()
    {
        double u1 = 1.0 - rng.NextDouble(), u2 = rng.NextDouble();
        return Math.Sqrt(-2.0 * Math.Log(u1)) * Math.Cos(2.0 * Math.PI * u2);
    }

    /// <summary>The time from the bar's appearance until the player can first act on it.</summary>
    public double DrawReaction() => Math.Max(ReactionFloor, ReactionMean + ReactionSd * Gaussian());

    /// <summary>The error of an aimed tap, lapses left out: late is positive.</summary>
    public double DrawTimingError() => TimingBias + TimingSd * Gaussian();

    /// <summary>The extra delay of a lapse, or 0 when attention held.</summary>
    public double DrawLapse() => rng.NextDouble() < LapseChance ? LapseDelayMin + (LapseDelayMax - LapseDelayMin) * rng.NextDouble() : 0.0;

    /// <summary>
    /// When, in seconds from the bar's appearance, the player taps a sweep of <paramref name="sweepTime"/> seconds
    /// with these good sections. The aim is the first section whose middle the cursor reaches after the
    /// player has reacted to the bar (the last one when none is); the tap is that moment plus the timing
    /// error, but never before the reaction, and a lapse delays it further. A time past the sweep's end
    /// means no tap at all. The draws are made in a fixed order, so one seed gives one sequence of taps.
    /// </summary>
    public double PlanTap(double sweepTime, IReadOnlyList<(float start, float end)> sections, bool dirRight)
    {
        double reaction = DrawReaction();
        double error = DrawTimingError();
        double lapse = DrawLapse();
        if (sections.Count == 0) return reaction + lapse;
        double aim = double.NaN, last = double.NegativeInfinity;
        for (int i = 0; i < sections.Count; i++)
        {
            double middle = (sections[i].start + sections[i].end) * 0.5;
            double t = (dirRight ? middle : 1.0 - middle) * sweepTime;
            if (t >= reaction && (double.IsNaN(aim) || t < aim)) aim = t;
            last = Math.Max(last, t);
        }
        if (double.IsNaN(aim)) aim = last;
        return Math.Max(aim + error, reaction) + lapse;
    }

    /// <summary>Reads "low", "mid", "high" or a number from 0 to 1; null when it is neither.</summary>
    public static double? ParseSkill(string text)
    {
        foreach (var (name, skill) in Named)
            if (string.Equals(text, name, StringComparison.OrdinalIgnoreCase)) return skill;
        if (double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out double v) && v >= 0.0 && v <= 1.0) return v;
        return null;
    }

    public static string SkillName(double skill)
    {
        foreach (var (name, s) in Named)
            if (s == skill) return name;
        return skill.ToString("0.##", CultureInfo.InvariantCulture);
    }
}
