using System.Globalization;
using Dashblade;

/// <summary>
/// Owns the global time scale: set at once, or eased linearly to a target. The easing advances by game time,
/// so slowing down takes longer in real time than its nominal length and a frozen game never finishes one.
/// </summary>
public class TimeScaleController : Singleton<TimeScaleController>
{
    public static readonly bool DEBUG_LOG = false;

    public float targetTimeScale;
    public float timeScaleTime;
    public bool isScalingTime;
    public float startScale;
    public float t;

    protected override void Start() => Reset();

    protected override void Update()
    {
        if (!isScalingTime || !(timeScaleTime > 0f)) return;
        t += Time.deltaTime;
        float k = MathEx.Clamp01(t / timeScaleTime);
        if (k < 1f)
        {
            Time.timeScale = startScale + (targetTimeScale - startScale) * k;
            return;
        }
        Time.timeScale = targetTimeScale;
        isScalingTime = false;
        if (DEBUG_LOG) Debug.Log("[TimeScale] scaling finish " + Time.timeScale.ToString(CultureInfo.InvariantCulture));
    }

    public void Reset()
    {
        if (DEBUG_LOG) Debug.Log("[TimeScale] Reset");
        Time.timeScale = 1f;
        isScalingTime = false;
    }

    public void Freeze()
    {
        if (DEBUG_LOG) Debug.Log("[TimeScale] Freeze");
        Time.timeScale = 0f;
        isScalingTime = false;
    }

    public void SetTimeScale(float timeScale)
    {
        if (DEBUG_LOG) Debug.Log(string.Create(CultureInfo.InvariantCulture, $"[TimeScale] => {timeScale}"));
        Time.timeScale = timeScale;
        isScalingTime = false;
    }

    /// <summary>Eases from the scale in force now to <paramref name="timeScale"/> over <paramref name="time"/> seconds of game time.</summary>
    public void ScaleTo(float timeScale, float time)
    {
        if (DEBUG_LOG) Debug.Log(string.Create(CultureInfo.InvariantCulture, $"[TimeScale] => {timeScale} in {time}s"));
        targetTimeScale = timeScale;
        timeScaleTime = time;
        isScalingTime = true;
        startScale = Time.timeScale;
        t = 0f;
    }
}
