using System.Collections;
using Dashblade;

/// <summary>
/// Keeps the camera at the hero plus an offset, after everything else has moved. Two authored views: the
/// menu view and the play view, between which it eases in game time. A view is an offset and, once angles are
/// given (<see cref="turns"/>), a turn of the camera (pitch, yaw, roll in degrees); without them the rotation
/// stays the content's. A <see cref="levelled"/> child (the world's dressing, built for
/// <see cref="levelledPitch"/>) is turned back so that it stands level whatever the pitch.
/// </summary>
public class CameraFollower : MonoBehaviour
{
    public Vector3 ingameOffset;
    public Vector3 startOffset;
    public Vector3 ingameAngles;
    public Vector3 startAngles;
    public bool turns;
    public Transform levelled;
    public float levelledPitch;
    public float changeTime = 1f;
    public Vector3 offest;
    public Vector3 angles;

    public Transform target
    {
        get
        {
            var gc = GameController.Instance;
            var p = gc != null ? gc.player : null;
            return p != null ? p.transform : null;
        }
    }

    /// <summary>A new offset; the camera keeps its turn.</summary>
    public void SetOffset(Vector3 newOffset, bool instant) => SetView(newOffset, angles, instant);

    public void ShowMenuView(bool instant) => SetView(startOffset, startAngles, instant);
    public void ShowPlayView(bool instant) => SetView(ingameOffset, ingameAngles, instant);

    public void SetView(Vector3 newOffset, Vector3 newAngles, bool instant)
    {
        // An easing under way stops where it is; a new one starts from there.
        StopAllCoroutines();
        if (instant)
        {
            offest = newOffset;
            angles = newAngles;
        }
        else StartCoroutine(EaseTo(newOffset, newAngles));
    }

    private IEnumerator EaseTo(Vector3 newOffset, Vector3 newAngles)
    {
        var from = offest;
        var fromAngles = angles;
        float t = 0f;
        while (t < changeTime)
        {
            t += Time.deltaTime;
            float k = MathEx.Clamp01(t / changeTime);
            offest = k < 1f ? from + (newOffset - from) * k : newOffset;
            angles = k < 1f ? fromAngles + (newAngles - fromAngles) * k : newAngles;
            yield return null;
        }
    }

    protected override void LateUpdate()
    {
        var t = target;
        if (t != null) transform.position = t.position + offest;
        if (!turns) return;
        transform.rotation = MathEx.Euler(angles);
        if (levelled != null) levelled.localRotation = MathEx.Euler(levelledPitch - angles.X, 0f, 0f);
    }
}
