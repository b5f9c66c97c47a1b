namespace Dashblade.Content;

/// <summary>
/// Hands out one material per colour within a model, so every piece of the same colour shares it (and the
/// renderer can keep its state between them).
/// </summary>
public sealed class Paint
{
    private readonly Dictionary<Color, Material> cache = new();
    private readonly string prefix;
    private readonly string shader;
    private readonly Action<Material> setup;

    public Paint(string prefix, string shader = "lit", Action<Material> setup = null)
    {
        this.prefix = prefix;
        this.shader = shader;
        this.setup = setup;
    }

    public Material this[Color color]
    {
        get
        {
            if (!cache.TryGetValue(color, out var m))
            {
                m = new Material(prefix + cache.Count) { color = color, shader = shader };
                setup?.Invoke(m);
                cache[color] = m;
            }
            return m;
        }
    }

    public IEnumerable<Material> All => cache.Values;
}

/// <summary>Small helpers for putting models together out of joints and meshes.</summary>
public static class ModelKit
{
    /// <summary>An empty child at a local position: a joint, a pivot, a socket.</summary>
    public static GameObject Node(GameObject parent, string name, Vector3 localPosition = default, Vector3 localEuler = default)
    {
        var go = GameObject.CreateChild(parent, name);
        go.transform.localPosition = localPosition;
        go.transform.localRotation = MathEx.Euler(localEuler);
        return go;
    }

    /// <summary>Draws a mesh on an object with one material.</summary>
    public static MeshRenderer Draw(GameObject go, Mesh mesh, Material material)
    {
        var r = go.AddComponent<MeshRenderer>();
        r.mesh = mesh;
        r.sharedMaterial = material;
        return r;
    }

    /// <summary>A child that draws one mesh: an extra colour on a bone, a prop, a piece.</summary>
    public static MeshRenderer Part(GameObject parent, string name, MeshBuilder shape, Material material, Vector3 localPosition = default)
    {
        var go = Node(parent, name, localPosition);
        return Draw(go, shape.ToMesh(parent.name + "/" + name), material);
    }

    public static Vector2 V2(float x, float y) => new(x, y);
    public static Vector3 V3(float x, float y, float z) => new(x, y, z);
}
