namespace Dashblade.Content;

/// <summary>Head gear that changes a hero's silhouette the most for the least geometry.</summary>
public enum HeroHeadGear { Hair, Helmet, Hood, Topknot, StrawHat, HornedHelm }

/// <summary>
/// Colours and proportions of one hero. Each field has a sensible default, so a new hero only names what
/// makes it different; the presets are the roster's starting four.
/// </summary>
public sealed class HeroLook
{
    public string name = "Hero";

    public Color skin = Color.FromHex("#F2C29B");
    public Color hair = Color.FromHex("#4A2E1E");
    public Color tunic = Color.FromHex("#2F7DE1");
    public Color trousers = Color.FromHex("#2B3550");
    public Color boots = Color.FromHex("#5A3A24");
    public Color belt = Color.FromHex("#E8B931");
    public Color armour = Color.FromHex("#C9D3DD");
    public Color gloves = Color.FromHex("#6B4429");
    public Color eyes = Color.FromHex("#1B1B24");
    public Color blade = Color.FromHex("#E6F0FA");
    public Color hilt = Color.FromHex("#D69A2D");
    /// <summary>The parry flash and other glints.</summary>
    public Color flash = Color.FromHex("#FFF6B0");

    public HeroHeadGear headGear = HeroHeadGear.Hair;

    /// <summary>Standing height in units, crown included.</summary>
    public float height = 1.8f;
    /// <summary>Shoulder and hip width against the default build.</summary>
    public float build = 1f;
    /// <summary>Limb thickness against the default.</summary>
    public float limbs = 1f;
    /// <summary>Head size against the default (cartoon heroes read better with a bigger head).</summary>
    public float head = 1f;
    /// <summary>Legs' share of the height against the default.</summary>
    public float legs = 1f;
    /// <summary>Blade length in units.</summary>
    public float bladeLength = 0.9f;
    /// <summary>Blade width in units.</summary>
    public float bladeWidth = 0.09f;
    /// <summary>Shoulder plates on or off.</summary>
    public bool pauldrons = true;
    /// <summary>A straw hat's, or a horned helm's horns.</summary>
    public Color hat = Color.FromHex("#D9B56A");
    /// <summary>A kite shield slung across the back: the hero reads from behind, where the camera sees it.</summary>
    public bool backShield;
    /// <summary>A cloak from the shoulders to the knees, in <see cref="cloak"/>.</summary>
    public bool hasCloak;
    public Color cloak = Color.FromHex("#2E6B34");
    /// <summary>Upper arms bare (skin) instead of sleeved.</summary>
    public bool bareArms;
    public bool beard;
    /// <summary>An empty scabbard at the left hip, for a drawn blade.</summary>
    public bool scabbard;
    /// <summary>A second, short blade held point down in the left hand.</summary>
    public bool offhandBlade;

    public HeroLook Copy() => (HeroLook)MemberwiseClone();

    public static HeroLook Knight => new()
    {
        name = "Knight",
        tunic = Color.FromHex("#2F7DE1"),
        headGear = HeroHeadGear.Helmet,
        backShield = true,
    };

    public static HeroLook Ronin => new()
    {
        name = "Ronin",
        skin = Color.FromHex("#E8B58E"),
        hair = Color.FromHex("#16161C"),
        tunic = Color.FromHex("#D8342C"),
        trousers = Color.FromHex("#23232E"),
        boots = Color.FromHex("#2A2A30"),
        belt = Color.FromHex("#F1E6C8"),
        armour = Color.FromHex("#3A3A48"),
        gloves = Color.FromHex("#2A2A30"),
        hilt = Color.FromHex("#F1E6C8"),
        blade = Color.FromHex("#DDE8F5"),
        hat = Color.FromHex("#D9B56A"),
        headGear = HeroHeadGear.StrawHat,
        pauldrons = false,
        scabbard = true,
        bladeLength = 1.15f,
        bladeWidth = 0.06f,
        build = 0.95f,
        legs = 1.05f,
    };

