namespace Dashblade.Platform;

public enum PrimitiveType { Cube, Sphere, Cylinder, Cone, Plane, Quad, Capsule }

/// <summary>
/// A triangle mesh made in code (vertex positions, normals, triangle indices). Front faces follow one rule:
/// for a triangle (a, b, c), (b - a) × (c - a) points out of the surface. The renderer shades every triangle
/// flat with that face normal, so <see cref="normals"/> is kept for the content's own use.
/// </summary>
public sealed class Mesh
{
    public string name = "mesh";
    public Vector3[] vertices = Array.Empty<Vector3>();
    public Vector3[] normals = Array.Empty<Vector3>();
    public int[] triangles = Array.Empty<int>();
    /// <summary>Bumped when the arrays change, so a renderer knows to read them again.</summary>
    public int version;

    [NonSerialized] private int boundsVersion = int.MinValue;
    [NonSerialized] private Vector3[] boundsOf;
    [NonSerialized] private (Vector3 center, float radius) bounds;

    /// <summary>The centre and radius of a sphere around every vertex, for culling; worked out again when the mesh changes.</summary>
    public (Vector3 center, float radius) BoundingSphere()
    {
        if (boundsVersion == version && ReferenceEquals(boundsOf, vertices)) return bounds;
        bounds = ComputeBoundingSphere();
        boundsVersion = version;
        boundsOf = vertices;
        return bounds;
    }

    private (Vector3 center, float radius) ComputeBoundingSphere()
    {
        if (vertices.Length == 0) return (Vector3.Zero, 0f);
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        for (int i = 0; i < vertices.Length; i++) { min = Vector3.Min(min, vertices[i]); max = Vector3.Max(max, vertices[i]); }
        var c = (min + max) * 0.5f;
        float r2 = 0f;
        for (int i = 0; i < vertices.Length; i++) r2 = MathF.Max(r2, Vector3.DistanceSquared(c, vertices[i]));
        return (c, MathF.Sqrt(r2));
    }
}

/// <summary>
/// A material instance: a base colour and named float properties. Two properties drive the dissolve of
/// dying things: "_Disolve" runs from 1 (whole) down to 0 (gone) and cuts the surface away in a noise pattern
/// as it falls (values above 1 read as whole); "_offsetamount" pushes the surface out along its face normals
/// by that many world units. A material that lacks a property draws as if it had its neutral value.
/// </summary>
public sealed class Material
{
    public const string DissolveProperty = "_Disolve";
    public const string OffsetProperty = "_offsetamount";

    public string name;
    public Color color = Color.white;
    /// <summary>The shading the renderer uses: "lit" (default), "unlit", "dissolve".</summary>
    public string shader = "lit";
    private readonly Dictionary<string, float> floats = new(StringComparer.Ordinal);

    // The two properties the renderer reads every frame, kept out of the dictionary's way.
    internal bool hasDissolve, hasOffset;
    internal float dissolve = 1f, offset;

    public Material(string name = "material") => this.name = name;

    /// <summary>A private copy of another material (the copy's changes touch nothing else).</summary>
    public Material(Material source)
    {
        name = source.name;
        color = source.color;
        shader = source.shader;
        foreach (var kv in source.floats) SetFloat(kv.Key, kv.Value);
    }

    public void SetFloat(string property, float value)
    {
        floats[property] = value;
        if (property == DissolveProperty) { hasDissolve = true; dissolve = value; }
        else if (property == OffsetProperty) { hasOffset = true; offset = value; }
    }

    public float GetFloat(string property) => floats.TryGetValue(property, out var v) ? v : 0f;
    public bool HasProperty(string property) => floats.ContainsKey(property);
    public IReadOnlyDictionary<string, float> Floats => floats;

    /// <summary>How much of the surface is left, 0..1 (1 when the material has no dissolve).</summary>
    public float DissolveAmount => hasDissolve ? MathEx.Clamp01(dissolve) : 1f;
    public float OffsetAmount => hasOffset ? offset : 0f;
    public bool IsUnlit => shader == "unlit";
}

