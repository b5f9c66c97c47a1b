namespace Dashblade.Platform;

/// <summary>
/// Plays sound on a device. The engine keeps every source's position itself; a backend only follows the
/// commands. Each source has at most one voice on the device, named by the source. A looping voice wraps
/// round by itself, sample for sample, so a loop has no seam; the engine only wraps its own count.
/// </summary>
public interface IAudioBackend
{
    /// <summary>Starts the source's voice on the clip at a position in seconds, replacing what it played before.</summary>
    void Play(AudioSource source, AudioClip clip, float fromSeconds, float volume, bool loop);
    void Pause(AudioSource source);
    void Resume(AudioSource source);
    /// <summary>Ends what the source's voice plays; the voice may be kept for the source's next play.</summary>
    void Stop(AudioSource source);
    /// <summary>The source is gone: its voice and whatever it held on the device are freed.</summary>
    void Release(AudioSource source) => Stop(source);
    void SetVolume(AudioSource source, float volume);
    void SetLoop(AudioSource source, bool loop);
    /// <summary>Pauses or resumes every voice at once.</summary>
    void SetPaused(bool paused);
    /// <summary>Once a frame, after the engine has moved the play positions on.</summary>
    void Update();
}

public sealed class AudioSystem : ISceneSystem
{
    private readonly Runtime runtime;
    private readonly List<AudioSource> sources = new(32);
    private bool paused;

    public IAudioBackend Backend { get; }

    /// <summary>The global pause: no source moves on while it is set, and the device is told so.</summary>
    public bool Paused
    {
        get => paused;
        set
        {
            if (paused == value) return;
            paused = value;
            Backend?.SetPaused(value);
        }
    }

    public IReadOnlyList<AudioSource> Sources => sources;

    /// <summary>The player's general volumes (0 … 1), applied on top of each source's own volume.</summary>
    public float MusicVolume { get => musicVolume; set => musicVolume = Math.Clamp(value, 0f, 1f); }
    public float EffectsVolume { get => effectsVolume; set => effectsVolume = Math.Clamp(value, 0f, 1f); }
    private float musicVolume = 1f, effectsVolume = 1f;

    /// <summary>What the device plays the source at: its own volume under its group's.</summary>
    public float Heard(AudioSource s) => s.volume * (s.music ? musicVolume : effectsVolume);

    internal AudioSystem(Runtime runtime, IAudioBackend backend)
    {
        this.runtime = runtime;
        Backend = backend;
    }

    public void OnComponentAdded(Component c)
    {
        if (c is AudioSource s) sources.Add(s);
    }

    public void OnComponentRemoved(Component c)
    {
        if (c is AudioSource s)
        {
            Backend?.Release(s);
            s.playingClip = null;
            sources.Remove(s);
        }
    }

    internal void Restart(AudioSource s)
    {
        s.playingClip = s.clip;
        s.sentVolume = Heard(s);
        s.sentLoop = s.loop;
        Backend?.Play(s, s.clip, s.time, s.sentVolume, s.loop);
        if (paused) Backend?.SetPaused(true);
    }

    internal void Halt(AudioSource s)
    {
        if (s.playingClip == null) return;
        s.playingClip = null;
        Backend?.Stop(s);
    }

    /// <summary>Moves every playing source on by the real step; a clip that runs out stops, or wraps when looping.</summary>
    internal void Step(float realDt)
    {
        if (!paused)
        {
            for (int i = 0; i < sources.Count; i++)
            {
                var s = sources[i];
                if (!s.isPlaying) continue;
                var clip = s.clip;
                if (clip == null || clip.samples == 0) { s.Stop(); continue; }
                if (!ReferenceEquals(clip, s.playingClip)) { Restart(s); continue; }
                float heard = Heard(s);
                if (heard != s.sentVolume) { s.sentVolume = heard; Backend?.SetVolume(s, heard); }
                if (s.loop != s.sentLoop) { s.sentLoop = s.loop; Backend?.SetLoop(s, s.loop); }
                float len = clip.length;
                float t = s.time + realDt;
                if (t < len) { s.SetTimeFromEngine(t); continue; }
                if (s.loop) s.SetTimeFromEngine(len > 0f ? t % len : 0f);
                else
                {
                    s.Stop();
                }
            }
        }
        Backend?.Update();
    }
}
