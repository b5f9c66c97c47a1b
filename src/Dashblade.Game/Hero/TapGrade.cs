namespace Dashblade;

/// <summary>How a taken input went, in the words the player sees.</summary>
public enum TapGrade { Perfect, Good, TooEarly, TooLate, Missed }

public static class TapGrading
{
    /// <summary>The middle share of a good section that counts as perfect.</summary>
    public const float PerfectShare = 0.4f;

    /// <summary>
    /// Grades the cursor at <paramref name="value"/>: inside a section it is perfect near the centre and good
    /// elsewhere; outside, it is too early when the nearest section still lay ahead of the sweep and too late
    /// when the sweep had passed it; a sweep that ran out untouched is missed.
    /// </summary>
    public static TapGrade Grade(float value, IReadOnlyList<(float start, float end)> sections, bool dirRight, bool tapped, InputResult result)
    {
        if (result == InputResult.Good)
        {
            for (int i = 0; i < sections.Count; i++)
            {
                var (s, e) = sections[i];
                if (value < s || value > e) continue;
                float centre = (s + e) * 0.5f, half = (e - s) * 0.5f * PerfectShare;
                return MathF.Abs(value - centre) <= half ? TapGrade.Perfect : TapGrade.Good;
            }
            return TapGrade.Good;
        }
        if (!tapped) return TapGrade.Missed;
        float nearest = float.MaxValue;
        bool ahead = true;
        for (int i = 0; i < sections.Count; i++)
        {
            var (s, e) = sections[i];
            float d = value < s ? s - value : value - e;
            if (d >= nearest) continue;
            nearest = d;
            // Ahead of the sweep: beyond the cursor in the direction it moves.
            ahead = dirRight ? s > value : e < value;
        }
        return ahead ? TapGrade.TooEarly : TapGrade.TooLate;
    }
}
