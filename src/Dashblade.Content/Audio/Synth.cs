using System.Numerics;
using System.Runtime.CompilerServices;

namespace Dashblade.Content;

public enum Wave { Sine, Triangle, Square, Saw }

public enum NoiseFilter { Low, Band, High }

/// <summary>
/// A small additive synthesiser: a buffer of mono float samples onto which tones and filtered noise are mixed
/// at given times. Every voice has an attack, an exponential decay and a short fade at its end, so nothing
/// clicks. A looping track wraps voices that run past its end round to its start, so the seam is silent.
/// Noise is seeded per voice: the same code gives the same sound every time.
/// </summary>
public sealed class Synth
{
    public const int Rate = 44100;
    private const float Fade = 0.006f;

    public readonly float[] data;
    private readonly bool wrap;
    private readonly int frames;
    // Set while a clip's code runs only to learn its length: the buffer is then empty, every voice lands
    // nowhere and costs nothing, and the clip that comes out promises that length and has no samples yet.
    [ThreadStatic] private static bool measuring;

    public Synth(float seconds, bool loop = false)
    {
        frames = FramesFor(seconds);
        data = measuring ? [] : new float[frames];
        wrap = loop;
    }

    /// <summary>The samples of a buffer that lasts <paramref name="seconds"/>.</summary>
    public static int FramesFor(float seconds) => Math.Max(1, (int)MathF.Round(seconds * Rate));

    public float Length => frames / (float)Rate;

    /// <summary>
    /// Runs code that makes a clip without making its sound: the clip that comes out has the length the code
    /// gives it and gets its samples when the same code runs again for real (<see cref="AudioClip.SetData"/>).
    /// </summary>
    public static AudioClip Measure(Func<AudioClip> make)
    {
        bool outer = measuring;
        measuring = true;
        try { return make(); }
        finally { measuring = outer; }
    }