    public static HeroLook Ranger => new()
    {
        name = "Ranger",
        skin = Color.FromHex("#C98E63"),
        hair = Color.FromHex("#2E6B34"),
        tunic = Color.FromHex("#3FA34D"),
        trousers = Color.FromHex("#6B4A2E"),
        boots = Color.FromHex("#3D2B1C"),
        belt = Color.FromHex("#A9702E"),
        gloves = Color.FromHex("#3D2B1C"),
        headGear = HeroHeadGear.Hood,
        pauldrons = false,
        hasCloak = true,
        cloak = Color.FromHex("#2A5E33"),
        offhandBlade = true,
        build = 0.88f,
        limbs = 0.88f,
        height = 1.72f,
        bladeLength = 0.45f,
        bladeWidth = 0.11f,
    };

    public static HeroLook Berserker => new()
    {
        name = "Berserker",
        skin = Color.FromHex("#F0B893"),
        hair = Color.FromHex("#E0701E"),
        tunic = Color.FromHex("#8E4FD6"),
        trousers = Color.FromHex("#4A3326"),
        boots = Color.FromHex("#2D211A"),
        belt = Color.FromHex("#CFCFD8"),
        armour = Color.FromHex("#E0A23A"),
        gloves = Color.FromHex("#2D211A"),
        blade = Color.FromHex("#CFD8E0"),
        hat = Color.FromHex("#F1E6C8"),
        headGear = HeroHeadGear.HornedHelm,
        bareArms = true,
        beard = true,
        pauldrons = false,
        height = 1.95f,
        build = 1.3f,
        limbs = 1.3f,
        head = 0.95f,
        bladeLength = 1.1f,
        bladeWidth = 0.13f,
    };

    public static HeroLook[] Presets => new[] { Knight, Ronin, Ranger, Berserker };
}

/// <summary>Colours and size of a melee enemy.</summary>
public sealed class EnemyLook
{
    public string name = "Brute";
    public Color robe = Color.FromHex("#5B2A86");
    public Color hood = Color.FromHex("#3E1C5E");
    public Color skin = Color.FromHex("#7FB069");
    public Color eyes = Color.FromHex("#FFE14D");
    public Color belt = Color.FromHex("#2A1A12");
    public Color trousers = Color.FromHex("#2B2036");
    public Color boots = Color.FromHex("#1E1712");
    public Color handle = Color.FromHex("#6B4429");
    public Color axeHead = Color.FromHex("#B8C2CC");
    public float height = 2.1f;
    public float build = 1.35f;
    public EnemyWeapon weapon = EnemyWeapon.Axe;
    /// <summary>A round shield held up on the left forearm: the sign that this foe's blow is to be parried.</summary>
    public bool shield;
    public Color shieldFace = Color.FromHex("#3C6FB0");
    public Color shieldRim = Color.FromHex("#E8C547");

    public EnemyLook Copy() => (EnemyLook)MemberwiseClone();

    public static EnemyLook Brute => new();

    /// <summary>Carries a shield and an axe: parry its blow.</summary>
    public static EnemyLook Shieldbearer => new()
    {
        name = "Shieldbearer",
        robe = Color.FromHex("#2F4F7F"),
        hood = Color.FromHex("#1D3354"),
        skin = Color.FromHex("#9FB7C9"),
        eyes = Color.FromHex("#FF7A3D"),
        shield = true,
        height = 2.05f,
        build = 1.3f,
    };

    /// <summary>A long spear thrust straight ahead: step back out of its reach.</summary>
    public static EnemyLook Lancer => new()
    {
        name = "Lancer",
        robe = Color.FromHex("#C46A1B"),
        hood = Color.FromHex("#7D3F0C"),
        skin = Color.FromHex("#C9B27C"),
        eyes = Color.FromHex("#FFF2A8"),
        axeHead = Color.FromHex("#D8DEE6"),
        weapon = EnemyWeapon.Spear,
        height = 2.0f,
        build = 1.15f,
    };

    /// <summary>A lancer who also raises a shield: the same three steps, but the defence is a parry.</summary>
    public static EnemyLook ShieldLancer
    {
        get
        {
            var l = Lancer;
            l.name = "ShieldLancer";
            l.robe = Color.FromHex("#6B3FA0");
            l.hood = Color.FromHex("#432470");
            l.shield = true;
            return l;
        }
    }

