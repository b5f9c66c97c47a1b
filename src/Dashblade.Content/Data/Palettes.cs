/*
 * Maps palette names, matched case-sensitively, to functions that fetch the palette only when
 * called, so a world's palette name can be checked without fetching any WorldPalette.
 */
namespace Dashblade.Content;

/// <summary>The palettes worlds may name in worlds.json.</summary>
public static class Palettes
{
    public static readonly IReadOnlyDictionary<string, Func<WorldPalette>> Known = new Dictionary<string, Func<WorldPalette>>(StringComparer.Ordinal)
    {
        ["meadow"] = () => WorldPalette.Meadow,
        ["desert"] = () => WorldPalette.Desert,
        ["snow"] = () => WorldPalette.Snow,
        ["marsh"] = () => WorldPalette.Marsh,
        ["castle"] = () => WorldPalette.Castle,
        ["volcano"] = () => WorldPalette.Volcano,
    };
}
