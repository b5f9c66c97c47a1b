using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Dashblade.Platform;

/// <summary>A body moved by the physics step: velocity, optional gravity.</summary>
public sealed class Rigidbody : Component
{
    public Vector3 velocity;
    public bool useGravity;
    /// <summary>Kinematic bodies are not moved by velocity or gravity but still report contacts.</summary>
    public bool isKinematic;

    public Vector3 position { get => transform.position; set => transform.position = value; }
    public Quaternion rotation { get => transform.rotation; set => transform.rotation = value; }
}

public abstract class Collider : Component
{
    private static int nextColliderId;
    internal readonly int colliderId = System.Threading.Interlocked.Increment(ref nextColliderId);
    private bool enabled_ = true;
    public bool isTrigger;

    public bool enabled
    {
        get => enabled_;
        set
        {
            if (enabled_ == value) return;
            enabled_ = value;
            Changed();
        }
    }

    /// <summary>The world that drives this volume while it is in a scene.</summary>
    [NonSerialized] internal PhysicsWorld world;
    /// <summary>Whether the last full look at the volumes found this one live and on a body.</summary>
    [NonSerialized] internal bool onBody;

    /// <summary>Switched on or off, activated, destroyed, resized: the next contact pass looks at every volume again.</summary>
    private protected void Changed() => world?.VolumesChanged();

    /// <summary>The transform or one above it moved or changed parent.</summary>
    internal void Moved()
    {
        // Volumes on bodies are looked at in every pass anyway.
        if (!onBody) world?.VolumesChanged();
    }

    internal override void OnBecameActive()
    {
        base.OnBecameActive();
        Changed();
    }

    internal override void OnBecameInactive()
    {
        base.OnBecameInactive();
        Changed();
    }

    internal override void MarkDestroyedWithObject()
    {
        base.MarkDestroyedWithObject();
        Changed();
    }

    /// <summary>The rigid body on this object or the nearest parent that has one.</summary>
    public Rigidbody attachedRigidbody => GetComponentInParent<Rigidbody>();

    internal abstract void GetWorldBounds(out Vector3 min, out Vector3 max);

    /// <summary>Whether the shape's own settings are, bit for bit, those last remembered.</summary>
    private protected abstract bool ShapeAsRemembered();
    private protected abstract void RememberShape();

    // What the contact pass last worked out for this volume, and the world version of its transform then: a
    // volume that has not moved (most of a long level) costs a comparison, not a walk of matrices up its parents.
    // A copy works its own out: its transform counts its own versions.
    [NonSerialized] private bool surveyed;
    [NonSerialized] private int worldSeen;
    [NonSerialized] private Vector3 boundsMin, boundsMax;
    private Rigidbody body;
    private int bodiesSeen = -1;

    /// <summary>
    /// The volume's world bounds and its body, as <see cref="GetWorldBounds"/> and <see cref="attachedRigidbody"/>
    /// give them, from what was worked out before when nothing they depend on has changed since.
    /// <paramref name="bodiesVersion"/> changes whenever a body joins or leaves the scene.
    /// </summary>
    internal void Survey(int bodiesVersion, out Rigidbody rb, out Vector3 min, out Vector3 max)
    {
        var t = transform;
        if (!surveyed || t.WorldVersion != worldSeen || !ShapeAsRemembered())
        {
            GetWorldBounds(out boundsMin, out boundsMax);
            worldSeen = t.WorldVersion;
            surveyed = true;
            RememberShape();
            // A new parent is a new world version too, and may bring another body.
            bodiesSeen = -1;
        }
        if (bodiesSeen != bodiesVersion || (body is not null && body.destroyed))
        {
            body = attachedRigidbody;
            bodiesSeen = bodiesVersion;
        }
        rb = body;
        min = boundsMin;
        max = boundsMax;
    }