    /// <summary>A slim bowman in green: side-step its arrow.</summary>
    public static EnemyLook Archer => new()
    {
        name = "Archer",
        robe = Color.FromHex("#3F7D3A"),
        hood = Color.FromHex("#24511F"),
        skin = Color.FromHex("#D6B88C"),
        eyes = Color.FromHex("#FFFFFF"),
        handle = Color.FromHex("#E0A452"),
        weapon = EnemyWeapon.Bow,
        height = 1.9f,
        build = 1.0f,
    };

    /// <summary>A bowman in crimson with a buckler on his bow arm: parry its arrow.</summary>
    public static EnemyLook Marksman => new()
    {
        name = "Marksman",
        shield = true,
        robe = Color.FromHex("#B0313F"),
        hood = Color.FromHex("#6E1A25"),
        skin = Color.FromHex("#E0C39A"),
        eyes = Color.FromHex("#FFE14D"),
        handle = Color.FromHex("#F2D27A"),
        weapon = EnemyWeapon.Bow,
        height = 1.95f,
        build = 1.05f,
    };

    public static EnemyLook Raider => new()
    {
        name = "Raider",
        robe = Color.FromHex("#A4262C"),
        hood = Color.FromHex("#6E1419"),
        skin = Color.FromHex("#D9A066"),
        eyes = Color.FromHex("#FFFFFF"),
        axeHead = Color.FromHex("#E0A23A"),
        height = 1.95f,
        build = 1.2f,
    };

    /// <summary>Every enemy the encounters field, for the model viewer; a new look belongs here too.</summary>
    public static EnemyLook[] Presets => new[] { Brute, Shieldbearer, Lancer, ShieldLancer, Raider, Archer, Marksman };
}

public enum EnemyWeapon { Axe, Spear, Bow }

/// <summary>Colours of the treasure chest.</summary>
public sealed class ChestLook
{
    public Color wood = Color.FromHex("#A0622D");
    public Color woodDark = Color.FromHex("#6E3E1A");
    public Color bands = Color.FromHex("#F2C230");
    public Color lockColor = Color.FromHex("#FFE27A");
    public Color inside = Color.FromHex("#2A160A");
    public Color gold = Color.FromHex("#FFD23F");
    public float size = 1f;
}

/// <summary>Which set of props a world's tiles and distant dressing are made of.</summary>
public enum WorldProps { Meadow, Desert, Snow, Marsh, Castle, Volcano }

/// <summary>
/// The colours of one world: ground tiles, dressing, light and sky. Tiles, dressing and light are all made
/// from one palette, so a new world is one more palette (and, for new shapes, one more set of props).
/// </summary>
public sealed class WorldPalette
{
    public string name = "Meadow";
    public WorldProps props = WorldProps.Meadow;
    public Color sky = Color.FromHex("#7EC8F2");
    public Color fog = Color.FromHex("#BFE6F7");
    public Color groundTop = Color.FromHex("#7CCB4F");
    public Color groundTopAlt = Color.FromHex("#6FBE45");
    public Color earth = Color.FromHex("#9A6A3F");
    public Color earthDark = Color.FromHex("#6E4828");
    public Color path = Color.FromHex("#E9D29A");
    public Color pathDark = Color.FromHex("#CDB277");
    public Color stone = Color.FromHex("#A9B0B8");
    public Color grass = Color.FromHex("#4FA83A");
    public Color flowers = Color.FromHex("#FF6F91");
    public Color rail = Color.FromHex("#8B5A33");
    public Color accent = Color.FromHex("#E8433A");
    public Color pitDeep = Color.FromHex("#1A1220");
    public Color hills = Color.FromHex("#5DAA5A");
    public Color hillsFar = Color.FromHex("#8BC3A6");
    public Color trunks = Color.FromHex("#6B4429");
    public Color leaves = Color.FromHex("#2F8F46");
    public Color clouds = Color.FromHex("#FFFFFF");
    public Color lightColor = Color.FromHex("#FFF3DC");
    public float lightIntensity = 1.1f;
    /// <summary>Light direction as Euler degrees: pitched down, turned a little so the sides of things shade.</summary>
    public Vector3 lightEuler = new(50f, -35f, 0f);
    /// <summary>What burns or shines of itself (lanterns, torches, lava, a low sun): drawn unlit.</summary>
    public Color glow = Color.FromHex("#FFD36B");
    /// <summary>Still water on the verges.</summary>
    public Color water = Color.FromHex("#3E7F9E");
    /// <summary>The enemies' hoods and mantles lean this far (0..1) to <see cref="enemyTrim"/>, so they look of this world.</summary>
    public float enemyTrimAmount;
    public Color enemyTrim = Color.FromHex("#FFFFFF");

