namespace Dashblade.Content;

/// <summary>
/// A burst drawn on the canvas: sparks fly out from the middle and fade while a glow swells. It starts when
/// its object becomes active; a one-shot burst also plays its particle component's part, if it has one.
/// </summary>
public sealed class UiSparkBurst : MonoBehaviour
{
    public RectTransform glow;
    public RectTransform[] sparks = Array.Empty<RectTransform>();
    public float duration = 1.1f;
    public float radius = 180f;
    public bool loop;
    /// <summary>Spark size at the start of the burst, in canvas units.</summary>
    public float sparkSize = 44f;

    private float time;
    private Vector2 glowSize;
    private ParticleSystem particles;
    private Image glowImage;
    private Image[] sparkImages = Array.Empty<Image>();

    /// <summary>The burst is on screen: a loop always, a one-shot until its time is up.</summary>
    public bool Running => isActiveAndEnabled && (loop || time < duration);

    protected override void Awake()
    {
        if (glow != null)
        {
            glowSize = glow.sizeDelta;
            glowImage = glow.gameObject.GetComponent<Image>();
        }
        particles = GetComponent<ParticleSystem>();
        sparkImages = new Image[sparks.Length];
        for (int i = 0; i < sparks.Length; i++) sparkImages[i] = sparks[i].gameObject.GetComponent<Image>();
    }

    protected override void OnEnable()
    {
        time = 0f;
        Apply(0f);
    }

    protected override void Update()
    {
        if (!loop && time >= duration) return;
        time += Time.unscaledDeltaTime;
        float f = loop ? time % duration / duration : Math.Min(time / duration, 1f);
        Apply(f);
        // The particle component reports the effect as playing until the burst is over.
        if (!loop && time >= duration && particles != null) particles.Stop();
    }

    private void Apply(float f)
    {
        float ease = 1f - (1f - f) * (1f - f);
        float fade = 1f - f;
        for (int i = 0; i < sparks.Length; i++)
        {
            float angle = MathF.PI * 2f * i / sparks.Length + (i % 2) * 0.3f;
            float reach = radius * (i % 2 == 0 ? 1f : 0.7f) * ease;
            sparks[i].anchoredPosition = new Vector2(MathF.Cos(angle) * reach, MathF.Sin(angle) * reach);
            float size = sparkSize * (0.6f + 0.4f * fade);
            sparks[i].sizeDelta = new Vector2(size, size);
            var img = i < sparkImages.Length ? sparkImages[i] : null;
            if (img != null) img.color = img.color.WithAlpha(fade);
        }
        if (glow != null)
        {
            float pulse = loop ? 0.92f + 0.08f * MathF.Sin(f * MathF.PI * 2f) : 0.5f + 0.6f * ease;
            glow.sizeDelta = glowSize * pulse;
            var img = glowImage;
            if (img != null) img.color = img.color.WithAlpha(loop ? 0.75f : 0.85f * fade);
        }
    }
}

/// <summary>Moves a hint gently up and down so the eye finds it.</summary>
public sealed class UiBob : MonoBehaviour
{
    public float amplitude = 18f;
    public float period = 0.9f;

    private RectTransform rt;
    private Vector2 rest;
    private float time;

    protected override void Awake()
    {
        rt = GetComponent<RectTransform>();
        rest = rt.anchoredPosition;
    }

    protected override void Update()
    {
        time += Time.unscaledDeltaTime;
        rt.anchoredPosition = rest + new Vector2(0f, amplitude * MathF.Sin(time * MathF.PI * 2f / period));
    }
}
