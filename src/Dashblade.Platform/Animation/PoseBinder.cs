using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;

namespace Dashblade.Platform;

/// <summary>
/// Resolves the curves of a set of clips against one animated object, once, so that sampling a frame is a
/// walk over arrays. Channels that the playing clip does not drive go back to their value at binding time,
/// which keeps poses from leaking from one state into the next.
/// </summary>
internal sealed class PoseBinder
{
    private sealed class TransformTrack
    {
        public Transform target;
        public readonly int[] slot = { -1, -1, -1, -1, -1, -1, -1, -1, -1 };
    }

    private readonly struct FieldTrack
    {
        public readonly Component target;
        public readonly Action<Component, float> setter;
        public readonly int slot;
        public FieldTrack(Component t, Action<Component, float> s, int slot) { target = t; setter = s; this.slot = slot; }
    }

    private static readonly ConcurrentDictionary<(Type, string), (Action<Component, float> set, Func<Component, float> get)> accessors = new();

    private readonly List<TransformTrack> transforms = new();
    private readonly List<FieldTrack> fields = new();
    private readonly Dictionary<AnimationClip, int[]> clipSlots = new();
    private float[] defaults = Array.Empty<float>();
    private float[] valuesA = Array.Empty<float>();
    private float[] valuesB = Array.Empty<float>();
    private readonly List<float> defaultList = new();

    public PoseBinder(Transform root, IEnumerable<AnimationClip> clips, LogService log)
    {
        var slotsByKey = new Dictionary<(object, int, string), int>();
        foreach (var clip in clips.Distinct())
        {
            var slots = new int[clip.curves.Count];
            for (int i = 0; i < clip.curves.Count; i++)
            {
                var cb = clip.curves[i];
                var t = cb.path.Length == 0 ? root : root.Find(cb.path);
                slots[i] = -1;
                if (t == null)
                {
                    log.Warning($"Clip '{clip.name}' animates '{cb.path}', which '{root.gameObject.name}' does not have.", root.gameObject);
                    continue;
                }
                if (cb.IsTransform)
                {
                    var key = ((object)t, (int)cb.channel, (string)null);
                    if (!slotsByKey.TryGetValue(key, out int slot))
                    {
                        slot = AddSlot(ReadChannel(t, cb.channel));
                        slotsByKey[key] = slot;
                        var track = transforms.Find(x => x.target == t);
                        if (track == null) { track = new TransformTrack { target = t }; transforms.Add(track); }
                        track.slot[(int)cb.channel] = slot;
                    }
                    slots[i] = slot;
                }
                else
                {
                    var comp = t.gameObject.components.Find(c => cb.componentType.IsInstanceOfType(c));
                    if (comp == null)
                    {
                        log.Warning($"Clip '{clip.name}' animates {cb.componentType.Name}.{cb.fieldName} on '{t.gameObject.name}', which has no such component.", root.gameObject);
                        continue;
                    }
                    var key = ((object)comp, -1, cb.fieldName);
                    if (!slotsByKey.TryGetValue(key, out int slot))
                    {
                        var acc = Accessor(comp.GetType(), cb.fieldName);
                        slot = AddSlot(acc.get(comp));
                        slotsByKey[key] = slot;
                        fields.Add(new FieldTrack(comp, acc.set, slot));
                    }
                    slots[i] = slot;
                }
            }
            clipSlots[clip] = slots;
        }
        defaults = defaultList.ToArray();
        valuesA = new float[defaults.Length];
        valuesB = new float[defaults.Length];
    }

    private int AddSlot(float value)
    {
        defaultList.Add(value);
        return defaultList.Count - 1;
    }

    private static (Action<Component, float> set, Func<Component, float> get) Accessor(Type type, string field)
        => accessors.GetOrAdd((type, field), static key =>
        {
            var (type, name) = key;
            var fi = type.GetField(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic);
            if (fi == null || fi.FieldType != typeof(float))
                throw new InvalidOperationException($"{type.Name} has no float field '{name}' for a clip to animate.");
            var c = Expression.Parameter(typeof(Component));
            var v = Expression.Parameter(typeof(float));
            var target = Expression.Field(Expression.Convert(c, type), fi);
            var set = Expression.Lambda<Action<Component, float>>(Expression.Assign(target, v), c, v).Compile();
            var get = Expression.Lambda<Func<Component, float>>(target, c).Compile();
            return (set, get);
        });

