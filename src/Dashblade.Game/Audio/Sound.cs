/// <summary>
/// A pooled sound-effect source. It plays one clip (after an optional delay in game time), finishes itself
/// when a non-looping play has ended, and goes back to the pool.
/// </summary>
public class Sound : MonoBehaviour, IPooledObject
{
    // Callbacks handed out in play are made with the component, while a level is prepared, so that play
    // itself makes no garbage.
    private readonly Action startPlaying;

    public Sound()
    {
        startPlaying = StartPlaying;
    }

    public AudioSource source;
    public AudioClip clip;
    public bool loop;
    public Action<Sound> callback;
    public bool startedPlaying;

    private bool inPool;

    // Explicit: the engine's own IsDestroyed (the object was destroyed) keeps its meaning on this component.
    bool IPooledObject.IsDestroyed
    {
        get => inPool;
        set => inPool = value;
    }

    public float Progress => source == null || clip == null || clip.samples == 0 ? 0f : source.timeSamples / (float)clip.samples;
    public bool Finished => !loop && Progress >= 1f;
    public bool Playing => source != null && source.isPlaying;

    public void Play(AudioClip clip, bool loop = false, float delay = 0f, float volume = 1f, Action<Sound> callback = null)
    {
        this.loop = loop;
        this.clip = clip;
        this.callback = callback;
        source.loop = loop;
        source.clip = clip;
        source.volume = volume;
        gameObject.name = NameFor(clip);
        if (delay > 0f) RunAfter(delay, startPlaying);
        else PlayOrPause(true);
    }

    private void StartPlaying() => PlayOrPause(true);

    // A pooled source plays many clips: its name is made once per clip, not at every play.
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<AudioClip, string> names = new();

    private static string NameFor(AudioClip clip) => names.GetValue(clip, static c => "Sound " + c.name);

    /// <summary>Makes the names of these clips' sources now, while the scene is built, rather than at each clip's first play.</summary>
    public static void PrepareNames(IEnumerable<AudioClip> clips)
    {
        foreach (var c in clips)
            if (c != null) NameFor(c);
    }

    public void PlayOrPause(bool play)
    {
        if (play && !source.isPlaying)
        {
            source.Play();
            startedPlaying = true;
        }
        else
        {
            source.Pause();
        }
    }

    protected override void Update()
    {
        if (!loop && startedPlaying && !source.isPlaying) Finish(true);
    }

    public void Finish(bool removeFromList = true)
    {
        Reset();
        callback?.Invoke(this);
        ObjectsPool.Remove(gameObject);
        if (removeFromList) SfxController.UnreginsterSound(this);
    }

    /// <summary>Stops the source and cancels a delayed start still pending.</summary>
    public void Reset()
    {
        source.Stop();
        source.time = 0f;
        StopAllCoroutines();
    }

    public void ResetToInitialState()
    {
        gameObject.name = "Sound";
        startedPlaying = false;
        Reset();
        source.clip = null;
        source.loop = false;
    }

    public void OnRemovedToPool() { }
}
