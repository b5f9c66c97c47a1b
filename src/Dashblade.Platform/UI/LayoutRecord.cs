namespace Dashblade.Platform;

/// <summary>
/// What the last layout was made from, so that a frame whose screen interface has not changed skips the
/// layout with a walk that only compares: the screen, the canvases, each visited object's activity, children,
/// components, rectangle and scale, and the state the layout reads of groups, graphics, buttons and text boxes,
/// and the keyboard's focus.
/// </summary>
internal sealed class LayoutRecord
{
    /// <summary>One visited node, in visiting order.</summary>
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
    private int canvasCount = -1;
    private float screenW, screenH;
    private Behaviour focused;
    private Graphic focusRing;

    /// <summary>Forgets the last layout, so that the next one is made afresh.</summary>
    public void Invalidate() => canvasCount = -1;

    /// <summary>Starts the record of a new layout.</summary>
    public void Begin(int canvases, float w, float h, Behaviour focusedControl, Graphic ring)
    {
        nodeInputs.Clear();
        partInputs.Clear();
        rootInputs.Clear();
        canvasCount = canvases;
        screenW = w;
        screenH = h;
        focused = focusedControl;
        focusRing = ring;
    }

    public void Root(Canvas canvas, float scale) => rootInputs.Add((canvas, canvas.sortingOrder, scale));

    public void Node(Transform t, bool active)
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

    /// <summary>The components of a visited node that the layout reads.</summary>
    public void Parts(List<Component> comps)
    {
        for (int i = 0; i < comps.Count; i++)
            if (ReadByLayout(comps[i])) partInputs.Add(PartOf(comps[i]));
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

    /// <summary>Whether the last layout was made from what the scene holds now.</summary>
    public bool StillHolds(List<Canvas> roots, int canvases, float w, float h, Behaviour focusedControl, Graphic ring)
    {
        if (canvasCount != canvases || screenW != w || screenH != h) return false;
        if (!ReferenceEquals(focused, focusedControl) || !ReferenceEquals(focusRing, ring)) return false;
        if (roots.Count != rootInputs.Count) return false;
        int node = 0, part = 0;
        for (int i = 0; i < roots.Count; i++)
        {
            var (canvas, order, scale) = rootInputs[i];
            if (!ReferenceEquals(roots[i], canvas) || canvas.sortingOrder != order) return false;
            if (LayoutFrame.ScaleOf(canvas, screenW, screenH) != scale) return false;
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
}