    /// <summary>The same bits: NaNs alike are alike, and 0 and -0 differ, so equal inputs give equal bounds.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private protected static bool BitwiseEqual<T>(ref T a, ref T b) where T : struct
    {
        // Every shape and pose here is a whole number of 8-byte words (floats in pairs), compared a word at a time.
        System.Diagnostics.Debug.Assert(Unsafe.SizeOf<T>() % 8 == 0);
        int words = Unsafe.SizeOf<T>() / 8;
        ref ulong x = ref Unsafe.As<T, ulong>(ref a), y = ref Unsafe.As<T, ulong>(ref b);
        for (int i = 0; i < words; i++)
            if (Unsafe.Add(ref x, i) != Unsafe.Add(ref y, i)) return false;
        return true;
    }
}

/// <summary>An axis-aligned box (rotation of the object is ignored; the track is straight).</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 center_ = Vector3.Zero;
    private Vector3 size_ = Vector3.One;

    public Vector3 center
    {
        get => center_;
        set { center_ = value; Changed(); }
    }

    public Vector3 size
    {
        get => size_;
        set { size_ = value; Changed(); }
    }

    internal override void GetWorldBounds(out Vector3 min, out Vector3 max)
    {
        var c = transform.TransformPoint(center_);
        var half = Vector3.Abs(size_ * transform.lossyScale) * 0.5f;
        min = c - half;
        max = c + half;
    }

    private struct Shape
    {
        public Vector3 center, size;
    }

    private Shape remembered;

    private protected override bool ShapeAsRemembered()
    {
        var now = new Shape { center = center_, size = size_ };
        return BitwiseEqual(ref now, ref remembered);
    }

    private protected override void RememberShape() => remembered = new Shape { center = center_, size = size_ };
}

/// <summary>Switches of the engine's 2D physics; the game turns both off at start-up and nothing reads them.</summary>
public static class Physics2D
{
    public static bool autoSimulation { get => Runtime.Current.Physics.Simulate2D; set => Runtime.Current.Physics.Simulate2D = value; }
    public static bool autoSyncTransforms { get => Runtime.Current.Physics.AutoSync2D; set => Runtime.Current.Physics.AutoSync2D = value; }
}

public static class Physics
{
    public static Vector3 gravity { get => Runtime.Current.Physics.Gravity; set => Runtime.Current.Physics.Gravity = value; }
}

/// <summary>
/// Moves rigid bodies and reports trigger contacts. A contact is reported once when two volumes begin to
/// overlap and at least one of them has a rigid body, to the scripts on both objects. Long steps are cut
/// into sub-steps so that no body moves more than <see cref="MaxSubStepDistance"/> at once: a slow frame
/// must not carry the hero through a trigger without touching it.
/// </summary>
public sealed class PhysicsWorld : ISceneSystem
{
    private readonly Runtime runtime;
    private readonly List<Rigidbody> bodies = new();
    private readonly List<Collider> colliders = new();
    private HashSet<long> touching = new();
    /// <summary>Changes whenever a body joins or leaves the scene: the volumes then look for theirs again.</summary>
    private int bodiesVersion;
    private HashSet<long> touchingNext = new();
    private readonly List<(Collider, Collider)> entered = new();
    private readonly List<MonoBehaviour> receivers = new();

    public Vector3 Gravity = new(0f, -9.81f, 0f);
    public bool Simulate2D = true;
    public bool AutoSync2D = true;

    /// <summary>Half the depth of the thinnest trigger the content uses.</summary>
    public float MaxSubStepDistance { get; set; } = 0.1f;

    internal PhysicsWorld(Runtime runtime)
    {
        this.runtime = runtime;
        MakeSorters();
    }

    /// <summary>
    /// The framework makes its sorter for a kind of key at the first sort of two or more of them, once per
    /// process: made here, with the world, so that the first two contacts at once in play make nothing.
    /// </summary>
    private static void MakeSorters()
    {
        Span<long> pairs = [1L, 0L];
        pairs.Sort();
        Span<int> indices = [1, 0];
        indices.Sort();
        Span<float> keys = [1f, 0f];
        keys.Sort(indices);
    }

    public void OnComponentAdded(Component c)
    {
        if (c is Rigidbody rb) { bodies.Add(rb); bodiesVersion++; }
        else if (c is Collider col)
        {
            colliders.Add(col);
            col.world = this;
            col.onBody = false;
            col.transform.volumes++;
        }
        volumesStale = true;
    }