    public WorldPalette Copy() => (WorldPalette)MemberwiseClone();

    public static WorldPalette Meadow => new();

    public static WorldPalette Desert => new()
    {
        name = "Desert",
        props = WorldProps.Desert,
        sky = Color.FromHex("#FFB36B"),
        fog = Color.FromHex("#FFD7A1"),
        groundTop = Color.FromHex("#F2C46D"),
        groundTopAlt = Color.FromHex("#E9B85E"),
        earth = Color.FromHex("#C4773B"),
        earthDark = Color.FromHex("#8E4E24"),
        path = Color.FromHex("#FFE3A8"),
        pathDark = Color.FromHex("#E0BE7C"),
        stone = Color.FromHex("#D0935A"),
        grass = Color.FromHex("#7FA544"),
        flowers = Color.FromHex("#E8433A"),
        rail = Color.FromHex("#7A4B2A"),
        accent = Color.FromHex("#2E86DE"),
        pitDeep = Color.FromHex("#3A1A0E"),
        hills = Color.FromHex("#E39A53"),
        hillsFar = Color.FromHex("#F2BE85"),
        trunks = Color.FromHex("#7A4B2A"),
        leaves = Color.FromHex("#5E9E3A"),
        lightColor = Color.FromHex("#FFE8C4"),
        lightIntensity = 1.05f,
        lightEuler = new(42f, 35f, 0f),
        clouds = Color.FromHex("#FFF4E0"),
        enemyTrim = Color.FromHex("#E8C48A"),
        enemyTrimAmount = 0.45f,
    };

    public static WorldPalette Snow => new()
    {
        name = "Snow",
        props = WorldProps.Snow,
        sky = Color.FromHex("#A9D8F5"),
        fog = Color.FromHex("#E4F3FB"),
        groundTop = Color.FromHex("#F4F8FC"),
        groundTopAlt = Color.FromHex("#E6EEF6"),
        earth = Color.FromHex("#7C8FA6"),
        earthDark = Color.FromHex("#55657A"),
        path = Color.FromHex("#9FBCD8"),
        pathDark = Color.FromHex("#86A6C6"),
        stone = Color.FromHex("#7A8A9E"),
        grass = Color.FromHex("#2F6F5A"),
        flowers = Color.FromHex("#8FE0FF"),
        rail = Color.FromHex("#5E4634"),
        accent = Color.FromHex("#E8433A"),
        pitDeep = Color.FromHex("#1B2436"),
        hills = Color.FromHex("#DCE8F3"),
        hillsFar = Color.FromHex("#B4CCE4"),
        trunks = Color.FromHex("#5E4634"),
        leaves = Color.FromHex("#2A6A55"),
        lightColor = Color.FromHex("#F0F6FF"),
        lightIntensity = 1.05f,
        lightEuler = new(40f, -55f, 0f),
        glow = Color.FromHex("#CFF4FF"),
        enemyTrim = Color.FromHex("#F2F6FA"),
        enemyTrimAmount = 0.55f,
    };

