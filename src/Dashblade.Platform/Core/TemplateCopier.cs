using System.Collections;
using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;

namespace Dashblade.Platform;

/// <summary>
/// Copies an object tree into the scene. Every component is copied field by field; every reference to an
/// object, transform or component inside the copied tree (also inside arrays and lists) is pointed at its
/// copy, while references to anything outside the tree stay as they are. Fields marked [NonSerialized],
/// delegates and other collections keep the value a new component starts with.
/// </summary>
/// <remarks>
/// Which fields to copy and how is worked out once per component type and compiled into one typed delegate
/// (<see cref="CopyPlan"/>), so a copy runs no reflection. The reference map is reused from copy to copy.
/// </remarks>
internal static class TemplateCopier
{
    [ThreadStatic] private static CopyContext spare;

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

        // A copy made from inside another copy's lifecycle gets a context of its own.
        var ctx = spare ?? new CopyContext();
        spare = null;
        GameObject copyRoot;
        T result;
        try
        {
            copyRoot = CloneTree(rootGo, scene, ctx);

            // Place the copy before anything wakes up, so Awake sees its final position.
            var t = copyRoot.transform;
            if (parent != null) t.SetParentForCopy(parent);
            if (position.HasValue) t.position = position.Value;
            else if (!keepLocal || parent == null) t.position = rootGo.transform.position;
            if (rotation.HasValue) t.rotation = rotation.Value;
            else if (!keepLocal || parent == null) t.rotation = rootGo.transform.rotation;

            var pairs = ctx.pairs;
            for (int i = 0; i < pairs.Count; i++)
            {
                var (src, dst) = pairs[i];
                if (src is Behaviour sb) ((Behaviour)dst).enabled = sb.enabled;
                CopyPlan.For(src.GetType()).Copy(src, dst, ctx);
            }
            for (int i = 0; i < pairs.Count; i++)
                if (pairs[i].dst is ICopiedComponent cc) cc.OnCopied(pairs[i].src);
            for (int i = 0; i < pairs.Count; i++) scene.RegisterComponent(pairs[i].dst);
            result = original is GameObject ? (T)(EngineObject)copyRoot : (T)ctx.map[original];
        }
        finally
        {
            ctx.Clear();
            spare = ctx;
        }

