namespace Dashblade.Platform;

/// <summary>One graphic to draw, in drawing order, with its rectangle in screen pixels (origin bottom left).</summary>
public readonly struct UIDrawItem
{
    public readonly Graphic graphic;
    public readonly Rect screenRect;
    /// <summary>The product of the group opacities above (and on) the graphic's object.</summary>
    public readonly float alpha;
    /// <summary>Screen pixels per canvas unit on the graphic's object (its scale included), for text sizes.</summary>
    public readonly float pixelsPerUnit;
    /// <summary>The target graphic of a button that cannot be pressed.</summary>
    public readonly bool dimmed;

    public UIDrawItem(Graphic graphic, Rect screenRect, float alpha, float pixelsPerUnit, bool dimmed)
    {
        this.graphic = graphic; this.screenRect = screenRect; this.alpha = alpha; this.pixelsPerUnit = pixelsPerUnit; this.dimmed = dimmed;
    }
}

/// <summary>
/// The screen interface of the scene: lays rectangles out in canvas units, turns a pointer press into a click
/// on the top-most button that can be pressed under it, and edits the focused text box. A button can be
/// pressed when it is active, enabled and interactable and every group above it is interactable, blocks
/// presses and is not fully transparent (a faded-out screen must not catch taps meant for the game). The
/// layout is a walk of the canvas hierarchies into reused lists, so a frame allocates nothing.
/// </summary>
public sealed class UISystem : ISceneSystem
{
    private const float InvisibleAlpha = 0.001f;

    private readonly struct HitItem
    {
        public readonly Behaviour target;
        public readonly Rect screenRect;
        public HitItem(Behaviour target, Rect screenRect) { this.target = target; this.screenRect = screenRect; }
    }

    /// <summary>A node's own rectangle and how its units map to screen pixels: pixel = offset + scale * unit.</summary>
    private struct Frame
    {
        public Rect local;
        public Vector2 offset;
        public Vector2 scale;
        public float canvasScale;
    }

    private readonly Runtime runtime;
    private readonly List<Canvas> canvases = new();
    private readonly List<Canvas> roots = new();
    private readonly List<InputField> fields = new();
    private readonly List<UIDrawItem> drawList = new(256);
    private readonly List<HitItem> hitList = new(64);
    private readonly List<(Button button, Rect rect)> liveButtons = new(32);
    private readonly KeyboardFocus focus = new();

    /// <summary>What the last layout was made from, node by node in visiting order (see <see cref="LayoutStillHolds"/>).</summary>
    private struct NodeInputs
    {
        public Transform t;
        public bool active;
        public int componentCount, childCount;
        public RectTransform rt;
        public Vector2 anchorMin, anchorMax, pivot, anchoredPosition, sizeDelta;
        public Vector3 scale;
    }

    /// <summary>The state of a component that the layout reads: groups, graphics, buttons, text boxes.</summary>
    private struct PartInputs
    {
        public Component c;
        public float alpha;
        public int flags;
        public Graphic target;
    }

    private readonly List<NodeInputs> nodeInputs = new(1024);
    private readonly List<PartInputs> partInputs = new(1024);
    private readonly List<(Canvas canvas, int sortingOrder, float scale)> rootInputs = new(4);
    private int canvasCountAtLayout = -1;
    private float screenWAtLayout, screenHAtLayout;
    private Button focusedAtLayout;
    private Graphic focusRingAtLayout;

    internal UISystem(Runtime runtime) => this.runtime = runtime;

    /// <summary>What to draw this frame, in order, as of the last layout.</summary>
    public IReadOnlyList<UIDrawItem> DrawList => drawList;

    /// <summary>The text box being edited, or null.</summary>
    public InputField FocusedField { get; private set; }

    /// <summary>The button the keyboard has moved to, or null while the player uses the pointer.</summary>
    public Button FocusedButton => focus.Focused;

    /// <summary>Drawn round the focused button, on top of everything (the content makes the picture).</summary>
    public Graphic FocusRing { get; set; }

    /// <summary>Set by the game while an open panel closes on Esc, so the host passes Esc on instead of pausing.</summary>
    public bool EscapeCaptured { get; set; }

    public void OnComponentAdded(Component c)
    {
        if (c is Canvas canvas) canvases.Add(canvas);
        else if (c is InputField f) fields.Add(f);
    }

