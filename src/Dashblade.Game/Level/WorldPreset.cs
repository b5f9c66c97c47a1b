namespace Dashblade;

/// <summary>The look of a stage's world: ground tiles, sky, fog, dressing under the camera and the light.</summary>
public class WorldPreset
{
    public string name = "";
    public TileSet tileSet;
    public Color cameraColor;
    public bool cameraSkyboxEnabled;
    /// <summary>Optional dressing copied under the camera's dressing container.</summary>
    public GameObject cameraChild;
    /// <summary>Optional light copied under the light container.</summary>
    public Light light;
    /// <summary>The fog while this world shows; null leaves the fog as it is.</summary>
    public WorldFog? fog;

    public override string ToString() => name;
}
