namespace Dashblade.Platform;

/// <summary>
/// Plays one clip at a time on its object, without a controller: the default clip or a named one. Used for
/// effects such as the dissolve, whose clip animates component fields and ends with an event.
/// </summary>
public sealed class ClipPlayer : Behaviour, ICopiedComponent, IPreparedTemplate
{
    public AnimationClip clip;
    public List<AnimationClip> clips = new();
    public bool playAutomatically;

    [NonSerialized] private PoseBinder pose;
    [NonSerialized] private EventBinder events;
    [NonSerialized] private AnimationClip playing;
    [NonSerialized] private double time;
    [NonSerialized] private ClipPlayer template;
    [NonSerialized] private PoseLayout sharedLayout;

    public bool isPlaying => playing != null;
    public AnimationClip Playing => playing;
    public float PlaybackTime => (float)time;

    /// <summary>The default clip and the named ones, each once.</summary>
    private List<AnimationClip> AllClips()
    {
        var all = new List<AnimationClip>(clips);
        if (clip != null && !all.Contains(clip)) all.Add(clip);
        return all;
    }

    /// <summary>On a template: where these clips land on its tree, worked out for the first copy that asks.</summary>
    private PoseLayout LayoutFor(List<AnimationClip> all)
    {
        if (sharedLayout == null || !sharedLayout.IsFor(all)) sharedLayout = new PoseLayout(transform, all);
        return sharedLayout;
    }

    void IPreparedTemplate.PrepareAsTemplate()
    {
        var all = AllClips();
        LayoutFor(all);
        // The event receivers are looked up once per script type; a binding made here and let go finds them.
        _ = new EventBinder(gameObject, all, log: null);
    }

    private void Bind()
    {
        if (pose != null) return;
        var all = AllClips();
        var log = gameObject.Scene?.Runtime.Log ?? Runtime.Current.Log;
        if (template != null)
        {
            pose = new PoseBinder(template.LayoutFor(all), transform, log);
            if (!pose.Complete) pose = null;
        }
        pose ??= new PoseBinder(transform, all, log);
        events = new EventBinder(gameObject, all, log);
    }

    /// <summary>A copy binds while it is made, so that a level's preparation, not its first frames, pays for it.</summary>
    void ICopiedComponent.OnCopied(Component source)
    {
        var src = (ClipPlayer)source;
        template = src.template ?? src;
        Bind();
    }

    internal override void EngineOnEnable()
    {
        if (playAutomatically && clip != null && playing == null) Play();
    }

    public bool Play()
    {
        if (clip == null) return false;
        return PlayClip(clip);
    }

    public bool Play(string clipName)
    {
        var c = clip != null && clip.name == clipName ? clip : clips.Find(x => x.name == clipName);
        return c != null && PlayClip(c);
    }

    private bool PlayClip(AnimationClip c)
    {
        Bind();
        playing = c;
        time = 0;
        return true;
    }

    public void Stop() => playing = null;

    /// <summary>Applies the current frame of the playing clip at once.</summary>
    public void Sample()
    {
        if (playing == null) return;
        Bind();
        pose.Apply(playing, (float)Wrap(playing, time), null, 0, 0);
    }

    private static double Wrap(AnimationClip c, double t)
    {
        if (!c.loop) return Math.Clamp(t, 0, c.length);
        double m = t % c.length;
        return m < 0 ? m + c.length : m;
    }

    public void Tick(float dt)
    {
        if (playing == null) return;
        var c = playing;
        double from = time;
        double to = from + dt;
        bool ended = !c.loop && to >= c.length;
        if (!c.loop) to = Math.Min(to, c.length);
        time = to;
        pose.Apply(c, (float)Wrap(c, to), null, 0, 0);
        events.FireCrossed(c, from, to);
        if (ended && playing == c) playing = null;
    }
}

/// <summary>Advances every active animator and clip player once per frame, after the updates.</summary>
public sealed class AnimationSystem : ISceneSystem
{
    private readonly Runtime runtime;
    private readonly List<Animator> animators = new();
    private readonly List<ClipPlayer> players = new();

    internal AnimationSystem(Runtime runtime) => this.runtime = runtime;

    /// <summary>How far from the camera the fog hides everything (plus a margin); 0 without fog.</summary>
    public static float CullingDistance(RenderState render)
    {
        if (!render.fog) return 0f;
        // Exponential fogs never quite close: take where less than a thousandth of the colour is left.
        const float Ln1000 = 6.9077554f;
        float d = render.fogMode switch
        {
            FogMode.Linear => render.fogEndDistance,
            FogMode.Exponential => render.fogDensity > 0f ? Ln1000 / render.fogDensity : float.PositiveInfinity,
            _ => render.fogDensity > 0f ? MathF.Sqrt(Ln1000) / render.fogDensity : float.PositiveInfinity,
        };
        return float.IsFinite(d) && d > 0f ? d + CullingMargin : 0f;
    }

    public void OnComponentAdded(Component c)
    {
        if (c is Animator a) animators.Add(a);
        else if (c is ClipPlayer p) players.Add(p);
    }

    public void OnComponentRemoved(Component c)
    {
        if (c is Animator a) animators.Remove(a);
        else if (c is ClipPlayer p) players.Remove(p);
    }

    /// <summary>Extra distance beyond full fog before an animator pauses, so that no limb pauses at the edge.</summary>
    public const float CullingMargin = 8f;

    /// <summary>Animators paused last frame because the fog hid them (for tools and tests).</summary>
    public int CulledCount { get; private set; }

    internal void Step(float dt)
    {
        // Nothing the player cannot see needs a pose: an encounter far down the track, lost in the fog,
        // waits until the hero comes close enough for it to show.
        float cull = CullingDistance(runtime.Render);
        var cam = cull > 0f ? runtime.Render.MainCamera : null;
        var eye = cam != null ? cam.transform.position : default;
        float cullSq = cull * cull;
        int culled = 0;
        int n = animators.Count;
        for (int i = 0; i < n; i++)
        {
            var a = animators[i];
            if (!a.isActiveAndEnabled) continue;
            if (cam != null && a.cullingMode == AnimatorCullingMode.CullCompletely && Vector3.DistanceSquared(a.WorldPlace(), eye) > cullSq)
            {
                culled++;
                continue;
            }
            try { a.Tick(dt); }
            catch (Exception e) { runtime.Log.Exception(e, a); }
        }
        CulledCount = culled;
        n = players.Count;
        for (int i = 0; i < n; i++)
        {
            var p = players[i];
            if (!p.isActiveAndEnabled) continue;
            try { p.Tick(dt); }
            catch (Exception e) { runtime.Log.Exception(e, p); }
        }
    }
}
