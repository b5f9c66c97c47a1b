using static Dashblade.Content.ModelKit;

namespace Dashblade.Content;

/// <summary>
/// Effect templates: particle bursts with a bright shape where a burst alone would read too thin at phone
/// size. Each builder makes a child of <c>parent</c>, or a template root when <c>parent</c> is null.
/// </summary>
public static class Effects
{
    public static readonly Color SparkColour = Color.FromHex("#FFC94A");
    public static readonly Color ReviveColour = Color.FromHex("#7FF0FF");
    public static readonly Color GoldColour = Color.FromHex("#FFD23F");

    /// <summary>The parry flash: a star that pops and spins, a spray of white-hot sparks and slower embers of the hero's glint.</summary>
    public static GameObject ParryFlash(GameObject parent = null, Color? colour = null)
    {
        var c = colour ?? Color.FromHex("#FFF6B0");
        var fx = Root(parent, "FxBlock");
        Particles(fx, c, count: 36, speed: 5.5f, size: 0.12f, lifetime: 0.4f, gravity: 6f);
        var embers = Particles(Node(fx, "Embers"), Color.Lerp(c, SparkColour, 0.6f), count: 18, speed: 2.4f, size: 0.09f, lifetime: 0.7f, gravity: 3f);
        embers.endSizeFactor = 0.2f;
        var star = Node(fx, "Flash");
        Draw(star, Star(8, 0.55f, 0.14f).ToMesh("fx-parry-star"), Unlit(c));
        var pulse = fx.AddComponent<FlashPulse>();
        pulse.shape = star.transform;
        pulse.duration = 0.3f;
        pulse.peakScale = 1.25f;
        pulse.spinDegreesPerSecond = 240f;
        return fx;
    }

    /// <summary>A short hot spray where a blow lands.</summary>
    public static GameObject HitSpark(GameObject parent = null, Color? colour = null)
    {
        var c = colour ?? SparkColour;
        var fx = Root(parent, "FxHitSpark");
        Particles(fx, c, count: 18, speed: 5f, size: 0.07f, lifetime: 0.3f, gravity: 9f);
        var star = Node(fx, "Flash");
        Draw(star, Star(5, 0.3f, 0.1f).ToMesh("fx-hit-star"), Unlit(Color.white));
        var pulse = fx.AddComponent<FlashPulse>();
        pulse.shape = star.transform;
        pulse.duration = 0.15f;
        pulse.peakScale = 1f;
        return fx;
    }

    /// <summary>The revive: a ring that opens on the ground, motes that rise around the hero and a column of light up through it.</summary>
    public static GameObject Revive(GameObject parent = null, Color? colour = null)
    {
        var c = colour ?? ReviveColour;
        var fx = Root(parent, "FxRevive");
        // On the root, so whoever shows the effect can reach the burst directly.
        Particles(fx, c, count: 40, speed: 2.2f, size: 0.12f, lifetime: 1.1f, gravity: -3f);
        var column = Particles(Node(fx, "Column", V3(0, 0.1f, 0)), Color.Lerp(c, Color.white, 0.6f), count: 36, speed: 6f, size: 0.1f, lifetime: 0.9f, gravity: 4f);
        column.spread = 0.08f;
        column.endSizeFactor = 0.2f;
        var ring = Node(fx, "Ring", V3(0, 0.05f, 0));
        Draw(ring, Ring(20, 0.75f, 0.95f).ToMesh("fx-revive-ring"), Unlit(c));
        var pulse = fx.AddComponent<FlashPulse>();
        pulse.shape = ring.transform;
        pulse.duration = 0.8f;
        pulse.peakScale = 1.6f;
        pulse.growOnly = true;
        pulse.spinDegreesPerSecond = 90f;
        return fx;
    }

    /// <summary>
    /// The chest bursting open: a fountain of coins, splinters of its wood, glints drifting up and a gold flash.
    /// It waits switched off, its particles made with it; switching it on plays it.
    /// </summary>
    public static GameObject ChestBreak(GameObject parent, Color wood)
    {
        var fx = Node(parent, "FxChestBreak");
        var coins = Particles(fx, GoldColour, count: 70, speed: 7f, size: 0.15f, lifetime: 1.3f, gravity: 11f);
        coins.maxParticles = 70;
        coins.spread = 0.4f;
        coins.endSizeFactor = 0.8f;
        var splinters = Particles(Node(fx, "Splinters"), wood, count: 24, speed: 5f, size: 0.11f, lifetime: 0.7f, gravity: 12f);
        splinters.spread = 0.75f;
        Particles(Node(fx, "Glints"), Color.FromHex("#FFF6B0"), count: 30, speed: 2.5f, size: 0.08f, lifetime: 1f, gravity: -1.5f);
        var star = Node(fx, "Flash", V3(0, 0.2f, 0));
        Draw(star, Star(10, 0.9f, 0.3f).ToMesh("fx-chest-star"), Unlit(Color.FromHex("#FFE27A")));
        var pulse = fx.AddComponent<FlashPulse>();
        pulse.shape = star.transform;
        pulse.duration = 0.4f;
        pulse.peakScale = 1.5f;
        pulse.spinDegreesPerSecond = 160f;
        fx.SetActive(false);
        return fx;
    }

