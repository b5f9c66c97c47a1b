using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Dashblade.Platform;
using Raylib_cs;
using RSound = Raylib_cs.Sound;

namespace Dashblade.Desktop.Audio;

/// <summary>
/// Plays the engine's sources on the sound device. Every clip is loaded into the device once, the first time
/// it plays; each source then keeps one voice of its own: an alias of the clip's sound (sharing its samples)
/// for a play from the start, or a stream fed from the clip for a loop (it wraps sample for sample, so the
/// music has no seam) and for a play that starts part-way through. Overlapping plays of one clip from several
/// pooled sources are therefore several voices on the same samples. A clip whose samples are still being made
/// waits, silent, and starts once they are there from where the engine's play position has got to by then.
/// The device's summed output goes through a <see cref="MasterLimiter"/>, so voices that pile up never clip.
/// </summary>
internal sealed unsafe class RaylibAudioBackend : IAudioBackend, IDisposable
{
    /// <summary>Starting this close to the beginning is starting at the beginning.</summary>
    private const float StartSlack = 0.03f;
    /// <summary>Frames in each half of a stream's buffer: about 0.1 s, several frames of slack before a gap.</summary>
    private const int StreamFrames = 4096;

    private sealed class Voice
    {
        public RSound alias;
        public AudioClip aliasOf;
        public AudioStream stream;
        public bool hasStream;
        public uint streamRate, streamChannels;
        public bool streaming;   // this play runs on the stream, not the alias
        public AudioClip clip;
        public int cursor;       // the next frame of the clip the stream is fed
        public bool loop;
        public bool paused;
        public bool active;
        public bool starting;    // a stream waits for the frame's end to start: a play paused at once is never heard
        public bool waiting;     // the clip has no samples yet: the play starts when they come
        public float volume;
        public AudioSource source;
    }

    private readonly Dictionary<AudioClip, RSound> clips = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<AudioSource, Voice> voices = new(ReferenceEqualityComparer.Instance);
    private readonly List<Voice> streaming = new(4);
    private readonly List<Voice> waiting = new(4);
    private readonly float[] feed = new float[StreamFrames * 2];
    private bool allPaused;

    // The device thread's only state: made before the processor is attached, dropped after it is detached.
    private static MasterLimiter master;

    private RaylibAudioBackend() { }

    /// <summary>
    /// Called on the device's thread with its mixed output: interleaved float frames of two channels (the sound
    /// library always mixes in stereo).
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void LimitMix(void* buffer, uint frames) => master?.Process(new Span<float>(buffer, (int)frames * 2));

    /// <summary>Opens the sound device; null when there is none (the game then runs silent).</summary>
    public static RaylibAudioBackend TryOpen()
    {
        // Without any sign of a device the probe only fills the console with the sound library's complaints.
        if (!AudioDeviceProbe.Worthwhile(AudioDeviceProbe.System)) return null;
        // The libraries' own complaints about a missing device are noise: the game says it once, in its log.
        Raylib.SetTraceLogLevel(TraceLogLevel.None);
        bool ready = AlsaQuiet.While(() =>
        {
            Raylib.InitAudioDevice();
            return Raylib.IsAudioDeviceReady();
        });
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        if (!ready) return null;
        master = new MasterLimiter();
        Raylib.AttachAudioMixedProcessor(&LimitMix);
        return new RaylibAudioBackend();
    }

