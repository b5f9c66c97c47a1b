namespace Dashblade.Platform;

/// <summary>
/// The live objects of one running game and the registries the frame loop walks. Lists keep creation order,
/// which is the order of "first active component of a type" lookups and of per-frame calls.
/// </summary>
public sealed class Scene
{
    private int nextId = 1;
    internal readonly List<GameObject> objects = new();
    internal readonly List<Component> components = new();
    internal readonly List<MonoBehaviour> scripts = new();
    // The scripts whose type has an Update, and those with a LateUpdate, in the order of the list above: a long
    // level holds many scripts with neither, and calling an empty one for each of them every frame adds up.
    private readonly List<MonoBehaviour> updated = new();
    private readonly List<MonoBehaviour> lateUpdated = new();
    // Destroyed scripts still in those lists. The frame's pass drops them on its way; a flush with no pass
    // between (a paused game, a tool) packs a list once they are half of it, which keeps a removal's cost flat.
    private int destroyedInUpdated, destroyedInLateUpdated;
    internal readonly List<MonoBehaviour> pendingStart = new();
    private readonly List<EngineObject> destroyQueue = new();
    private readonly List<ISceneSystem> systems = new();
    private readonly List<ISceneSystem> systemsSnapshot = new();

    public Runtime Runtime { get; }

    /// <summary>
    /// Bumped whenever an object is activated or deactivated, destroyed, given a component or another parent,
    /// a behaviour is switched, or a setting of the screen interface changes that its layout reads besides
    /// rectangles and scales (which tell the layout themselves): while it stays the same, the last layout's
    /// structure holds without a look at the objects.
    /// </summary>
    internal int structureChanges;

    internal Scene(Runtime runtime) => Runtime = runtime;

    public IReadOnlyList<GameObject> Objects => objects;

    internal int Register(GameObject go)
    {
        objects.Add(go);
        return nextId++;
    }

    internal void RegisterComponent(Component c)
    {
        structureChanges++;
        components.Add(c);
        c.OnAddedToScene(this);
        for (int i = 0; i < systems.Count; i++) systems[i].OnComponentAdded(c);
    }

    internal void RegisterScript(MonoBehaviour s)
    {
        scripts.Add(s);
        pendingStart.Add(s);
        var calls = MonoBehaviour.FrameCallsOf(s.GetType());
        s.hasUpdate = calls.update;
        s.hasLateUpdate = calls.lateUpdate;
        if (calls.update) updated.Add(s);
        if (calls.lateUpdate) lateUpdated.Add(s);
    }

    /// <summary>Engine subsystems (physics, animation, rendering registries) that want to hear of new components.</summary>
    public void AddSystem(ISceneSystem system)
    {
        systems.Add(system);
        for (int i = 0; i < components.Count; i++) system.OnComponentAdded(components[i]);
    }

    internal void OnParentChanged(GameObject go) { }

    internal void QueueDestroy(EngineObject o)
    {
        structureChanges++;
        destroyQueue.Add(o);
    }

