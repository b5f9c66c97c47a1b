/*
 * Checks the text that FrameStats.Summary returns after a run of made-up frames. A frame is fed as
 * one Parts call with four tick counts followed by FrameDone, and WarmupFrames of them must pass
 * before any count. Ticks turns milliseconds into Stopwatch ticks, so no real time is measured.
 */
using System.Diagnostics;
using Dashblade.Desktop;

namespace Dashblade.Tests.Desktop;

public class FrameStatsTests
{
    private static long Ticks(double ms) => (long)Math.Round(ms * Stopwatch.Frequency / 1000.0);

    [Fact]
    public void The_summary_gives_each_part_of_a_window_frame_its_own_median_past_the_first_frames()
    {
        var stats = new FrameStats(TextWriter.Null, frameParts: true);
        // Start-up frames are slow in every part; they must not move a median.
        for (int i = 0; i < FrameStats.WarmupFrames; i++)
        {
            stats.Parts(Ticks(500), Ticks(500), Ticks(500), Ticks(500));
            stats.FrameDone();
        }
        const int n = 21;
        // With 21 frames the median is the 11th value in order: game times run from 0.01 to 0.21
        // ms, giving 0.11. The single 9.0 ms interface frame leaves its median at 0.07, where a
        // mean would be near 0.5.
        for (int k = 0; k < n; k++)
        {
            // The presenting times, 0.1 to 2.1 ms, come shuffled: the middle frame's is 0.9 ms, not the median.
            stats.Parts(Ticks((k + 1) * 0.01), Ticks(0.5), Ticks(k == 3 ? 9.0 : 0.07), Ticks((k * 5 % n + 1) * 0.1));
            stats.FrameDone();
        }

        var lines = stats.Summary().Split(Environment.NewLine);

        Assert.Equal(2, lines.Length);
        Assert.Contains($"over {n} frames", lines[0]);
        Assert.Equal("stats: medians of the frame's parts on the main thread: "
            + $"game {0.11:0.000} ms, world {0.5:0.000} ms, interface {0.07:0.000} ms, presenting {1.1:0.000} ms", lines[1]);
    }

    [Fact]
    public void A_run_without_a_window_has_no_parts_line()
    {
        var stats = new FrameStats(TextWriter.Null);
        for (int i = 0; i < FrameStats.WarmupFrames + 20; i++) stats.FrameDone();

        Assert.DoesNotContain(Environment.NewLine, stats.Summary());
    }
}
