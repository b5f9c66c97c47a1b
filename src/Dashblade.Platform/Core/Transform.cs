namespace Dashblade.Platform;

/// <summary>
/// Position, rotation and scale relative to a parent. The world matrix is worked out through the parent chain
/// when first asked for and kept until the pose of this transform or of one above it is set again, or it moves
/// to another parent: most of a long level stands still, and its world positions are read every frame.
/// </summary>
public sealed class Transform : Component
{
    internal Transform parent_;
    internal readonly List<Transform> children = new();

    private Vector3 localPosition_ = Vector3.Zero;
    private Quaternion localRotation_ = Quaternion.Identity;
    private Vector3 localScale_ = Vector3.One;

    // The kept world matrix is the same product, in the same order, as working it out afresh, so keeping it
    // changes no bit of any result. A cut-off mark lets a change stop walking down at a transform whose whole
    // subtree is known to be stale already, so setting a pose over and over (animated parts, a moving hero)
    // costs one flag after the first time, until something below is read again.
    private Matrix4x4 world;
    private bool worldKnown;
    /// <summary>This transform's kept matrix and every one below it are stale: a change need go no further.</summary>
    private bool subtreeStale;
    private int worldChanges;

    /// <summary>
    /// Changes whenever the world matrix may have changed (a pose set here or above, a new parent): what was
    /// worked out from this transform's world values, with this number noted, still holds while it is the same.
    /// Reading it brings the kept matrix up to date, since only a kept matrix hears of the next change.
    /// </summary>
    internal int WorldVersion
    {
        get
        {
            if (!Volatile.Read(ref worldKnown)) _ = localToWorldMatrix;
            return worldChanges;
        }
    }

    public Vector3 localPosition
    {
        get => localPosition_;
        set
        {
            // Already stale: nothing to tell (an animated part nobody reads stays so, at the cost of a store).
            if (subtreeStale) { localPosition_ = value; return; }
            if (SameBits(in localPosition_, in value)) return;
            localPosition_ = value;
            WorldChanged();
        }
    }

    public Quaternion localRotation
    {
        get => localRotation_;
        set
        {
            // Already stale: nothing to tell (an animated part nobody reads stays so, at the cost of a store).
            if (subtreeStale) { localRotation_ = value; return; }
            if (SameBits(in localRotation_, in value)) return;
            localRotation_ = value;
            WorldChanged();
        }
    }

    public Vector3 localScale
    {
        get => localScale_;
        set
        {
            // The screen interface's layout reads the scale of rectangles, not their world matrix.
            if (hasRect && !SameBits(in localScale_, in value)) RectScaled();
            // Already stale: nothing to tell (an animated part nobody reads stays so, at the cost of a store).
            if (subtreeStale) { localScale_ = value; return; }
            if (SameBits(in localScale_, in value)) return;
            localScale_ = value;
            WorldChanged();
        }
    }

    /// <summary>The object has a rectangle of the screen interface in the scene: it hears of scale changes.</summary>
    internal bool hasRect;

    private void RectScaled() => gameObject.GetComponent<RectTransform>()?.Moved();

    // Animated parts are written every frame, mostly with the pose they already have; the same bits (not merely
    // equal values: 0 and -0 differ) leave the kept matrix as it is.
    private void TellVolumes()
    {
        var cs = gameObject.components;
        for (int i = 0; i < cs.Count; i++)
            if (cs[i] is Collider c) c.Moved();
    }

    private static bool SameBits(in Vector3 a, in Vector3 b)
        => Bits(a.X) == Bits(b.X) && Bits(a.Y) == Bits(b.Y) && Bits(a.Z) == Bits(b.Z);

    private static bool SameBits(in Quaternion a, in Quaternion b)
        => Bits(a.X) == Bits(b.X) && Bits(a.Y) == Bits(b.Y) && Bits(a.Z) == Bits(b.Z) && Bits(a.W) == Bits(b.W);

    private static uint Bits(float f) => BitConverter.SingleToUInt32Bits(f);

    /// <summary>How many collision volumes this transform's object has in the scene: they hear of its moves.</summary>
    internal int volumes;

    private void WorldChanged()
    {
        if (subtreeStale) return;
        subtreeStale = true;
        worldKnown = false;
        worldChanges++;
        if (volumes != 0) TellVolumes();
        var c = children;
        for (int i = 0; i < c.Count; i++) c[i].WorldChanged();
    }

    public Transform parent => parent_;
    public int childCount => children.Count;
    public Transform GetChild(int index) => children[index];
    public IReadOnlyList<Transform> Children => children;

    public Transform root
    {
        get
        {
            var t = this;
            while (t.parent_ != null) t = t.parent_;
            return t;
        }
    }

    public Matrix4x4 localToWorldMatrix
    {
        get
        {
            // Templates can be read from several threads at once (copies made in parallel games); the matrix is
            // written before the mark that it is known, and read after it.
            if (Volatile.Read(ref worldKnown)) return world;
            var m = LocalMatrix();
            subtreeStale = false;
            for (var p = parent_; p != null; p = p.parent_)
            {
                m *= p.LocalMatrix();
                // Something below each of these is fresh now, so a change up there must walk down again.
                p.subtreeStale = false;
            }
            world = m;
            Volatile.Write(ref worldKnown, true);
            return m;
        }
    }