    public void OnComponentRemoved(Component c)
    {
        if (c is Rigidbody rb) { bodies.Remove(rb); bodiesVersion++; }
        else if (c is Collider col)
        {
            colliders.Remove(col);
            col.world = null;
            col.transform.volumes--;
        }
        volumesStale = true;
    }

    /// <summary>Something a volume without a body depends on may have changed: the next pass looks at them all.</summary>
    internal void VolumesChanged() => volumesStale = true;

    internal void Step(float dt)
    {
        if (dt <= 0f) { DetectContacts(); return; }
        float maxSpeed = 0f;
        for (int i = 0; i < bodies.Count; i++)
        {
            var b = bodies[i];
            if (!Moves(b)) continue;
            var v = b.velocity;
            if (b.useGravity) v += Gravity * dt;
            maxSpeed = Math.Max(maxSpeed, v.Length());
        }
        int steps = Math.Clamp((int)MathF.Ceiling(maxSpeed * dt / MaxSubStepDistance), 1, 64);
        float h = dt / steps;
        for (int s = 0; s < steps; s++)
        {
            for (int i = 0; i < bodies.Count; i++)
            {
                var b = bodies[i];
                if (!Moves(b)) continue;
                if (b.useGravity) b.velocity += Gravity * h;
                b.transform.position += b.velocity * h;
                ResolveSolids(b);
            }
            DetectContacts();
        }
    }

    private static bool Moves(Rigidbody b) => !b.destroyed && !b.isKinematic && b.gameObject.activeInHierarchy;

    private static bool Live(Collider c) => !c.destroyed && c.enabled && c.gameObject.activeInHierarchy;

    /// <summary>A body with a solid box resting on or sinking into a solid box is put back on top of it.</summary>
    private void ResolveSolids(Rigidbody b)
    {
        var own = b.GetComponent<Collider>();
        if (own == null || own.isTrigger || !Live(own)) return;
        own.GetWorldBounds(out var min, out var max);
        RefreshVolumes();
        var all = CollectionsMarshal.AsSpan(volumes);
        // Only a volume whose span along the track reaches the body's can hold it up, and a push moves the body
        // up, not along: those volumes (the ones on bodies and the nearby ones without), in the order they were
        // added, as a look at every volume would meet them.
        solidCandidates.Clear();
        solidCandidates.AddRange(withBody);
        for (int k = FirstNearVolume(min.Z); k < statics && nearEnds[k] <= max.Z; k++) solidCandidates.Add(byNearEnd[k]);
        solidCandidates.Sort();
        for (int n = 0; n < solidCandidates.Count; n++)
        {
            ref var v = ref all[solidCandidates[n]];
            var c = v.collider;
            if (c == own || c.isTrigger || v.body == b) continue;
            var cmin = v.min;
            var cmax = v.max;
            if (!Overlaps(min, max, cmin, cmax)) continue;
            float push = cmax.Y - min.Y;
            if (push > 0f && b.velocity.Y <= 0f)
            {
                b.transform.position += new Vector3(0f, push, 0f);
                b.velocity = b.velocity with { Y = 0f };
                own.GetWorldBounds(out min, out max);
            }
        }
    }

    private static bool Overlaps(Vector3 aMin, Vector3 aMax, Vector3 bMin, Vector3 bMax)
        => aMin.X <= bMax.X && aMax.X >= bMin.X && aMin.Y <= bMax.Y && aMax.Y >= bMin.Y && aMin.Z <= bMax.Z && aMax.Z >= bMin.Z;

    /// <summary>A live volume as this contact pass sees it: bounds and body worked out once, not once per pair.</summary>
    private struct Volume
    {
        public Collider collider;
        public Rigidbody body;
        public Vector3 min, max;
    }

