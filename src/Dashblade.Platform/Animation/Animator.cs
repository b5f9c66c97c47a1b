namespace Dashblade.Platform;

public enum AnimatorCullingMode
{
    /// <summary>Advances every frame, seen or not.</summary>
    AlwaysAnimate,
    /// <summary>Pauses (time, transitions, events) while the object is beyond where the fog hides everything.</summary>
    CullCompletely,
}

/// <summary>
/// Plays an animation controller on its object: parameters, the current state, transitions with a short
/// blend, clip events and state enter/exit notifications to the state relays.
/// </summary>
public sealed class Animator : Behaviour, ICopiedComponent, IPreparedTemplate
{
    public AnimatorController runtimeAnimatorController;
    public float speed = 1f;
    /// <summary>Whether the animator pauses while its object is lost in the fog (see <see cref="AnimationSystem"/>).</summary>
    public AnimatorCullingMode cullingMode = AnimatorCullingMode.CullCompletely;

    [NonSerialized] private float[] values;
    // The parameters' hashes in the controller's order: a few, so a search of the array beats a table; a hash
    // given twice is found at its last place, where a table filled in order keeps it.
    [NonSerialized] private int[] paramHashes;
    [NonSerialized] private AnimatorParameterType[] paramTypes;
    [NonSerialized] private StateMachineBehaviour[][] relays;
    [NonSerialized] private StateMachineBehaviour[] allRelays;
    [NonSerialized] private PoseBinder pose;
    [NonSerialized] private EventBinder events;
    [NonSerialized] private HashSet<int> warnedParams;
    /// <summary>The template this animator was copied from, whose resolved bindings it reuses.</summary>
    [NonSerialized] private Animator template;
    /// <summary>On a template: the bindings resolved on its tree, shared by all its copies.</summary>
    [NonSerialized] private PoseLayout sharedLayout;
    [NonSerialized] private AnimatorController sharedLayoutFor;

    /// <summary>For tests: the layout this template shares, and the one this animator's binding uses.</summary>
    internal PoseLayout TemplateLayout => sharedLayout;
    internal PoseLayout BoundLayout => pose?.Layout;

    [NonSerialized] private AnimatorState current;
    [NonSerialized] private double currentTime;
    [NonSerialized] private AnimatorState previous;
    [NonSerialized] private double previousTime;
    [NonSerialized] private float blendElapsed, blendDuration;
    [NonSerialized] private bool pendingEnter;
    // Where the object stood when the culling pass last looked, and the transform's world version then.
    [NonSerialized] private bool placeKnown;
    [NonSerialized] private int placeVersion;
    [NonSerialized] private Vector3 place;

    /// <summary>The object's world position, worked out again only when it or a parent has moved.</summary>
    internal Vector3 WorldPlace()
    {
        var t = transform;
        int v = t.WorldVersion;
        if (!placeKnown || v != placeVersion)
        {
            place = t.position;
            placeVersion = v;
            placeKnown = true;
        }
        return place;
    }

    /// <summary>One stable hash for state and parameter names (FNV-1a over UTF-16 code units).</summary>
    public static int StringToHash(string name)
    {
        unchecked
        {
            uint h = 2166136261;
            for (int i = 0; i < name.Length; i++) { h ^= name[i]; h *= 16777619; }
            return (int)h;
        }
    }

    public bool IsReady => values != null;