    private Matrix4x4 LocalMatrix()
        => Matrix4x4.CreateScale(localScale_) * Matrix4x4.CreateFromQuaternion(localRotation_) * Matrix4x4.CreateTranslation(localPosition_);

    public Vector3 position
    {
        get => parent_ == null ? localPosition : Vector3.Transform(localPosition, parent_.localToWorldMatrix);
        set
        {
            if (parent_ == null) { localPosition = value; return; }
            Matrix4x4.Invert(parent_.localToWorldMatrix, out var inv);
            localPosition = Vector3.Transform(value, inv);
        }
    }

    public Quaternion rotation
    {
        get
        {
            var q = localRotation;
            for (var p = parent_; p != null; p = p.parent_) q = p.localRotation * q;
            return q;
        }
        set
        {
            if (parent_ == null) { localRotation = value; return; }
            localRotation = Quaternion.Normalize(Quaternion.Inverse(parent_.rotation) * value);
        }
    }

    public Vector3 lossyScale
    {
        get
        {
            var s = localScale;
            for (var p = parent_; p != null; p = p.parent_) s *= p.localScale;
            return s;
        }
    }

    public Vector3 forward => Vector3.Transform(Vector3.UnitZ, rotation);
    public Vector3 up => Vector3.Transform(Vector3.UnitY, rotation);
    public Vector3 right => Vector3.Transform(Vector3.UnitX, rotation);

    public Vector3 localEulerAngles
    {
        get => MathEx.ToEuler(localRotation);
        set => localRotation = MathEx.Euler(value);
    }

    public void SetPositionAndRotation(Vector3 pos, Quaternion rot) { position = pos; rotation = rot; }

    public void Translate(Vector3 delta) => position += delta;

    public Vector3 TransformPoint(Vector3 p) => Vector3.Transform(p, localToWorldMatrix);

    public void SetParent(Transform newParent, bool worldPositionStays = true)
    {
        if (newParent == parent_) return;
        if (newParent != null && newParent.gameObject.scene != gameObject.scene)
            throw new InvalidOperationException($"'{gameObject.name}' and '{newParent.gameObject.name}' are not in the same scene; copy templates with Instantiate.");
        for (var p = newParent; p != null; p = p.parent_)
            if (p == this) throw new InvalidOperationException($"'{gameObject.name}' cannot become a child of its own descendant.");
        Vector3 wp = default; Quaternion wr = default;
        if (worldPositionStays) { wp = position; wr = rotation; }
        parent_?.children.Remove(this);
        parent_ = newParent;
        newParent?.children.Add(this);
        if (gameObject.scene != null) gameObject.scene.structureChanges++;
        // A subtree already stale stays so under its new parent; any other hears of the move.
        WorldChanged();
        if (worldPositionStays) { position = wp; rotation = wr; }
        gameObject.scene?.OnParentChanged(gameObject);
        bool parentActive = newParent == null ? gameObject.scene != null : newParent.gameObject.activeInHierarchy_;
        gameObject.UpdateActiveInHierarchy(parentActive);
    }

    /// <summary>
    /// The pose of a fresh copy, made a moment ago with nothing under it: no matrix is kept yet, so there is
    /// nothing to tell, and it is marked stale as the setters would leave it.
    /// </summary>
    internal void SetPoseForCopy(Transform from)
    {
        localPosition_ = from.localPosition_;
        localRotation_ = from.localRotation_;
        localScale_ = from.localScale_;
        subtreeStale = true;
        worldKnown = false;
        worldChanges++;
    }

    /// <summary>Hangs a fresh copy under its parent without the active-state bookkeeping (the copier does that).</summary>
    internal void SetParentForCopy(Transform newParent)
    {
        parent_ = newParent;
        newParent.children.Add(this);
        if (gameObject.scene != null) gameObject.scene.structureChanges++;
        WorldChanged();
    }

    /// <summary>Finds a descendant by a slash-separated path of names ("Body/Arm.L/Hand").</summary>
    public Transform Find(string path)
    {
        var t = this;
        foreach (var part in path.Split('/'))
        {
            Transform next = null;
            for (int i = 0; i < t.children.Count; i++)
                if (t.children[i].gameObject.name == part && !t.children[i].destroyed) { next = t.children[i]; break; }
            if (next == null) return null;
            t = next;
        }
        return t;
    }

    internal T FindInChildren<T>(bool includeInactive) where T : class
    {
        if (!includeInactive && !gameObject.activeInHierarchy && !gameObject.IsTemplate) return null;
        if (!includeInactive && gameObject.IsTemplate && !gameObject.activeSelf) return null;
        var c = gameObject.GetComponent<T>();
        if (c != null) return c;
        for (int i = 0; i < children.Count; i++)
        {
            var r = children[i].FindInChildren<T>(includeInactive);
            if (r != null) return r;
        }
        return null;
    }

    internal void CollectInChildren<T>(List<T> results, bool includeInactive) where T : class
    {
        if (destroyed) return;
        if (!includeInactive && !gameObject.activeSelf) return;
        gameObject.GetComponents(results);
        for (int i = 0; i < children.Count; i++) children[i].CollectInChildren(results, includeInactive);
    }
}