    public void Play(AudioSource source, AudioClip clip, float fromSeconds, float volume, bool loop)
    {
        if (!voices.TryGetValue(source, out var v)) voices[source] = v = new Voice { source = source };
        Silence(v);
        if (clip == null || clip.samples == 0 || clip.frequency <= 0) return;
        int startFrame = fromSeconds <= StartSlack ? 0 : (int)(fromSeconds * clip.frequency);
        if (startFrame >= clip.samples) return;
        v.clip = clip;
        v.loop = loop;
        v.paused = false;
        v.volume = volume;
        if (!clip.IsReady)
        {
            v.waiting = true;
            v.active = true;
            waiting.Add(v);
            return;
        }
        if (loop || startFrame > 0)
        {
            if (!PrepareStream(v, clip)) return;
            v.streaming = true;
            v.cursor = startFrame;
            streaming.Add(v);
            // Both halves are filled before the first sample is heard.
            Feed(v);
            Raylib.SetAudioStreamVolume(v.stream, Math.Clamp(volume, 0f, 1f));
            v.starting = true;
        }
        else
        {
            if (!PrepareAlias(v, clip)) return;
            v.streaming = false;
            Raylib.SetSoundVolume(v.alias, Math.Clamp(volume, 0f, 1f));
            Raylib.PlaySound(v.alias);
            if (allPaused) Raylib.PauseSound(v.alias);
        }
        v.active = true;
    }

    public void Pause(AudioSource source)
    {
        if (!voices.TryGetValue(source, out var v) || !v.active) return;
        v.paused = true;
        if (v.starting || v.waiting) return;
        if (v.streaming) Raylib.PauseAudioStream(v.stream); else Raylib.PauseSound(v.alias);
    }

    public void Resume(AudioSource source)
    {
        if (!voices.TryGetValue(source, out var v) || !v.active) return;
        v.paused = false;
        if (allPaused || v.starting || v.waiting) return;
        if (v.streaming) Raylib.ResumeAudioStream(v.stream); else Raylib.ResumeSound(v.alias);
    }

    public void Stop(AudioSource source)
    {
        if (voices.TryGetValue(source, out var v)) Silence(v);
    }

    public void Release(AudioSource source)
    {
        if (!voices.Remove(source, out var v)) return;
        Silence(v);
        Free(v);
    }

    public void SetVolume(AudioSource source, float volume)
    {
        if (!voices.TryGetValue(source, out var v) || !v.active) return;
        v.volume = volume;
        if (v.waiting) return;
        float g = Math.Clamp(volume, 0f, 1f);
        if (v.streaming) Raylib.SetAudioStreamVolume(v.stream, g); else Raylib.SetSoundVolume(v.alias, g);
    }

    /// <summary>A stream simply stops wrapping; a sound played from its start never needed the flag.</summary>
    public void SetLoop(AudioSource source, bool loop)
    {
        if (voices.TryGetValue(source, out var v)) v.loop = loop;
    }

    public void SetPaused(bool paused)
    {
        allPaused = paused;
        foreach (var v in voices.Values)
        {
            if (!v.active || v.paused || v.starting || v.waiting) continue;
            if (v.streaming)
            {
                if (paused) Raylib.PauseAudioStream(v.stream); else Raylib.ResumeAudioStream(v.stream);
            }
            else if (paused) Raylib.PauseSound(v.alias);
            else Raylib.ResumeSound(v.alias);
        }
    }

    /// <summary>Starts the streams asked for this frame and tops up every stream whose device buffer has room.</summary>
    public void Update()
    {
        if (allPaused) return;
        for (int i = waiting.Count - 1; i >= 0; i--)
        {
            var v = waiting[i];
            if (v.paused || !v.clip.IsReady) continue;
            // Started where the engine's position is now; Play takes it off the waiting list.
            Play(v.source, v.clip, v.source.time, v.volume, v.loop);
        }
        for (int i = 0; i < streaming.Count; i++)
        {
            var v = streaming[i];
            if (v.paused) continue;
            if (v.starting)
            {
                v.starting = false;
                Raylib.PlayAudioStream(v.stream);
            }
            else Feed(v);
        }
    }

