using static Dashblade.Content.ModelKit;
using static Dashblade.Content.UiKit;

namespace Dashblade.Content;

/// <summary>
/// The playable heroes, from Data/heroes.json: each a hero template of its own (look, weapon, run speed,
/// sounds) with the pictures of its slot and of the victory screen, and the model and effect of its reveal.
/// </summary>
public static class HeroRoster
{
    public static readonly IReadOnlyDictionary<string, Func<HeroLook>> Looks = new Dictionary<string, Func<HeroLook>>
    {
        ["Knight"] = () => HeroLook.Knight, ["Ronin"] = () => HeroLook.Ronin,
        ["Ranger"] = () => HeroLook.Ranger, ["Berserker"] = () => HeroLook.Berserker,
    };

    private static readonly Color RevealGlow = Color.FromHex("#FFE27A");

    public static List<Hero> Build(IReadOnlyList<HeroData> roster, SoundBank sounds)
    {
        var clips = sounds.All.ToDictionary(c => c.name, StringComparer.Ordinal);
        // The pictures are painted pixel by pixel from the look alone, most of the time the roster takes to
        // build: all of them at once, on the machine's cores, while the hero templates are built here.
        var pictures = new Sprite[roster.Count * 4];
        var painted = Task.Run(() => Parallel.For(0, pictures.Length, k =>
        {
            var d = roster[k / 4];
            var look = Looks[d.Look]();
            pictures[k] = (k % 4) switch
            {
                0 => HeroPictures.Avatar(look, d.Weapon),
                1 => HeroPictures.AvatarLocked(look, d.Weapon),
                2 => HeroPictures.Silhouette(look, d.Weapon),
                _ => HeroPictures.SilhouetteFill(look, d.Weapon),
            };
        }));
        var prefabs = new Player[roster.Count];
        for (int i = 0; i < roster.Count; i++)
        {
            var d = roster[i];
            var look = Looks[d.Look]();
            var prefab = prefabs[i] = Actors.Hero(look, sounds);
            prefab.gameObject.name = "Hero-" + d.Alias;
            prefab.speed = d.Speed;
            prefab.sfxAttacks = d.Sounds.Attacks.Select(a => clips[a]).ToArray();
            prefab.sfxStart = clips[d.Sounds.Start];
            ArmWeapon(prefab.gameObject, look, d.Weapon);
        }
        painted.GetAwaiter().GetResult();
        var heroes = new List<Hero>();
        for (int i = 0; i < roster.Count; i++)
        {
            var d = roster[i];
            var look = Looks[d.Look]();
            var prefab = prefabs[i];
            var avatar = pictures[4 * i];
            heroes.Add(new Hero
            {
                alias = d.Alias,
                unlockType = d.Unlock,
                unlockStage = d.Stage,
                price = d.Price,
                playerPrefab = prefab,
                sprAvatar = avatar,
                sprAvatarLocked = pictures[4 * i + 1],
                sprSilhouette = pictures[4 * i + 2],
                sprSilhouetteFill = pictures[4 * i + 3],
                matSilhouetteFill = new Material("silhouette-fill-" + d.Alias) { color = RevealGlow, shader = "unlit" },
                prefabUnlockHero = UnlockModel(d, avatar),
                prefabUnlockHeroFx = UnlockFx(d.Alias),
            });
        }
        return heroes;
    }

