namespace Dashblade.Platform;

/// <summary>
/// Lays the active canvases out, in sorting order, into what to draw and what a press can hit. A button can
/// be pressed when it is active, enabled and interactable and every group above it is interactable, blocks
/// presses and is not fully transparent (a faded-out screen must not catch taps meant for the game). The
/// layout is a walk of the canvas hierarchies into reused lists, so a frame allocates nothing, and it is
/// skipped while nothing it reads has changed (<see cref="LayoutRecord"/>).
/// </summary>
internal sealed class UILayout
{
    private const float InvisibleAlpha = 0.001f;

    private readonly ScreenState screen;
    private readonly List<Canvas> canvases = new();
    private readonly List<Canvas> roots = new();
    private readonly List<UIDrawItem> drawList = new(256);
    private readonly LayoutRecord record = new();
    private float screenW, screenH;

    public UILayout(ScreenState screen) => this.screen = screen;

    public List<UIDrawItem> DrawList => drawList;

    public HitTargets Hits { get; } = new();

    /// <summary>How many times the layout has been worked out.</summary>
    public int Count { get; private set; }

    public void Add(Canvas canvas) => canvases.Add(canvas);

    public void Remove(Canvas canvas) => canvases.Remove(canvas);

    public void Invalidate() => record.Invalidate();

    /// <summary>Lays out again unless nothing it reads has changed; the focused button gets the ring drawn round it.</summary>
    public void Update(Behaviour focused, Graphic focusRing)
    {
        CollectRoots();
        float w = screen.width, h = screen.height;
        if (record.StillHolds(roots, canvases.Count, w, h, focused, focusRing)) return;
        Count++;
        drawList.Clear();
        Hits.Clear();
        record.Begin(canvases.Count, w, h, focused, focusRing);
        screenW = w;
        screenH = h;
        for (int i = 0; i < roots.Count; i++)
        {
            var canvas = roots[i];
            var f = LayoutFrame.Root(canvas, w, h);
            var rt = canvas.gameObject.GetComponent<RectTransform>();
            if (rt != null) rt.sizeDelta = new Vector2(f.local.width, f.local.height);
            record.Root(canvas, f.canvasScale);
            record.Node(canvas.gameObject.transform, true);
            Visit(canvas.gameObject, f, 1f, true, true, false);
        }
        if (focused != null && focusRing != null && Hits.TryRectOf(focused, out var r))
            drawList.Add(new UIDrawItem(focusRing, KeyboardFocus.RingAround(r, h), 1f, 1f, false));
    }

    private void Visit(GameObject go, in LayoutFrame frame, float alpha, bool interactable, bool blocks, bool greyed)
    {
        var comps = go.components;
        record.Parts(comps);
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is CanvasGroup g && !g.IsDestroyed)
            {
                alpha *= g.alpha;
                interactable &= g.interactable;
                blocks &= g.blocksRaycasts;
            }
        }
        var px = frame.ToPixels();
        bool pressable = interactable && blocks && alpha > InvisibleAlpha;
        Button button = null;
        for (int i = 0; i < comps.Count; i++) if (comps[i] is Button b && !b.IsDestroyed) { button = b; break; }
        bool buttonLive = button != null && button.isActiveAndEnabled && button.interactable && pressable;
        // A plain button that cannot be pressed greys its caption with its face; a card that draws its own
        // states (no target graphic) is left as it is.
        if (button != null && !buttonLive && button.targetGraphic != null) greyed = true;
        for (int i = 0; i < comps.Count; i++)
        {
            switch (comps[i])
            {
                case Graphic gr when gr.isActiveAndEnabled:
                    bool dimmed = (button != null && !buttonLive && ReferenceEquals(button.targetGraphic, gr)) || (greyed && gr is Text);
                    var at = gr.coversScreen ? new Rect(0, 0, screenW, screenH) : px;
                    drawList.Add(new UIDrawItem(gr, at, alpha, gr is Text t ? TextScale(t, frame) : frame.scale.Y, dimmed));
                    break;
                case Button b when ReferenceEquals(b, button) && buttonLive:
                    Hits.Add(b, px);
                    break;
                case InputField field when field.isActiveAndEnabled && field.interactable && pressable:
                    Hits.Add(field, px);
                    break;
            }
        }
        var children = go.transform.children;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i].gameObject;
            if (!child.activeInHierarchy) { record.Node(child.transform, false); continue; }
            record.Node(child.transform, true);
            var rt = child.GetComponent<RectTransform>();
            var cf = rt == null ? frame : LayoutFrame.Child(rt, frame);
            Visit(child, cf, alpha, interactable, blocks, greyed);
        }
    }

    /// <summary>The smallest height of a line of text on the screen, in pixels (0 for none); see <see cref="UISystem.MinTextPixels"/>.</summary>
    public float MinTextPixels { get; set; }

    /// <summary>
    /// Pixels per canvas unit for a label: its frame's, raised so that the label at rest on its canvas is no
    /// smaller than the least readable size. Its own scale still applies on top, so a label growing into
    /// view keeps its animation.
    /// </summary>
    private float TextScale(Text t, in LayoutFrame frame)
    {
        float atRest = t.fontSize * frame.canvasScale;
        if (MinTextPixels <= 0f || atRest <= 0f || atRest >= MinTextPixels) return frame.scale.Y;
        return frame.scale.Y * (MinTextPixels / atRest);
    }

    private void CollectRoots()
    {
        roots.Clear();
        for (int i = 0; i < canvases.Count; i++)
        {
            var c = canvases[i];
            if (c.IsDestroyed || !c.gameObject.activeInHierarchy) continue;
            var parent = c.transform.parent;
            if (parent != null && LayoutFrame.HasCanvasAbove(parent)) continue;
            // Insertion keeps creation order among equal sorting orders.
            int at = roots.Count;
            while (at > 0 && roots[at - 1].sortingOrder > c.sortingOrder) at--;
            roots.Insert(at, c);
        }
    }
}
