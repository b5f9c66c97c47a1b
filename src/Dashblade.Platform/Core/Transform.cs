

namespace Dashblade.Platform;

/// <summary>
/// Position, rotation and scale relative to a parent. World values are computed through the parent chain on
/// demand; hierarchies here are shallow, so nothing is cached.
/// </summary>
public sealed class Transform : Component
{
    internal Transform parent_;
    internal readonly List<Transform> children = new();

    public Vector3 localPosition = Vector3.Zero;
    public Quaternion localRotation = Quaternion.Identity;
    public Vector3 localScale = Vector3.One;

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
            var m = LocalMatrix();
            for (var p = parent_; p != null; p = p.parent_) m *= p.LocalMatrix();
            return m;
        }
    }

    private Matrix4x4 LocalMatrix()
        => Matrix4x4.CreateScale(localScale) * Matrix4x4.CreateFromQuaternion(localRotation) * Matrix4x4.CreateTranslation(localPosition);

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
        if (worldPositionStays) { position = wp; rotation = wr; }
        gameObject.scene?.OnParentChanged(gameObject);
        bool parentActive = newParent == null ? gameObject.scene != null : newParent.gameObject.activeInHierarchy_;
        gameObject.UpdateActiveInHierarchy(parentActive);
    }

    /// <summary>Hangs a fresh copy under its parent without the active-state bookkeeping (the copier does that).</summary>
    internal void SetParentForCopy(Transform newParent)
    {
        parent_ = newParent;
        newParent.children.Add(this);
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