    /// <summary>Turns the hand's blade into the hero's own weapon; the swing clips stay the same, so every hero honours one animation contract.</summary>
    public static void ArmWeapon(GameObject hero, HeroLook look, HeroWeapon weapon)
    {
        var sword = FindDeep(hero.transform, "Sword");
        if (sword == null || weapon == HeroWeapon.Sword) return;
        var paint = new Paint("weapon-" + look.name + "-");
        float tipZ = 0.13f + look.bladeLength;
        switch (weapon)
        {
            case HeroWeapon.Axe:
                // The blade becomes a wooden haft; a broad head sits near its end, its edge out in the swing plane.
                var haft = sword.gameObject.GetComponent<MeshRenderer>();
                if (haft != null) haft.sharedMaterial = paint[look.gloves];
                var head = new MeshBuilder();
                head.BoxCentered(V3(0.13f, 0f, tipZ - 0.14f), V3(0.2f, 0.05f, 0.2f));
                head.BoxCentered(V3(0.25f, 0f, tipZ - 0.14f), V3(0.05f, 0.04f, 0.34f));
                Part(sword.gameObject, "AxeHead", head, paint[look.blade]);
                Part(sword.gameObject, "AxeBack", new MeshBuilder().BoxCentered(V3(-0.06f, 0f, tipZ - 0.14f), V3(0.08f, 0.06f, 0.1f)), paint[look.hilt]);
                break;
            case HeroWeapon.Katana:
                Part(sword.gameObject, "Guard", new MeshBuilder().BoxCentered(Vector3.Zero, V3(0.13f, 0.13f, 0.025f)), paint[look.hilt], V3(0f, 0f, 0.12f));
                break;
            case HeroWeapon.Dagger:
                Part(sword.gameObject, "Pommel", new MeshBuilder().Ball(Vector3.Zero, V3(0.05f, 0.05f, 0.05f), 6, 3), paint[look.belt], V3(0f, 0f, -0.13f));
                break;
        }
    }

    private static Transform FindDeep(Transform t, string name)
    {
        if (t.gameObject.name == name) return t;
        for (int i = 0; i < t.childCount; i++)
        {
            var found = FindDeep(t.GetChild(i), name);
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>The hero as the victory screen reveals it: its portrait on a glowing disc, its name on a banner, and over it "NAME UNLOCKED".</summary>
    private static GameObject UnlockModel(HeroData d, Sprite avatar)
    {
        var root = GameObject.CreateTemplate("UnlockHero-" + d.Alias);
        var rt = root.AddComponent<RectTransform>();
        rt.sizeDelta = new Vector2(360, 360);
        var disc = Rect(root, "Disc", Center, Vector2.Zero, new Vector2(300, 300));
        Image(disc, UiPictures.Circle, Color.FromHex("#FFF1B8"));
        var ring = Rect(root, "Ring", Center, Vector2.Zero, new Vector2(320, 320));
        Image(ring, UiPictures.Ring, Color.FromHex("#FFC93C"));
        var portrait = Rect(root, "Portrait", Center, new Vector2(0, 10), new Vector2(270, 270));
        Image(portrait, avatar, Color.white);
        var banner = Rect(root, "Banner", Bottom, new Vector2(0, -20), new Vector2(440, 100));
        Image(banner, UiPictures.Pill, Color.FromHex("#E8433A"));
        Label(banner.gameObject, "Name", d.Name, 56, Color.FromHex("#FFF8E7"), Center, Vector2.Zero, new Vector2(420, 90));
        Label(root, "Caption", d.Name + " UNLOCKED", 64, Color.FromHex("#FFC93C"), Top, new Vector2(0, 80), new Vector2(1000, 100));
        return root;
    }

    /// <summary>Rays of light turning slowly behind the revealed hero, with sparks flying out.</summary>
    private static GameObject UnlockFx(string alias)
    {
        var root = GameObject.CreateTemplate("UnlockFx-" + alias);
        var rt = root.AddComponent<RectTransform>();
        rt.sizeDelta = new Vector2(700, 700);
        var glow = Rect(root, "Glow", Center, Vector2.Zero, new Vector2(640, 640));
        Image(glow, UiPictures.Glow, RevealGlow.WithAlpha(0.8f));
        var sparks = new RectTransform[10];
        for (int i = 0; i < sparks.Length; i++)
        {
            sparks[i] = Rect(root, "Spark" + i, Center, Vector2.Zero, new Vector2(36, 36));
            Image(sparks[i], UiPictures.Spark, Color.FromHex("#FFF6B0"));
        }
        var burst = root.AddComponent<UiSparkBurst>();
        burst.glow = glow;
        burst.sparks = sparks;
        burst.loop = true;
        burst.radius = 330f;
        return root;
    }
}
