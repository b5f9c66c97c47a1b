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
                // The blade becomes a wooden haft; a broad double-bitted head sits near its end, its edges out in
                // the swing plane, with a spike past the top: the heaviest weapon of the roster at a glance.
                var haft = sword.gameObject.GetComponent<MeshRenderer>();
                if (haft != null) haft.sharedMaterial = paint[look.gloves];
                float headZ = tipZ - 0.16f;
                var head = new MeshBuilder();
                head.BoxCentered(V3(0f, 0f, headZ), V3(0.12f, 0.07f, 0.16f));
                foreach (float side in new[] { -1f, 1f })
                {
                    head.At(V3(side * 0.05f, 0f, headZ), V3(0f, 0f, side * -90f))
                        .TaperedBox(0f, 0.2f, V2(0.045f, 0.16f), V2(0.03f, 0.38f));
                }
                head.ResetPlacement();
                Part(sword.gameObject, "AxeHead", head, paint[look.blade]);
                var cap = new MeshBuilder().At(V3(0f, 0f, headZ + 0.08f), V3(90f, 0f, 0f)).Prism(4, 0f, 0.035f, 0.14f, 0f);
                cap.ResetPlacement().BoxCentered(V3(0f, 0f, headZ), V3(0.05f, 0.085f, 0.2f));
                Part(sword.gameObject, "AxeBack", cap, paint[look.hilt]);
                break;
            case HeroWeapon.Katana:
                // The straight blade gives way to a curved one, its back bowing away from the edge as it nears the
                // point; a round guard and a long two-handed grip sit behind it.
                var straight = sword.gameObject.GetComponent<MeshRenderer>();
                if (straight != null) straight.mesh = CurvedBlade(look).ToMesh("katana-blade-" + look.name);
                Part(sword.gameObject, "Guard", new MeshBuilder().At(Vector3.Zero, V3(90f, 0f, 0f)).Prism(10, -0.012f, 0.085f, 0.012f, 0.085f), paint[look.armour], V3(0f, 0f, 0.12f));
                Part(sword.gameObject, "Grip", new MeshBuilder().At(Vector3.Zero, V3(90f, 0f, 0f)).Prism(6, -0.3f, 0.026f, 0.1f, 0.026f), paint[look.hilt]);
                break;
            case HeroWeapon.Dagger:
                Part(sword.gameObject, "Pommel", new MeshBuilder().Ball(Vector3.Zero, V3(0.05f, 0.05f, 0.05f), 6, 3), paint[look.belt], V3(0f, 0f, -0.13f));
                break;
        }
    }

    /// <summary>A thin blade in five pieces, each turned a little further in the swing plane than the last.</summary>
    private static MeshBuilder CurvedBlade(HeroLook look)
    {
        var b = new MeshBuilder();
        const int pieces = 5;
        float piece = look.bladeLength / pieces, bw = look.bladeWidth, x = 0f, z = 0.12f, bend = 0f;
        for (int i = 0; i < pieces; i++)
        {
            float w0 = bw * (0.5f - 0.03f * i), w1 = i == pieces - 1 ? 0f : bw * (0.5f - 0.03f * (i + 1));
            b.At(new Vector3(x, 0f, z), new Vector3(90f, 0f, -bend)).Prism(4, 0f, w0, piece * 1.04f, w1, 0.3f, -45f);
            x += MathF.Sin(bend * MathF.PI / 180f) * piece;
            z += MathF.Cos(bend * MathF.PI / 180f) * piece;
            bend += 4.5f;
        }
        return b.ResetPlacement();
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
        Label(root, "Caption", Texts.Format(Texts.Current.HeroUnlocked, d.Name), 64, Color.FromHex("#FFC93C"), Top, new Vector2(0, 80), new Vector2(1000, 100));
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
