using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;
using System.Reflection.Emit;

namespace Dashblade.Platform;

/// <summary>
/// Where the curves of a set of clips land on one object tree: which transform (as a walk of child
/// indices from the animated root) or component field each curve drives, and which value slot it fills.
/// Worked out once per template tree; every copy of the tree maps it by index instead of by name.
/// </summary>
internal sealed class PoseLayout
{
    internal sealed class TransformTrack
    {
        public int[] path;
        public string[] names; // the names along the path, to tell a copy that was changed since
        /// <summary>Value slot per channel (position xyz, rotation xyz, scale xyz), -1 for channels no clip drives.</summary>
        public readonly int[] slot = { -1, -1, -1, -1, -1, -1, -1, -1, -1 };
    }

    internal sealed class FieldTrack
    {
        public int[] path;
        public string[] names;
        public int componentIndex;
        public Type componentType;
        public Action<Component, float> set;
        public Func<Component, float> get;
        public int slot;
    }

    private static readonly ConcurrentDictionary<(Type, string), (Action<Component, float> set, Func<Component, float> get)> accessors = new();

    public readonly TransformTrack[] transforms;
    public readonly FieldTrack[] fields;
    public readonly Dictionary<AnimationClip, int[]> clipSlots = new();
    public readonly int slotCount;
    /// <summary>Curves that found nothing to drive; each binding reports them.</summary>
    public readonly string[] warnings;
    public readonly AnimationClip[] clips;

    public PoseLayout(Transform root, IEnumerable<AnimationClip> clipSet)
    {
        clips = clipSet.Distinct().ToArray();
        var slotsByKey = new Dictionary<(object, int, string), int>();
        var transformTracks = new List<TransformTrack>();
        var trackOf = new Dictionary<Transform, TransformTrack>();
        var fieldTracks = new List<FieldTrack>();
        var warn = new List<string>();
        int slots = 0;
        foreach (var clip in clips)
        {
            var clipSlot = new int[clip.curves.Count];
            for (int i = 0; i < clip.curves.Count; i++)
            {
                var cb = clip.curves[i];
                var t = cb.path.Length == 0 ? root : root.Find(cb.path);
                clipSlot[i] = -1;
                if (t == null)
                {
                    warn.Add($"Clip '{clip.name}' animates '{cb.path}', which '{root.gameObject.name}' does not have.");
                    continue;
                }
                if (cb.IsTransform)
                {
                    if (!trackOf.TryGetValue(t, out var track))
                    {
                        track = new TransformTrack();
                        (track.path, track.names) = PathOf(root, t);
                        trackOf[t] = track;
                        transformTracks.Add(track);
                    }
                    int ch = (int)cb.channel;
                    if (ch >= 3 && ch <= 5)
                    {
                        // A driven rotation gets all three angles, so a frame never has to read angles back
                        // from the transform's quaternion.
                        for (int k = 3; k <= 5; k++) if (track.slot[k] < 0) track.slot[k] = slots++;
                    }
                    else if (track.slot[ch] < 0) track.slot[ch] = slots++;
                    clipSlot[i] = track.slot[ch];
                }
                else
                {
                    var comps = t.gameObject.components;
                    int ci = comps.FindIndex(c => cb.componentType.IsInstanceOfType(c));
                    if (ci < 0)
                    {
                        warn.Add($"Clip '{clip.name}' animates {cb.componentType.Name}.{cb.fieldName} on '{t.gameObject.name}', which has no such component.");
                        continue;
                    }
                    var comp = comps[ci];
                    var key = ((object)comp, -1, cb.fieldName);
                    if (!slotsByKey.TryGetValue(key, out int slot))
                    {
                        var acc = Accessor(comp.GetType(), cb.fieldName);
                        slot = slots++;
                        slotsByKey[key] = slot;
                        var ft = new FieldTrack { componentIndex = ci, componentType = comp.GetType(), set = acc.set, get = acc.get, slot = slot };
                        (ft.path, ft.names) = PathOf(root, t);
                        fieldTracks.Add(ft);
                    }
                    clipSlot[i] = slot;
                }
            }
            clipSlots[clip] = clipSlot;
        }
        transforms = transformTracks.ToArray();
        fields = fieldTracks.ToArray();
        warnings = warn.ToArray();
        slotCount = slots;
    }

    /// <summary>Whether this layout was made for exactly these clips.</summary>
    public bool IsFor(IEnumerable<AnimationClip> clipSet)
    {
        int n = 0;
        foreach (var c in clipSet.Distinct())
        {
            if (n >= clips.Length || clips[n] != c) return false;
            n++;
        }
        return n == clips.Length;
    }

