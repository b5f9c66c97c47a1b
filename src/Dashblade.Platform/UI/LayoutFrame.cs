namespace Dashblade.Platform;

/// <summary>
/// A node's own rectangle in canvas units and how its units map to screen pixels: pixel = offset + scale *
/// unit. A child's frame follows from its parent's and its rectangle's anchors, pivot, position, size and scale.
/// </summary>
internal struct LayoutFrame
{
    public Rect local;
    public Vector2 offset;
    public Vector2 scale;
    public float canvasScale;

    public static LayoutFrame Root(Canvas canvas, float screenW, float screenH)
    {
        float s = ScaleOf(canvas, screenW, screenH);
        return new LayoutFrame { local = new Rect(0, 0, screenW / s, screenH / s), offset = Vector2.Zero, scale = new Vector2(s, s), canvasScale = s };
    }

    public static float ScaleOf(Canvas canvas, float screenW, float screenH)
    {
        var scaler = canvas.gameObject.GetComponent<CanvasScaler>();
        return scaler != null ? scaler.ScaleFactorFor(screenW, screenH) : 1f;
    }

    public static LayoutFrame Child(RectTransform rt, in LayoutFrame parent)
    {
        var p = parent.local;
        float ax0 = p.x + rt.anchorMin.X * p.width, ax1 = p.x + rt.anchorMax.X * p.width;
        float ay0 = p.y + rt.anchorMin.Y * p.height, ay1 = p.y + rt.anchorMax.Y * p.height;
        var size = new Vector2(ax1 - ax0 + rt.sizeDelta.X, ay1 - ay0 + rt.sizeDelta.Y);
        var pivotPoint = new Vector2(ax0 + (ax1 - ax0) * rt.pivot.X, ay0 + (ay1 - ay0) * rt.pivot.Y) + rt.anchoredPosition;
        var ls = rt.transform.localScale;
        var scale = parent.scale * new Vector2(ls.X, ls.Y);
        // The object's units are its parent's, scaled about its pivot: unit q sits at pivot + s (q - pivot).
        return new LayoutFrame
        {
            local = new Rect(pivotPoint.X - rt.pivot.X * size.X, pivotPoint.Y - rt.pivot.Y * size.Y, size.X, size.Y),
            offset = parent.offset + parent.scale * pivotPoint - scale * pivotPoint,
            scale = scale,
            canvasScale = parent.canvasScale,
        };
    }

    public readonly Rect ToPixels()
    {
        float x0 = offset.X + scale.X * local.x, x1 = offset.X + scale.X * local.xMax;
        float y0 = offset.Y + scale.Y * local.y, y1 = offset.Y + scale.Y * local.yMax;
        return new Rect(MathF.Min(x0, x1), MathF.Min(y0, y1), MathF.Abs(x1 - x0), MathF.Abs(y1 - y0));
    }

    /// <summary>The frame of one object, worked out from its root canvas down; false when it is under no canvas.</summary>
    public static bool Resolve(GameObject go, float screenW, float screenH, out LayoutFrame frame)
    {
        var canvas = go.GetComponent<Canvas>();
        var parent = go.transform.parent;
        if (canvas != null && (parent == null || !HasCanvasAbove(parent)))
        {
            frame = Root(canvas, screenW, screenH);
            return true;
        }
        if (parent == null || !Resolve(parent.gameObject, screenW, screenH, out var pf)) { frame = default; return false; }
        var rt = go.GetComponent<RectTransform>();
        frame = rt == null ? pf : Child(rt, pf);
        return true;
    }

    public static bool HasCanvasAbove(Transform t)
    {
        for (; t != null; t = t.parent)
            if (t.gameObject.GetComponent<Canvas>() != null) return true;
        return false;
    }
}