    // Binding waits for first use rather than Awake: content made in code sets the controller after AddComponent.
    private bool Bind()
    {
        if (values != null) return true;
        var ctrl = runtimeAnimatorController;
        if (ctrl == null) return false;
        var log = gameObject.Scene?.Runtime.Log ?? Runtime.Current.Log;
        int n = ctrl.parameters.Count;
        values = new float[n];
        paramTypes = new AnimatorParameterType[n];
        paramHashes = new int[n];
        for (int i = 0; i < n; i++)
        {
            var p = ctrl.parameters[i];
            values[i] = p.defaultValue;
            paramTypes[i] = p.type;
            paramHashes[i] = p.hash;
        }
        relays = new StateMachineBehaviour[ctrl.states.Count][];
        var all = new List<StateMachineBehaviour>();
        for (int i = 0; i < ctrl.states.Count; i++)
        {
            var types = ctrl.states[i].behaviours;
            relays[i] = new StateMachineBehaviour[types.Count];
            for (int k = 0; k < types.Count; k++)
            {
                relays[i][k] = (StateMachineBehaviour)Activator.CreateInstance(types[k]);
                all.Add(relays[i][k]);
            }
        }
        allRelays = all.ToArray();
        pose = template != null ? BindFromTemplate(ctrl, log) : new PoseBinder(transform, ctrl.Clips, log);
        events = new EventBinder(gameObject, ctrl.Clips, log);
        current = ctrl.defaultState;
        currentTime = 0;
        pendingEnter = current != null;
        return true;
    }

    private PoseBinder BindFromTemplate(AnimatorController ctrl, LogService log)
    {
        var binder = new PoseBinder(template.LayoutFor(ctrl), transform, log);
        // A copy whose tree was changed after it was made (parts added or removed) resolves on its own.
        return binder.Complete ? binder : new PoseBinder(transform, ctrl.Clips, log);
    }

    /// <summary>On a template: where its controller's clips land on its tree, worked out for the first copy that asks.</summary>
    private PoseLayout LayoutFor(AnimatorController ctrl)
    {
        if (sharedLayout == null || sharedLayoutFor != ctrl)
        {
            sharedLayout = new PoseLayout(transform, ctrl.Clips);
            sharedLayoutFor = ctrl;
        }
        return sharedLayout;
    }

    void IPreparedTemplate.PrepareAsTemplate()
    {
        var ctrl = runtimeAnimatorController;
        if (ctrl == null) return;
        LayoutFor(ctrl);
        // The event receivers are looked up once per script type; a binding made here and let go finds them.
        _ = new EventBinder(gameObject, ctrl.Clips, log: null);
    }

    /// <summary>A copy binds while it is made, so that a level's preparation, not its first frames, pays for it.</summary>
    void ICopiedComponent.OnCopied(Component source)
    {
        var src = (Animator)source;
        template = src.template ?? src;
        Bind();
    }

    // ---- parameters ----

    private int ParamIndex(int hash) => paramHashes.AsSpan().LastIndexOf(hash);

    private int Index(int hash, AnimatorParameterType type)
    {
        if (!Bind()) return -1;
        int i = ParamIndex(hash);
        if (i >= 0 && (paramTypes[i] == type || (type == AnimatorParameterType.Bool && paramTypes[i] == AnimatorParameterType.Trigger)))
            return i;
        if ((warnedParams ??= new HashSet<int>()).Add(hash))
            (gameObject.Scene?.Runtime.Log ?? Runtime.Current.Log).Warning($"Animator on '{gameObject.name}' has no {type} parameter with hash {hash}.", gameObject);
        return -1;
    }

    public void SetTrigger(int hash) { int i = Index(hash, AnimatorParameterType.Trigger); if (i >= 0) values[i] = 1f; }
    public void ResetTrigger(int hash) { int i = Index(hash, AnimatorParameterType.Trigger); if (i >= 0) values[i] = 0f; }
    public void SetBool(int hash, bool v) { int i = Index(hash, AnimatorParameterType.Bool); if (i >= 0) values[i] = v ? 1f : 0f; }
    public bool GetBool(int hash) { int i = Index(hash, AnimatorParameterType.Bool); return i >= 0 && values[i] != 0f; }
    public void SetInteger(int hash, int v) { int i = Index(hash, AnimatorParameterType.Int); if (i >= 0) values[i] = v; }
    public int GetInteger(int hash) { int i = Index(hash, AnimatorParameterType.Int); return i >= 0 ? (int)values[i] : 0; }
    public void SetFloat(int hash, float v) { int i = Index(hash, AnimatorParameterType.Float); if (i >= 0) values[i] = v; }
    public float GetFloat(int hash) { int i = Index(hash, AnimatorParameterType.Float); return i >= 0 ? values[i] : 0f; }
    public bool IsTriggerSet(int hash) { int i = Index(hash, AnimatorParameterType.Trigger); return i >= 0 && values[i] != 0f; }