    public void OnComponentRemoved(Component c)
    {
        if (c is Canvas canvas) canvases.Remove(canvas);
        else if (c is InputField f)
        {
            fields.Remove(f);
            if (ReferenceEquals(FocusedField, f)) FocusedField = null;
        }
    }

    /// <summary>Runs at the start of the frame, after the host has written the input.</summary>
    internal void ProcessInput()
    {
        UpdateLayout();
        var input = runtime.Input;
        var focused = FocusedField;
        if (focused != null && !IsUsable(focused)) EndEdit();
        if (FocusedField != null)
        {
            Type(FocusedField, input);
            // Space and Enter are the game's tap keys; while a box is edited they type or submit and reach nothing else.
            input.ConsumeTapKeys();
        }
        else
        {
            liveButtons.Clear();
            // Only what a press could reach: a control under a panel's catcher is out of the keyboard's reach too.
            for (int i = 0; i < hitList.Count; i++)
                if (hitList[i].target is Button b && ReferenceEquals(TopmostAt(hitList[i].screenRect.center), b)) liveButtons.Add((b, hitList[i].screenRect));
            focus.Process(input, liveButtons);
        }

        if (input.PointerDown && !input.PointerFromKey)
        {
            var hit = TopmostAt(input.PointerPosition);
            if (hit is InputField field)
            {
                if (!ReferenceEquals(field, FocusedField)) { EndEdit(); FocusedField = field; }
            }
            else
            {
                EndEdit();
                if (hit is Button button) button.onClick.Invoke();
            }
        }
        SyncFields();
    }

    /// <summary>Presses the pointer, for the next frame, on the centre of the top-most active button or text box of that name.</summary>
    public bool PressButton(string name)
    {
        UpdateLayout();
        for (int i = hitList.Count - 1; i >= 0; i--)
        {
            if (hitList[i].target is Button or InputField && hitList[i].target.gameObject.name == name)
            {
                runtime.Input.PressPointer(hitList[i].screenRect.center);
                return true;
            }
        }
        return false;
    }

    /// <summary>The top-most button or text box that would take a press at this pixel (origin bottom left).</summary>
    public Behaviour TopmostAt(Vector2 pixel)
    {
        for (int i = hitList.Count - 1; i >= 0; i--)
            if (hitList[i].screenRect.Contains(pixel)) return hitList[i].target;
        return null;
    }

    public Rect GetScreenRect(RectTransform rt)
    {
        if (!Resolve(rt.gameObject, out var f)) return default;
        return ToPixels(f);
    }

    public Rect GetCanvasRect(RectTransform rt)
    {
        if (!Resolve(rt.gameObject, out var f)) return default;
        var px = ToPixels(f);
        float s = f.canvasScale;
        return new Rect(px.x / s, px.y / s, px.width / s, px.height / s);
    }

    /// <summary>The rectangle in the object's own units, relative to its pivot.</summary>
    public Rect GetLocalRect(RectTransform rt)
    {
        if (!Resolve(rt.gameObject, out var f)) return new Rect(-rt.pivot.X * rt.sizeDelta.X, -rt.pivot.Y * rt.sizeDelta.Y, rt.sizeDelta.X, rt.sizeDelta.Y);
        return new Rect(-rt.pivot.X * f.local.width, -rt.pivot.Y * f.local.height, f.local.width, f.local.height);
    }

    /// <summary>How many times the layout has been worked out (it is skipped while nothing it reads has changed).</summary>
    public int LayoutCount { get; private set; }

    /// <summary>
    /// Lays out every active canvas into the draw list and the list of things a press can hit. The layout is
    /// made again only when something it reads has changed since the last one: the screen, a canvas, an
    /// object's activity, children or components, a rectangle, a scale, a group's opacity or flags, whether
    /// a graphic, button or text box is live (or a graphic covers the screen), or the keyboard's focus.
    /// </summary>
    public void UpdateLayout()
    {
        CollectRoots();
        if (LayoutStillHolds()) return;
        LayoutCount++;
        drawList.Clear();
        hitList.Clear();
        nodeInputs.Clear();
        partInputs.Clear();
        rootInputs.Clear();
        float w = runtime.Screen.width, h = runtime.Screen.height;
        screenWAtLayout = w;
        screenHAtLayout = h;
        canvasCountAtLayout = canvases.Count;
        focusedAtLayout = focus.Focused;
        focusRingAtLayout = FocusRing;
        for (int i = 0; i < roots.Count; i++)
        {
            var canvas = roots[i];
            var f = RootFrame(canvas, w, h);
            var rt = canvas.gameObject.GetComponent<RectTransform>();
            if (rt != null) rt.sizeDelta = new Vector2(f.local.width, f.local.height);
            rootInputs.Add((canvas, canvas.sortingOrder, f.canvasScale));
            RecordNode(canvas.gameObject.transform, true);
            Visit(canvas.gameObject, f, 1f, true, true);
        }
        AddFocusRing();
    }

