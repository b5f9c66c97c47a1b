namespace Dashblade.Platform;

/// <summary>
/// Lays the active canvases out, in sorting order, into what to draw and what a press can hit. A button can
/// be pressed when it is active, enabled and interactable and every group above it is interactable, blocks
/// presses and is not fully transparent (a faded-out screen must not catch taps meant for the game). The
/// layout is a walk of the canvas hierarchies into reused lists, so a frame allocates nothing.
/// </summary>
/// <remarks>
/// Most frames change nothing the layout reads, and most of the rest only move or scale a few rectangles (a
/// cursor sliding, a label pulsing). So the layout is not made again while the scene's count of structure
/// changes (<see cref="Scene.structureChanges"/>), the screen and the focus stay as they were; when that
/// count moves, the record of the last layout is compared with the scene (<see cref="LayoutRecord"/>), and
/// only a difference makes a new layout. A rectangle that moves or is scaled tells the layout, which then
/// places it again with everything under it, writing their draw items and press targets where they were:
/// nothing else under the canvas depends on it, so the result is the very one a whole new layout would give.
/// </remarks>
internal sealed class UILayout
{
    private const float InvisibleAlpha = 0.001f;

    private readonly ScreenState screen;
    private readonly Scene scene;
    private readonly List<Canvas> canvases = new();
    private readonly List<Canvas> roots = new();
    private readonly List<UIDrawItem> drawList = new(256);
    private readonly LayoutRecord record = new();
    private readonly List<RectTransform> moved = new(16);
    private float screenW, screenH;
    /// <summary>The scene's count of structure changes when the record was last found to hold.</summary>
    private int structureSeen;
    /// <summary>Where the ring round the focused control is in the draw list, or -1.</summary>
    private int ringAt = -1;
    private Behaviour ringFocused;
    private Graphic ringGraphic;
    // While a moved rectangle is placed again: items are written over, from these places on, not added.
    private bool rewriting, diverged;
    private int drawAt, hitAt, nodeAt, partAt;

    public UILayout(ScreenState screen, Scene scene)
    {
        this.screen = screen;
        this.scene = scene;
    }

    public List<UIDrawItem> DrawList => drawList;

    public HitTargets Hits { get; } = new();

    /// <summary>How many times the layout has been worked out, wholly or for moved rectangles.</summary>
    public int Count { get; private set; }

    public void Add(Canvas canvas) => canvases.Add(canvas);

    public void Remove(Canvas canvas) => canvases.Remove(canvas);

    public void Invalidate() => record.Invalidate();

    /// <summary>A rectangle of the scene moved, was resized or scaled, or a group on it faded: it is placed again at the next update.</summary>
    public void Moved(RectTransform rt)
    {
        rt.layoutQueued = true;
        moved.Add(rt);
    }

    /// <summary>Lays out again what has changed since the last layout; the focused button gets the ring drawn round it.</summary>
    public void Update(Behaviour focused, Graphic focusRing)
    {
        float w = screen.width, h = screen.height;
        int structure = scene.structureChanges;
        if (structure != structureSeen || !record.SameFrame(canvases.Count, w, h, focused, focusRing))
        {
            CollectRoots();
            if (!record.StillHolds(roots, canvases.Count, w, h, focused, focusRing))
            {
                LayOut(w, h, focused, focusRing);
                structureSeen = structure;
                return;
            }
            structureSeen = structure;
        }
        if (moved.Count > 0 && !PlaceMoved()) LayOut(w, h, focused, focusRing);
    }

    private void LayOut(float w, float h, Behaviour focused, Graphic focusRing)
    {
        Count++;
        drawList.Clear();
        Hits.Clear();
        record.Begin(canvases.Count, w, h, focused, focusRing);
        screenW = w;
        screenH = h;
        rewriting = false;
        for (int i = 0; i < roots.Count; i++)
        {
            var canvas = roots[i];
            var f = LayoutFrame.Root(canvas, w, h);
            var rt = canvas.gameObject.GetComponent<RectTransform>();
            if (rt != null) rt.sizeDelta = new Vector2(f.local.width, f.local.height);
            record.Root(canvas, f.canvasScale);
            ref var node = ref record.Active(canvas.gameObject.transform, rt);
            Note(ref node, f, 1f, true, true, false, -1);
            Visit(canvas.gameObject, f, 1f, true, true, false, record.NodeCount - 1);
        }
        ringFocused = focused;
        ringGraphic = focusRing;
        ringAt = -1;
        PutRing();
        // Everything is placed afresh, the canvases' sizes just written too.
        for (int i = 0; i < moved.Count; i++) moved[i].layoutQueued = false;
        moved.Clear();
    }

