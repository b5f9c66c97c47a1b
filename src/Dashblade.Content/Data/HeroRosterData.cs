/*
 * Turns the roster text into a list of heroes, stopping with a ContentException at the first
 * fault, so a caller gets a complete roster or none. LoadBuiltIn reads the embedded resource and
 * hands its text to Load, which walks the entries in file order through JsonNode. The list and the
 * alias set built up so far carry the rules that span heroes: the first must be free, and no alias
 * may repeat. Looks and sounds are checked against the names the caller supplies.
 */
namespace Dashblade.Content;

public enum HeroWeapon { Sword, Axe, Katana, Dagger }

public sealed record HeroSoundsData(IReadOnlyList<string> Attacks, string Start);

/// <summary>
/// As Load builds it, Stage is 0 unless Unlock is Stage, and Price is 0 unless Unlock is Gold;
/// otherwise each is at least 1.
/// </summary>
public sealed record HeroData(string Alias, string Name, string Look, HeroWeapon Weapon, HeroUnlockType Unlock, int Stage, int Price, float Speed, HeroSoundsData Sounds);

/// <summary>The hero roster of Data/heroes.json, checked as it loads: a fault names the file and the field.</summary>
public static class HeroRosterData
{
    public const string File = "heroes.json";

    private static readonly Dictionary<string, HeroUnlockType> UnlockTypes = new()
    {
        ["None"] = HeroUnlockType.None, ["Stage"] = HeroUnlockType.Stage, ["Gold"] = HeroUnlockType.Gold,
    };

    /// <summary>
    /// The default comparer is case-sensitive, so "Sword" is refused where "sword" is accepted.
    /// </summary>
    private static readonly Dictionary<string, HeroWeapon> Weapons = new()
    {
        ["sword"] = HeroWeapon.Sword, ["axe"] = HeroWeapon.Axe, ["katana"] = HeroWeapon.Katana, ["dagger"] = HeroWeapon.Dagger,
    };

    public static IReadOnlyList<HeroData> LoadBuiltIn(ICollection<string> knownLooks, ICollection<string> knownSounds)
    {
        using var s = typeof(HeroRosterData).Assembly.GetManifestResourceStream("Dashblade.Content.Data." + File)
            ?? throw new ContentException($"{File}: missing from the game's built-in data");
        using var r = new StreamReader(s);
        return Load(r.ReadToEnd(), knownLooks, knownSounds);
    }

    public static IReadOnlyList<HeroData> Load(string text, ICollection<string> knownLooks, ICollection<string> knownSounds)
    {
        var root = JsonNode.Parse(File, text);
        root.OnlyFields("heroes");
        var heroes = new List<HeroData>();
        // Ordinal comparison keeps aliases that differ only in case apart.
        var aliases = new HashSet<string>(StringComparer.Ordinal);
        foreach (var h in root["heroes"].Items(minCount: 1))
        {
            h.OnlyFields("alias", "name", "look", "weapon", "unlock", "stage", "price", "speed", "sounds");
            var alias = h["alias"].String();
            // The stored list of unlocked heroes holds each alias in at most 255 UTF-16 code units.
            if (alias.Length == 0 || alias.Length > 255) throw h["alias"].Error("must be 1 to 255 characters");
            if (!aliases.Add(alias)) throw h["alias"].Error($"\"{alias}\" is used by an earlier hero");
            var look = h["look"].String();
            if (!knownLooks.Contains(look)) throw h["look"].Error($"unknown look \"{look}\" (known: {string.Join(", ", knownLooks)})");
            var unlock = h["unlock"].OneOf(UnlockTypes, "unlock type");
            // A hero joins the list only at the end of its pass, so a count of 0 means this is the
            // first entry.
            if (heroes.Count == 0 && unlock != HeroUnlockType.None) throw h["unlock"].Error("the first hero is the fallback choice and must be \"None\"");
            int stage = 0, price = 0;
            if (unlock == HeroUnlockType.Stage) stage = h["stage"].Int(min: 1);
            else if (h.Has("stage")) throw h["stage"].Error("only a hero of unlock type \"Stage\" has a stage");
            if (unlock == HeroUnlockType.Gold) price = h["price"].Int(min: 1);
            else if (h.Has("price")) throw h["price"].Error("only a hero of unlock type \"Gold\" has a price");
            var sounds = h["sounds"];
            sounds.OnlyFields("attacks", "start");
            // Two sounds fail here on the minimum; four pass it and fail on the exact count below,
            // after their names have been checked.
            var attacks = sounds["attacks"].Items(minCount: 3).Select(a => KnownSound(a, knownSounds)).ToList();
            if (attacks.Count != 3) throw sounds["attacks"].Error("needs one sound for each of the 3 attacks");
            var start = KnownSound(sounds["start"], knownSounds);
            // Name, weapon and speed are read only now, so a fault in them is reported after one
            // in the fields above. Speed may be 3 or 10 exactly.
            heroes.Add(new HeroData(alias, h["name"].String(), look, h["weapon"].OneOf(Weapons, "weapon"), unlock, stage, price,
                h["speed"].Float(min: 3f, max: 10f), new HeroSoundsData(attacks, start)));
        }
        return heroes;
    }

    private static string KnownSound(JsonNode node, ICollection<string> known)
    {
        var name = node.String();
        if (!known.Contains(name)) throw node.Error($"unknown sound \"{name}\"");
        return name;
    }
}