    private void AddFocusRing()
    {
        var focused = focus.Focused;
        if (focused == null || FocusRing == null) return;
        for (int i = 0; i < hitList.Count; i++)
        {
            if (!ReferenceEquals(hitList[i].target, focused)) continue;
            var r = hitList[i].screenRect;
            float pad = 0.012f * MathF.Max(runtime.Screen.height, 1);
            drawList.Add(new UIDrawItem(FocusRing, new Rect(r.x - pad, r.y - pad, r.width + 2f * pad, r.height + 2f * pad), 1f, 1f, false));
            return;
        }
    }

    /// <summary>Forgets the last layout, so that the next one is made afresh.</summary>
    public void InvalidateLayout() => canvasCountAtLayout = -1;

    private void RecordNode(Transform t, bool active)
    {
        var go = t.gameObject;
        var rt = active ? go.GetComponent<RectTransform>() : null;
        nodeInputs.Add(new NodeInputs
        {
            t = t,
            active = active,
            componentCount = go.components.Count,
            childCount = t.children.Count,
            rt = rt,
            anchorMin = rt?.anchorMin ?? default,
            anchorMax = rt?.anchorMax ?? default,
            pivot = rt?.pivot ?? default,
            anchoredPosition = rt?.anchoredPosition ?? default,
            sizeDelta = rt?.sizeDelta ?? default,
            scale = t.localScale,
        });
    }

    private static PartInputs PartOf(Component c) => c switch
    {
        CanvasGroup g => new PartInputs { c = c, alpha = g.alpha, flags = (g.interactable ? 1 : 0) | (g.blocksRaycasts ? 2 : 0) | (g.IsDestroyed ? 4 : 0) },
        Button b => new PartInputs { c = c, flags = (b.isActiveAndEnabled ? 1 : 0) | (b.interactable ? 2 : 0) | (b.IsDestroyed ? 4 : 0), target = b.targetGraphic },
        InputField f => new PartInputs { c = c, flags = (f.isActiveAndEnabled ? 1 : 0) | (f.interactable ? 2 : 0) },
        Graphic gr => new PartInputs { c = c, flags = (gr.isActiveAndEnabled ? 1 : 0) | (gr.coversScreen ? 2 : 0) },
        _ => default,
    };

    private static bool ReadByLayout(Component c) => c is CanvasGroup or Button or InputField or Graphic;

    /// <summary>Whether the last layout was made from what the scene holds now (a walk that only compares).</summary>
    private bool LayoutStillHolds()
    {
        if (canvasCountAtLayout != canvases.Count || screenWAtLayout != runtime.Screen.width || screenHAtLayout != runtime.Screen.height) return false;
        if (!ReferenceEquals(focusedAtLayout, focus.Focused) || !ReferenceEquals(focusRingAtLayout, FocusRing)) return false;
        if (roots.Count != rootInputs.Count) return false;
        int node = 0, part = 0;
        for (int i = 0; i < roots.Count; i++)
        {
            var (canvas, order, scale) = rootInputs[i];
            if (!ReferenceEquals(roots[i], canvas) || canvas.sortingOrder != order) return false;
            var scaler = canvas.gameObject.GetComponent<CanvasScaler>();
            float s = scaler != null ? scaler.ScaleFactorFor(screenWAtLayout, screenHAtLayout) : 1f;
            if (s != scale) return false;
            if (!SameNode(canvas.transform, ref node, ref part)) return false;
        }
        return node == nodeInputs.Count && part == partInputs.Count;
    }

