namespace Dashblade.Platform;

/// <summary>
/// Base of everything that lives in (or is copied into) a scene. A destroyed object compares equal to
/// null, so game code can keep stale references and test them the way it tests a missing one.
/// </summary>
public abstract class EngineObject
{
    internal bool destroyed;

    public string name { get; set; } = "";

    /// <summary>True from the moment Destroy is called; the object is removed at the end of the frame.</summary>
    public bool IsDestroyed => destroyed;

    public static bool IsAlive(EngineObject o) => o is not null && !o.destroyed;

    public static bool operator ==(EngineObject a, EngineObject b)
    {
        bool aNull = a is null || a.destroyed;
        bool bNull = b is null || b.destroyed;
        if (aNull || bNull) return aNull && bNull;
        return ReferenceEquals(a, b);
    }

    public static bool operator !=(EngineObject a, EngineObject b) => !(a == b);

    public static implicit operator bool(EngineObject o) => IsAlive(o);

    public override bool Equals(object obj) => obj is EngineObject o ? this == o : obj is null && destroyed;
    public override int GetHashCode() => System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(this);
    public override string ToString() => name;

    /// <summary>Copies a template (or a live object) with all its children into the current scene.</summary>
    public static T Instantiate<T>(T original) where T : EngineObject
        => TemplateCopier.Copy(original, null, null, null, false);

    public static T Instantiate<T>(T original, Transform parent) where T : EngineObject
        => TemplateCopier.Copy(original, null, null, parent, true);

    public static T Instantiate<T>(T original, System.Numerics.Vector3 position, System.Numerics.Quaternion rotation) where T : EngineObject
        => TemplateCopier.Copy(original, position, rotation, null, false);

    public static T Instantiate<T>(T original, System.Numerics.Vector3 position, System.Numerics.Quaternion rotation, Transform parent) where T : EngineObject
        => TemplateCopier.Copy(original, position, rotation, parent, false);

    /// <summary>Destroys a game object (with its children) or a single component at the end of the frame.</summary>
    public static void Destroy(EngineObject obj)
    {
        if (!IsAlive(obj)) return;
        switch (obj)
        {
            case GameObject go: go.MarkDestroyed(); break;
            case Transform t: t.gameObject.MarkDestroyed(); break;
            case Component c: c.MarkDestroyed(); break;
        }
    }

    public static T FindObjectOfType<T>() where T : class => Runtime.Current.Scene.FindFirstActive<T>();
}
