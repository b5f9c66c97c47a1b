namespace Dashblade.Tests.Game;

/// <summary>
/// The high-contrast bar must keep its cursor apart from its good sections for every eye: WCAG's contrast ratio
/// of the pair, as seen and as simulated for protanopia and deuteranopia (Machado, Oliveira and Fernandes 2009,
/// severity 1, applied to linear RGB).
/// </summary>
public class BarColoursTests
{
    private static readonly float[,] Protanopia =
    {
        { 0.152286f, 1.052583f, -0.204868f },
        { 0.114503f, 0.786281f, 0.099216f },
        { -0.003882f, -0.048116f, 1.051998f },
    };

    private static readonly float[,] Deuteranopia =
    {
        { 0.367322f, 0.860646f, -0.227968f },
        { 0.280085f, 0.672501f, 0.047413f },
        { -0.011820f, 0.042940f, 0.968881f },
    };

    private static float Linear(float c) => c <= 0.04045f ? c / 12.92f : MathF.Pow((c + 0.055f) / 1.055f, 2.4f);

    private static (float r, float g, float b) Lin(Color c) => (Linear(c.r), Linear(c.g), Linear(c.b));

    private static (float r, float g, float b) Seen((float r, float g, float b) c, float[,] m) => (
        Math.Clamp(m[0, 0] * c.r + m[0, 1] * c.g + m[0, 2] * c.b, 0f, 1f),
        Math.Clamp(m[1, 0] * c.r + m[1, 1] * c.g + m[1, 2] * c.b, 0f, 1f),
        Math.Clamp(m[2, 0] * c.r + m[2, 1] * c.g + m[2, 2] * c.b, 0f, 1f));

    private static float Luminance((float r, float g, float b) c) => 0.2126f * c.r + 0.7152f * c.g + 0.0722f * c.b;

    private static float Contrast(float la, float lb) => (Math.Max(la, lb) + 0.05f) / (Math.Min(la, lb) + 0.05f);

    [Fact]
    public void The_contrast_formula_matches_known_pairs()
    {
        Assert.Equal(21f, Contrast(Luminance(Lin(Color.FromHex("#FFFFFF"))), Luminance(Lin(Color.FromHex("#000000")))), 2);
        // Mid grey on white: the textbook 4.48 that just fails 4.5.
        Assert.Equal(4.48f, Contrast(Luminance(Lin(Color.FromHex("#777777"))), 1f), 2);
        // A full-severity simulation keeps greys grey and folds red onto the green axis.
        var grey = Seen(Lin(Color.FromHex("#808080")), Deuteranopia);
        Assert.Equal(grey.r, grey.b, 2);
        var red = Seen(Lin(Color.FromHex("#FF0000")), Protanopia);
        Assert.True(red.r < 0.2f);
    }

    [Theory]
    [InlineData("normal")]
    [InlineData("protanopia")]
    [InlineData("deuteranopia")]
    public void High_contrast_keeps_cursor_and_sections_apart(string vision)
    {
        var m = vision == "protanopia" ? Protanopia : vision == "deuteranopia" ? Deuteranopia : null;
        float L(Color c) => Luminance(m == null ? Lin(c) : Seen(Lin(c), m));
        var hc = BarColours.HighContrast;
        Assert.True(Contrast(L(hc.Cursor), L(hc.Section)) >= 4.5f, $"cursor on section: {Contrast(L(hc.Cursor), L(hc.Section)):0.00}");
        // The sections against the track and the cursor against it: WCAG's 3 for parts of a control.
        Assert.True(Contrast(L(hc.Section), L(hc.Track)) >= 3f, $"section on track: {Contrast(L(hc.Section), L(hc.Track)):0.00}");
        Assert.True(Contrast(L(hc.Cursor), L(hc.Track)) >= 4.5f);
    }

    [Fact]
    public void The_usual_bar_is_what_high_contrast_improves_on()
    {
        var n = BarColours.Normal;
        Assert.True(Contrast(Luminance(Lin(n.Cursor)), Luminance(Lin(n.Section))) < 4.5f);
    }
}
