namespace Dashblade.Platform;

public enum FogMode { Linear = 1, Exponential = 2, ExponentialSquared = 3 }

/// <summary>
/// Scene-wide look (fog, ambient light, the sky gradient) and the registries the renderer walks. Components
/// enter and leave the registries as they are added to and removed from the scene, so drawing a frame never
/// searches the scene.
/// </summary>
public sealed class RenderState : ISceneSystem
{
    public bool fog;
    public Color fogColor = Color.gray;
    public FogMode fogMode = FogMode.Linear;
    public float fogDensity = 0.01f;
    public float fogStartDistance;
    public float fogEndDistance = 300f;

    /// <summary>Light that reaches every face, whichever way it faces.</summary>
    public Color ambientLight = new(0.42f, 0.42f, 0.48f);
    /// <summary>The sky a Skybox camera clears to: a vertical gradient from the top of the screen to the bottom.</summary>
    public Color skyTop = new(0.27f, 0.55f, 0.93f);
    public Color skyBottom = new(0.78f, 0.9f, 1f);

    private readonly List<MeshRenderer> renderers = new(256);
    private readonly List<Camera> cameras = new(4);
    private readonly List<Light> lights = new(4);
    private readonly List<ParticleSystem> particleSystems = new(32);

    public IReadOnlyList<MeshRenderer> Renderers => renderers;
    /// <summary>How many renderers have entered the registry so far: a drawer sees new ones without a walk.</summary>
    public int RenderersAdded { get; private set; }
    public IReadOnlyList<Camera> Cameras => cameras;
    public IReadOnlyList<Light> Lights => lights;
    public IReadOnlyList<ParticleSystem> ParticleSystems => particleSystems;

    /// <summary>The first active, enabled camera tagged "MainCamera".</summary>
    public Camera MainCamera
    {
        get
        {
            for (int i = 0; i < cameras.Count; i++)
            {
                var c = cameras[i];
                if (c.isActiveAndEnabled && c.gameObject.tag == "MainCamera") return c;
            }
            return null;
        }
    }

    /// <summary>The first active, enabled directional light: the sun of the scene.</summary>
    public Light MainLight
    {
        get
        {
            for (int i = 0; i < lights.Count; i++)
            {
                var l = lights[i];
                if (l.type == LightType.Directional && l.isActiveAndEnabled) return l;
            }
            return null;
        }
    }

    public void OnComponentAdded(Component c)
    {
        switch (c)
        {
            case MeshRenderer r:
                r.registryIndex = renderers.Count;
                renderers.Add(r);
                RenderersAdded++;
                break;
            case Camera cam: cameras.Add(cam); break;
            case Light l: lights.Add(l); break;
            case ParticleSystem p: particleSystems.Add(p); break;
        }
    }

    public void OnComponentRemoved(Component c)
    {
        switch (c)
        {
            case MeshRenderer r:
                // Draw order of opaque meshes does not matter, so the last one takes the gap.
                int i = r.registryIndex;
                if (i < 0 || i >= renderers.Count || !ReferenceEquals(renderers[i], r)) break;
                int last = renderers.Count - 1;
                renderers[i] = renderers[last];
                renderers[i].registryIndex = i;
                renderers.RemoveAt(last);
                r.registryIndex = -1;
                break;
            case Camera cam: cameras.Remove(cam); break;
            case Light l: lights.Remove(l); break;
            case ParticleSystem p: particleSystems.Remove(p); break;
        }
    }

    internal void StepParticles(float dt)
    {
        for (int i = 0; i < particleSystems.Count; i++)
        {
            var p = particleSystems[i];
            if (!p.IsDestroyed && p.gameObject.activeInHierarchy) p.Simulate(dt);
        }
    }
}
