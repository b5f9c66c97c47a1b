using System.Collections;

namespace Dashblade.Platform;

/// <summary>
/// The base of game scripts: the lifecycle calls (Awake, OnEnable, Start, Update, LateUpdate, OnDisable,
/// OnDestroy, OnTriggerEnter) and delayed routines.
/// </summary>
public abstract class MonoBehaviour : Behaviour
{
    internal bool started;
    /// <summary>Whether the scene lists this script for its Update, and for its LateUpdate.</summary>
    internal bool hasUpdate, hasLateUpdate;
    internal int routineCount;

    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void Start() { }
    protected virtual void Update() { }
    protected virtual void LateUpdate() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }
    protected virtual void OnTriggerEnter(Collider other) { }

    internal void CallTriggerEnter(Collider other) => OnTriggerEnter(other);

    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, (bool update, bool lateUpdate)> frameCalls = new();

    /// <summary>Whether a script type has an Update and a LateUpdate of its own (or of a base below this one).</summary>
    internal static (bool update, bool lateUpdate) FrameCallsOf(Type type)
        => frameCalls.GetOrAdd(type, static t => (Overrides(t, nameof(Update)), Overrides(t, nameof(LateUpdate))));

    private static bool Overrides(Type type, string name)
    {
        const System.Reflection.BindingFlags Declared = System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public
            | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.DeclaredOnly;
        for (var k = type; k != null && k != typeof(MonoBehaviour); k = k.BaseType)
        {
            var m = k.GetMethod(name, Declared, Type.EmptyTypes);
            if (m != null && m.IsVirtual && m.GetBaseDefinition().DeclaringType == typeof(MonoBehaviour)) return true;
        }
        return false;
    }

    internal void CallStart() { started = true; Start(); }
    internal void CallUpdate() => Update();
    internal void CallLateUpdate() => LateUpdate();

    internal override void EngineAwake() => Awake();
    internal override void EngineOnEnable() => OnEnable();
    internal override void EngineOnDisable() => OnDisable();

    internal override void OnAddedToScene(Scene scene) => scene.RegisterScript(this);

    internal override void OnBecameInactive()
    {
        // A deactivated object keeps none of its routines: callers rely on timers dying with their object.
        StopAllCoroutines();
        base.OnBecameInactive();
    }

    internal override void MarkDestroyedWithObject()
    {
        base.MarkDestroyedWithObject();
        StopAllCoroutines();
    }

    internal override void FinishDestroy()
    {
        base.FinishDestroy();
        if (awoken) OnDestroy();
    }

    /// <summary>Starts a routine: it runs at once up to its first yield, then as its yields say.</summary>
    public Coroutine StartCoroutine(IEnumerator routine)
    {
        if (routine == null) throw new ArgumentNullException(nameof(routine));
        if (destroyed || !gameObject.activeInHierarchy)
        {
            (gameObject.Scene?.Runtime ?? Runtime.Current).Log.Warning($"Coroutine couldn't be started because the game object '{gameObject.name}' is inactive or destroyed.", this);
            return null;
        }
        return gameObject.Scene.Runtime.Routines.Start(this, routine);
    }

    /// <summary>
    /// Calls <paramref name="callback"/> once after <paramref name="seconds"/> of game time (it follows the
    /// time scale), unless this object is deactivated or destroyed first or its routines are stopped: a
    /// timer that makes no garbage. Pass a delegate kept in a field to keep the call itself free of garbage.
    /// </summary>
    public void RunAfter(float seconds, Action callback) => RunAfter(seconds, false, callback);

    /// <summary>As <see cref="RunAfter(float, Action)"/>, in real seconds when <paramref name="realtime"/> is set.</summary>
    public void RunAfter(float seconds, bool realtime, Action callback)
    {
        if (callback == null) throw new ArgumentNullException(nameof(callback));
        if (destroyed || !gameObject.activeInHierarchy)
        {
            (gameObject.Scene?.Runtime ?? Runtime.Current).Log.Warning($"A delayed call couldn't be started because the game object '{gameObject.name}' is inactive or destroyed.", this);
            return;
        }
        gameObject.Scene.Runtime.Routines.After(this, seconds, realtime, callback);
    }

    public void StopCoroutine(Coroutine routine)
    {
        if (routine != null && routine.owner == this) routine.Stop();
    }

    public void StopAllCoroutines()
    {
        if (routineCount > 0) gameObject.Scene.Runtime.Routines.StopAll(this);
    }
}