    /// <summary>
    /// Places each moved rectangle that the last layout placed again, with everything under it; false when
    /// what a press can hit under one of them has changed (a group faded out of reach), which a whole new
    /// layout must then make.
    /// </summary>
    private bool PlaceMoved()
    {
        bool any = false;
        rewriting = true;
        diverged = false;
        // A root canvas's size written back below may add to the list: it is then looked at once more.
        for (int i = 0; i < moved.Count; i++)
        {
            var rt = moved[i];
            rt.layoutQueued = false;
            if (rt.IsDestroyed || !record.Placed(rt)) continue;
            any = true;
            int index = rt.layoutNode;
            ref var node = ref record[index];
            LayoutFrame f;
            if (node.parent < 0)
            {
                // A root's frame is the screen's; what a layout does to its rectangle is done again.
                f = node.frame;
                rt.sizeDelta = new Vector2(f.local.width, f.local.height);
            }
            else
            {
                f = LayoutFrame.Child(rt, record[node.parent].frame);
                node.frame = f;
            }
            drawAt = node.drawStart;
            hitAt = node.hitStart;
            partAt = node.partStart;
            nodeAt = index + 1;
            Visit(rt.gameObject, f, node.alpha, node.interactable, node.blocks, node.greyed, index);
            // The subtree's items must have filled just the places they had: the next node's start where they end.
            bool last = nodeAt == record.NodeCount;
            int drawEnd = last ? (ringAt >= 0 ? ringAt : drawList.Count) : record[nodeAt].drawStart;
            int hitEnd = last ? Hits.Count : record[nodeAt].hitStart;
            if (diverged || drawAt != drawEnd || hitAt != hitEnd) { diverged = true; break; }
        }
        rewriting = false;
        if (diverged)
        {
            for (int i = 0; i < moved.Count; i++) moved[i].layoutQueued = false;
            moved.Clear();
            return false;
        }
        moved.Clear();
        if (!any) return true;
        Count++;
        PutRing();
        return true;
    }

    private void Note(ref LayoutRecord.NodeInputs node, in LayoutFrame frame, float alpha, bool interactable, bool blocks, bool greyed, int parent)
    {
        node.frame = frame;
        node.alpha = alpha;
        node.interactable = interactable;
        node.blocks = blocks;
        node.greyed = greyed;
        node.parent = parent;
        node.drawStart = drawList.Count;
        node.hitStart = Hits.Count;
        node.partStart = record.PartCount;
    }

    private void Draw(in UIDrawItem item)
    {
        if (!rewriting) drawList.Add(item);
        else if (drawAt < drawList.Count && ReferenceEquals(drawList[drawAt].graphic, item.graphic)) drawList[drawAt++] = item;
        else diverged = true;
    }

    private void Hit(Behaviour target, Rect at)
    {
        if (!rewriting) Hits.Add(target, at);
        else if (hitAt < Hits.Count && ReferenceEquals(Hits.TargetAt(hitAt), target)) Hits.Set(hitAt++, target, at);
        else diverged = true;
    }

    /// <summary>The ring round the focused control, last in the draw list, where the control now is.</summary>
    private void PutRing()
    {
        if (ringFocused == null || ringGraphic == null || !Hits.TryRectOf(ringFocused, out var r)) return;
        var item = new UIDrawItem(ringGraphic, KeyboardFocus.RingAround(r, screenH), 1f, 1f, false);
        if (ringAt >= 0) drawList[ringAt] = item;
        else
        {
            ringAt = drawList.Count;
            drawList.Add(item);
        }
    }

    private void Visit(GameObject go, in LayoutFrame frame, float alpha, bool interactable, bool blocks, bool greyed, int self)
    {
        var comps = go.components;
        if (rewriting) record.RewriteParts(comps, ref partAt);
        else record.Parts(comps);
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
                    Draw(new UIDrawItem(gr, at, alpha, gr is Text t ? TextScale(t, frame) : frame.scale.Y, dimmed));
                    break;
                case Button b when ReferenceEquals(b, button) && buttonLive:
                    Hit(b, px);
                    break;
                case InputField field when field.isActiveAndEnabled && field.interactable && pressable:
                    Hit(field, px);
                    break;
            }
        }
        var children = go.transform.children;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i].gameObject;
            if (!child.activeInHierarchy)
            {
                if (rewriting) nodeAt++;
                else record.Inactive(child.transform, drawList.Count, Hits.Count);
                continue;
            }
            var rt = child.GetComponent<RectTransform>();
            var cf = rt == null ? frame : LayoutFrame.Child(rt, frame);
            int index;
            if (rewriting)
            {
                // What it got from above may have changed too (a group above faded): a later move under it starts from this.
                index = nodeAt++;
                ref var node = ref record[index];
                node.frame = cf;
                node.alpha = alpha;
                node.interactable = interactable;
                node.blocks = blocks;
                node.greyed = greyed;
            }
            else
            {
                ref var node = ref record.Active(child.transform, rt);
                index = record.NodeCount - 1;
                Note(ref node, cf, alpha, interactable, blocks, greyed, self);
            }
            Visit(child, cf, alpha, interactable, blocks, greyed, index);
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