        // Register with the scene, then run the lifecycle top-down for what is active.
        bool parentActive = parent == null || parent.gameObject.activeInHierarchy;
        copyRoot.activeInHierarchy_ = false;
        MarkInactive(copyRoot);
        copyRoot.UpdateActiveInHierarchy(parentActive);
        return result;
    }

    private static void MarkInactive(GameObject go)
    {
        go.activeInHierarchy_ = false;
        var ch = go.transform.children;
        for (int i = 0; i < ch.Count; i++) MarkInactive(ch[i].gameObject);
    }

    /// <summary>
    /// Does ahead of the first copies what copies of these trees would otherwise work out on the way: the
    /// compiled plan of every component type in them, and what each component keeps on its template for its
    /// copies (the animators' pose layouts); then the same for every other template their components refer
    /// to (the arrow an archer shoots, an effect a death leaves), since those are copied in their turn. Runs
    /// on any thread and spreads the work over the machine's cores; the trees must not change meanwhile.
    /// </summary>
    public static void Prepare(IEnumerable<GameObject> templates)
    {
        var roots = new List<GameObject>();
        var seen = new HashSet<GameObject>(ReferenceEqualityComparer.Instance);
        var next = new Stack<GameObject>();
        foreach (var t in templates)
        {
            if (t == null) continue;
            if (!t.IsTemplate) throw new ArgumentException($"'{t.name}' is in a scene; only templates are prepared for copying.", nameof(templates));
            next.Push(RootOf(t));
        }
        var types = new HashSet<Type>();
        while (next.Count > 0)
        {
            var root = next.Pop();
            if (!seen.Add(root)) continue;
            roots.Add(root);
            FindReferences(root, types, next);
        }
        // Compiling is most of the work and each type's is independent; then each tree on its own, so that
        // no two threads ever touch one template.
        Parallel.ForEach(types, static t => CopyPlan.For(t).EnsureCompiled());
        Parallel.ForEach(roots, static root => PrepareTree(root, new CopyContext()));
    }

    private static GameObject RootOf(GameObject go)
    {
        var t = go.transform;
        while (t.parent_ != null) t = t.parent_;
        return t.gameObject;
    }

    /// <summary>The component types of a tree, and the roots of the other templates its fields point at.</summary>
    private static void FindReferences(GameObject go, HashSet<Type> types, Stack<GameObject> referenced)
    {
        for (int i = 0; i < go.components.Count; i++)
        {
            var c = go.components[i];
            if (c is Transform || c.destroyed) continue;
            types.Add(c.GetType());
            foreach (var field in CopyPlan.For(c.GetType()).fields)
            {
                switch (field.GetValue(c))
                {
                    case EngineObject o: Refer(o, referenced); break;
                    case IList list when HoldsObjects(list):
                        for (int k = 0; k < list.Count; k++) if (list[k] is EngineObject e) Refer(e, referenced);
                        break;
                }
            }
        }
        var children = go.transform.children;
        for (int i = 0; i < children.Count; i++) FindReferences(children[i].gameObject, types, referenced);
    }

    private static void PrepareTree(GameObject go, CopyContext scratch)
    {
        for (int i = 0; i < go.components.Count; i++)
        {
            var c = go.components[i];
            if (c is Transform || c.destroyed) continue;
            var plan = CopyPlan.For(c.GetType());
            // One copy into a loose component, attached to nothing: the compiled copy's first run makes the
            // generic helpers for this type's fields, so that no level pays for them.
            plan.Copy(c, plan.Create(), scratch);
            if (c is IPreparedTemplate p) p.PrepareAsTemplate();
        }
        var children = go.transform.children;
        for (int i = 0; i < children.Count; i++) PrepareTree(children[i].gameObject, scratch);
    }

    private static bool HoldsObjects(IList list)
    {
        var t = list.GetType();
        var element = t.IsArray ? t.GetElementType() : t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>) ? t.GetGenericArguments()[0] : null;
        return element != null && CopyPlan.MayHoldObject(element);
    }

    private static void Refer(EngineObject o, Stack<GameObject> referenced)
    {
        var go = o switch { GameObject g => g, Component c => c.gameObject, _ => null };
        if (go != null && go.IsTemplate && !go.destroyed) referenced.Push(RootOf(go));
    }

    private static GameObject CloneTree(GameObject src, Scene scene, CopyContext ctx)
    {
        var dst = GameObject.CreateForCopy(src.name, scene);
        dst.tag = src.tag;
        dst.layer = src.layer;
        dst.activeSelf_ = src.activeSelf_;
        var st = src.transform;
        var dt = dst.transform;
        dt.SetPoseForCopy(st);
        ctx.map[src] = dst;
        ctx.map[st] = dt;
        for (int i = 0; i < src.components.Count; i++)
        {
            var c = src.components[i];
            if (c is Transform || c.destroyed) continue;
            var copy = CopyPlan.For(c.GetType()).Create();
            copy.Attach(dst);
            dst.components.Add(copy);
            ctx.map[c] = copy;
            ctx.pairs.Add((c, copy));
        }
        var children = st.children;
        if (children.Count > 0 && dt.children.Capacity < children.Count) dt.children.Capacity = children.Count;
        for (int i = 0; i < children.Count; i++)
        {
            var childSrc = children[i].gameObject;
            if (childSrc.destroyed) continue;
            var childDst = CloneTree(childSrc, scene, ctx);
            childDst.transform.parent_ = dt;
            dt.children.Add(childDst.transform);
        }
        return dst;
    }
}

/// <summary>A component that wants to hear, once its fields are copied, which component it was copied from.</summary>
internal interface ICopiedComponent
{
    void OnCopied(Component source);
}

/// <summary>A component that keeps something on its template for all the template's copies, and can make it ahead.</summary>
internal interface IPreparedTemplate
{
    void PrepareAsTemplate();
}

