namespace Dashblade;

/// <summary>
/// The timing bar's colours: its track, its good sections and its cursor. The high-contrast set keeps the
/// cursor apart from the sections by lightness alone (a blue that colour-blind eyes see as blue, under white),
/// so it reads without telling red from green; a test checks the pair's contrast, also as those eyes see it.
/// </summary>
public readonly record struct BarColours(Color Track, Color Section, Color Cursor)
{
    public static readonly BarColours Normal = new(Color.FromHex("#2A3156"), Color.FromHex("#35C46A"), Color.FromHex("#FFFFFF"));
    public static readonly BarColours HighContrast = new(Color.FromHex("#0B0B0B"), Color.FromHex("#0072B2"), Color.FromHex("#FFFFFF"));

    public static BarColours Current => GameSettings.HighContrast.On ? HighContrast : Normal;
}
