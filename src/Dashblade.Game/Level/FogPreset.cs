/// <summary>One world's fog: its colour, how it thickens, and over which distances.</summary>
public readonly record struct WorldFog(Color color, FogMode mode, float density, float startDistance, float endDistance)
{
    /// <summary>Part of the way from <paramref name="a"/> to <paramref name="b"/>; the mode is <paramref name="b"/>'s from the first step.</summary>
    public static WorldFog Lerp(in WorldFog a, in WorldFog b, float t) => new(
        Color.Lerp(a.color, b.color, t), b.mode,
        a.density + (b.density - a.density) * t,
        a.startDistance + (b.startDistance - a.startDistance) * t,
        a.endDistance + (b.endDistance - a.endDistance) * t);
}

/// <summary>
/// The scene's fog. At start-up it applies the authored fog settings; after that it shows each world's fog:
/// the first world's at once, a later one eased in over <see cref="easeSeconds"/> of real time, so a change of
/// world does not snap the horizon. Whether fog is on is the scene's setting.
/// </summary>
public class FogPreset : MonoBehaviour
{
    public Color fogColor = new(0f, 0f, 0f, 0f);
    public float fogDensity;
    public float fogStartDistance;
    public float fogEndDistance;
    public FogMode fogMode = FogMode.Linear;
    public float easeSeconds = 1.5f;

    [NonSerialized] private bool started;
    [NonSerialized] private bool showing;
    [NonSerialized] private WorldFog from;
    [NonSerialized] private WorldFog target;
    [NonSerialized] private float eased = 1f;

    /// <summary>The fog the scene is easing towards (or shows).</summary>
    public WorldFog Target => target;

    protected override void Start()
    {
        started = true;
        Apply(new WorldFog(fogColor, fogMode, fogDensity, fogStartDistance, fogEndDistance));
        // A world shown before the first frame keeps its fog over the start-up one.
        if (showing) Apply(eased >= 1f ? target : from);
    }

    /// <summary>Shows a world's fog: at once when <paramref name="ease"/> is false, else eased in from what shows now.</summary>
    public void Show(in WorldFog fog, bool ease)
    {
        from = ease && showing ? Current() : fog;
        target = fog;
        showing = true;
        eased = ease ? 0f : 1f;
        if (started && !ease) Apply(fog);
    }

    protected override void Update()
    {
        if (eased >= 1f) return;
        eased = easeSeconds > 0f ? MathF.Min(1f, eased + Time.unscaledDeltaTime / easeSeconds) : 1f;
        // Smoothstep: the change starts and settles softly.
        float t = eased * eased * (3f - 2f * eased);
        Apply(eased >= 1f ? target : WorldFog.Lerp(from, target, t));
    }

    private static WorldFog Current() => new(RenderSettings.fogColor, RenderSettings.fogMode, RenderSettings.fogDensity,
        RenderSettings.fogStartDistance, RenderSettings.fogEndDistance);

    private static void Apply(in WorldFog f)
    {
        RenderSettings.fogColor = f.color;
        RenderSettings.fogDensity = f.density;
        RenderSettings.fogStartDistance = f.startDistance;
        RenderSettings.fogEndDistance = f.endDistance;
        RenderSettings.fogMode = f.mode;
    }
}
