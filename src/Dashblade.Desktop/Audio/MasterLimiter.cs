namespace Dashblade.Desktop.Audio;

/// <summary>
/// The last stage of the mix, on the device's summed stereo output: music and effects that pile up are held
/// under <see cref="Ceiling"/> by a gain that falls ahead of a loud moment (the output runs
/// <see cref="Ahead"/> frames late, so the gain is down before the peak leaves) and comes back over a tenth of
/// a second; anything the gain has not quite caught is rounded off softly, never past <see cref="Limit"/>.
/// Below the ceiling the sound passes untouched, only delayed. It runs on the device's own thread, inside the
/// sound library's lock: it allocates nothing and takes no lock of its own.
/// </summary>
internal sealed class MasterLimiter
{
    /// <summary>Where the gain holds the loudest frame: −1.5 dBFS.</summary>
    public const float Ceiling = 0.841f;
    /// <summary>No sample comes out louder: −1 dBFS.</summary>
    public const float Limit = 0.891f;
    /// <summary>How late the output runs, in frames (1.5 ms at 44.1 kHz): the time the gain has to fall.</summary>
    public const int Ahead = 64;
    /// <summary>The gain's recovery, per frame: a time constant of 80 ms at the device's usual 44.1–48 kHz.</summary>
    private const float Release = 1f / (0.08f * 46000f);

    private readonly float[] delay = new float[Ahead * 2];
    // The loudest sample of each frame still in the delay, slot for slot.
    private readonly float[] peaks = new float[Ahead];
    // Reaches 99 % of a fall within the delay; the soft rounding takes the last of it.
    private readonly float attack = 1f - MathF.Pow(0.01f, 1f / Ahead);
    private int slot;
    private float gain = 1f;

    /// <summary>The gain now (1 when nothing is held down).</summary>
    public float Gain => gain;

    /// <summary>Limits interleaved stereo frames in place.</summary>
    public void Process(Span<float> frames)
    {
        float[] d = delay, p = peaks;
        for (int i = 0; i + 1 < frames.Length; i += 2)
        {
            float l = frames[i], r = frames[i + 1];
            float loud = MathF.Max(MathF.Abs(l), MathF.Abs(r));
            // The loudest of the frame coming in, the frame going out and every frame between.
            float ahead = loud;
            for (int k = 0; k < p.Length; k++) ahead = MathF.Max(ahead, p[k]);
            float target = ahead > Ceiling ? Ceiling / ahead : 1f;
            gain += (target - gain) * (target < gain ? attack : Release);
            float outL = d[2 * slot], outR = d[2 * slot + 1];
            d[2 * slot] = l;
            d[2 * slot + 1] = r;
            p[slot] = loud;
            slot = slot + 1 == Ahead ? 0 : slot + 1;
            frames[i] = Round(outL * gain);
            frames[i + 1] = Round(outR * gain);
        }
    }

    /// <summary>Untouched up to the ceiling; above it bent smoothly towards the limit, which it never reaches.</summary>
    public static float Round(float x)
    {
        float a = MathF.Abs(x);
        if (!(a > Ceiling)) return x;
        const float room = Limit - Ceiling;
        return MathF.CopySign(Ceiling + room * MathF.Tanh((a - Ceiling) / room), x);
    }
}
