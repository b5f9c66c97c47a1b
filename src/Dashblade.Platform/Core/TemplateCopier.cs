using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Dashblade.Platform;

/// <summary>
/// Copies an object tree into the scene. Every component is copied field by field; every reference to an
/// object, transform or component inside the copied tree (also inside arrays and lists) is pointed at its
/// copy, while references to anything outside the tree stay as they are. Fields marked [NonSerialized],
/// delegates and other collections keep the value a new component starts with.
/// </summary>
internal static class TemplateCopier
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> fieldCache = new();

    public static T Copy<T>(T original, Vector3? position, Quaternion? rotation, Transform parent, bool keepLocal) where T : EngineObject
    {
        if (!EngineObject.IsAlive(original)) throw new ArgumentNullException(nameof(original), "The object to copy is missing or destroyed.");
        var scene = Runtime.Current.Scene;
        if (parent != null && parent.gameObject.scene != scene) throw new InvalidOperationException("A copy's parent must be in the scene.");
        var rootGo = original switch
        {
            GameObject g => g,
            Component c => c.gameObject,
            _ => throw new ArgumentException($"Cannot copy a {original.GetType().Name}.")
        };

        var map = new Dictionary<EngineObject, EngineObject>(ReferenceEqualityComparer.Instance);
        var pairs = new List<(Component src, Component dst)>();
        var copyRoot = CloneTree(rootGo, scene, map, pairs);

        // Place the copy before anything wakes up, so Awake sees its final position.
        var t = copyRoot.transform;
        if (parent != null) t.SetParentForCopy(parent);
        if (position.HasValue) t.position = position.Value;
        else if (!keepLocal || parent == null) t.position = rootGo.transform.position;
        if (rotation.HasValue) t.rotation = rotation.Value;
        else if (!keepLocal || parent == null) t.rotation = rootGo.transform.rotation;

        foreach (var (src, dst) in pairs) CopyFields(src, dst, map);

        // Register with the scene, then run the lifecycle top-down for what is active.
        foreach (var (_, dst) in pairs) scene.RegisterComponent(dst);
        bool parentActive = parent == null || parent.gameObject.activeInHierarchy;
        copyRoot.activeInHierarchy_ = false;
        MarkInactive(copyRoot);
        copyRoot.UpdateActiveInHierarchy(parentActive);

        return original is GameObject ? (T)(EngineObject)copyRoot : (T)map[original];
    }

    private static void MarkInactive(GameObject go)
    {
        go.activeInHierarchy_ = false;
        var ch = go.transform.children;
        for (int i = 0; i < ch.Count; i++) MarkInactive(ch[i].gameObject);
    }

    private static GameObject CloneTree(GameObject src, Scene scene, Dictionary<EngineObject, EngineObject> map, List<(Component, Component)> pairs)
    {
        var dst = GameObject.CreateForCopy(src.name, scene);
        dst.tag = src.tag;
        dst.layer = src.layer;
        dst.activeSelf_ = src.activeSelf_;
        var st = src.transform;
        var dt = dst.transform;
        dt.localPosition = st.localPosition;
        dt.localRotation = st.localRotation;
        dt.localScale = st.localScale;
        map[src] = dst;
        map[st] = dt;
        for (int i = 0; i < src.components.Count; i++)
        {
            var c = src.components[i];
            if (c is Transform || c.destroyed) continue;
            var copy = (Component)Activator.CreateInstance(c.GetType(), nonPublic: true);
            copy.Attach(dst);
            dst.components.Add(copy);
            map[c] = copy;
            pairs.Add((c, copy));
        }
        for (int i = 0; i < st.children.Count; i++)
        {
            var childSrc = st.children[i].gameObject;
            if (childSrc.destroyed) continue;
            var childDst = CloneTree(childSrc, scene, map, pairs);
            childDst.transform.parent_ = dt;
            dt.children.Add(childDst.transform);
        }
        return dst;
    }

    private static FieldInfo[] Fields(Type t) => fieldCache.GetOrAdd(t, static type =>
    {
        var list = new List<FieldInfo>();
        for (var k = type; k != null && k != typeof(MonoBehaviour) && k != typeof(Behaviour) && k != typeof(Component) && k != typeof(EngineObject); k = k.BaseType)
        {
            foreach (var f in k.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.IsNotSerialized || f.IsInitOnly || typeof(Delegate).IsAssignableFrom(f.FieldType)) continue;
                list.Add(f);
            }
        }
        return list.ToArray();
    });

    private static void CopyFields(Component src, Component dst, Dictionary<EngineObject, EngineObject> map)
    {
        if (src is Behaviour sb) ((Behaviour)dst).enabled = sb.enabled;
        foreach (var f in Fields(src.GetType()))
        {
            var v = f.GetValue(src);
            if (TryCopyValue(v, f.FieldType, map, out var copied)) f.SetValue(dst, copied);
        }
    }

    private static bool TryCopyValue(object v, Type declared, Dictionary<EngineObject, EngineObject> map, out object result)
    {
        result = v;
        switch (v)
        {
            case null: return true;
            case EngineObject eo:
                result = map.TryGetValue(eo, out var m) ? m : eo;
                return true;
            case string: return true;
            case Array arr:
            {
                var et = arr.GetType().GetElementType();
                var copy = Array.CreateInstance(et, arr.Length);
                for (int i = 0; i < arr.Length; i++)
                {
                    var e = arr.GetValue(i);
                    copy.SetValue(e is EngineObject x && map.TryGetValue(x, out var mx) ? mx : e, i);
                }
                result = copy;
                return true;
            }
            case IList list when v.GetType().IsGenericType && v.GetType().GetGenericTypeDefinition() == typeof(List<>):
            {
                var copy = (IList)Activator.CreateInstance(v.GetType(), list.Count);
                foreach (var e in list) copy.Add(e is EngineObject x && map.TryGetValue(x, out var mx) ? mx : e);
                result = copy;
                return true;
            }
            case IEnumerable: return false; // other collections keep their fresh value rather than share the template's
            default:
                // Value types are copied; other references (authored records, clips, controllers) are shared assets.
                return true;
        }
    }
}