/// <summary>The reference map of one copy: each object of the source tree and its counterpart.</summary>
internal sealed class CopyContext
{
    public readonly Dictionary<EngineObject, EngineObject> map = new(64, ReferenceEqualityComparer.Instance);
    public readonly List<(Component src, Component dst)> pairs = new(32);

    public void Clear()
    {
        map.Clear();
        pairs.Clear();
    }

    public TRef Remap<TRef>(TRef o) where TRef : EngineObject
        => o is not null && map.TryGetValue(o, out var m) ? (TRef)m : o;

    private object RemapAny(object o) => o is EngineObject e && map.TryGetValue(e, out var m) ? m : o;

    /// <summary>A fresh array whose elements point into the copy where they pointed into the source tree.</summary>
    public TElem[] CopyArray<TElem>(TElem[] a)
    {
        if (a is null) return null;
        var copy = (TElem[])a.Clone();
        if (CopyPlan.MayHoldObject(typeof(TElem)))
            for (int i = 0; i < copy.Length; i++) copy[i] = (TElem)RemapAny(copy[i]);
        return copy;
    }

    public List<TElem> CopyList<TElem>(List<TElem> l)
    {
        if (l is null) return null;
        var copy = new List<TElem>(l);
        if (CopyPlan.MayHoldObject(typeof(TElem)))
            for (int i = 0; i < copy.Count; i++) copy[i] = (TElem)RemapAny(copy[i]);
        return copy;
    }

    /// <summary>For fields whose declared type does not say what they hold: decided by the value.</summary>
    public bool TryCopyDynamic(object v, out object result)
    {
        result = v;
        switch (v)
        {
            case null: return true;
            case EngineObject eo: result = RemapAny(eo); return true;
            case string: return true;
            case Array arr:
            {
                var copy = (Array)arr.Clone();
                if (CopyPlan.MayHoldObject(arr.GetType().GetElementType()))
                    for (int i = 0; i < copy.Length; i++) copy.SetValue(RemapAny(copy.GetValue(i)), i);
                result = copy;
                return true;
            }
            case IList list when v.GetType().IsGenericType && v.GetType().GetGenericTypeDefinition() == typeof(List<>):
            {
                var copy = (IList)Activator.CreateInstance(v.GetType(), list.Count);
                for (int i = 0; i < list.Count; i++) copy.Add(RemapAny(list[i]));
                result = copy;
                return true;
            }
            case IEnumerable: return false; // other collections keep their fresh value rather than share the template's
            default: return true; // value types are copied; other references (records, clips, controllers) are shared assets
        }
    }
}

/// <summary>
/// How to make and fill a copy of one component type. The fields and what to do with each are worked out
/// once and compiled into typed delegates, so a copy runs no reflection. The game compiles every plan ahead
/// (<see cref="TemplateCopier.Prepare"/>); a type that was not prepared compiles at its first copy.
/// </summary>
internal sealed class CopyPlan
{
    private static readonly ConcurrentDictionary<Type, CopyPlan> plans = new();

    private readonly ConstructorInfo ctor;
    private volatile Func<Component> compiledCreate;
    private volatile Action<Component, Component, CopyContext> compiledCopy;

    /// <summary>The fields the plan copies, for tools and tests.</summary>
    public readonly FieldInfo[] fields;