    public void SetTrigger(string name) => SetTrigger(StringToHash(name));
    public void ResetTrigger(string name) => ResetTrigger(StringToHash(name));
    public void SetBool(string name, bool v) => SetBool(StringToHash(name), v);
    public bool GetBool(string name) => GetBool(StringToHash(name));
    public void SetInteger(string name, int v) => SetInteger(StringToHash(name), v);
    public int GetInteger(string name) => GetInteger(StringToHash(name));
    public void SetFloat(string name, float v) => SetFloat(StringToHash(name), v);
    public float GetFloat(string name) => GetFloat(StringToHash(name));

    // ---- states ----

    /// <summary>The relays of every state of this animator's controller (instances of this animator alone).</summary>
    public T[] GetBehaviours<T>() where T : StateMachineBehaviour
    {
        if (!Bind()) return Array.Empty<T>();
        var list = new List<T>();
        foreach (var r in allRelays) if (r is T t) list.Add(t);
        return list.ToArray();
    }

    public AnimatorStateInfo GetCurrentAnimatorStateInfo(int layer = 0)
    {
        if (!Bind()) return default;
        return Info(current, currentTime);
    }

    public bool IsInTransition(int layer = 0) => previous != null;

    public string CurrentStateName => current?.name;

    /// <summary>Switches to a state at once (no blend), at the given normalised time.</summary>
    public void Play(int stateHash, int layer = -1, float normalizedTime = 0f)
    {
        if (!Bind()) return;
        AnimatorState target = null;
        var states = runtimeAnimatorController.states;
        for (int i = 0; i < states.Count && target == null; i++)
            if (states[i].nameHash == stateHash) target = states[i];
        if (target == null)
        {
            (gameObject.Scene?.Runtime.Log ?? Runtime.Current.Log).Warning($"Animator on '{gameObject.name}' has no state with hash {stateHash}.", gameObject);
            return;
        }
        if (previous != null) { var p = previous; previous = null; NotifyExit(p, previousTime); }
        var old = current;
        bool wasEntered = !pendingEnter;
        current = target;
        currentTime = target.clip != null ? normalizedTime * target.clip.length : 0;
        if (old != null && wasEntered && old != target) NotifyExit(old, 0);
        pendingEnter = false;
        if (old != target || !wasEntered) NotifyEnter(target);
        if (isActiveAndEnabled) ApplyPose();
    }

    public void Play(string stateName, int layer = -1, float normalizedTime = 0f) => Play(StringToHash(stateName), layer, normalizedTime);

    /// <summary>Advances the animator by a game-time step. Called by the frame loop; tests may call it directly.</summary>
    public void Tick(float dt)
    {
        if (!Bind() || current == null) return;
        if (pendingEnter) { pendingEnter = false; NotifyEnter(current); }
        dt *= speed;

        var t = PickTransition();
        if (t != null) BeginTransition(t);

        AdvanceState(current, ref currentTime, dt);
        if (previous != null)
        {
            AdvanceState(previous, ref previousTime, dt);
            blendElapsed += dt;
            if (blendElapsed >= blendDuration)
            {
                var p = previous;
                previous = null;
                NotifyExit(p, previousTime);
            }
        }
        ApplyPose();
    }

    private void ApplyPose()
    {
        if (previous != null && blendDuration > 0f)
        {
            float w = MathEx.Clamp01(blendElapsed / blendDuration);
            pose.Apply(previous.clip, ClipTime(previous, previousTime), current.clip, ClipTime(current, currentTime), w);
        }
        else pose.Apply(current.clip, ClipTime(current, currentTime), null, 0, 0);
    }

    private float StateSpeed(AnimatorState s)
    {
        float v = s.speed;
        if (s.speedParameterHash != 0 && ParamIndex(s.speedParameterHash) is int i and >= 0) v *= values[i];
        return v;
    }

