namespace Dashblade;

/// <summary>An authored stage: its world look and its levels in play order.</summary>
public class Stage
{
    public string name = "";
    public WorldPreset worldPreset;
    public Level[] levels = Array.Empty<Level>();

    public override string ToString() => name;
}
