namespace Dashblade.Content;

/// <summary>
/// Keeps the finish's "TAP TO BREAK!" hint over the chest wherever the camera stands: each frame the chest's
/// top is projected to the screen and the hint moved so that its chevron points at it, kept inside the play
/// area. Allocation free, as it runs every frame of the finish.
/// </summary>
public sealed class ChestPointer : MonoBehaviour
{
    /// <summary>The point aimed at, above the chest's feet.</summary>
    public float aimHeight = 1.0f;
    /// <summary>From the hint's centre down to its chevron's tip, in canvas units.</summary>
    public float tipBelowCentre = 84f;
    public float margin = 20f;
    public CanvasScaler scaler;

    private RectTransform rect, screenRoot;

    protected override void LateUpdate()
    {
        var finish = GameController.Instance.currentBlock as BlockFinish;
        var cam = Camera.main;
        if (finish == null || finish.chest == null || cam == null || scaler == null) return;
        rect ??= GetComponent<RectTransform>();
        screenRoot ??= transform.parent.gameObject.GetComponent<RectTransform>();
        var at = cam.WorldToScreenPoint(finish.chest.transform.position + new Vector3(0f, aimHeight, 0f));
        // Behind the camera nothing sensible can be pointed at: the hint stays where it was.
        if (at.Z <= 0f) return;
        float w = Screen.width, h = Screen.height;
        float s = scaler.ScaleFactorFor(w, h);
        float halfW = w / s * 0.5f, halfH = screenRoot.sizeDelta.Y > 0f ? screenRoot.sizeDelta.Y * 0.5f : h / s * 0.5f;
        float x = at.X / s - w / s * 0.5f;
        float y = at.Y / s - h / s * 0.5f - screenRoot.anchoredPosition.Y + tipBelowCentre;
        var size = rect.sizeDelta;
        x = Within(x, -halfW + size.X * 0.5f + margin, halfW - size.X * 0.5f - margin);
        y = Within(y, -halfH + size.Y * 0.5f + margin, halfH - size.Y * 0.5f - margin);
        rect.anchoredPosition = new Vector2(x, y);
    }

    /// <summary>Clamps, and gives the middle when the room is smaller than the hint.</summary>
    private static float Within(float v, float lo, float hi) => lo > hi ? (lo + hi) * 0.5f : MathF.Min(MathF.Max(v, lo), hi);

    public static ChestPointer Build(GameObject tapHint, CanvasScaler scaler)
    {
        var pointer = tapHint.AddComponent<ChestPointer>();
        pointer.scaler = scaler;
        return pointer;
    }
}