    /// <summary>A bog at dusk: murky green under a violet and orange sky, lanterns on posts.</summary>
    public static WorldPalette Marsh => new()
    {
        name = "Marsh",
        props = WorldProps.Marsh,
        sky = Color.FromHex("#7A5A8C"),
        fog = Color.FromHex("#9A7890"),
        groundTop = Color.FromHex("#6E7A3E"),
        groundTopAlt = Color.FromHex("#646F38"),
        earth = Color.FromHex("#4A3B2A"),
        earthDark = Color.FromHex("#33281C"),
        path = Color.FromHex("#A77E52"),
        pathDark = Color.FromHex("#7E5C3A"),
        stone = Color.FromHex("#6D6A5C"),
        grass = Color.FromHex("#8C9A45"),
        flowers = Color.FromHex("#D9C26A"),
        rail = Color.FromHex("#4A3424"),
        accent = Color.FromHex("#D9822B"),
        pitDeep = Color.FromHex("#1C2218"),
        hills = Color.FromHex("#4E5A3A"),
        hillsFar = Color.FromHex("#6E5E78"),
        trunks = Color.FromHex("#3A2E26"),
        leaves = Color.FromHex("#3A2E26"),
        clouds = Color.FromHex("#E8A07A"),
        lightColor = Color.FromHex("#FFC89A"),
        lightIntensity = 1.15f,
        lightEuler = new(28f, 55f, 0f),
        glow = Color.FromHex("#FFD46A"),
        water = Color.FromHex("#2E4A44"),
        enemyTrim = Color.FromHex("#55683A"),
        enemyTrimAmount = 0.5f,
    };

    /// <summary>A castle road at night: blue stone under a moon, torches along the walls.</summary>
    public static WorldPalette Castle => new()
    {
        name = "Castle",
        props = WorldProps.Castle,
        sky = Color.FromHex("#1F2A5C"),
        fog = Color.FromHex("#26346A"),
        groundTop = Color.FromHex("#4B587E"),
        groundTopAlt = Color.FromHex("#435076"),
        earth = Color.FromHex("#2A3552"),
        earthDark = Color.FromHex("#1B2238"),
        path = Color.FromHex("#A2ACC4"),
        pathDark = Color.FromHex("#7E89A6"),
        stone = Color.FromHex("#7C86A4"),
        grass = Color.FromHex("#2F6F6A"),
        flowers = Color.FromHex("#F7F39A"),
        rail = Color.FromHex("#5A4A6E"),
        accent = Color.FromHex("#C8323C"),
        pitDeep = Color.FromHex("#0B0E1C"),
        hills = Color.FromHex("#2C3C6E"),
        hillsFar = Color.FromHex("#34467E"),
        trunks = Color.FromHex("#2A2240"),
        leaves = Color.FromHex("#245E5E"),
        clouds = Color.FromHex("#F4F0D8"),
        lightColor = Color.FromHex("#C8D6FF"),
        lightIntensity = 1.15f,
        lightEuler = new(55f, 25f, 0f),
        glow = Color.FromHex("#FFA53A"),
        enemyTrim = Color.FromHex("#9AA2B8"),
        enemyTrimAmount = 0.5f,
    };

    public static WorldPalette Volcano => new()
    {
        name = "Volcano",
        props = WorldProps.Volcano,
        sky = Color.FromHex("#3B1F3F"),
        fog = Color.FromHex("#6B2E3A"),
        groundTop = Color.FromHex("#4A4048"),
        groundTopAlt = Color.FromHex("#403740"),
        earth = Color.FromHex("#2A2228"),
        earthDark = Color.FromHex("#1A1418"),
        path = Color.FromHex("#8A7A80"),
        pathDark = Color.FromHex("#6A5C62"),
        stone = Color.FromHex("#2E272C"),
        grass = Color.FromHex("#FF7A1A"),
        flowers = Color.FromHex("#FFD23F"),
        rail = Color.FromHex("#1F1A1D"),
        accent = Color.FromHex("#FF5A1F"),
        pitDeep = Color.FromHex("#FF5A1F"),
        hills = Color.FromHex("#3A2A33"),
        hillsFar = Color.FromHex("#5A3442"),
        trunks = Color.FromHex("#1F1A1D"),
        leaves = Color.FromHex("#FF7A1A"),
        clouds = Color.FromHex("#5A3A44"),
        lightColor = Color.FromHex("#FFB08A"),
        lightIntensity = 1.2f,
        lightEuler = new(48f, -20f, 0f),
        glow = Color.FromHex("#FF7A1A"),
        water = Color.FromHex("#FF5A1F"),
        enemyTrim = Color.FromHex("#1E1618"),
        enemyTrimAmount = 0.5f,
    };

    public static WorldPalette[] Presets => new[] { Meadow, Desert, Snow, Marsh, Castle, Volcano };
}