    private static (int[], string[]) PathOf(Transform root, Transform t)
    {
        var idx = new List<int>();
        var names = new List<string>();
        for (var x = t; x != root; x = x.parent_)
        {
            idx.Add(x.parent_.children.IndexOf(x));
            names.Add(x.gameObject.name);
        }
        idx.Reverse();
        names.Reverse();
        return (idx.ToArray(), names.ToArray());
    }

    /// <summary>The transform at the end of a path of child indices, or null when the tree differs there.</summary>
    public static Transform Walk(Transform root, int[] path, string[] names)
    {
        var t = root;
        for (int i = 0; i < path.Length; i++)
        {
            int k = path[i];
            if (k >= t.children.Count) return null;
            t = t.children[k];
            if (t.destroyed || !ReferenceEquals(t.gameObject.name, names[i]) && t.gameObject.name != names[i]) return null;
        }
        return t;
    }

    private static (Action<Component, float> set, Func<Component, float> get) Accessor(Type type, string field)
        => accessors.GetOrAdd((type, field), static key =>
        {
            var (type, name) = key;
            var fi = type.GetField(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic);
            if (fi == null || fi.FieldType != typeof(float))
                throw new InvalidOperationException($"{type.Name} has no float field '{name}' for a clip to animate.");
            // A few instructions each, emitted directly: far cheaper to make than a compiled expression, and a
            // level's first preparation makes them.
            var setter = new DynamicMethod("set_" + name, null, new[] { typeof(Component), typeof(float) }, type, skipVisibility: true);
            var il = setter.GetILGenerator();
            il.Emit(OpCodes.Ldarg_0);
            il.Emit(OpCodes.Castclass, type);
            il.Emit(OpCodes.Ldarg_1);
            il.Emit(OpCodes.Stfld, fi);
            il.Emit(OpCodes.Ret);
            var getter = new DynamicMethod("get_" + name, typeof(float), new[] { typeof(Component) }, type, skipVisibility: true);
            il = getter.GetILGenerator();
            il.Emit(OpCodes.Ldarg_0);
            il.Emit(OpCodes.Castclass, type);
            il.Emit(OpCodes.Ldfld, fi);
            il.Emit(OpCodes.Ret);
            var set = setter.CreateDelegate<Action<Component, float>>();
            var get = getter.CreateDelegate<Func<Component, float>>();
            return (set, get);
        });
}

/// <summary>
/// Poses one animated object from a <see cref="PoseLayout"/>: sampling a frame is a walk over arrays.
/// Channels that no playing clip drives go back to their value at binding time, written once when a clip
/// stops driving them rather than every frame, which keeps poses from leaking from one state into the next.
/// </summary>
internal sealed class PoseBinder
{
    private readonly PoseLayout layout;
    private readonly Transform[] transforms;
    private readonly Component[] fieldTargets;
    private readonly float[] defaults, valuesA, valuesB;
    /// <summary>Per slot: the last apply that drove it. A slot driven then but not now is reset once.</summary>
    private readonly int[] drivenAt;
    private int applyCount;
    private bool captured;
    private AnimationClip lastClip;
    private int[] lastSlots;
    // Per transform track, the Euler angles last turned into a rotation and that rotation: a part held still
    // (a pose at rest, a key held) gets the very rotation again without the sines and cosines, two fifths of all.
    private readonly float[] turns;
    private static readonly Quaternion NoTurn = MathEx.Euler(0f, 0f, 0f);

    public PoseBinder(Transform root, IEnumerable<AnimationClip> clips, LogService log)
        : this(new PoseLayout(root, clips), root, log) { }

    /// <summary>Binds a layout made on this tree or on the template it was copied from.</summary>
    public PoseBinder(PoseLayout layout, Transform root, LogService log)
    {
        this.layout = layout;
        for (int i = 0; i < layout.warnings.Length; i++) log.Warning(layout.warnings[i], root.gameObject);
        transforms = new Transform[layout.transforms.Length];
        for (int i = 0; i < transforms.Length; i++)
        {
            var tr = layout.transforms[i];
            transforms[i] = PoseLayout.Walk(root, tr.path, tr.names);
        }
        fieldTargets = new Component[layout.fields.Length];
        for (int i = 0; i < fieldTargets.Length; i++)
        {
            var ft = layout.fields[i];
            var t = PoseLayout.Walk(root, ft.path, ft.names);
            if (t == null) continue;
            var comps = t.gameObject.components;
            fieldTargets[i] = ft.componentIndex < comps.Count && comps[ft.componentIndex].GetType() == ft.componentType ? comps[ft.componentIndex] : null;
        }
        int n = layout.slotCount;
        defaults = new float[n];
        valuesA = new float[n];
        valuesB = new float[n];
        drivenAt = new int[n];
        turns = new float[7 * transforms.Length];
        for (int i = 0; i < transforms.Length; i++)
        {
            turns[7 * i + 3] = NoTurn.X;
            turns[7 * i + 4] = NoTurn.Y;
            turns[7 * i + 5] = NoTurn.Z;
            turns[7 * i + 6] = NoTurn.W;
        }
    }

