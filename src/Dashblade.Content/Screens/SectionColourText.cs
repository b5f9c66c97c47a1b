namespace Dashblade.Content;

/// <summary>
/// A label that names the colour of the bar's good sections: it says the high-contrast bar's colour while that
/// bar is on (and may take a colour of its own with it), and is rewritten only when the setting flips.
/// </summary>
public sealed class SectionColourText : MonoBehaviour
{
    public Text label;
    public string normal = "", highContrast = "";
    /// <summary>The label's colour with each bar; left as it is when both are unset.</summary>
    public Color? normalColour, highContrastColour;

    private int shown = -1;

    public static SectionColourText Attach(Text label, string normal, string highContrast, Color? normalColour = null, Color? highContrastColour = null)
    {
        var s = label.gameObject.AddComponent<SectionColourText>();
        s.label = label;
        s.normal = normal;
        s.highContrast = highContrast;
        s.normalColour = normalColour;
        s.highContrastColour = highContrastColour;
        // Not read here: the settings are read, and an odd one said, as the game starts, after the screens are built.
        return s;
    }

    protected override void OnEnable() => Refresh();

    // The settings can flip the bar while the label is up (the menu lies under them).
    protected override void LateUpdate() => Refresh();

    public void Refresh()
    {
        int on = GameSettings.HighContrast.On ? 1 : 0;
        if (on == shown || label == null) return;
        shown = on;
        label.text = on == 1 ? highContrast : normal;
        var colour = on == 1 ? highContrastColour : normalColour;
        if (colour is { } c) label.color = c;
    }
}