    private void AdvanceState(AnimatorState s, ref double time, float dt)
    {
        if (s.clip == null) { time += dt; return; }
        double from = time;
        double to = from + dt * StateSpeed(s);
        if (!s.clip.loop) to = Math.Clamp(to, 0, s.clip.length);
        time = to;
        if (to != from) events.FireCrossed(s.clip, from, to);
    }

    private static float ClipTime(AnimatorState s, double time)
    {
        if (s.clip == null) return 0f;
        if (!s.clip.loop) return (float)Math.Clamp(time, 0, s.clip.length);
        double len = s.clip.length;
        double m = time % len;
        if (m < 0) m += len;
        return (float)m;
    }

    private float NormalizedTime(AnimatorState s, double time)
        => s.clip == null ? 0f : (float)(time / s.clip.length);

    private AnimatorStateInfo Info(AnimatorState s, double time)
        => s == null ? default : new AnimatorStateInfo(s.nameHash, NormalizedTime(s, time), s.clip?.length ?? 0f, StateSpeed(s));

    private AnimatorTransition PickTransition()
    {
        var any = runtimeAnimatorController.anyStateTransitions;
        for (int i = 0; i < any.Count; i++)
        {
            var t = any[i];
            if (!t.canTransitionToSelf && t.to == current) continue;
            if (ConditionsHold(t)) return t;
        }
        if (previous != null) return null; // a state's own transitions wait until it is fully blended in
        var own = current.transitions;
        float nt = NormalizedTime(current, currentTime);
        for (int i = 0; i < own.Count; i++)
        {
            var t = own[i];
            // Exit times count laps on looping states (1 = the end of the first lap); backwards playback never reaches one.
            if (t.hasExitTime && nt < t.exitTime) continue;
            if (ConditionsHold(t)) return t;
        }
        return null;
    }

    private bool ConditionsHold(AnimatorTransition t)
    {
        var cs = t.conditions;
        if (cs.Count == 0) return t.hasExitTime;
        for (int i = 0; i < cs.Count; i++)
        {
            var c = cs[i];
            int k = ParamIndex(c.parameterHash);
            if (k < 0) return false;
            float v = values[k];
            bool ok = c.mode switch
            {
                ConditionMode.If => v != 0f,
                ConditionMode.IfNot => v == 0f,
                ConditionMode.Greater => v > c.threshold,
                ConditionMode.Less => v < c.threshold,
                ConditionMode.Equals => v == c.threshold,
                _ => v != c.threshold,
            };
            if (!ok) return false;
        }
        return true;
    }

    private void BeginTransition(AnimatorTransition t)
    {
        // Triggers are used up by the transition they fire.
        var cs = t.conditions;
        for (int i = 0; i < cs.Count; i++)
            if (ParamIndex(cs[i].parameterHash) is int k and >= 0 && paramTypes[k] == AnimatorParameterType.Trigger) values[k] = 0f;

        if (previous != null) { var p = previous; previous = null; NotifyExit(p, previousTime); }
        var old = current;
        var oldTime = currentTime;
        current = t.to;
        currentTime = 0;
        if (t.duration > 0f && old != current)
        {
            previous = old;
            previousTime = oldTime;
            blendElapsed = 0f;
            blendDuration = t.duration;
            NotifyEnter(current);
        }
        else
        {
            NotifyExit(old, oldTime);
            NotifyEnter(current);
        }
    }

    private void NotifyEnter(AnimatorState s)
    {
        var list = relays[s.index];
        if (list.Length == 0) return;
        var info = Info(s, 0);
        for (int i = 0; i < list.Length; i++) list[i].OnStateEnter(this, info, 0);
    }

    private void NotifyExit(AnimatorState s, double time)
    {
        var list = relays[s.index];
        if (list.Length == 0) return;
        var info = Info(s, time);
        for (int i = 0; i < list.Length; i++) list[i].OnStateExit(this, info, 0);
    }
}