    /// <summary>The rotation of these Euler angles, as <see cref="MathEx.Euler(float, float, float)"/> makes it, kept for the track.</summary>
    private Quaternion Turn(int track, float x, float y, float z)
    {
        var c = turns.AsSpan(7 * track, 7);
        if (BitConverter.SingleToUInt32Bits(c[0]) == BitConverter.SingleToUInt32Bits(x)
            && BitConverter.SingleToUInt32Bits(c[1]) == BitConverter.SingleToUInt32Bits(y)
            && BitConverter.SingleToUInt32Bits(c[2]) == BitConverter.SingleToUInt32Bits(z))
            return new Quaternion(c[3], c[4], c[5], c[6]);
        var q = MathEx.Euler(x, y, z);
        c[0] = x; c[1] = y; c[2] = z;
        c[3] = q.X; c[4] = q.Y; c[5] = q.Z; c[6] = q.W;
        return q;
    }

    public PoseLayout Layout => layout;

    /// <summary>Whether every track found its target (a copy changed since its template would not).</summary>
    public bool Complete
    {
        get
        {
            for (int i = 0; i < transforms.Length; i++) if (transforms[i] == null) return false;
            for (int i = 0; i < fieldTargets.Length; i++) if (fieldTargets[i] == null) return false;
            return true;
        }
    }

    // Rest values are read at the first pose, not at binding: a copy binds while it is made, and the game may
    // still place its parts before the first frame.
    private void Capture()
    {
        captured = true;
        for (int i = 0; i < transforms.Length; i++)
        {
            var t = transforms[i];
            if (t == null) continue;
            var s = layout.transforms[i].slot;
            var p = t.localPosition;
            var sc = t.localScale;
            if (s[0] >= 0) defaults[s[0]] = p.X;
            if (s[1] >= 0) defaults[s[1]] = p.Y;
            if (s[2] >= 0) defaults[s[2]] = p.Z;
            if (s[3] >= 0)
            {
                var e = t.localEulerAngles;
                defaults[s[3]] = e.X;
                defaults[s[4]] = e.Y;
                defaults[s[5]] = e.Z;
            }
            if (s[6] >= 0) defaults[s[6]] = sc.X;
            if (s[7] >= 0) defaults[s[7]] = sc.Y;
            if (s[8] >= 0) defaults[s[8]] = sc.Z;
        }
        for (int i = 0; i < fieldTargets.Length; i++)
            if (fieldTargets[i] != null) defaults[layout.fields[i].slot] = layout.fields[i].get(fieldTargets[i]);
    }

    private void Sample(AnimationClip clip, float time, float[] into, bool mark)
    {
        Array.Copy(defaults, into, defaults.Length);
        if (clip == null) return;
        // An animator samples one clip, two while it blends: the last one's slots save a look-up most frames.
        int[] slots;
        if (ReferenceEquals(clip, lastClip)) slots = lastSlots;
        else if (layout.clipSlots.TryGetValue(clip, out slots)) (lastClip, lastSlots) = (clip, slots);
        else return;
        var curves = clip.curves;
        for (int i = 0; i < slots.Length; i++)
        {
            int k = slots[i];
            if (k < 0) continue;
            into[k] = curves[i].curve.Evaluate(time);
            if (mark) drivenAt[k] = applyCount;
        }
    }

    /// <summary>Poses the object from one clip, or from two blended with weight <paramref name="w"/> on the second.</summary>
    public void Apply(AnimationClip a, float timeA, AnimationClip b, float timeB, float w)
    {
        if (defaults.Length == 0) return;
        if (!captured) Capture();
        applyCount++;
        Sample(a, timeA, valuesA, true);
        if (b != null && w > 0f)
        {
            Sample(b, timeB, valuesB, true);
            for (int i = 0; i < valuesA.Length; i++) valuesA[i] += (valuesB[i] - valuesA[i]) * w;
        }
        Write(valuesA);
    }

    // Written now when driven by this apply or by the one before it (which leaves it to go back to rest).
    private bool Due(int slot) => slot >= 0 && drivenAt[slot] >= applyCount - 1 && drivenAt[slot] > 0;

