using System.Collections;
using Dashblade;

/// <summary>
/// Keeps the camera at the hero plus an offset, after everything else has moved. Two authored offsets: the
/// menu view and the play view, between which it eases in game time. The rotation is the content's.
/// </summary>
public class CameraFollower : MonoBehaviour
{
    public Vector3 ingameOffset;
    public Vector3 startOffset;
    public float changeTime = 1f;
    public Vector3 offest;

    public Transform target
    {
        get
        {
            var gc = GameController.Instance;
            var p = gc != null ? gc.player : null;
            return p != null ? p.transform : null;
        }
    }

    public void SetOffset(Vector3 newOffset, bool instant)
    {
        // An easing under way stops where it is; a new one starts from there.
        StopAllCoroutines();
        if (instant) offest = newOffset;
        else StartCoroutine(EaseTo(newOffset));
    }

    private IEnumerator EaseTo(Vector3 newOffset)
    {
        var from = offest;
        float t = 0f;
        while (t < changeTime)
        {
            t += Time.deltaTime;
            float k = MathEx.Clamp01(t / changeTime);
            offest = k < 1f ? from + (newOffset - from) * k : newOffset;
            yield return null;
        }
    }

    protected override void LateUpdate()
    {
        var t = target;
        if (t != null) transform.position = t.position + offest;
    }
}
