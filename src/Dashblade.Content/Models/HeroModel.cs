using static Dashblade.Content.ModelKit;

namespace Dashblade.Content;

/// <summary>What a hero template needs from its built model.</summary>
public sealed class HeroModelRefs
{
    /// <summary>The object with the animator (the model); a child of the parent given to the builder.</summary>
    public GameObject root;
    public Animator animator;
    public AnimatorController controller;
    /// <summary>The three wind-ups, for attack numbers 1, 2 and 3.</summary>
    public AnimationClip[] swingClips;
    /// <summary>The strikes that follow them, each with the hit event.</summary>
    public AnimationClip[] strikeClips;
    public AnimationClip jumpStartClip;
    public AnimationClip jumpClip;
    /// <summary>The sword, held in the right hand.</summary>
    public GameObject weapon;
    /// <summary>The parry flash, in front of the hero at sword height; starts inactive.</summary>
    public GameObject fxBlock;
    /// <summary>Chest height: where arrows aim.</summary>
    public GameObject arrowTarget;
    public Rig rig;
}

/// <summary>
/// A low-poly hero made of faceted pieces on a bone hierarchy, sword in the right hand, with its animator.
/// The model faces +z with its feet at the parent's origin.
/// </summary>
public static class HeroModel
{
    public const string RootName = "HeroModel";

    /// <summary>
    /// Builds the hero under <paramref name="parent"/> (a template object: nothing runs until it is copied).
    /// The game's event relay for "OnPlayerAttack" belongs on <see cref="HeroModelRefs.root"/>, which is
    /// where the animator calls clip events.
    /// </summary>
    public static HeroModelRefs Build(GameObject parent, HeroLook look = null)
    {
        look ??= HeroLook.Knight;
        var paint = new Paint("hero-" + look.name + "-");
        float s = look.height / 1.8f;
        float w = look.build;
        float l = look.limbs;
        float h = look.head;
        float thigh = 0.42f * s * look.legs;
        float shin = 0.40f * s * look.legs;
        float footH = 0.08f * s;
        float hipY = footH + shin + thigh;

        var root = Node(parent, RootName);
        var hips = Node(root, "Hips", V3(0, hipY, 0));
        Draw(hips, new MeshBuilder().TaperedBox(-0.13f * s, 0.06f * s, V2(0.30f * w * s, 0.20f * s), V2(0.31f * w * s, 0.21f * s)).ToMesh("hero-pelvis"), paint[look.trousers]);
        var belt = new MeshBuilder().TaperedBox(0.01f * s, 0.09f * s, V2(0.335f * w * s, 0.235f * s), V2(0.335f * w * s, 0.235f * s));
        belt.BoxCentered(V3(0, 0.05f * s, 0.12f * s), V3(0.09f * s, 0.07f * s, 0.03f * s));
        Part(hips, "Belt", belt, paint[look.belt]);

        var sole = new List<Vector3[]>();
        foreach (float side in new[] { -1f, 1f })
        {
            string tag = side < 0 ? "L" : "R";
            var leg = Node(hips, "Leg" + tag, V3(side * 0.085f * w * s, -0.04f * s, 0));
            Draw(leg, new MeshBuilder().Prism(6, 0, 0.085f * l * s, -thigh, 0.066f * l * s).ToMesh("hero-thigh"), paint[look.trousers]);
            var shinGo = Node(leg, "Shin" + tag, V3(0, -thigh, 0));
            var boot = new MeshBuilder().Prism(6, 0, 0.07f * l * s, -shin, 0.062f * l * s);
            boot.Box(V3(-0.065f * l * s, -shin - footH, -0.075f * s), V3(0.065f * l * s, -shin + 0.03f * s, 0.17f * s));
            Draw(shinGo, boot.ToMesh("hero-boot"), paint[look.boots]);
            sole.Add(new[] { V3(0, -shin - footH, -0.075f * s), V3(0, -shin - footH, 0.17f * s) });
        }

        var spine = Node(hips, "Spine", V3(0, 0.07f * s, 0));
        var torso = new MeshBuilder().TaperedBox(0, 0.44f * s, V2(0.30f * w * s, 0.20f * s), V2(0.44f * w * s, 0.25f * s), V2(0, -0.01f * s));
        torso.TaperedBox(-0.16f * s, 0.02f * s, V2(0.37f * w * s, 0.26f * s), V2(0.31f * w * s, 0.21f * s));
        Draw(spine, torso.ToMesh("hero-torso"), paint[look.tunic]);
        if (look.pauldrons)
        {
            var pads = new MeshBuilder();
            pads.Ball(V3(-0.22f * w * s, 0.41f * s, 0), V3(0.11f * w * s, 0.075f * s, 0.12f * s), 6, 3);
            pads.Ball(V3(0.22f * w * s, 0.41f * s, 0), V3(0.11f * w * s, 0.075f * s, 0.12f * s), 6, 3);
            Part(spine, "Pauldrons", pads, paint[look.armour]);
        }

        BuildHead(spine, look, paint, s, h);

        GameObject handR = null;
        foreach (float side in new[] { -1f, 1f })
        {
            string tag = side < 0 ? "L" : "R";
            var arm = Node(spine, "Arm" + tag, V3(side * 0.215f * w * s, 0.40f * s, 0));
            Draw(arm, new MeshBuilder().Prism(6, 0, 0.062f * l * s, -0.27f * s, 0.052f * l * s).ToMesh("hero-upperarm"), paint[look.bareArms ? look.skin : look.tunic]);
            var fore = Node(arm, "Forearm" + tag, V3(0, -0.27f * s, 0));
            var glove = new MeshBuilder().Prism(6, 0, 0.052f * l * s, -0.21f * s, 0.046f * l * s);
            glove.BoxCentered(V3(0, -0.255f * s, 0), V3(0.095f * l * s, 0.10f * s, 0.10f * l * s));
            Draw(fore, glove.ToMesh("hero-forearm"), paint[look.gloves]);
            // A leather band round each bare arm keeps it from reading as more of the chest.
            if (look.bareArms) Part(arm, "Band", new MeshBuilder().Prism(6, -0.17f * s, 0.064f * l * s, -0.12f * s, 0.062f * l * s), paint[look.gloves]);
            if (side > 0) handR = Node(fore, "HandR", V3(0, -0.255f * s, 0));
            else if (look.offhandBlade) OffhandBlade(fore, look, paint, s);
        }
        if (look.backShield) BackShield(spine, look, paint, s, w);
        if (look.hasCloak) Cloak(spine, look, paint, s, w);
        if (look.scabbard) Part(hips, "Scabbard", new MeshBuilder().At(V3(-0.2f * w * s, 0.02f * s, 0.06f * s), V3(-112, 0, -8))
            .Prism(4, -0.18f * s, 0.032f * s, 0.62f * s, 0.026f * s, 0.55f, 45f), paint[look.armour]);

        var weapon = BuildSword(handR, look, paint, s);

        var fx = Effects.ParryFlash(root, look.flash);
        // Above the sword shoulder, so the camera behind the hero sees the flash over it.
        fx.transform.localPosition = V3(0.3f * s, 1.62f * s, 0.55f * s);
        var pulse = fx.GetComponent<FlashPulse>();
        pulse.duration = 0.55f;
        pulse.peakScale = 1.5f;
        fx.SetActive(false);
        var arrowTarget = Node(root, "ArrowTarget", V3(0, 1.28f * s, 0.05f * s));

        var rig = new Rig(root.transform, sole[0], sole[1]);
        var refs = new HeroModelRefs
        {
            root = root,
            weapon = weapon,
            fxBlock = fx,
            arrowTarget = arrowTarget,
            rig = rig,
        };
        HeroAnimations.Attach(refs);
        return refs;
    }