    private void Feed(Voice v)
    {
        var clip = v.clip;
        int channels = (int)v.streamChannels, frames = clip.samples;
        float[] data = clip.data;
        while (Raylib.IsAudioStreamProcessed(v.stream))
        {
            int written = 0;
            while (written < StreamFrames)
            {
                if (v.cursor >= frames)
                {
                    if (!v.loop) break;
                    v.cursor = 0;
                }
                int n = Math.Min(StreamFrames - written, frames - v.cursor);
                Array.Copy(data, v.cursor * channels, feed, written * channels, n * channels);
                written += n;
                v.cursor += n;
            }
            // The device pads a short buffer with silence: a play that has run out ends quietly.
            if (written == 0) return;
            fixed (float* p = feed) Raylib.UpdateAudioStream(v.stream, p, written);
        }
    }

    private bool PrepareAlias(Voice v, AudioClip clip)
    {
        if (ReferenceEquals(v.aliasOf, clip)) return true;
        if (v.aliasOf != null) Raylib.UnloadSoundAlias(v.alias);
        v.aliasOf = null;
        v.alias = default;
        if (!TryClipSound(clip, out var whole)) return false;
        v.alias = Raylib.LoadSoundAlias(whole);
        if (!Raylib.IsSoundValid(v.alias)) { v.alias = default; return false; }
        v.aliasOf = clip;
        return true;
    }

    private bool PrepareStream(Voice v, AudioClip clip)
    {
        uint rate = (uint)clip.frequency, channels = (uint)Math.Max(1, clip.channels);
        if (v.hasStream && v.streamRate == rate && v.streamChannels == channels) return true;
        if (v.hasStream) Raylib.UnloadAudioStream(v.stream);
        Raylib.SetAudioStreamBufferSizeDefault(StreamFrames);
        v.stream = Raylib.LoadAudioStream(rate, 32, channels);
        Raylib.SetAudioStreamBufferSizeDefault(0);
        v.hasStream = Raylib.IsAudioStreamValid(v.stream);
        v.streamRate = rate;
        v.streamChannels = channels;
        return v.hasStream;
    }

    /// <summary>Stops whatever the voice plays and keeps what it holds for the next play.</summary>
    private void Silence(Voice v)
    {
        if (!v.active) return;
        v.active = false;
        if (v.waiting)
        {
            v.waiting = false;
            waiting.Remove(v);
        }
        else if (v.streaming)
        {
            Raylib.StopAudioStream(v.stream);
            streaming.Remove(v);
        }
        else Raylib.StopSound(v.alias);
        v.streaming = false;
        v.starting = false;
        v.clip = null;
    }

    private static void Free(Voice v)
    {
        if (v.aliasOf != null) Raylib.UnloadSoundAlias(v.alias);
        if (v.hasStream) Raylib.UnloadAudioStream(v.stream);
        v.aliasOf = null;
        v.hasStream = false;
    }

    private bool TryClipSound(AudioClip clip, out RSound sound)
    {
        if (clips.TryGetValue(clip, out sound)) return Raylib.IsSoundValid(sound);
        sound = Load(clip);
        clips[clip] = sound;
        return Raylib.IsSoundValid(sound);
    }

    private static RSound Load(AudioClip clip)
    {
        int channels = Math.Max(1, clip.channels);
        fixed (float* data = clip.data)
        {
            var wave = new Wave
            {
                // raylib 5.5 reads this slot as the frame count (samples per channel).
                SampleCount = (uint)clip.samples,
                SampleRate = (uint)clip.frequency,
                SampleSize = 32,
                Channels = (uint)channels,
                Data = data,
            };
            return Raylib.LoadSoundFromWave(wave);
        }
    }

    public void Dispose()
    {
        foreach (var v in voices.Values)
        {
            Silence(v);
            Free(v);
        }
        voices.Clear();
        foreach (var s in clips.Values) if (Raylib.IsSoundValid(s)) Raylib.UnloadSound(s);
        clips.Clear();
        Raylib.DetachAudioMixedProcessor(&LimitMix);
        Raylib.CloseAudioDevice();
        master = null;
    }
}
