namespace Dashblade.Platform;

/// <summary>
/// Sound made in code: float samples (interleaved when there are several channels) at a frequency. A clip may
/// be made before its samples, with its length alone: the game plays it, times it and lets it end as if it were
/// there, and a device hears nothing of it until <see cref="SetData"/> has given it its samples.
/// </summary>
public sealed class AudioClip
{
    public string name;
    private float[] data_;
    private readonly int promisedFrames;
    public int frequency;
    /// <summary>Samples a frame: 1 (mono) or 2 (left, right); a frame's samples lie side by side in <see cref="data"/>.</summary>
    public readonly int channels;

    public AudioClip(string name, float[] data, int frequency = 44100, int channels = 1)
    {
        CheckChannels(channels);
        if (data != null && data.Length % channels != 0)
            throw new ArgumentException($"the clip '{name}' has {data.Length} samples, not whole frames of {channels}");
        this.name = name;
        data_ = data;
        this.frequency = frequency;
        this.channels = channels;
    }

    /// <summary>A clip of <paramref name="frames"/> frames whose samples are made later.</summary>
    public AudioClip(string name, int frames, int frequency = 44100, int channels = 1)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(frames);
        CheckChannels(channels);
        this.name = name;
        promisedFrames = frames;
        this.frequency = frequency;
        this.channels = channels;
    }

    private static void CheckChannels(int channels)
    {
        if (channels is < 1 or > 2) throw new ArgumentOutOfRangeException(nameof(channels), channels, "a clip is mono or stereo");
    }

    /// <summary>The samples; null while they are still being made.</summary>
    public float[] data => System.Threading.Volatile.Read(ref data_);

    /// <summary>Whether the samples are there (they can arrive from another thread at any moment).</summary>
    public bool IsReady => data != null;

    public int samples => data is { } d ? d.Length / channels : promisedFrames;
    public float length => samples / (float)frequency;

    /// <summary>Gives a clip made with its length alone its samples, once, from any thread.</summary>
    public void SetData(float[] samples)
    {
        ArgumentNullException.ThrowIfNull(samples);
        if (samples.Length != promisedFrames * channels)
            throw new ArgumentException($"the clip '{name}' was promised {promisedFrames} frames, not {samples.Length / Math.Max(1, channels)}");
        if (System.Threading.Interlocked.CompareExchange(ref data_, samples, null) != null)
            throw new InvalidOperationException($"the clip '{name}' already has its samples");
    }
}

/// <summary>
/// Plays one clip at a time. The engine keeps the play position itself, in real time, and tells the audio
/// backend what to do; a game without an audio device therefore behaves exactly as one with sound.
/// </summary>
public sealed class AudioSource : Behaviour
{
    public AudioClip clip;
    public bool loop;
    public float volume = 1f;
    public bool playOnAwake;
    /// <summary>Music follows the music volume, everything else the effects volume.</summary>
    public bool music;

    [NonSerialized] private float time_;
    [NonSerialized] internal bool paused;
    // What the backend was last told, so that field changes are passed on once.
    [NonSerialized] internal float sentVolume = float.NaN;
    [NonSerialized] internal bool sentLoop;
    [NonSerialized] internal AudioClip playingClip;

    public bool isPlaying { get; internal set; }

    /// <summary>The play position in seconds. Setting it while playing moves the sound there.</summary>
    public float time
    {
        get => time_;
        set
        {
            float len = clip?.length ?? 0f;
            time_ = Math.Clamp(value, 0f, len);
            if (isPlaying) System?.Restart(this);
            else if (paused) System?.Halt(this); // UnPause then starts afresh from the new position
        }
    }

    public int timeSamples => clip == null ? 0 : (int)(time * clip.frequency);

    public void Play()
    {
        if (clip == null || clip.samples == 0) { Stop(); return; }
        time_ = 0f;
        paused = false;
        isPlaying = true;
        System?.Restart(this);
    }

    public void Pause()
    {
        if (!isPlaying) return;
        isPlaying = false;
        paused = true;
        System?.Backend?.Pause(this);
    }

    public void UnPause()
    {
        if (!paused || clip == null) return;
        paused = false;
        isPlaying = true;
        if (ReferenceEquals(playingClip, clip)) System?.Backend?.Resume(this);
        else System?.Restart(this);
    }

    public void Stop()
    {
        bool wasActive = isPlaying || paused;
        isPlaying = false;
        paused = false;
        time_ = 0f;
        if (wasActive) System?.Halt(this);
    }

    internal void SetTimeFromEngine(float t) => time_ = t;

    internal override void EngineOnEnable()
    {
        if (playOnAwake && clip != null) Play();
    }

    internal override void EngineOnDisable() => Stop();

    private AudioSystem System => gameObject?.Scene?.Runtime.Audio;
}

public static class AudioListener
{
    /// <summary>Pauses every sound; play positions stand still until it is lifted.</summary>
    public static bool pause { get => Runtime.Current.Audio.Paused; set => Runtime.Current.Audio.Paused = value; }
}
