namespace Dashblade.Content;

/// <summary>
/// Brings an effect's bright shape to life each time its object is switched on: it pops up, spins and shrinks
/// away (or only grows, for rings). The burst needs no help: a particle system plays when it is switched on.
/// </summary>
public sealed class FlashPulse : MonoBehaviour
{
    public Transform shape;
    public float duration = 0.3f;
    public float peakScale = 1.2f;
    public float spinDegreesPerSecond;
    /// <summary>Grow from nothing to the peak and vanish at the end, instead of popping and shrinking.</summary>
    public bool growOnly;

    private float elapsed;
    private float angle;

    protected override void OnEnable()
    {
        elapsed = 0f;
        angle = 0f;
        Shape(0f);
    }

    protected override void Update()
    {
        if (elapsed > duration) return;
        elapsed += Time.deltaTime;
        angle += spinDegreesPerSecond * Time.deltaTime;
        Shape(elapsed / duration);
    }

    private void Shape(float t)
    {
        if (shape == null) return;
        float k;
        // Reduced motion: no bright pop; the effect's particles still say what happened.
        if (t >= 1f || GameSettings.ReducedMotion.On) k = 0f;
        else if (growOnly) k = peakScale * MathEx.SmoothStep01(t);
        else k = t < 0.25f ? peakScale * (t / 0.25f) : peakScale * (1f - MathEx.SmoothStep01((t - 0.25f) / 0.75f));
        shape.localScale = new Vector3(k, k, k);
        shape.localRotation = growOnly ? MathEx.Euler(0f, angle, 0f) : MathEx.Euler(0f, 0f, angle);
    }
}
