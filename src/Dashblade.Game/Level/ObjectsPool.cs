using Dashblade;

/// <summary>
/// The registry of pools, one per template, keyed by the identity of the template's <see cref="PooledObject"/>.
/// The registry outlives the scene's objects; it is kept per running game.
/// </summary>
public class ObjectsPool : MonoBehaviour
{
    private sealed class Registry
    {
        public ObjectsPool instance;
        public readonly Dictionary<int, PrefabPool> pools = new();
        public readonly List<GameObject> children = new(100);
        public readonly List<int> removedKeys = new();
    }

    /// <summary>The template of each new pool; a bare pool object when none is given.</summary>
    public PrefabPool poolPrefab;
    public int InitialCount;
    public GameObject[] prespawnObjects = Array.Empty<GameObject>();

    private static Registry State => Runtime.Current.ClassState<Registry>();

    public static ObjectsPool Instance
    {
        get
        {
            var s = State;
            if (s.instance == null) s.instance = FindObjectOfType<ObjectsPool>();
            return s.instance;
        }
    }

    public static GameObject Spawn(GameObject template, Vector3 position) => Spawn(template, position, Quaternion.Identity, true);

    public static GameObject Spawn(GameObject template, Vector3 position, Quaternion rotation, bool activated = true)
    {
        if (template == null)
        {
            Debug.LogWarning("NU:::");
            return null;
        }
        var p = template.GetComponent<PooledObject>();
        if (p == null || p.Pool == null)
        {
            if (p == null) p = template.AddComponent<PooledObject>();
            var s = State;
            if (s.pools.TryGetValue(p.UID, out var registered))
            {
                p.Pool = registered;
            }
            else
            {
                var registry = Instance;
                // A pool needs nothing authored of its own: without a template, a bare one serves.
                var pool = registry.poolPrefab != null ? Instantiate(registry.poolPrefab) : new GameObject("Pool").AddComponent<PrefabPool>();
                pool.InitialCount = p.PoolInitialCount > 0 ? p.PoolInitialCount : registry.InitialCount;
                pool.prefab = p;
                pool.transform.SetParent(registry.transform, true);
                p.Pool = pool;
                s.pools[p.UID] = pool;
            }
        }
        return GetFromPool(p.Pool, position, rotation, activated);
    }

    private static GameObject GetFromPool(PrefabPool pool, Vector3 position, Quaternion rotation, bool activated)
    {
        var obj = pool.GetObjectFromPool(activated);
        obj.transform.position = position;
        obj.transform.rotation = rotation;
        return obj;
    }

    /// <summary>Returns an object to its pool; one that no live pool owns is destroyed.</summary>
    public static void Remove(GameObject obj)
    {
        if (obj == null) return;
        var p = obj.GetComponent<PooledObject>();
        if (p != null && p.Pool != null) p.Pool.ReturnToPool(obj);
        else Destroy(obj);
    }

    public static void CleanUpPools()
    {
        Debug.Log("CleanUpPools");
        var s = State;
        s.removedKeys.Clear();
        foreach (var (key, pool) in s.pools)
        {
            pool.CleanUp();
            if (pool.prefab.DontDestroyPoolOnCleanup) continue;
            Destroy(pool.gameObject);
            pool.prefab.Pool = null;
            s.removedKeys.Add(key);
        }
        for (int i = 0; i < s.removedKeys.Count; i++) s.pools.Remove(s.removedKeys[i]);
        s.removedKeys.Clear();
    }

    /// <summary>Makes the pools of <see cref="prespawnObjects"/>, each with its initial copies (at least one).</summary>
    public static void Prespawn()
    {
        var templates = Instance.prespawnObjects;
        for (int i = 0; i < templates.Length; i++)
            Remove(Spawn(templates[i], Vector3.Zero, Quaternion.Identity, false));
    }

    public static void RemoveAllChildren(GameObject node)
    {
        var list = State.children;
        list.Clear();
        var children = node.transform.Children;
        for (int i = 0; i < children.Count; i++) list.Add(children[i].gameObject);
        for (int i = 0; i < list.Count; i++) Remove(list[i]);
        list.Clear();
    }
}
