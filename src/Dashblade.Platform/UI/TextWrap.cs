namespace Dashblade.Platform;

/// <summary>
/// Breaks a paragraph into lines no wider than a box, at spaces; a word longer than the box gets a line of its
/// own. Works on any run of characters through a measuring function, so the window's font and a test's
/// fixed-width stand-in wrap alike.
/// </summary>
public static class TextWrap
{
    /// <summary>
    /// Appends (start, end) of each line of <paramref name="text"/>[from, to) to <paramref name="lines"/>; spaces at
    /// a break are dropped. <paramref name="measure"/> gives the width of [start, end).
    /// </summary>
    public static void Break<T>(ReadOnlySpan<T> text, int from, int to, float maxWidth, Func<int, int, float> measure, T space, List<(int start, int end)> lines)
        where T : IEquatable<T>
    {
        int start = from;
        while (true)
        {
            if (measure(start, to) <= maxWidth || maxWidth <= 0f) { lines.Add((start, to)); return; }
            int fit = -1;
            for (int i = start + 1; i < to; i++)
            {
                if (!text[i].Equals(space)) continue;
                if (measure(start, i) > maxWidth) break;
                fit = i;
            }
            if (fit < 0)
            {
                // The first word does not fit: it stands alone and the rest goes on.
                int next = start + 1;
                while (next < to && !text[next].Equals(space)) next++;
                if (next >= to) { lines.Add((start, to)); return; }
                fit = next;
            }
            int end = fit;
            while (end > start && text[end - 1].Equals(space)) end--;
            lines.Add((start, end));
            start = fit;
            while (start < to && text[start].Equals(space)) start++;
            if (start >= to) return;
        }
    }
}