    private static void BuildHead(GameObject spine, HeroLook look, Paint paint, float s, float h)
    {
        float k = s * h;
        var head = Node(spine, "Head", V3(0, 0.44f * s, 0));
        var skin = new MeshBuilder().Prism(6, -0.02f * s, 0.05f * s, 0.08f * s, 0.05f * s);
        skin.Ball(V3(0, 0.16f * k, 0.01f * k), V3(0.12f * k, 0.135f * k, 0.125f * k), 8, 5);
        skin.BoxCentered(V3(0, 0.14f * k, 0.135f * k), V3(0.03f * k, 0.045f * k, 0.03f * k));
        Draw(head, skin.ToMesh("hero-head"), paint[look.skin]);
        var eyes = new MeshBuilder();
        eyes.BoxCentered(V3(-0.045f * k, 0.175f * k, 0.125f * k), V3(0.03f * k, 0.045f * k, 0.02f * k));
        eyes.BoxCentered(V3(0.045f * k, 0.175f * k, 0.125f * k), V3(0.03f * k, 0.045f * k, 0.02f * k));
        Part(head, "Eyes", eyes, paint[look.eyes]);

        var gear = new MeshBuilder();
        Color gearColour = look.hair;
        switch (look.headGear)
        {
            case HeroHeadGear.Hair:
                gear.Ball(V3(0, 0.2f * k, -0.012f * k), V3(0.133f * k, 0.11f * k, 0.135f * k), 8, 4);
                gear.Box(V3(-0.12f * k, 0.08f * k, -0.13f * k), V3(0.12f * k, 0.22f * k, -0.04f * k));
                break;
            case HeroHeadGear.Topknot:
                gear.Ball(V3(0, 0.2f * k, -0.012f * k), V3(0.13f * k, 0.105f * k, 0.133f * k), 8, 4);
                gear.Ball(V3(0, 0.31f * k, -0.05f * k), V3(0.05f * k, 0.05f * k, 0.05f * k), 6, 3);
                gear.Prism(4, 0.25f * k, 0.025f * k, 0.3f * k, 0.025f * k);
                break;
            case HeroHeadGear.Helmet:
                gearColour = look.armour;
                gear.Ball(V3(0, 0.19f * k, 0), V3(0.14f * k, 0.125f * k, 0.145f * k), 8, 4);
                gear.BoxCentered(V3(0, 0.15f * k, 0.14f * k), V3(0.03f * k, 0.1f * k, 0.03f * k));
                gear.Box(V3(-0.02f * k, 0.2f * k, -0.15f * k), V3(0.02f * k, 0.36f * k, 0.1f * k));
                gear.Box(V3(-0.145f * k, 0.06f * k, -0.06f * k), V3(-0.11f * k, 0.18f * k, 0.08f * k));
                gear.Box(V3(0.11f * k, 0.06f * k, -0.06f * k), V3(0.145f * k, 0.18f * k, 0.08f * k));
                break;
            case HeroHeadGear.Hood:
                gear.At(V3(0, 0, -0.04f * k), V3(-12, 0, 0)).Prism(6, 0.04f * k, 0.16f * k, 0.38f * k, 0.02f * k, 1f, 30f);
                gear.ResetPlacement();
                // The rim frames the face, so the hood reads as open at the front.
                gear.Box(V3(-0.15f * k, 0.05f * k, 0.02f * k), V3(-0.1f * k, 0.27f * k, 0.15f * k));
                gear.Box(V3(0.1f * k, 0.05f * k, 0.02f * k), V3(0.15f * k, 0.27f * k, 0.15f * k));
                gear.Box(V3(-0.14f * k, 0.24f * k, 0.0f), V3(0.14f * k, 0.3f * k, 0.15f * k));
                gear.Box(V3(-0.2f * k, -0.06f * k, -0.16f * k), V3(0.2f * k, 0.05f * k, 0.06f * k));
                break;
            case HeroHeadGear.StrawHat:
                // A wide cone of straw over a topknot: the widest head of the roster, seen from any side.
                var hair = new MeshBuilder().Ball(V3(0, 0.2f * k, -0.012f * k), V3(0.13f * k, 0.105f * k, 0.133f * k), 8, 4);
                Part(head, "Hair", hair, paint[look.hair]);
                gearColour = look.hat;
                gear.Prism(10, 0.25f * k, 0.36f * k, 0.27f * k, 0.36f * k);
                gear.Prism(10, 0.27f * k, 0.36f * k, 0.44f * k, 0.03f * k);
                break;
            case HeroHeadGear.HornedHelm:
                gearColour = look.armour;
                gear.Ball(V3(0, 0.19f * k, 0), V3(0.14f * k, 0.125f * k, 0.145f * k), 8, 4);
                gear.Box(V3(-0.145f * k, 0.13f * k, -0.145f * k), V3(0.145f * k, 0.17f * k, 0.145f * k));
                var horns = new MeshBuilder();
                foreach (float side in new[] { -1f, 1f })
                {
                    horns.At(V3(side * 0.12f * k, 0.22f * k, 0), V3(0, 0, -side * 62f)).Prism(5, 0, 0.05f * k, 0.17f * k, 0.03f * k);
                    horns.At(V3(side * 0.255f * k, 0.29f * k, 0), V3(0, 0, -side * 12f)).Prism(5, 0, 0.032f * k, 0.15f * k, 0.004f * k);
                }
                Part(head, "Horns", horns, paint[look.hat]);
                break;
        }
        Part(head, "Gear", gear, paint[gearColour]);
        if (look.beard)
        {
            var beard = new MeshBuilder().At(V3(0, 0.08f * k, 0.075f * k)).TaperedBox(-0.08f * k, 0.05f * k, V2(0.09f * k, 0.06f * k), V2(0.23f * k, 0.1f * k));
            Part(head, "Beard", beard, paint[look.hair]);
        }
    }

