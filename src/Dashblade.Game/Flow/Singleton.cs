namespace Dashblade;

/// <summary>
/// The single-instance accessor of the scene's controllers. The remembered instance and the destroyed mark
/// belong to the running game, so every Runtime (and every test) has its own.
/// </summary>
public abstract class Singleton<T> : MonoBehaviour where T : Singleton<T>
{
    private sealed class State
    {
        public T instance;
        public bool destroyed;
    }

    /// <summary>
    /// Nothing once the class has been marked destroyed; otherwise the remembered instance, or the first active
    /// one in the scene. While none is found the search runs again on every access.
    /// </summary>
    public static T Instance
    {
        get
        {
            var s = Runtime.Current.ClassState<State>();
            if (s.destroyed) return null;
            if (s.instance == null) s.instance = FindObjectOfType<T>();
            return s.instance;
        }
    }

    protected override void OnDestroy()
    {
        var s = Runtime.Current.ClassState<State>();
        if (s.instance != null) Destroy(s.instance);
        s.instance = null;
        s.destroyed = true;
    }
}
