namespace Dashblade.Platform;

public enum PrimitiveType { Cube, Sphere, Cylinder, Cone, Plane, Quad, Capsule }

/// <summary>A triangle mesh made in code (vertex positions, normals, triangle indices).</summary>
public sealed class Mesh
{
    public string name = "mesh";
    public Vector3[] vertices = Array.Empty<Vector3>();
    public Vector3[] normals = Array.Empty<Vector3>();
    public int[] triangles = Array.Empty<int>();
    /// <summary>Bumped when the arrays change, so a renderer knows to upload the mesh again.</summary>
    public int version;
}

/// <summary>A material instance: a base colour and named float properties (such as "_Disolve").</summary>
public sealed class Material
{
    public string name;
    public Color color = Color.white;
    /// <summary>The shading the renderer uses: "lit" (default), "unlit", "dissolve".</summary>
    public string shader = "lit";
    private readonly Dictionary<string, float> floats = new(StringComparer.Ordinal);

    public Material(string name = "material") => this.name = name;

    /// <summary>A private copy of another material (the copy's changes touch nothing else).</summary>
    public Material(Material source)
    {
        name = source.name;
        color = source.color;
        shader = source.shader;
        foreach (var kv in source.floats) floats[kv.Key] = kv.Value;
    }

    public void SetFloat(string property, float value) => floats[property] = value;
    public float GetFloat(string property) => floats.TryGetValue(property, out var v) ? v : 0f;
    public bool HasProperty(string property) => floats.ContainsKey(property);
    public IReadOnlyDictionary<string, float> Floats => floats;
}

/// <summary>Draws a primitive or a mesh with one or more materials.</summary>
public sealed class MeshRenderer : Component
{
    public bool enabled = true;
    public PrimitiveType primitive = PrimitiveType.Cube;
    /// <summary>When set, drawn in place of the primitive.</summary>
    public Mesh mesh;
    public Material[] sharedMaterials = Array.Empty<Material>();
    [NonSerialized] private bool instanced;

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
    public static Camera main
    {
        get
        {
            var scene = Runtime.Current.Scene;
            var comps = scene.components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is Camera c && c.isActiveAndEnabled && c.gameObject.tag == "MainCamera") return c;
            return null;
        }
    }
}

public enum LightType { Directional, Point }

public sealed class Light : Behaviour
{
    public LightType type = LightType.Directional;
    public Color color = Color.white;
    public float intensity = 1f;
}

/// <summary>Scene fog and sky settings of the current runtime.</summary>
public static class RenderSettings
{
    public static bool fog { get => Runtime.Current.Render.fog; set => Runtime.Current.Render.fog = value; }
    public static Color fogColor { get => Runtime.Current.Render.fogColor; set => Runtime.Current.Render.fogColor = value; }
    public static FogMode fogMode { get => Runtime.Current.Render.fogMode; set => Runtime.Current.Render.fogMode = value; }
    public static float fogDensity { get => Runtime.Current.Render.fogDensity; set => Runtime.Current.Render.fogDensity = value; }
    public static float fogStartDistance { get => Runtime.Current.Render.fogStartDistance; set => Runtime.Current.Render.fogStartDistance = value; }
    public static float fogEndDistance { get => Runtime.Current.Render.fogEndDistance; set => Runtime.Current.Render.fogEndDistance = value; }
}

/// <summary>Simple particle bursts: points that fly out, fall and fade.</summary>
public sealed class ParticleSystem : Component
{
    public Color startColor = Color.white;
    public float startSize = 0.2f;
    public float startSpeed = 3f;
    public float lifetime = 0.8f;
    public int burstCount = 20;
    public float gravity = 4f;
    public bool playOnAwake = true;
    public bool loop;
    public float emissionRate;

    public bool isPlaying { get; internal set; }

    public void Play() { isPlaying = true; }
    public void Stop() { isPlaying = false; }
    public void Emit(int count) { }
}
