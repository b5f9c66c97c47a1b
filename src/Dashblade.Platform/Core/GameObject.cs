namespace Dashblade.Platform;

/// <summary>
/// A node of the scene (or of a template, when <see cref="scene"/> is null). Holds components and a transform.
/// </summary>
public sealed class GameObject : EngineObject
{
    private static int nextTemplateId = -1;

    internal readonly List<Component> components = new(4);
    internal Scene scene;
    internal bool activeSelf_ = true;
    internal bool activeInHierarchy_;

    public Transform transform { get; }
    public string tag { get; set; } = "Untagged";
    public int layer { get; set; }

    /// <summary>Stable identity within one running game; templates get negative ids.</summary>
    public int InstanceId { get; internal set; }

    public bool activeSelf => activeSelf_;
    public bool activeInHierarchy => activeInHierarchy_ && !destroyed;
    public bool IsTemplate => scene == null;
    public Scene Scene => scene;

    /// <summary>A new object in the current scene, active, at the origin.</summary>
    public GameObject(string name = "GameObject") : this(name, Runtime.Current.Scene) { }

    private GameObject(string name, Scene scene)
    {
        this.name = name;
        this.scene = scene;
        transform = new Transform();
        transform.Attach(this);
        components.Add(transform);
        if (scene != null)
        {
            InstanceId = scene.Register(this);
            activeInHierarchy_ = true;
        }
        else
        {
            InstanceId = Interlocked.Decrement(ref nextTemplateId);
        }
    }

    /// <summary>A template root: an object tree kept outside the scene whose components never run.</summary>
    public static GameObject CreateTemplate(string name) => new(name, null);

    /// <summary>A child object under <paramref name="parent"/>, in the parent's scene or template.</summary>
    public static GameObject CreateChild(GameObject parent, string name)
    {
        var go = new GameObject(name, parent.scene);
        go.transform.SetParent(parent.transform, false);
        return go;
    }

    internal static GameObject CreateForCopy(string name, Scene scene) => new(name, scene);

    /// <summary>
    /// Works out now, on any thread, what copying these templates (and the templates they refer to) takes,
    /// so that the first copy of each costs what every later one does. Nothing may change the trees meanwhile.
    /// </summary>
    public static void PrepareForCopies(IEnumerable<GameObject> templates) => TemplateCopier.Prepare(templates);

    public T AddComponent<T>() where T : Component, new()
    {
        var c = new T();
        AttachComponent(c);
        return c;
    }

    public Component AddComponent(Type type)
    {
        var c = (Component)Activator.CreateInstance(type, true);
        AttachComponent(c);
        return c;
    }

    internal void AttachComponent(Component c, bool runLifecycle = true)
    {
        c.Attach(this);
        components.Add(c);
        if (scene != null)
        {
            scene.RegisterComponent(c);
            if (runLifecycle && activeInHierarchy) c.OnBecameActive();
        }
    }

    public T GetComponent<T>() where T : class
    {
        for (int i = 0; i < components.Count; i++)
            if (components[i] is T t && !components[i].destroyed) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T result) where T : class => (result = GetComponent<T>()) != null;

    public void GetComponents<T>(List<T> results) where T : class
    {
        for (int i = 0; i < components.Count; i++)
            if (components[i] is T t && !components[i].destroyed) results.Add(t);
    }

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        GetComponents(list);
        return list.ToArray();
    }

    public T GetComponentInChildren<T>(bool includeInactive = false) where T : class
        => transform.FindInChildren<T>(includeInactive);

    public T GetComponentInParent<T>() where T : class
    {
        for (var t = transform; t != null; t = t.parent)
        {
            var c = t.gameObject.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
        => transform.CollectInChildren(results, includeInactive);

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        GetComponentsInChildren(list, includeInactive);
        return list.ToArray();
    }

    public bool CompareTag(string t) => tag == t;

    public void SetActive(bool value)
    {
        if (activeSelf_ == value || destroyed) return;
        activeSelf_ = value;
        bool parentActive = transform.parent == null ? scene != null : transform.parent.gameObject.activeInHierarchy_;
        UpdateActiveInHierarchy(parentActive);
    }

    internal void UpdateActiveInHierarchy(bool parentActive)
    {
        bool now = scene != null && parentActive && activeSelf_;
        if (now == activeInHierarchy_) return;
        activeInHierarchy_ = now;
        if (scene != null) scene.structureChanges++;
        // Children first when deactivating is not required by anything; parents first keeps Awake order natural.
        if (now)
        {
            for (int i = 0; i < components.Count; i++) components[i].OnBecameActive();
        }
        else
        {
            for (int i = 0; i < components.Count; i++) components[i].OnBecameInactive();
        }
        var children = transform.children;
        for (int i = 0; i < children.Count; i++) children[i].gameObject.UpdateActiveInHierarchy(now);
    }

    internal void MarkDestroyed()
    {
        if (destroyed) return;
        if (scene == null)
        {
            // Templates are not in a frame loop: drop them at once.
            destroyed = true;
            return;
        }
        destroyed = true;
        for (int i = 0; i < components.Count; i++) components[i].MarkDestroyedWithObject();
        var children = transform.children;
        for (int i = 0; i < children.Count; i++) children[i].gameObject.MarkDestroyed();
        scene.QueueDestroy(this);
    }
}