    private bool SameNode(Transform t, ref int node, ref int part)
    {
        if (node >= nodeInputs.Count) return false;
        var n = nodeInputs[node++];
        var go = t.gameObject;
        if (!ReferenceEquals(n.t, t) || !n.active || n.componentCount != go.components.Count || n.childCount != t.children.Count || n.scale != t.localScale) return false;
        var rt = n.rt;
        if (rt != null && (rt.IsDestroyed || rt.anchorMin != n.anchorMin || rt.anchorMax != n.anchorMax || rt.pivot != n.pivot
            || rt.anchoredPosition != n.anchoredPosition || rt.sizeDelta != n.sizeDelta)) return false;
        var comps = go.components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!ReadByLayout(c)) continue;
            if (part >= partInputs.Count) return false;
            var was = partInputs[part++];
            var now = PartOf(c);
            if (!ReferenceEquals(was.c, c) || was.alpha != now.alpha || was.flags != now.flags || !ReferenceEquals(was.target, now.target)) return false;
        }
        var children = t.children;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i];
            bool active = child.gameObject.activeInHierarchy;
            if (!active)
            {
                if (node >= nodeInputs.Count) return false;
                var ci = nodeInputs[node++];
                if (!ReferenceEquals(ci.t, child) || ci.active) return false;
                continue;
            }
            if (!SameNode(child, ref node, ref part)) return false;
        }
        return true;
    }

    private void Visit(GameObject go, in Frame frame, float alpha, bool interactable, bool blocks)
    {
        var comps = go.components;
        for (int i = 0; i < comps.Count; i++)
            if (ReadByLayout(comps[i])) partInputs.Add(PartOf(comps[i]));
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is CanvasGroup g && !g.IsDestroyed)
            {
                alpha *= g.alpha;
                interactable &= g.interactable;
                blocks &= g.blocksRaycasts;
            }
        }
        var px = ToPixels(frame);
        bool pressable = interactable && blocks && alpha > InvisibleAlpha;
        Button button = null;
        for (int i = 0; i < comps.Count; i++) if (comps[i] is Button b && !b.IsDestroyed) { button = b; break; }
        bool buttonLive = button != null && button.isActiveAndEnabled && button.interactable && pressable;
        for (int i = 0; i < comps.Count; i++)
        {
            switch (comps[i])
            {
                case Graphic gr when gr.isActiveAndEnabled:
                    bool dimmed = button != null && !buttonLive && ReferenceEquals(button.targetGraphic, gr);
                    var at = gr.coversScreen ? new Rect(0, 0, runtime.Screen.width, runtime.Screen.height) : px;
                    drawList.Add(new UIDrawItem(gr, at, alpha, frame.scale.Y, dimmed));
                    break;
                case Button b when ReferenceEquals(b, button) && buttonLive:
                    hitList.Add(new HitItem(b, px));
                    break;
                case InputField field when field.isActiveAndEnabled && field.interactable && pressable:
                    hitList.Add(new HitItem(field, px));
                    break;
            }
        }
        var children = go.transform.children;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i].gameObject;
            if (!child.activeInHierarchy) { RecordNode(child.transform, false); continue; }
            RecordNode(child.transform, true);
            var rt = child.GetComponent<RectTransform>();
            var cf = rt == null ? frame : ChildFrame(rt, frame);
            Visit(child, cf, alpha, interactable, blocks);
        }
    }

    private static Frame RootFrame(Canvas canvas, float screenW, float screenH)
    {
        var scaler = canvas.gameObject.GetComponent<CanvasScaler>();
        float s = scaler != null ? scaler.ScaleFactorFor(screenW, screenH) : 1f;
        return new Frame { local = new Rect(0, 0, screenW / s, screenH / s), offset = Vector2.Zero, scale = new Vector2(s, s), canvasScale = s };
    }

    private static Frame ChildFrame(RectTransform rt, in Frame parent)
    {
        var p = parent.local;
        float ax0 = p.x + rt.anchorMin.X * p.width, ax1 = p.x + rt.anchorMax.X * p.width;
        float ay0 = p.y + rt.anchorMin.Y * p.height, ay1 = p.y + rt.anchorMax.Y * p.height;
        var size = new Vector2(ax1 - ax0 + rt.sizeDelta.X, ay1 - ay0 + rt.sizeDelta.Y);
        var pivotPoint = new Vector2(ax0 + (ax1 - ax0) * rt.pivot.X, ay0 + (ay1 - ay0) * rt.pivot.Y) + rt.anchoredPosition;
        var ls = rt.transform.localScale;
        var scale = parent.scale * new Vector2(ls.X, ls.Y);
        // The object's units are its parent's, scaled about its pivot: unit q sits at pivot + s (q - pivot).
        return new Frame
        {
            local = new Rect(pivotPoint.X - rt.pivot.X * size.X, pivotPoint.Y - rt.pivot.Y * size.Y, size.X, size.Y),
            offset = parent.offset + parent.scale * pivotPoint - scale * pivotPoint,
            scale = scale,
            canvasScale = parent.canvasScale,
        };
    }

    private static Rect ToPixels(in Frame f)
    {
        float x0 = f.offset.X + f.scale.X * f.local.x, x1 = f.offset.X + f.scale.X * f.local.xMax;
        float y0 = f.offset.Y + f.scale.Y * f.local.y, y1 = f.offset.Y + f.scale.Y * f.local.yMax;
        return new Rect(MathF.Min(x0, x1), MathF.Min(y0, y1), MathF.Abs(x1 - x0), MathF.Abs(y1 - y0));
    }

    /// <summary>The frame of one object, worked out from its root canvas down; false when it is under no canvas.</summary>
    private bool Resolve(GameObject go, out Frame frame)
    {
        var canvas = go.GetComponent<Canvas>();
        var parent = go.transform.parent;
        if (canvas != null && (parent == null || !HasCanvasAbove(parent)))
        {
            frame = RootFrame(canvas, runtime.Screen.width, runtime.Screen.height);
            return true;
        }
        if (parent == null || !Resolve(parent.gameObject, out var pf)) { frame = default; return false; }
        var rt = go.GetComponent<RectTransform>();
        frame = rt == null ? pf : ChildFrame(rt, pf);
        return true;
    }

    private static bool HasCanvasAbove(Transform t)
    {
        for (; t != null; t = t.parent)
            if (t.gameObject.GetComponent<Canvas>() != null) return true;
        return false;
    }

    private void CollectRoots()
    {
        roots.Clear();
        for (int i = 0; i < canvases.Count; i++)
        {
            var c = canvases[i];
            if (c.IsDestroyed || !c.gameObject.activeInHierarchy) continue;
            var parent = c.transform.parent;
            if (parent != null && HasCanvasAbove(parent)) continue;
            // Insertion keeps creation order among equal sorting orders.
            int at = roots.Count;
            while (at > 0 && roots[at - 1].sortingOrder > c.sortingOrder) at--;
            roots.Insert(at, c);
        }
    }

    private bool IsUsable(InputField f)
    {
        for (int i = 0; i < hitList.Count; i++) if (ReferenceEquals(hitList[i].target, f)) return true;
        return false;
    }

    private void Type(InputField f, InputState input)
    {
        var typed = input.TypedChars;
        string before = f.text ?? "";
        string text = before;
        for (int i = 0; i < typed.Count; i++)
        {
            char c = typed[i];
            if (char.IsControl(c)) continue;
            if (f.characterLimit > 0 && text.Length >= f.characterLimit) break;
            text += c;
        }
        if (input.GetKeyDown(KeyCode.Backspace) && text.Length > 0) text = text.Substring(0, text.Length - 1);
        if (!ReferenceEquals(text, before))
        {
            f.text = text;
            f.onValueChanged.Invoke(text);
        }
        if (input.GetKeyDown(KeyCode.Return)) EndEdit();
    }

    private void EndEdit()
    {
        var f = FocusedField;
        if (f == null) return;
        FocusedField = null;
        f.onEndEdit.Invoke(f.text ?? "");
    }

    /// <summary>Shows each text box's text in its label, and its placeholder while it is empty.</summary>
    private void SyncFields()
    {
        for (int i = 0; i < fields.Count; i++)
        {
            var f = fields[i];
            var text = f.text ?? "";
            if (f.textComponent != null && !ReferenceEquals(f.textComponent.text, text)) f.textComponent.text = text;
            if (f.placeholder != null)
            {
                bool show = text.Length == 0 && !ReferenceEquals(FocusedField, f);
                if (f.placeholder.enabled != show) f.placeholder.enabled = show;
            }
        }
    }
}
