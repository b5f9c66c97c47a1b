namespace Dashblade.Content;

/// <summary>
/// Part of a world's camera dressing: while it is shown, the sky clears to this world's gradient. It rides
/// on the dressing so that the environment generator's change of world changes the sky with it.
/// </summary>
public sealed class SkyTint : MonoBehaviour
{
    public Color top;
    public Color bottom;

    protected override void OnEnable()
    {
        RenderSettings.skyTop = top;
        RenderSettings.skyBottom = bottom;
    }
}
