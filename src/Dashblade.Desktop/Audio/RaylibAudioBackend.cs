using Dashblade.Platform;
using Raylib_cs;
using RSound = Raylib_cs.Sound;

namespace Dashblade.Desktop.Audio;

/// <summary>
/// Plays the engine's sources on the sound device. Each clip becomes one sound the first time it plays; each
/// playing source gets an alias of it (sharing the samples), or, to start part-way through, a sound made from
/// the rest of the clip.
/// </summary>
internal sealed unsafe class RaylibAudioBackend : IAudioBackend, IDisposable
{
    /// <summary>Starting this close to the beginning is starting at the beginning.</summary>
    private const float StartSlack = 0.03f;

    private sealed class Voice
    {
        public RSound sound;
        public bool owned;   // a sound of its own (part of a clip), not an alias
        public bool paused;
    }

    private readonly Dictionary<AudioClip, RSound> clips = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<AudioSource, Voice> voices = new(ReferenceEqualityComparer.Instance);
    private readonly Stack<Voice> spare = new();
    private bool allPaused;

    private RaylibAudioBackend() { }

    /// <summary>Opens the sound device; null when there is none (the game then runs silent).</summary>
    public static RaylibAudioBackend TryOpen()
    {
        // Without a sound card the device probe only fills the console with the sound library's complaints.
        if (OperatingSystem.IsLinux() && !Directory.Exists("/dev/snd") && Environment.GetEnvironmentVariable("PULSE_SERVER") == null) return null;
        Raylib.InitAudioDevice();
        return Raylib.IsAudioDeviceReady() ? new RaylibAudioBackend() : null;
    }

    public void Play(AudioSource source, AudioClip clip, float fromSeconds, float volume, bool loop)
    {
        Stop(source);
        if (clip == null || clip.samples == 0 || clip.frequency <= 0) return;
        var voice = spare.Count > 0 ? spare.Pop() : new Voice();
        voice.paused = false;
        int startFrame = (int)(fromSeconds * clip.frequency);
        if (fromSeconds <= StartSlack || startFrame <= 0)
        {
            if (!TryClipSound(clip, out var whole)) { spare.Push(voice); return; }
            voice.sound = Raylib.LoadSoundAlias(whole);
            voice.owned = false;
        }
        else
        {
            if (startFrame >= clip.samples) { spare.Push(voice); return; }
            voice.sound = Load(clip, startFrame);
            voice.owned = true;
        }
        if (!Raylib.IsSoundValid(voice.sound)) { spare.Push(voice); return; }
        voices[source] = voice;
        Raylib.SetSoundVolume(voice.sound, Math.Clamp(volume, 0f, 1f));
        Raylib.PlaySound(voice.sound);
        if (allPaused) Raylib.PauseSound(voice.sound);
    }

    public void Pause(AudioSource source)
    {
        if (!voices.TryGetValue(source, out var v)) return;
        v.paused = true;
        Raylib.PauseSound(v.sound);
    }

    public void Resume(AudioSource source)
    {
        if (!voices.TryGetValue(source, out var v)) return;
        v.paused = false;
        if (!allPaused) Raylib.ResumeSound(v.sound);
    }

    public void Stop(AudioSource source)
    {
        if (!voices.Remove(source, out var v)) return;
        Raylib.StopSound(v.sound);
        if (v.owned) Raylib.UnloadSound(v.sound); else Raylib.UnloadSoundAlias(v.sound);
        v.sound = default;
        spare.Push(v);
    }

    public void SetVolume(AudioSource source, float volume)
    {
        if (voices.TryGetValue(source, out var v)) Raylib.SetSoundVolume(v.sound, Math.Clamp(volume, 0f, 1f));
    }

    // The engine restarts a looping source when its clip wraps round; the device needs no loop flag.
    public void SetLoop(AudioSource source, bool loop) { }

    public void SetPaused(bool paused)
    {
        allPaused = paused;
        foreach (var v in voices.Values)
        {
            if (paused) Raylib.PauseSound(v.sound);
            else if (!v.paused) Raylib.ResumeSound(v.sound);
        }
    }

    public void Update() { }

    private bool TryClipSound(AudioClip clip, out RSound sound)
    {
        if (clips.TryGetValue(clip, out sound)) return Raylib.IsSoundValid(sound);
        sound = Load(clip, 0);
        clips[clip] = sound;
        return Raylib.IsSoundValid(sound);
    }

    private static RSound Load(AudioClip clip, int startFrame)
    {
        int channels = Math.Max(1, clip.channels);
        fixed (float* data = clip.data)
        {
            var wave = new Wave
            {
                // raylib 5.5 reads this slot as the frame count (samples per channel).
                SampleCount = (uint)(clip.samples - startFrame),
                SampleRate = (uint)clip.frequency,
                SampleSize = 32,
                Channels = (uint)channels,
                Data = data + (long)startFrame * channels,
            };
            return Raylib.LoadSoundFromWave(wave);
        }
    }

    public void Dispose()
    {
        foreach (var v in voices.Values)
        {
            Raylib.StopSound(v.sound);
            if (v.owned) Raylib.UnloadSound(v.sound); else Raylib.UnloadSoundAlias(v.sound);
        }
        voices.Clear();
        foreach (var s in clips.Values) if (Raylib.IsSoundValid(s)) Raylib.UnloadSound(s);
        clips.Clear();
        Raylib.CloseAudioDevice();
    }
}
