/// <summary>Applies the authored fog settings to the scene once, at start-up. Whether fog is on is the scene's setting.</summary>
public class FogPreset : MonoBehaviour
{
    public Color fogColor = new(0f, 0f, 0f, 0f);
    public float fogDensity;
    public float fogStartDistance;
    public float fogEndDistance;
    public FogMode fogMode = FogMode.Linear;

    protected override void Start()
    {
        RenderSettings.fogColor = fogColor;
        RenderSettings.fogDensity = fogDensity;
        RenderSettings.fogStartDistance = fogStartDistance;
        RenderSettings.fogEndDistance = fogEndDistance;
        RenderSettings.fogMode = fogMode;
    }
}
