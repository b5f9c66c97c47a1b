namespace Dashblade.Platform;

/// <summary>Sound made in code: mono float samples at a frequency.</summary>
public sealed class AudioClip
{
    public string name;
    public float[] data;
    public int frequency;
    public int channels = 1;

    public AudioClip(string name, float[] data, int frequency = 44100)
    {
        this.name = name;
        this.data = data;
        this.frequency = frequency;
    }

    public int samples => data.Length / channels;
    public float length => samples / (float)frequency;
}

public sealed class AudioSource : Behaviour
{
    public AudioClip clip;
    public bool loop;
    public float volume = 1f;
    public bool playOnAwake;

    public bool isPlaying { get; internal set; }
    public float time { get; set; }
    public int timeSamples => clip == null ? 0 : (int)(time * clip.frequency);

    public void Play() { isPlaying = clip != null; time = 0f; }
    public void Pause() { isPlaying = false; }
    public void UnPause() { isPlaying = clip != null; }
    public void Stop() { isPlaying = false; time = 0f; }
}

public static class AudioListener
{
    public static bool pause { get => Runtime.Current.Audio.Paused; set => Runtime.Current.Audio.Paused = value; }
}