    private void Write(float[] v)
    {
        var tracks = layout.transforms;
        for (int i = 0; i < transforms.Length; i++)
        {
            var t = transforms[i];
            if (t == null || t.destroyed) continue;
            var s = tracks[i].slot;
            if (Due(s[0]) || Due(s[1]) || Due(s[2]))
            {
                var p = t.localPosition;
                t.localPosition = new Vector3(s[0] >= 0 ? v[s[0]] : p.X, s[1] >= 0 ? v[s[1]] : p.Y, s[2] >= 0 ? v[s[2]] : p.Z);
            }
            if (Due(s[3]) || Due(s[4]) || Due(s[5]))
                t.localRotation = Turn(i, v[s[3]], v[s[4]], v[s[5]]);
            if (Due(s[6]) || Due(s[7]) || Due(s[8]))
            {
                var sc = t.localScale;
                t.localScale = new Vector3(s[6] >= 0 ? v[s[6]] : sc.X, s[7] >= 0 ? v[s[7]] : sc.Y, s[8] >= 0 ? v[s[8]] : sc.Z);
            }
        }
        var fields = layout.fields;
        for (int i = 0; i < fieldTargets.Length; i++)
        {
            var c = fieldTargets[i];
            int slot = fields[i].slot;
            if (c != null && !c.destroyed && Due(slot)) fields[i].set(c, v[slot]);
        }
    }
}

/// <summary>Calls the clip events of one object: a named method without arguments on each script that has it.</summary>
internal sealed class EventBinder
{
    private static readonly ConcurrentDictionary<(Type, string), MethodInfo> methods = new();

    private readonly Dictionary<string, Action[]> receivers = new(StringComparer.Ordinal);
    private readonly HashSet<string> reportedMissing = new(StringComparer.Ordinal);
    private readonly GameObject owner;
    private readonly LogService log;

    public EventBinder(GameObject owner, IEnumerable<AnimationClip> clips, LogService log)
    {
        this.owner = owner;
        this.log = log;
        var names = clips.Distinct().SelectMany(c => c.events).Select(e => e.functionName).Distinct();
        var list = new List<Action>();
        foreach (var name in names)
        {
            list.Clear();
            foreach (var c in owner.components)
            {
                if (c is not MonoBehaviour) continue;
                var m = Receiver(c.GetType(), name);
                // A delegate bound to its component: made while the copy is made, with no compiler involved.
                if (m != null) list.Add((Action)Delegate.CreateDelegate(typeof(Action), c, m));
            }
            receivers[name] = list.ToArray();
        }
    }

    /// <summary>The named parameterless method of the type (looked up once per type), or null when it has none.</summary>
    private static MethodInfo Receiver(Type type, string name) => methods.GetOrAdd((type, name), static key =>
    {
        var m = key.Item1.GetMethod(key.Item2, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
        return m != null && m.ReturnType == typeof(void) ? m : null;
    });

    public void Fire(string name)
    {
        if (!receivers.TryGetValue(name, out var list) || list.Length == 0)
        {
            if (reportedMissing.Add(name)) log.Error($"Animation event '{name}' on '{owner.name}' has no receiver.", owner);
            return;
        }
        for (int i = 0; i < list.Length; i++)
        {
            var target = (Component)list[i].Target;
            if (target.destroyed) continue;
            try { list[i](); }
            catch (Exception e) { log.Exception(e, target); }
        }
    }

    /// <summary>Fires the events of a clip whose time moved from <paramref name="from"/> to <paramref name="to"/>, in either direction, once per crossing.</summary>
    public void FireCrossed(AnimationClip clip, double from, double to)
    {
        var events = clip.events;
        if (events.Count == 0 || from == to) return;
        double len = clip.length;
        if (!clip.loop)
        {
            for (int i = 0; i < events.Count; i++)
            {
                double t = events[i].time;
                if (to > from ? (t > from && t <= to) : (t < from && t >= to)) Fire(events[i].functionName);
            }
            return;
        }
        // Looping clips: times are unwrapped, so each lap fires its events.
        double lo = Math.Min(from, to), hi = Math.Max(from, to);
        long firstLap = (long)Math.Floor(lo / len), lastLap = (long)Math.Floor(hi / len);
        for (long lap = firstLap; lap <= lastLap; lap++)
        {
            for (int i = 0; i < events.Count; i++)
            {
                double t = lap * len + events[i].time;
                bool crossed = to > from ? (t > from && t <= to) : (t < from && t >= to);
                if (crossed) Fire(events[i].functionName);
            }
        }
    }
}
