using Dashblade.Desktop.Audio;

namespace Dashblade.Tests.Desktop;

public class MasterLimiterTests
{
    private const int Rate = 44100;

    /// <summary>Stereo frames: a quiet tone, then a pile-up of loud voices that starts at once, then the quiet tone again.</summary>
    private static float[] QuietLoudQuiet(int quiet, int loud, int tail)
    {
        int frames = quiet + loud + tail;
        var x = new float[frames * 2];
        for (int i = 0; i < frames; i++)
        {
            float t = i / (float)Rate;
            float l = 0.3f * MathF.Sin(MathF.Tau * 220f * t), r = 0.25f * MathF.Sin(MathF.Tau * 330f * t);
            if (i >= quiet && i < quiet + loud)
            {
                // Three effects and the music at once: far past full scale, with a square's hard edges.
                float pile = 0.9f * MathF.Sin(MathF.Tau * 97f * t) + 0.8f * MathF.Sign(MathF.Sin(MathF.Tau * 410f * t))
                    + 0.7f * MathF.Sin(MathF.Tau * 1830f * t);
                l += pile;
                r -= pile * 0.8f;
            }
            x[2 * i] = l;
            x[2 * i + 1] = r;
        }
        return x;
    }

    [Theory]
    [InlineData(64)]    // blocks the size of the delay
    [InlineData(441)]   // the device's usual 10 ms
    [InlineData(1000)]
    public void Piled_up_voices_never_pass_the_limit_and_quiet_sound_passes_untouched_only_delayed(int block)
    {
        int quiet = Rate / 2, loud = Rate / 2, tail = Rate;
        var input = QuietLoudQuiet(quiet, loud, tail);
        var output = (float[])input.Clone();
        var limiter = new MasterLimiter();
        for (int at = 0; at < output.Length; at += block * 2)
            limiter.Process(output.AsSpan(at, Math.Min(block * 2, output.Length - at)));

        Assert.All(output, s => Assert.InRange(s, -MasterLimiter.Limit, MasterLimiter.Limit));
        // The gain falls ahead of the pile-up: past the first few frames hardly anything needs rounding off.
        int over = output.Count(s => MathF.Abs(s) > MasterLimiter.Ceiling * 1.01f);
        Assert.True(over < 10, $"{over} samples got past the gain");
        int d = MasterLimiter.Ahead * 2;
        // Before the pile-up: the input exactly, Ahead frames late.
        for (int i = d; i < quiet * 2; i++) Assert.Equal(input[i - d], output[i]);
        // Well after it (ten of the gain's time constants) it is back: the quiet tone as it came in.
        for (int i = output.Length - Rate / 5; i < output.Length; i++) Assert.Equal(input[i - d], output[i], 1e-4f);
        Assert.Equal(1f, limiter.Gain, 1e-3f);
        // Meanwhile the pile-up was held at the ceiling, not squashed far under it.
        float loudest = 0f;
        for (int i = (quiet + Rate / 10) * 2; i < (quiet + loud) * 2; i++) loudest = MathF.Max(loudest, MathF.Abs(output[i]));
        Assert.InRange(loudest, MasterLimiter.Ceiling * 0.97f, MasterLimiter.Limit);
    }

    [Fact]
    public void The_rounding_is_smooth_and_bounded()
    {
        Assert.Equal(0.5f, MasterLimiter.Round(0.5f));
        Assert.Equal(-MasterLimiter.Ceiling, MasterLimiter.Round(-MasterLimiter.Ceiling));
        float last = MasterLimiter.Ceiling;
        for (float x = MasterLimiter.Ceiling + 0.01f; x < 20f; x += 0.01f)
        {
            float y = MasterLimiter.Round(x);
            Assert.True(y >= last && y <= MasterLimiter.Limit, $"{x} gave {y}");
            Assert.Equal(-y, MasterLimiter.Round(-x));
            last = y;
        }
    }

    [Fact]
    public void Limiting_allocates_nothing()
    {
        var limiter = new MasterLimiter();
        var block = QuietLoudQuiet(2000, 2000, 2000);
        limiter.Process(block);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 50; i++) limiter.Process(block);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
