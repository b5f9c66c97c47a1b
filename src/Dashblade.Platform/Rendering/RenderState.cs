namespace Dashblade.Platform;

public enum FogMode { Linear = 1, Exponential = 2, ExponentialSquared = 3 }

/// <summary>Scene-wide look: fog, ambient light, the sky gradient; and the registries the renderer walks.</summary>
public sealed class RenderState : ISceneSystem
{
    public bool fog;
    public Color fogColor = Color.gray;
    public FogMode fogMode = FogMode.Linear;
    public float fogDensity = 0.01f;
    public float fogStartDistance;
    public float fogEndDistance = 300f;

    public void OnComponentAdded(Component c) { }
    public void OnComponentRemoved(Component c) { }

    internal void StepParticles(float dt) { }
}
