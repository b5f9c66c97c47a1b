namespace Dashblade.Platform;

/// <summary>
/// What the last layout was made from and where it put each node. The structure (the screen, the canvases,
/// each visited object's activity, children and components, the state the layout reads of groups, graphics,
/// buttons and text boxes, and the keyboard's focus) is compared after something in the scene may have
/// changed it; each node's frame, the opacity and flags it got from above, and where its draw items and
/// press targets start let a moved rectangle be placed again with everything under it, and nothing else.
/// </summary>
internal sealed class LayoutRecord
{
    /// <summary>One visited node, in visiting order (an inactive child is one node, not visited further).</summary>
    public struct NodeInputs
    {
        public Transform t;
        public bool active;
        public int componentCount, childCount;
        public RectTransform rt;
        // Where the layout put it: its frame, what it got from above, and its parent node (-1 for a root).
        public LayoutFrame frame;
        public float alpha;
        public bool interactable, blocks, greyed;
        public int parent;
        // Its first draw item, press target and recorded component: where the next node's start, its subtree ends.
        public int drawStart, hitStart, partStart;
    }

    /// <summary>The state of a component that the layout reads: groups, graphics, buttons, text boxes.</summary>
    private struct PartInputs
    {
        public Component c;
        public float alpha;
        public int flags;
        public Graphic target;
    }

    private NodeInputs[] nodes = new NodeInputs[256];
    private int nodeCount;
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
        Array.Clear(nodes, 0, nodeCount);
        nodeCount = 0;
        partInputs.Clear();
        rootInputs.Clear();
        canvasCount = canvases;
        screenW = w;
        screenH = h;
        focused = focusedControl;
        focusRing = ring;
    }

    public void Root(Canvas canvas, float scale) => rootInputs.Add((canvas, canvas.sortingOrder, scale));

    public int NodeCount => nodeCount;

    /// <summary>A node of the layout, to read or to place again.</summary>
    public ref NodeInputs this[int node] => ref nodes[node];

    /// <summary>Records a visited child that is inactive: that it is there, and where the next node's items start.</summary>
    public void Inactive(Transform t, int drawStart, int hitStart)
    {
        ref var n = ref Add(t, false, null);
        n.drawStart = drawStart;
        n.hitStart = hitStart;
        n.partStart = partInputs.Count;
    }

    public int PartCount => partInputs.Count;

    /// <summary>Records a visited active node; the caller fills in where the layout put it.</summary>
    public ref NodeInputs Active(Transform t, RectTransform rt)
    {
        if (rt != null) rt.layoutNode = nodeCount;
        return ref Add(t, true, rt);
    }

    private ref NodeInputs Add(Transform t, bool active, RectTransform rt)
    {
        if (nodeCount == nodes.Length) Array.Resize(ref nodes, nodes.Length * 2);
        ref var n = ref nodes[nodeCount++];
        n.t = t;
        n.active = active;
        n.componentCount = t.gameObject.components.Count;
        n.childCount = t.children.Count;
        n.rt = rt;
        return ref n;
    }

    /// <summary>Whether this rectangle is one that the last layout placed, at the node it noted.</summary>
    public bool Placed(RectTransform rt)
    {
        int node = rt.layoutNode;
        return (uint)node < (uint)nodeCount && ReferenceEquals(nodes[node].rt, rt);
    }

    /// <summary>The components of a visited node that the layout reads.</summary>
    public void Parts(List<Component> comps)
    {
        for (int i = 0; i < comps.Count; i++)
            if (ReadByLayout(comps[i])) partInputs.Add(PartOf(comps[i]));
    }

    /// <summary>Writes the components' state over their record from this place on, as the node is placed again.</summary>
    public void RewriteParts(List<Component> comps, ref int at)
    {
        for (int i = 0; i < comps.Count; i++)
            if (ReadByLayout(comps[i])) partInputs[at++] = PartOf(comps[i]);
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

    /// <summary>Whether the screen, the canvases' count and the focus are those of the last layout.</summary>
    public bool SameFrame(int canvases, float w, float h, Behaviour focusedControl, Graphic ring)
        => canvasCount == canvases && screenW == w && screenH == h && ReferenceEquals(focused, focusedControl) && ReferenceEquals(focusRing, ring);

    /// <summary>Whether the last layout's structure is what the scene holds now (rectangles and scales aside: they tell the layout themselves).</summary>
    public bool StillHolds(List<Canvas> roots, int canvases, float w, float h, Behaviour focusedControl, Graphic ring)
    {
        if (!SameFrame(canvases, w, h, focusedControl, ring)) return false;
        if (roots.Count != rootInputs.Count) return false;
        int node = 0, part = 0;
        for (int i = 0; i < roots.Count; i++)
        {
            var (canvas, order, scale) = rootInputs[i];
            if (!ReferenceEquals(roots[i], canvas) || canvas.sortingOrder != order) return false;
            if (LayoutFrame.ScaleOf(canvas, screenW, screenH) != scale) return false;
            if (!SameNode(canvas.transform, ref node, ref part)) return false;
        }
        return node == nodeCount && part == partInputs.Count;
    }

    private bool SameNode(Transform t, ref int node, ref int part)
    {
        if (node >= nodeCount) return false;
        ref var n = ref nodes[node++];
        var go = t.gameObject;
        if (!ReferenceEquals(n.t, t) || !n.active || n.componentCount != go.components.Count || n.childCount != t.children.Count) return false;
        if (n.rt != null && n.rt.IsDestroyed) return false;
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
                if (node >= nodeCount) return false;
                ref var ci = ref nodes[node++];
                if (!ReferenceEquals(ci.t, child) || ci.active) return false;
                continue;
            }
            if (!SameNode(child, ref node, ref part)) return false;
        }
        return true;
    }
}