/// <summary>Draws a primitive or a mesh with one or more materials (a mesh has one surface, so the first one is used).</summary>
public sealed class MeshRenderer : Component
{
    public bool enabled = true;
    public PrimitiveType primitive = PrimitiveType.Cube;
    /// <summary>When set, drawn in place of the primitive.</summary>
    public Mesh mesh;
    public Material[] sharedMaterials = Array.Empty<Material>();
    [NonSerialized] private bool instanced;
    [NonSerialized] internal int registryIndex = -1;

    public Material sharedMaterial
    {
        get => sharedMaterials.Length > 0 ? sharedMaterials[0] : null;
        set => sharedMaterials = new[] { value };
    }

    /// <summary>The renderer's own material instances, made on first access so that changes stay on this object.</summary>
    public Material[] materials
    {
        get
        {
            if (!instanced)
            {
                var own = new Material[sharedMaterials.Length];
                for (int i = 0; i < own.Length; i++) own[i] = sharedMaterials[i] == null ? null : new Material(sharedMaterials[i]);
                sharedMaterials = own;
                instanced = true;
            }
            return sharedMaterials;
        }
    }

    public Material material => materials.Length > 0 ? materials[0] : null;

    /// <summary>What is drawn: the mesh, or the shared mesh of the primitive.</summary>
    public Mesh DrawnMesh => mesh ?? PrimitiveMeshes.Get(primitive);

    public bool IsVisible => enabled && !destroyed && gameObject.activeInHierarchy;
}

public enum CameraClearFlags { Skybox = 1, SolidColor = 2 }

public sealed class Camera : Behaviour
{
    public float fieldOfView = 60f;
    public float nearClipPlane = 0.3f;
    public float farClipPlane = 200f;
    public Color backgroundColor = new(0.19f, 0.3f, 0.47f);
    public CameraClearFlags clearFlags = CameraClearFlags.Skybox;

    /// <summary>The first active, enabled camera whose object is tagged "MainCamera".</summary>
    public static Camera main => Runtime.Current.Render.MainCamera;

    /// <summary>Where a world point lands on the screen: pixels from the bottom left, z the depth in front of the camera.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var screen = (gameObject.Scene?.Runtime ?? Runtime.Current).Screen;
        var vp = ViewMath.ViewProjection(this, screen.width, screen.height);
        return ViewMath.WorldToScreen(world, vp, screen.width, screen.height);
    }
}

public enum LightType { Directional, Point }

public sealed class Light : Behaviour
{
    public LightType type = LightType.Directional;
    public Color color = Color.white;
    public float intensity = 1f;
}

/// <summary>Scene fog, ambient light and sky settings of the current runtime.</summary>
public static class RenderSettings
{
    public static bool fog { get => Runtime.Current.Render.fog; set => Runtime.Current.Render.fog = value; }
    public static Color fogColor { get => Runtime.Current.Render.fogColor; set => Runtime.Current.Render.fogColor = value; }
    public static FogMode fogMode { get => Runtime.Current.Render.fogMode; set => Runtime.Current.Render.fogMode = value; }
    public static float fogDensity { get => Runtime.Current.Render.fogDensity; set => Runtime.Current.Render.fogDensity = value; }
    public static float fogStartDistance { get => Runtime.Current.Render.fogStartDistance; set => Runtime.Current.Render.fogStartDistance = value; }
    public static float fogEndDistance { get => Runtime.Current.Render.fogEndDistance; set => Runtime.Current.Render.fogEndDistance = value; }
    public static Color ambientLight { get => Runtime.Current.Render.ambientLight; set => Runtime.Current.Render.ambientLight = value; }
    public static Color skyTop { get => Runtime.Current.Render.skyTop; set => Runtime.Current.Render.skyTop = value; }
    public static Color skyBottom { get => Runtime.Current.Render.skyBottom; set => Runtime.Current.Render.skyBottom = value; }
}
