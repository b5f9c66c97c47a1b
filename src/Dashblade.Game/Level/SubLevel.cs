namespace Dashblade;

/// <summary>One encounter placement of a level.</summary>
public class SubLevel
{
    /// <summary>The encounter template copied into the scene.</summary>
    public BaseBlock block;

    /// <summary>The placement's timing-bar presets; null keeps those of the template.</summary>
    public InputPreset[] inputs;

    /// <summary>The gap after the previous encounter; only a value above 0 replaces the generator's default.</summary>
    public float overrideDistance;
}