    private readonly List<Volume> volumes = new();
    private readonly List<int> solidCandidates = new();
    // The volumes on bodies sorted by near end, kept from pass to pass (bodies move little between two).
    private int[] bodyOrder = new int[16];
    private float[] bodyNearEnds = new float[16];
    // The broad phase. Only a pair with a body in it can touch, and a level holds a few bodies among many
    // volumes without one: each body is checked against the other bodies, and against the body-less volumes
    // whose span along the track (Z) can reach its own, found in those volumes sorted by their near end.
    private readonly List<int> withBody = new();
    private float[] nearEnds = new float[64];
    private int[] byNearEnd = new int[64];
    // Overlapping pairs as (first << 32 | second) in the volumes' order: sorted, they come out in the order of
    // a check of every pair, first by first, then by second, so contacts are reported in that order.
    private readonly List<long> overlaps = new();

    // Whether the volumes without a body, or which volumes are live, may have changed since the last full look:
    // a long level's volumes mostly stand still, so most passes look again only at those on bodies.
    private bool volumesStale = true;
    private int bodiesVersionSeen = -1;
    private int statics;
    private float longest;

    /// <summary>Brings <see cref="volumes"/> (every live volume, in the order they were added) up to date.</summary>
    private void RefreshVolumes()
    {
        if (!volumesStale && bodiesVersionSeen == bodiesVersion && RefreshBodyVolumes()) return;
        LookAtAllVolumes();
    }

    /// <summary>The volumes on bodies looked at again; false when one has lost its body (the layout is then made afresh).</summary>
    private bool RefreshBodyVolumes()
    {
        var all = CollectionsMarshal.AsSpan(volumes);
        for (int m = 0; m < withBody.Count; m++)
        {
            ref var v = ref all[withBody[m]];
            v.collider.Survey(bodiesVersion, out v.body, out v.min, out v.max);
            if (v.body is null) return false;
        }
        return true;
    }

