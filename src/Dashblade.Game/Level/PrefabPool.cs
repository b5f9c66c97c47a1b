/// <summary>
/// The free list of one template: inactive copies kept under the pool's own object, handed out oldest first.
/// </summary>
public class PrefabPool : MonoBehaviour
{
    public bool _Debug;
    /// <summary>
    /// Read only when a hand-out initializes the pool, so the registry sets it, like the template
    /// below, before asking for the first copy.
    /// </summary>
    public int InitialCount;
    public PooledObject prefab;
    public GameObject container;
    public List<GameObject> Pool = new(5);
    public bool initialized;

    /// <summary>
    /// Runs on first use and again after a clean-up. A return passes false, and because that also
    /// marks the pool initialized, later hand-outs do not prefill it.
    /// </summary>
    private void Init(bool spawnInitial)
    {
        if (initialized) return;
        if (_Debug) Debug.Log("Pool " + (prefab != null ? prefab.gameObject.name : "") + " init", gameObject);
        container = gameObject;
        container.transform.position = Vector3.Zero;
        container.transform.rotation = Quaternion.Identity;
        container.transform.localScale = Vector3.One;
        if (prefab != null) gameObject.name = "Pool " + prefab.gameObject.name;
        if (spawnInitial && !prefab.PoolDisable) AddToPool(InitialCount);
        initialized = true;
    }

    /// <summary>
    /// The count is a size to reach, not a number to add: with 2 free copies, 5 makes 3 more and 1
    /// makes none.
    /// </summary>
    private void AddToPool(int count)
    {
        while (Pool.Count < count)
        {
            var copy = Instantiate(prefab.gameObject, Vector3.Zero, Quaternion.Identity);
            copy.transform.SetParent(container.transform, true);
            copy.SetActive(false);
            if (_Debug) Debug.Log("Adding to pool " + copy.name, copy);
            Pool.Add(copy);
        }
    }

    public GameObject GetObjectFromPool(bool activated = true)
    {
        Init(true);
        // Covers an initial count of 0 and a list run dry; a template with pooling disabled is
        // never prefilled, so its copy is made here.
        if (Pool.Count == 0 || prefab.PoolDisable) AddToPool(1);
        var obj = Pool[0];
        Pool.RemoveAt(0);
        // Activation and the reset both come before the registry places the copy, so neither sees
        // the new position.
        if (activated) obj.SetActive(true);
        var pooled = obj.GetComponent<IPooledObject>();
        if (pooled != null)
        {
            pooled.ResetToInitialState();
            pooled.IsDestroyed = false;
        }
        if (_Debug) Debug.Log("get from pool " + obj.name, obj);
        return obj;
    }

    public void ReturnToPool(GameObject obj)
    {
        Init(false);
        var pooled = obj.GetComponent<IPooledObject>();
        if (pooled != null)
        {
            // Set before the callback, so the object already counts as removed while it runs.
            pooled.IsDestroyed = true;
            pooled.OnRemovedToPool();
        }
        if (prefab.PoolDisable)
        {
            Destroy(obj);
        }
        else
        {
            obj.transform.SetParent(container.transform, true);
            obj.transform.localScale = prefab.transform.localScale;
            obj.transform.rotation = prefab.transform.rotation;
            obj.SetActive(false);
            // An object returned twice must be listed once, or two later hand-outs would share it;
            // the callbacks above still run both times.
            if (!Pool.Contains(obj)) Pool.Add(obj);
        }
        if (_Debug) Debug.Log("return to pool " + obj.name, obj);
    }

    /// <summary>Forgets the free list and destroys everything under the container, handed-out copies left there included.</summary>
    public void CleanUp()
    {
        // Lets a pool that outlives the clean-up prefill again at its next hand-out.
        initialized = false;
        Pool.Clear();
        if (container == null) return;
        var children = container.transform.Children;
        for (int i = 0; i < children.Count; i++) Destroy(children[i].gameObject);
    }

    /// <summary>
    /// Logs only the free copies, as handed-out ones have left the list.
    /// </summary>
    public void PrintPool()
    {
        var sb = new System.Text.StringBuilder();
        sb.Append(gameObject.name).Append(' ').Append(Pool.Count).Append('\n');
        for (int i = 0; i < Pool.Count; i++) sb.Append(Pool[i].name).Append(' ').Append(Pool[i].InstanceId).Append('\n');
        Debug.Log(sb.ToString());
    }
}
