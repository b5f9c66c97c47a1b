using static Dashblade.Content.ModelKit;

namespace Dashblade.Content;

/// <summary>What the enemies carry. Each tells the player at a glance which defence is coming.</summary>
internal static class EnemyWeapons
{
    /// <summary>A one-handed axe along the hand's +z, its edge leading the chop.</summary>
    public static GameObject Axe(GameObject hand, EnemyLook look, Paint paint, float s)
    {
        var axe = Node(hand, "Axe");
        var handle = new MeshBuilder().At(Vector3.Zero, V3(90, 0, 0)).Prism(6, -0.18f * s, 0.03f * s, 0.85f * s, 0.034f * s);
        Draw(axe, handle.ToMesh("enemy-axe-handle"), paint[look.handle]);
        var axeHead = new MeshBuilder();
        // The edge faces the hand's -y: the side that leads when the arm chops forward and down.
        axeHead.BoxCentered(V3(0, 0.0f, 0.74f * s), V3(0.06f * s, 0.12f * s, 0.16f * s));
        axeHead.At(V3(0, -0.06f * s, 0.74f * s), V3(180, 0, 0)).TaperedBox(0, 0.26f * s, V2(0.05f * s, 0.14f * s), V2(0.012f * s, 0.36f * s));
        axeHead.ResetPlacement();
        axeHead.At(V3(0, 0.06f * s, 0.74f * s)).Prism(4, 0, 0.05f * s, 0.12f * s, 0, 0.5f, -45f);
        Part(axe, "Head", axeHead, paint[look.axeHead]);
        return axe;
    }

    /// <summary>A long spear along the hand's +z with a broad leaf blade: its reach is what the hero steps back from.</summary>
    public static GameObject Spear(GameObject hand, EnemyLook look, Paint paint, float s)
    {
        var spear = Node(hand, "Spear");
        var shaft = new MeshBuilder().At(Vector3.Zero, V3(90, 0, 0)).Prism(6, -0.55f * s, 0.028f * s, 1.45f * s, 0.028f * s);
        Draw(spear, shaft.ToMesh("enemy-spear-shaft"), paint[look.handle]);
        var head = new MeshBuilder().At(V3(0, 0, 1.45f * s), V3(90, 0, 0));
        head.Prism(4, 0, 0.035f * s, 0.12f * s, 0.1f * s, 0.35f, 0f);
        head.Prism(4, 0.12f * s, 0.1f * s, 0.42f * s, 0f, 0.35f, 0f);
        head.ResetPlacement();
        head.At(V3(0, 0, 1.4f * s), V3(90, 0, 0)).Prism(6, 0, 0.05f * s, 0.06f * s, 0.05f * s);
        Part(spear, "Head", head, paint[look.axeHead]);
        return spear;
    }

    /// <summary>
    /// A short recurve bow in the left fist. With the arm held straight out the forearm's z is the world's
    /// up, so the limbs run along z and curve back (towards +y) to the tips; the string joins the tips.
    /// </summary>
    public static GameObject Bow(GameObject forearm, EnemyLook look, Paint paint, float s)
    {
        var bow = Node(forearm, "Bow", V3(0, -0.3f * s, 0));
        var limbs = new MeshBuilder();
        const int segments = 8;
        float half = 0.72f * s, bend = 0.22f * s;
        Vector3 P(float t) => V3(0, bend * t * t + 0.06f * s * MathF.Pow(MathF.Abs(t), 6f), half * t);
        for (int i = 0; i < segments; i++)
        {
            float t0 = -1f + 2f * i / segments, t1 = -1f + 2f * (i + 1) / segments;
            var a = P(t0);
            var b = P(t1);
            var mid = (a + b) * 0.5f;
            var d = b - a;
            float angle = MathF.Atan2(-d.Y, d.Z) * 180f / MathF.PI;
            float thick = (0.085f - 0.04f * MathF.Abs((t0 + t1) * 0.5f)) * s;
            limbs.At(mid, V3(angle, 0, 0)).BoxCentered(Vector3.Zero, V3(thick, thick * 0.8f, d.Length() + 0.01f * s));
        }
        limbs.ResetPlacement();
        limbs.BoxCentered(V3(0, 0, 0), V3(0.1f * s, 0.1f * s, 0.2f * s));
        Part(bow, "Limbs", limbs, paint[look.handle]);
        var tip = P(1f);
        var str = new MeshBuilder().BoxCentered(V3(0, tip.Y, 0), V3(0.02f * s, 0.02f * s, 2f * half));
        Part(bow, "String", str, paint[Color.FromHex("#F4EEDC")]);
        return bow;
    }

    /// <summary>A round shield on the left forearm. With the forearm raised upright its −z faces the foe's front.</summary>
    public static GameObject Shield(GameObject forearm, EnemyLook look, Paint paint, float s)
    {
        var shield = Node(forearm, "Shield", V3(0, -0.16f * s, -0.12f * s));
        var face = new MeshBuilder().At(V3(0, 0, -0.05f * s), V3(90, 0, 0)).Prism(10, 0, 0.36f * s, 0.05f * s, 0.36f * s);
        Part(shield, "Face", face, paint[look.shieldFace]);
        var rim = new MeshBuilder().At(V3(0, 0, -0.02f * s), V3(90, 0, 0)).Prism(10, 0, 0.41f * s, 0.05f * s, 0.41f * s);
        rim.ResetPlacement();
        rim.Ball(V3(0, 0, -0.07f * s), V3(0.09f * s, 0.09f * s, 0.07f * s), 6, 3);
        Part(shield, "Rim", rim, paint[look.shieldRim]);
        return shield;
    }

    /// <summary>
    /// A small round guard on the bow arm, pierced by the forearm just behind the grip: with the bow held out at
    /// the hero it faces the hero, the same sign as a raised shield that this foe's shot is to be parried.
    /// </summary>
    public static GameObject Buckler(GameObject forearm, EnemyLook look, Paint paint, float s)
    {
        var buckler = Node(forearm, "Buckler", V3(0, -0.17f * s, 0));
        var face = new MeshBuilder().Prism(10, -0.03f * s, 0.24f * s, 0f, 0.24f * s);
        Part(buckler, "Face", face, paint[look.shieldFace]);
        var rim = new MeshBuilder().Prism(10, -0.005f * s, 0.28f * s, 0.02f * s, 0.28f * s);
        rim.Ball(V3(0, -0.045f * s, 0), V3(0.07f * s, 0.05f * s, 0.07f * s), 6, 3);
        Part(buckler, "Rim", rim, paint[look.shieldRim]);
        return buckler;
    }
}
