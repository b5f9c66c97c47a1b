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

    /// <summary>The parry flash: a star that pops and spins, and a spray of white-hot sparks.</summary>
    public static GameObject ParryFlash(GameObject parent = null, Color? colour = null)
    {
        var c = colour ?? Color.FromHex("#FFF6B0");
        var fx = Root(parent, "FxBlock");
        Particles(fx, c, count: 24, speed: 4.5f, size: 0.09f, lifetime: 0.35f, gravity: 6f);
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

    /// <summary>The revive: a ring that opens on the ground and motes that rise around the hero.</summary>
    public static GameObject Revive(GameObject parent = null, Color? colour = null)
    {
        var c = colour ?? ReviveColour;
        var fx = Root(parent, "FxRevive");
        // On the root, so whoever shows the effect can reach the burst directly.
        Particles(fx, c, count: 40, speed: 2.2f, size: 0.12f, lifetime: 1.1f, gravity: -3f);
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

    /// <summary>Gold coins and glints flying out of a broken chest; plays when told to.</summary>
    public static ParticleSystem GoldBurst(GameObject parent, string name = "GoldBurst")
    {
        var go = Node(parent, name);
        var ps = Particles(go, GoldColour, count: 45, speed: 5.5f, size: 0.11f, lifetime: 1.2f, gravity: 9f);
        ps.playOnAwake = false;
        return ps;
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