    private void LookAtAllVolumes()
    {
        for (int i = 0; i < volumes.Count; i++) volumes[i].collider.onBody = false;
        volumes.Clear();
        withBody.Clear();
        statics = 0;
        longest = 0f;
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            if (!Live(c)) continue;
            var v = new Volume { collider = c };
            c.Survey(bodiesVersion, out v.body, out v.min, out v.max);
            if (v.body is not null)
            {
                withBody.Add(volumes.Count);
                c.onBody = true;
            }
            else
            {
                if (statics == nearEnds.Length)
                {
                    Array.Resize(ref nearEnds, statics * 2);
                    Array.Resize(ref byNearEnd, statics * 2);
                }
                nearEnds[statics] = v.min.Z;
                byNearEnd[statics++] = volumes.Count;
                // A NaN span is never the longest (and its volume touches nothing).
                float span = v.max.Z - v.min.Z;
                if (span > longest) longest = span;
            }
            volumes.Add(v);
        }
        SortByNearEnd(nearEnds, byNearEnd, statics);
        if (bodyOrder.Length < withBody.Count)
        {
            bodyOrder = new int[withBody.Count * 2];
            bodyNearEnds = new float[withBody.Count * 2];
        }
        withBody.CopyTo(bodyOrder);
        // Surveying brought every live volume's transform up to date, so from here on each of their moves is heard.
        volumesStale = false;
        bodiesVersionSeen = bodiesVersion;
    }

    private void DetectContacts()
    {
        touchingNext.Clear();
        entered.Clear();
        overlaps.Clear();
        RefreshVolumes();
        if (withBody.Count == 0) { (touching, touchingNext) = (touchingNext, touching); return; }

        var all = CollectionsMarshal.AsSpan(volumes);
        int bodyCount = withBody.Count;
        for (int m = 0; m < bodyCount; m++) bodyNearEnds[m] = all[bodyOrder[m]].min.Z;
        SortByNearEnd(bodyNearEnds, bodyOrder, bodyCount);
        for (int m = 0; m < bodyCount; m++)
        {
            int ia = bodyOrder[m];
            ref var a = ref all[ia];
            // The bodies after this one in near-end order, as far as its far end reaches.
            for (int k = m + 1; k < bodyCount && bodyNearEnds[k] <= a.max.Z; k++)
            {
                int ib = bodyOrder[k];
                if (Touch(in a, in all[ib])) overlaps.Add(ia < ib ? ((long)ia << 32) | (uint)ib : ((long)ib << 32) | (uint)ia);
            }
            for (int k = FirstNearVolume(a.min.Z); k < statics && nearEnds[k] <= a.max.Z; k++)
            {
                int ib = byNearEnd[k];
                if (Touch(in a, in all[ib])) overlaps.Add(ia < ib ? ((long)ia << 32) | (uint)ib : ((long)ib << 32) | (uint)ia);
            }
        }
        overlaps.Sort();
        for (int i = 0; i < overlaps.Count; i++)
        {
            var a = all[(int)(overlaps[i] >> 32)].collider;
            var b = all[(int)(overlaps[i] & 0xFFFFFFFF)].collider;
            long key = PairKey(a, b);
            touchingNext.Add(key);
            if (!touching.Contains(key)) entered.Add((a, b));
        }
        (touching, touchingNext) = (touchingNext, touching);
        for (int i = 0; i < entered.Count; i++)
        {
            var (a, b) = entered[i];
            Deliver(a, b);
            Deliver(b, a);
        }
    }

    /// <summary>Whether two volumes, at least one with a body, make a contact: one is a trigger, they are not parts of one body, they overlap.</summary>
    private static bool Touch(in Volume a, in Volume b)
    {
        if (!(a.collider.isTrigger || b.collider.isTrigger)) return false;
        if (ReferenceEquals(a.body, b.body)) return false;
        return Overlaps(a.min, a.max, b.min, b.max);
    }

    /// <summary>
    /// The first body-less volume (in near-end order) that can reach a span beginning at <paramref name="near"/>:
    /// near ends within the longest span before it; the margin only widens the search against rounding.
    /// </summary>
    private int FirstNearVolume(float near)
    {
        float from = near - longest;
        from -= 1e-4f + MathF.Abs(from) * 1e-6f;
        return FirstAtOrAfter(nearEnds, statics, from);
    }

    /// <summary>
    /// Sorts volumes by near end. The body-less ones come in the order they were made, which for a level is
    /// mostly the order along the track, and the ones on bodies in last pass's order, so moving each back into
    /// place costs little; an order far from sorted is handed to the general sort. Any order of equal ends will
    /// do: the contacts are sorted afterwards. NaNs go first, as the general sort puts them.
    /// </summary>
    private static void SortByNearEnd(float[] keys, int[] items, int count)
    {
        int moves = 0, budget = 4 * count;
        for (int i = 1; i < count; i++)
        {
            float key = keys[i];
            int item = items[i];
            int j = i - 1;
            while (j >= 0 && Before(key, keys[j]))
            {
                keys[j + 1] = keys[j];
                items[j + 1] = items[j];
                j--;
                if (++moves > budget)
                {
                    keys[j + 1] = key;
                    items[j + 1] = item;
                    Array.Sort(keys, items, 0, count);
                    return;
                }
            }
            keys[j + 1] = key;
            items[j + 1] = item;
        }
    }

    private static bool Before(float a, float b) => a < b || (float.IsNaN(a) && !float.IsNaN(b));

    /// <summary>The first index whose key is at or after <paramref name="value"/> in keys sorted up to <paramref name="count"/>.</summary>
    private static int FirstAtOrAfter(float[] keys, int count, float value)
    {
        int lo = 0, hi = count;
        while (lo < hi)
        {
            int mid = (lo + hi) >>> 1;
            if (keys[mid] < value) lo = mid + 1;
            else hi = mid;
        }
        return lo;
    }

    private static long PairKey(Collider a, Collider b)
    {
        long x = a.colliderId, y = b.colliderId;
        return x < y ? (x << 32) | y : (y << 32) | x;
    }

    private void Deliver(Collider self, Collider other)
    {
        if (self.destroyed) return;
        receivers.Clear();
        self.gameObject.GetComponents(receivers);
        for (int i = 0; i < receivers.Count; i++)
        {
            var r = receivers[i];
            if (r.destroyed || !r.gameObject.activeInHierarchy) continue;
            try { r.CallTriggerEnter(other); }
            catch (Exception e) { runtime.Log.Exception(e, r); }
        }
    }
}
