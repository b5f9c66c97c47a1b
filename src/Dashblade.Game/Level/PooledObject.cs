/// <summary>
/// A template's pool settings and its link to its pool. The link is set on the template at run time and
/// travels into every copy made after that, which is how a returned copy finds its pool.
/// </summary>
public class PooledObject : MonoBehaviour
{
    public int _poolInitialCount;
    public bool _poolDisable;
    public bool _dontDestroyPoolOnCleanup;
    public PrefabPool _pool;

    /// <summary>0 or less means the registry's own initial count.</summary>
    public int PoolInitialCount => _poolInitialCount;

    /// <summary>Copies are never kept: every hand-out is a fresh copy, every return destroys it.</summary>
    public bool PoolDisable => _poolDisable;

    /// <summary>The pool survives a clean-up, emptied but still registered.</summary>
    public bool DontDestroyPoolOnCleanup => _dontDestroyPoolOnCleanup;

    public PrefabPool Pool
    {
        get => _pool;
        set => _pool = value;
    }

    /// <summary>The registry key: the identity of this component's object, unique per live object and template.</summary>
    public int UID => gameObject.InstanceId;
}