    /// <summary>A kite shield slung across the back, its face in the tunic's colour with a rim and a cross of the armour's.</summary>
    private static void BackShield(GameObject spine, HeroLook look, Paint paint, float s, float w)
    {
        // Wider than the shoulders and tipped, so it breaks the outline as well as the colours.
        float z = -0.15f * s, hw = 0.3f * s;
        var rim = new MeshBuilder().At(V3(0, 0.22f * s, z), V3(0, 0, 10))
            .TaperedBox(-0.44f * s, 0.26f * s, V2(0.08f * s, 0.04f * s), V2(hw * 2f, 0.04f * s));
        var face = new MeshBuilder().At(V3(0, 0.22f * s, z - 0.012f * s), V3(0, 0, 10))
            .TaperedBox(-0.39f * s, 0.22f * s, V2(0.04f * s, 0.04f * s), V2(hw * 1.72f, 0.04f * s));
        var cross = new MeshBuilder().At(V3(0, 0.22f * s, z - 0.03f * s), V3(0, 0, 10));
        cross.BoxCentered(V3(0, -0.06f * s, 0), V3(0.07f * s, 0.48f * s, 0.02f * s));
        cross.BoxCentered(V3(0, 0.08f * s, 0), V3(0.4f * s, 0.07f * s, 0.02f * s));
        Part(spine, "Shield", rim, paint[look.armour]);
        Part(spine, "ShieldFace", face, paint[look.tunic]);
        Part(spine, "ShieldCross", cross, paint[look.belt]);
    }