    private CopyPlan(Type type)
    {
        ctor = type.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes)
            ?? throw new InvalidOperationException($"{type.Name} needs a constructor without arguments to be copied.");
        fields = CopiedFields(type);
    }

    public Component Create() => (compiledCreate ?? CompiledCreate)();

    public void Copy(Component src, Component dst, CopyContext ctx) => (compiledCopy ?? CompiledCopy)(src, dst, ctx);

    private Func<Component> CompiledCreate
    {
        get
        {
            EnsureCompiled();
            return compiledCreate;
        }
    }

    private Action<Component, Component, CopyContext> CompiledCopy
    {
        get
        {
            EnsureCompiled();
            return compiledCopy;
        }
    }

    /// <summary>Whether the typed delegates are made (a prepared template's types have them before its first copy).</summary>
    internal bool IsCompiled => compiledCopy != null;

    /// <summary>Makes the typed delegates once, whoever asks first (a preparation's worker, a copy) waiting for it.</summary>
    public void EnsureCompiled()
    {
        if (compiledCopy != null) return;
        lock (this)
        {
            if (compiledCopy == null) Compile();
        }
    }

    private void Compile()
    {
        var type = ctor.DeclaringType;
        // The copy is published last: once it is there, the plan is whole.
        compiledCreate = Expression.Lambda<Func<Component>>(Expression.Convert(Expression.New(ctor), typeof(Component))).Compile();

        var src = Expression.Parameter(typeof(Component), "src");
        var dst = Expression.Parameter(typeof(Component), "dst");
        var ctx = Expression.Parameter(typeof(CopyContext), "ctx");
        var s = Expression.Variable(type, "s");
        var d = Expression.Variable(type, "d");
        var body = new List<Expression>
        {
            Expression.Assign(s, Expression.Convert(src, type)),
            Expression.Assign(d, Expression.Convert(dst, type)),
        };
        foreach (var f in fields)
        {
            var from = Expression.Field(s, f);
            var to = Expression.Field(d, f);
            var ft = f.FieldType;
            if (ft.IsValueType || ft == typeof(string))
                body.Add(Expression.Assign(to, from));
            else if (typeof(EngineObject).IsAssignableFrom(ft))
                body.Add(Expression.Assign(to, Expression.Call(ctx, nameof(CopyContext.Remap), new[] { ft }, from)));
            else if (ft.IsArray && ft.GetArrayRank() == 1)
                body.Add(Expression.Assign(to, Expression.Call(ctx, nameof(CopyContext.CopyArray), new[] { ft.GetElementType() }, from)));
            else if (ft.IsGenericType && ft.GetGenericTypeDefinition() == typeof(List<>))
                body.Add(Expression.Assign(to, Expression.Call(ctx, nameof(CopyContext.CopyList), new[] { ft.GetGenericArguments()[0] }, from)));
            else if (ft.IsSealed && !typeof(IEnumerable).IsAssignableFrom(ft))
                body.Add(Expression.Assign(to, from)); // a shared asset: nothing else can be behind this type
            else if (ft.IsSealed)
                continue; // a collection of another kind keeps the fresh component's value
            else
            {
                // Declared as a base type or interface: what it holds decides, at copy time.
                var result = Expression.Variable(typeof(object), "r");
                body.Add(Expression.Block(new[] { result },
                    Expression.IfThen(
                        Expression.Call(ctx, nameof(CopyContext.TryCopyDynamic), null, Expression.Convert(from, typeof(object)), result),
                        Expression.Assign(to, Expression.Convert(result, ft)))));
            }
        }
        compiledCopy = Expression.Lambda<Action<Component, Component, CopyContext>>(Expression.Block(new[] { s, d }, body), src, dst, ctx).Compile();
    }

    public static CopyPlan For(Type type) => plans.GetOrAdd(type, static t => new CopyPlan(t));

    private static FieldInfo[] CopiedFields(Type type)
    {
        var list = new List<FieldInfo>();
        for (var k = type; k != null && k != typeof(MonoBehaviour) && k != typeof(Behaviour) && k != typeof(Component) && k != typeof(EngineObject); k = k.BaseType)
        {
            foreach (var f in k.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                // [NonSerialized] is how a component marks a field that its copies start fresh; the attribute's
                // old use for formatters, which the warning is about, plays no part here.
#pragma warning disable SYSLIB0050
                if (f.IsNotSerialized || f.IsInitOnly || typeof(Delegate).IsAssignableFrom(f.FieldType)) continue;
#pragma warning restore SYSLIB0050
                list.Add(f);
            }
        }
        return list.ToArray();
    }

    /// <summary>Whether a slot of this type can hold a scene object (and so needs remapping).</summary>
    public static bool MayHoldObject(Type t) => !t.IsValueType && t != typeof(string) && (t.IsInterface || typeof(EngineObject).IsAssignableFrom(t) || t.IsAssignableFrom(typeof(EngineObject)));
}