    /// <summary>
    /// A tone from <paramref name="at"/> for <paramref name="dur"/> seconds whose pitch glides exponentially
    /// from f0 to f1. <paramref name="decay"/> is the time constant of the fall after the attack (0: none).
    /// <paramref name="lowpass"/> (Hz, 0 for none) softens square and saw waves.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public Synth Tone(float at, float dur, float f0, float f1, Wave wave, float gain, float attack = 0.005f, float decay = 0f,
        float lowpass = 0f, float vibratoHz = 0f, float vibratoDepth = 0f, float duty = 0.5f)
    {
        int start = (int)(at * Rate), total = Audible(dur, attack, decay), n = Span(start, total);
        if (n <= 0) return this;
        var (attackN, fadeN, fall) = Envelope(attack, decay);
        float level = 1f;
        float phase = 0f, f = f0 / Rate, glide = MathF.Pow(f1 / f0, 1f / Math.Max(1, (int)(dur * Rate)));
        float lp = 0f, a = lowpass > 0f ? OnePole(lowpass) : 1f;
        float vib = vibratoHz / Rate;
        int shape = (int)wave;
        float[] d = data;
        for (int i = 0; i < n; i++)
        {
            if (vibratoHz > 0f)
            {
                // The vibrato's phase in 0..1; taking the whole turns off by Floor is exact, as the remainder is.
                float p = vib * i;
                phase += f * (1f + vibratoDepth * Sin01(p - MathF.Floor(p)));
            }
            else phase += f;
            if (phase >= 1f) phase -= 1f;
            f *= glide;
            float v;
            if (shape == 0)
            {
                // Sin01 written out: this is the innermost loop.
                float t = phase < 0.5f ? phase : phase - 1f;
                float y = 8f * t - 16f * t * (t < 0f ? -t : t);
                v = 0.225f * (y * (y < 0f ? -y : y) - y) + y;
            }
            else if (shape == 1) v = 1f - 4f * (phase < 0.5f ? 0.5f - phase : phase - 0.5f);
            else if (shape == 2) v = phase < duty ? 1f : -1f;
            else v = 2f * phase - 1f;
            lp += a * (v - lp);
            int k = start + i;
            float e;
            if (i < attackN) e = i / (float)attackN;
            else { e = level; level *= fall; }
            if (total - i < fadeN) e *= (total - i) / (float)fadeN;
            d[k < d.Length ? k : k - d.Length] += lp * gain * e;
        }
        return this;
    }

    /// <summary>
    /// Filtered white noise. The cutoff (or band centre) glides from c0 to c1 Hz; q (band only) is the
    /// filter's damping: small values ring, large ones are broad.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public Synth Noise(float at, float dur, NoiseFilter filter, float c0, float c1, float gain, uint seed,
        float attack = 0.002f, float decay = 0f, float q = 0.7f)
    {
        int start = (int)(at * Rate), total = Audible(dur, attack, decay), n = Span(start, total);
        if (n <= 0) return this;
        var (attackN, fadeN, fall) = Envelope(attack, decay);
        float level = 1f;
        float[] d = data;
        uint s = seed * 747796405u + 2891336453u;
        float low = 0f, band = 0f, k = 0f;
        float c = c0, glide = MathF.Pow(c1 / c0, 1f / Math.Max(1, (int)(dur * Rate)));
        bool bandPass = filter == NoiseFilter.Band, lowPass = filter == NoiseFilter.Low;
        for (int i = 0; i < n; i++)
        {
            // The cutoff moves slowly against the rate: its coefficient is refreshed every few samples.
            if ((i & 15) == 0)
                k = bandPass ? 2f * MathF.Sin(MathF.PI * MathF.Min(c, Rate / 6f) / Rate) : OnePole(c);
            c *= glide;
            s ^= s << 13; s ^= s >> 17; s ^= s << 5;
            float x = (s & 0xFFFFFF) * (1f / 0x800000) - 1f;
            float v;
            if (bandPass)
            {
                // State-variable filter; kept below a sixth of the rate, where it stays stable.
                low += k * band;
                float high = x - low - q * band;
                band += k * high;
                v = band;
            }
            else
            {
                low += k * (x - low);
                v = lowPass ? low : x - low;
            }
            float e;
            if (i < attackN) e = i / (float)attackN;
            else { e = level; level *= fall; }
            if (total - i < fadeN) e *= (total - i) / (float)fadeN;
            int j = start + i;
            d[j < d.Length ? j : j - d.Length] += v * gain * e;
        }
        return this;
    }

    /// <summary>A voice's samples, cut where its decay has fallen 60 dB: what is left would not be heard.</summary>
    private static int Audible(float dur, float attack, float decay)
    {
        int n = (int)(dur * Rate);
        return decay > 0f ? Math.Min(n, (int)((attack + 7f * decay) * Rate)) : n;
    }

    /// <summary>How many samples of a voice land in the buffer: all of them on a loop (it wraps once at most), else up to its end.</summary>
    private int Span(int start, int n)
    {
        if (start < 0 || start >= data.Length) return 0;
        return wrap ? Math.Min(n, data.Length) : Math.Min(n, data.Length - start);
    }

    /// <summary>sin(2πp) for p in 0..1, from a parabola with one correction: close enough for a game's beeps.</summary>
    private static float Sin01(float p)
    {
        float t = p < 0.5f ? p : p - 1f;
        float y = 8f * t - 16f * t * MathF.Abs(t);
        return 0.225f * (y * MathF.Abs(y) - y) + y;
    }

    /// <summary>Mixes ready samples in at a time (a rendered note played again).</summary>
    public Synth Mix(float at, float[] samples, float gain = 1f)
    {
        int start = (int)(at * Rate), n = Span(start, samples.Length);
        if (n <= 0) return this;
        // Most of a loop's rendering is notes mixed in again and again: a run to the end, then what wraps.
        int first = Math.Min(n, data.Length - start);
        AddScaled(data.AsSpan(start, first), samples.AsSpan(0, first), gain);
        if (n > first) AddScaled(data.AsSpan(0, n - first), samples.AsSpan(first, n - first), gain);
        return this;
    }

    /// <summary>dst += src × gain, a vector at a time: a product and a sum each rounded, as the plain loop does.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void AddScaled(Span<float> dst, ReadOnlySpan<float> src, float gain)
    {
        int i = 0;
        if (Vector.IsHardwareAccelerated)
        {
            var g = new Vector<float>(gain);
            for (; i <= dst.Length - Vector<float>.Count; i += Vector<float>.Count)
            {
                var product = new Vector<float>(src[i..]) * g;
                (new Vector<float>(dst[i..]) + product).CopyTo(dst[i..]);
            }
        }
        for (; i < dst.Length; i++) dst[i] += src[i] * gain;
    }

    /// <summary>One voice rendered on its own, to be mixed in wherever it repeats.</summary>
    public static float[] Render(float seconds, Action<Synth> voice)
    {
        var s = new Synth(seconds);
        voice(s);
        return s.data;
    }

    /// <summary>Scales the whole buffer so its loudest sample has the given size.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public float[] Normalized(float peak)
    {
        float max = 0f;
        int i = 0;
        if (Vector.IsHardwareAccelerated && data.Length >= Vector<float>.Count)
        {
            var top = Vector<float>.Zero;
            for (; i <= data.Length - Vector<float>.Count; i += Vector<float>.Count)
                top = Vector.Max(top, Vector.Abs(new Vector<float>(data, i)));
            for (int k = 0; k < Vector<float>.Count; k++) max = MathF.Max(max, top[k]);
        }
        for (; i < data.Length; i++) max = MathF.Max(max, MathF.Abs(data[i]));
        if (max > 0f)
        {
            float k = peak / max;
            var scaled = data.AsSpan();
            int j = 0;
            if (Vector.IsHardwareAccelerated)
            {
                var kv = new Vector<float>(k);
                for (; j <= scaled.Length - Vector<float>.Count; j += Vector<float>.Count)
                    (new Vector<float>(scaled[j..]) * kv).CopyTo(scaled[j..]);
            }
            for (; j < scaled.Length; j++) scaled[j] *= k;
        }
        return data;
    }

    /// <summary>
    /// Two channels made into one stereo loop at a loudness: scaled to <paramref name="rms"/> over both channels,
    /// then held under <paramref name="peak"/> by a gain that dips smoothly round each louder moment (a few
    /// milliseconds either side) and comes back over <see cref="MasterRelease"/>, the same on both channels so
    /// nothing moves in the stereo picture. A loop is treated as round: its end's gain runs into its start's.
    /// So every loop sits at one loudness whatever its score, with its drums' peaks kept in proportion.
    /// </summary>
    public static float[] Master(float[] left, float[] right, float rms, float peak)
    {
        if (left.Length != right.Length) throw new ArgumentException("the channels differ in length");
        int n = left.Length;
        var output = new float[n * 2];
        if (n == 0) return output;
        double energy = 0;
        var loud = new float[n];
        for (int i = 0; i < n; i++)
        {
            energy += (double)left[i] * left[i] + (double)right[i] * right[i];
            loud[i] = MathF.Max(MathF.Abs(left[i]), MathF.Abs(right[i]));
        }
        float level = (float)Math.Sqrt(energy / (2.0 * n));
        if (level <= 0f) return output;
        float scale = rms / level;
        var gain = new float[n];
        int w = Math.Min((int)(MasterReach * Rate), n / 4);
        var need = new float[n + 4 * w];
        var upTo = new float[need.Length];
        var from = new float[need.Length];
        // Held peaks lose a little loudness: measured once and made up, under the same ceiling.
        for (int round = 0; round < 2; round++)
        {
            HoldUnder(loud, scale, peak, w, gain, need, upTo, from);
            energy = 0;
            for (int i = 0; i < n; i++)
            {
                float g = scale * gain[i];
                energy += (double)(left[i] * g) * (left[i] * g) + (double)(right[i] * g) * (right[i] * g);
            }
            if (round == 0) scale *= rms / (float)Math.Sqrt(energy / (2.0 * n));
        }
        for (int i = 0; i < n; i++)
        {
            float g = scale * gain[i];
            output[2 * i] = left[i] * g;
            output[2 * i + 1] = right[i] * g;
        }
        return output;
    }

    /// <summary>How fast a loop's held gain comes back (time constant, seconds).</summary>
    public const float MasterRelease = 0.06f;
    /// <summary>How far either side of a peak its gain dip reaches (seconds): long enough not to click on a bass note.</summary>
    private const float MasterReach = 0.004f;

    /// <summary>
    /// The gain for each frame so that no scaled frame passes the ceiling. Each frame's need is the least gain
    /// within <paramref name="w"/> frames either side of it, averaged over w either side again: every frame's
    /// average then takes in its own need, so is never above it, and it changes smoothly. The recovery after
    /// it only ever lowers the gain further. The loop is round: need[t] is frame t - 2w, wrapped.
    /// </summary>
    private static void HoldUnder(float[] loud, float scale, float peak, int w, float[] gain, float[] need, float[] upTo, float[] from)
    {
        int n = loud.Length, span = 2 * w + 1, m = need.Length;
        for (int t = 0; t < m; t++)
        {
            int i = t - 2 * w;
            if (i < 0) i += n;
            else if (i >= n) i -= n;
            float x = loud[i] * scale;
            need[t] = x > peak ? peak / x : 1f;
        }
        // The least over each window of span, from the least up to each point and from each point to the
        // block's end, in blocks of span (each window straddles at most two blocks).
        for (int start = 0; start < m; start += span)
        {
            int end = Math.Min(start + span, m);
            upTo[start] = need[start];
            for (int t = start + 1; t < end; t++) upTo[t] = MathF.Min(upTo[t - 1], need[t]);
            from[end - 1] = need[end - 1];
            for (int t = end - 2; t >= start; t--) from[t] = MathF.Min(from[t + 1], need[t]);
        }
        // least[j] (in upTo) is the least need of frames j - 2w .. j.
        for (int j = 0; j + 2 * w < m; j++) upTo[j] = MathF.Min(from[j], upTo[j + 2 * w]);
        // gain[i]: the mean of least[i .. i + 2w], the windows centred within the reach of frame i.
        double sum = 0;
        for (int j = 0; j < span; j++) sum += upTo[j];
        for (int i = 0; i < n; i++)
        {
            gain[i] = (float)(sum / span);
            if (i + 1 < n) sum += upTo[i + span] - upTo[i];
        }
        // Recovery: at most this fast back towards 1, starting from the loop's end state (twice round).
        float back = 1f - MathF.Exp(-1f / (MasterRelease * Rate)), g = 1f;
        for (int i = 0; i < n; i++) g = MathF.Min(gain[i], g + (1f - g) * back);
        for (int i = 0; i < n; i++) gain[i] = g = MathF.Min(gain[i], g + (1f - g) * back);
    }

    public AudioClip ToClip(string name, float peak = 0.9f) => measuring ? new(name, frames, Rate) : new(name, Normalized(peak), Rate);

    /// <summary>
    /// Every voice's envelope: a linear attack over attackN samples, then a fall by the factor each sample,
    /// and a short fade over the last fadeN samples (written out in the voice loops, which are the hot ones).
    /// </summary>
    private static (int attackN, int fadeN, float fall) Envelope(float attack, float decay)
        => ((int)(attack * Rate), Math.Max(1, (int)(Fade * Rate)), decay > 0f ? MathF.Exp(-1f / (decay * Rate)) : 1f);

    private static float OnePole(float cutoffHz) => 1f - MathF.Exp(-MathF.Tau * MathF.Min(cutoffHz, Rate * 0.45f) / Rate);

    /// <summary>The frequency of a note: semitones from A4 (440 Hz).</summary>
    public static float Note(int semitonesFromA4) => 440f * MathF.Pow(2f, semitonesFromA4 / 12f);
}