    /// <summary>A cloak from the shoulders, hanging back and widening to the knees.</summary>
    private static void Cloak(GameObject spine, HeroLook look, Paint paint, float s, float w)
    {
        var cloak = new MeshBuilder().At(V3(0, 0.43f * s, -0.14f * s), V3(12, 0, 0))
            .TaperedBox(-0.95f * s, 0f, V2(0.78f * w * s, 0.035f * s), V2(0.42f * w * s, 0.05f * s));
        // A collar where it is fastened, over the shoulders.
        cloak.ResetPlacement().Box(V3(-0.2f * w * s, 0.38f * s, -0.15f * s), V3(0.2f * w * s, 0.46f * s, 0.05f * s));
        Part(spine, "Cloak", cloak, paint[look.cloak]);
    }

    /// <summary>A short blade held point down in the left fist, along the forearm.</summary>
    private static void OffhandBlade(GameObject forearm, HeroLook look, Paint paint, float s)
    {
        var hand = Node(forearm, "HandL", V3(0, -0.255f * s, 0));
        var blade = new MeshBuilder().At(V3(0, 0.04f * s, 0.03f * s));
        blade.Prism(4, 0, 0.035f, 0.3f * s, 0.03f, 0.3f, 45f);
        blade.Prism(4, 0.3f * s, 0.03f, 0.38f * s, 0, 0.3f, 45f);
        Part(hand, "Blade", blade, paint[look.blade]);
        var grip = new MeshBuilder().BoxCentered(V3(0, 0.03f * s, 0.03f * s), V3(0.14f * s, 0.03f * s, 0.04f * s));
        grip.Prism(6, -0.08f * s, 0.02f * s, 0.02f * s, 0.02f * s);
        Part(hand, "Grip", grip, paint[look.hilt]);
    }

    private static GameObject BuildSword(GameObject hand, HeroLook look, Paint paint, float s)
    {
        var sword = Node(hand, "Sword");
        float len = look.bladeLength;
        float bw = look.bladeWidth;
        float tip = MathF.Min(0.16f, len * 0.2f);
        // Built along +y, then turned so the blade points along the hand's +z with its edges in the swing plane.
        var blade = new MeshBuilder().At(V3(0, 0, 0.13f * s), V3(90, 0, 0));
        blade.Prism(4, 0, bw * 0.5f, len - tip, bw * 0.42f, 0.3f, -45f);
        blade.Prism(4, len - tip, bw * 0.42f, len, 0, 0.3f, -45f);
        Draw(sword, blade.ToMesh("hero-blade"), paint[look.blade]);
        var hilt = new MeshBuilder().At(Vector3.Zero, V3(90, 0, 0));
        hilt.Prism(6, -0.1f * s, 0.022f * s, 0.11f * s, 0.022f * s);
        hilt.ResetPlacement();
        hilt.Ball(V3(0, 0, -0.125f * s), V3(0.038f * s, 0.038f * s, 0.038f * s), 6, 3);
        hilt.BoxCentered(V3(0, 0, 0.115f * s), V3(0.05f * s, 0.26f * s, 0.04f * s));
        Part(sword, "Hilt", hilt, paint[look.hilt]);
        return sword;
    }
}