    private static float ReadChannel(Transform t, TransformChannel ch)
    {
        var e = t.localEulerAngles;
        return ch switch
        {
            TransformChannel.PosX => t.localPosition.X,
            TransformChannel.PosY => t.localPosition.Y,
            TransformChannel.PosZ => t.localPosition.Z,
            TransformChannel.RotX => e.X,
            TransformChannel.RotY => e.Y,
            TransformChannel.RotZ => e.Z,
            TransformChannel.ScaleX => t.localScale.X,
            TransformChannel.ScaleY => t.localScale.Y,
            _ => t.localScale.Z,
        };
    }

    private void Sample(AnimationClip clip, float time, float[] into)
    {
        Array.Copy(defaults, into, defaults.Length);
        if (clip == null || !clipSlots.TryGetValue(clip, out var slots)) return;
        var curves = clip.curves;
        for (int i = 0; i < slots.Length; i++)
            if (slots[i] >= 0) into[slots[i]] = curves[i].curve.Evaluate(time);
    }

    /// <summary>Poses the object from one clip, or from two blended with weight <paramref name="w"/> on the second.</summary>
    public void Apply(AnimationClip a, float timeA, AnimationClip b, float timeB, float w)
    {
        if (defaults.Length == 0) return;
        Sample(a, timeA, valuesA);
        if (b != null && w > 0f)
        {
            Sample(b, timeB, valuesB);
            for (int i = 0; i < valuesA.Length; i++) valuesA[i] += (valuesB[i] - valuesA[i]) * w;
        }
        Write(valuesA);
    }

    private void Write(float[] v)
    {
        for (int i = 0; i < transforms.Count; i++)
        {
            var tr = transforms[i];
            var t = tr.target;
            if (t.destroyed) continue;
            var s = tr.slot;
            var p = t.localPosition;
            if (s[0] >= 0 || s[1] >= 0 || s[2] >= 0)
                t.localPosition = new Vector3(s[0] >= 0 ? v[s[0]] : p.X, s[1] >= 0 ? v[s[1]] : p.Y, s[2] >= 0 ? v[s[2]] : p.Z);
            if (s[3] >= 0 || s[4] >= 0 || s[5] >= 0)
            {
                var e = (s[3] >= 0 && s[4] >= 0 && s[5] >= 0) ? default : t.localEulerAngles;
                t.localRotation = MathEx.Euler(s[3] >= 0 ? v[s[3]] : e.X, s[4] >= 0 ? v[s[4]] : e.Y, s[5] >= 0 ? v[s[5]] : e.Z);
            }
            if (s[6] >= 0 || s[7] >= 0 || s[8] >= 0)
            {
                var sc = t.localScale;
                t.localScale = new Vector3(s[6] >= 0 ? v[s[6]] : sc.X, s[7] >= 0 ? v[s[7]] : sc.Y, s[8] >= 0 ? v[s[8]] : sc.Z);
            }
        }
        for (int i = 0; i < fields.Count; i++)
        {
            var f = fields[i];
            if (!f.target.destroyed) f.setter(f.target, v[f.slot]);
        }
    }
}

/// <summary>Calls the clip events of one object: a named method without arguments on each script that has it.</summary>
internal sealed class EventBinder
{
    private readonly Dictionary<string, Action[]> receivers = new(StringComparer.Ordinal);
    private readonly HashSet<string> reportedMissing = new(StringComparer.Ordinal);
    private readonly GameObject owner;
    private readonly LogService log;

    public EventBinder(GameObject owner, IEnumerable<AnimationClip> clips, LogService log)
    {
        this.owner = owner;
        this.log = log;
        foreach (var name in clips.SelectMany(c => c.events).Select(e => e.functionName).Distinct())
        {
            var list = new List<Action>();
            foreach (var c in owner.components)
            {
                if (c is not MonoBehaviour) continue;
                var m = c.GetType().GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
                if (m != null && m.ReturnType == typeof(void)) list.Add((Action)Delegate.CreateDelegate(typeof(Action), c, m));
            }
            receivers[name] = list.ToArray();
        }
    }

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
