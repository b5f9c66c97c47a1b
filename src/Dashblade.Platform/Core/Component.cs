namespace Dashblade.Platform;

/// <summary>Something attached to a game object. Engine components hook into the frame through the internal virtuals.</summary>
public abstract class Component : EngineObject
{
    private GameObject gameObject_;
    internal bool awoken;

    public GameObject gameObject => gameObject_;
    public Transform transform => gameObject_.transform;
    public string tag { get => gameObject_.tag; set => gameObject_.tag = value; }

    internal void Attach(GameObject go)
    {
        gameObject_ = go;
        name = go.name;
    }

    public T GetComponent<T>() where T : class => gameObject_.GetComponent<T>();
    public bool TryGetComponent<T>(out T result) where T : class => gameObject_.TryGetComponent(out result);
    public T GetComponentInChildren<T>(bool includeInactive = false) where T : class => gameObject_.GetComponentInChildren<T>(includeInactive);
    public T GetComponentInParent<T>() where T : class => gameObject_.GetComponentInParent<T>();
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => gameObject_.GetComponentsInChildren<T>(includeInactive);
    public bool CompareTag(string t) => gameObject_.tag == t;

    /// <summary>The object became active in the hierarchy (or the component was added to an active object).</summary>
    internal virtual void OnBecameActive()
    {
        if (!awoken)
        {
            awoken = true;
            EngineAwake();
        }
    }

    internal virtual void OnBecameInactive() { }

    internal virtual void EngineAwake() { }

    /// <summary>A setting that the screen interface's layout reads has changed (nothing to tell for a template).</summary>
    internal void LayoutInputChanged()
    {
        var scene = gameObject_?.scene;
        if (scene != null) scene.structureChanges++;
    }

    /// <summary>Called once when the component is registered with a scene (creation or copy).</summary>
    internal virtual void OnAddedToScene(Scene scene) { }

    /// <summary>Called when the component leaves the scene for good, at the end of the frame it was destroyed in.</summary>
    internal virtual void OnRemovedFromScene(Scene scene) { }

    internal virtual void MarkDestroyedWithObject() => destroyed = true;

    internal void MarkDestroyed()
    {
        if (destroyed) return;
        if (this is Transform) { gameObject_.MarkDestroyed(); return; }
        MarkDestroyedWithObject();
        gameObject_.scene?.QueueDestroy(this);
    }

    /// <summary>The end-of-frame removal: disable and destroy notifications, then unregistering.</summary>
    internal virtual void FinishDestroy() { }
}

/// <summary>A component that can be switched on and off.</summary>
public abstract class Behaviour : Component
{
    private bool enabled_ = true;
    internal bool enableCalled;

    public bool enabled
    {
        get => enabled_;
        set
        {
            if (enabled_ == value) return;
            enabled_ = value;
            LayoutInputChanged();
            if (destroyed || !awoken || !gameObject.activeInHierarchy) return;
            if (value) CallEnable(); else CallDisable();
        }
    }

    public bool isActiveAndEnabled => enabled_ && !destroyed && gameObject.activeInHierarchy;

    internal override void OnBecameActive()
    {
        base.OnBecameActive();
        if (enabled_ && !destroyed) CallEnable();
    }

    internal override void OnBecameInactive()
    {
        if (enableCalled) CallDisable();
    }

    internal void CallEnable()
    {
        if (enableCalled) return;
        enableCalled = true;
        EngineOnEnable();
    }

    internal void CallDisable()
    {
        if (!enableCalled) return;
        enableCalled = false;
        EngineOnDisable();
    }

    internal virtual void EngineOnEnable() { }
    internal virtual void EngineOnDisable() { }

    internal override void FinishDestroy()
    {
        if (enableCalled) CallDisable();
    }
}