    /// <summary>
    /// A new hero: confetti in the roster's colours bursting round the hero, a star behind it and a ring opening
    /// at its feet. A template, copied into the scene once and switched on at each reveal.
    /// </summary>
    public static GameObject HeroReveal()
    {
        var fx = Root(null, "FxHeroReveal");
        var gold = Particles(fx, GoldColour, count: 40, speed: 6f, size: 0.14f, lifetime: 1.4f, gravity: 5f);
        gold.spread = 0.55f;
        foreach (var (name, hex, height) in new[] { ("Red", "#E8433A", 0.7f), ("White", "#FFF8E7", 0.9f), ("Blue", "#4AA8FF", 0.8f) })
        {
            var bits = Particles(Node(fx, name, V3(0, height, 0)), Color.FromHex(hex), count: 24, speed: 5f, size: 0.12f, lifetime: 1.3f, gravity: 4f);
            bits.spread = 0.6f;
        }
        var star = Node(fx, "Flash", V3(0, 1.1f, 0));
        Draw(star, Star(12, 1.3f, 0.4f).ToMesh("fx-reveal-star"), Unlit(Color.FromHex("#FFE27A")));
        var pulse = fx.AddComponent<FlashPulse>();
        pulse.shape = star.transform;
        pulse.duration = 0.6f;
        pulse.peakScale = 1.3f;
        pulse.spinDegreesPerSecond = 120f;
        var ring = Node(fx, "Ring", V3(0, 0.05f, 0));
        Draw(ring, Ring(24, 0.9f, 1.15f).ToMesh("fx-reveal-ring"), Unlit(GoldColour));
        var ringPulse = ring.AddComponent<FlashPulse>();
        ringPulse.shape = ring.transform;
        ringPulse.duration = 0.9f;
        ringPulse.peakScale = 1.8f;
        ringPulse.growOnly = true;
        return fx;
    }

    internal static ParticleSystem Particles(GameObject go, Color colour, int count, float speed, float size, float lifetime, float gravity)
    {
        var ps = go.AddComponent<ParticleSystem>();
        ps.startColor = colour;
        ps.burstCount = count;
        ps.startSpeed = speed;
        ps.startSize = size;
        ps.lifetime = lifetime;
        ps.gravity = gravity;
        ps.playOnAwake = true;
        ps.loop = false;
        return ps;
    }

    private static GameObject Root(GameObject parent, string name)
        => parent == null ? GameObject.CreateTemplate(name) : GameObject.CreateChild(parent, name);

    private static Material Unlit(Color c) => new("fx-" + c.ToString()) { color = c, shader = "unlit" };

    /// <summary>A flat star in the xy plane, seen from both sides (effects face the camera from either side).</summary>
    public static MeshBuilder Star(int points, float outer, float inner)
    {
        var b = new MeshBuilder();
        float half = MathF.PI / points;
        for (int i = 0; i < points; i++)
        {
            float a = MathF.Tau * i / points;
            var tip = new Vector3(MathF.Sin(a) * outer, MathF.Cos(a) * outer, 0);
            var before = new Vector3(MathF.Sin(a - half) * inner, MathF.Cos(a - half) * inner, 0);
            var after = new Vector3(MathF.Sin(a + half) * inner, MathF.Cos(a + half) * inner, 0);
            b.Triangle(Vector3.Zero, before, tip); b.Triangle(Vector3.Zero, tip, before);
            b.Triangle(Vector3.Zero, tip, after); b.Triangle(Vector3.Zero, after, tip);
        }
        return b;
    }

    /// <summary>A flat ring lying on the ground, seen from both sides.</summary>
    public static MeshBuilder Ring(int segments, float inner, float outer)
    {
        var b = new MeshBuilder();
        for (int i = 0; i < segments; i++)
        {
            float a0 = MathF.Tau * i / segments, a1 = MathF.Tau * (i + 1) / segments;
            var i0 = new Vector3(MathF.Sin(a0) * inner, 0, MathF.Cos(a0) * inner);
            var i1 = new Vector3(MathF.Sin(a1) * inner, 0, MathF.Cos(a1) * inner);
            var o0 = new Vector3(MathF.Sin(a0) * outer, 0, MathF.Cos(a0) * outer);
            var o1 = new Vector3(MathF.Sin(a1) * outer, 0, MathF.Cos(a1) * outer);
            b.Quad(i0, i1, o1, o0);
            b.Quad(i0, o0, o1, i1);
        }
        return b;
    }
}