    public T FindFirstActive<T>() where T : class
    {
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c is T t && !c.destroyed && c.gameObject.activeInHierarchy) return t;
        }
        return null;
    }

    public void FindAllActive<T>(List<T> results) where T : class
    {
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c is T t && !c.destroyed && c.gameObject.activeInHierarchy) results.Add(t);
        }
    }

    /// <summary>A root object (no parent) by name, active or not.</summary>
    public GameObject FindRoot(string name)
    {
        for (int i = 0; i < objects.Count; i++)
            if (!objects[i].destroyed && objects[i].transform.parent == null && objects[i].name == name) return objects[i];
        return null;
    }

    internal void RunStarts()
    {
        int n = pendingStart.Count;
        bool any = false;
        for (int i = 0; i < n; i++)
        {
            var s = pendingStart[i];
            if (s.destroyed || s.started) { any = true; continue; }
            if (!s.isActiveAndEnabled) continue;
            s.CallStart();
            any = true;
        }
        if (any) pendingStart.RemoveAll(static s => s.destroyed || s.started);
    }

    internal void RunUpdates()
    {
        RunFrameCalls(updated, late: false);
        destroyedInUpdated = 0;
    }

    internal void RunLateUpdates()
    {
        RunFrameCalls(lateUpdated, late: true);
        destroyedInLateUpdated = 0;
    }

    /// <summary>
    /// Calls each script of the list that has started and is active, in order. Destroyed scripts are dropped from
    /// the list on the way (a destroyed script is never called), so that removing a copy costs no extra walk of
    /// the lists; scripts added during the pass wait for the next frame.
    /// </summary>
    private static void RunFrameCalls(List<MonoBehaviour> list, bool late)
    {
        int n = list.Count, kept = 0, next = 0;
        try
        {
            while (next < n)
            {
                var s = list[next++];
                if (s.destroyed) continue;
                // Stored back only once a destroyed script has left a gap: a store into the list's array is checked.
                if (kept != next - 1) list[kept] = s;
                kept++;
                if (!s.started || !s.isActiveAndEnabled) continue;
                if (late) s.CallLateUpdate();
                else s.CallUpdate();
            }
        }
        finally
        {
            // Also after a call that threw: the scripts looked at are packed, the rest follow as they were.
            if (kept != next)
            {
                int rest = list.Count - next;
                for (int k = 0; k < rest; k++) list[kept + k] = list[next + k];
                list.RemoveRange(kept + rest, next - kept);
            }
        }
    }

    /// <summary>Removes what was destroyed this frame: disable and destroy calls, then out of every registry.</summary>
    internal void FlushDestroyed()
    {
        if (destroyQueue.Count == 0) return;
        structureChanges++;
        // Destroy calls made from OnDestroy land in the queue again and are handled in this same flush.
        for (int q = 0; q < destroyQueue.Count; q++)
        {
            switch (destroyQueue[q])
            {
                case GameObject go:
                    for (int i = 0; i < go.components.Count; i++) go.components[i].FinishDestroy();
                    go.activeInHierarchy_ = false;
                    break;
                case Component c:
                    c.FinishDestroy();
                    c.gameObject.components.Remove(c);
                    break;
            }
        }
        for (int q = 0; q < destroyQueue.Count; q++)
        {
            if (destroyQueue[q] is GameObject go)
            {
                var p = go.transform.parent_;
                if (p != null && !p.destroyed) p.children.Remove(go.transform);
            }
        }
        destroyQueue.Clear();
        snapshotSystems();
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (!c.destroyed) continue;
            if (c is MonoBehaviour mb)
            {
                if (mb.hasUpdate) destroyedInUpdated++;
                if (mb.hasLateUpdate) destroyedInLateUpdated++;
            }
            c.OnRemovedFromScene(this);
            for (int k = 0; k < systemsSnapshot.Count; k++) systemsSnapshot[k].OnComponentRemoved(c);
        }
        components.RemoveAll(static c => c.destroyed);
        scripts.RemoveAll(static s => s.destroyed);
        if (destroyedInUpdated > updated.Count / 2)
        {
            updated.RemoveAll(static s => s.destroyed);
            destroyedInUpdated = 0;
        }
        if (destroyedInLateUpdated > lateUpdated.Count / 2)
        {
            lateUpdated.RemoveAll(static s => s.destroyed);
            destroyedInLateUpdated = 0;
        }
        pendingStart.RemoveAll(static s => s.destroyed);
        objects.RemoveAll(static o => o.destroyed);
    }

    private void snapshotSystems()
    {
        systemsSnapshot.Clear();
        systemsSnapshot.AddRange(systems);
    }
}

/// <summary>An engine subsystem that keeps its own list of the components it drives.</summary>
public interface ISceneSystem
{
    void OnComponentAdded(Component c);
    void OnComponentRemoved(Component c);
}
