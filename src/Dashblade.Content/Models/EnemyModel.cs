using static Dashblade.Content.ModelKit;

namespace Dashblade.Content;

/// <summary>What an enemy template needs from its built model.</summary>
public sealed class EnemyModelRefs
{
    /// <summary>The object with the animator; a child of the parent given to the builder.</summary>
    public GameObject root;
    public Animator animator;
    public AnimatorController controller;
    /// <summary>The wind-ups, one per "AttackType" (1-based).</summary>
    public AnimationClip[] swingClips;
    /// <summary>The strikes that follow them, each with the blow's event.</summary>
    public AnimationClip[] strikeClips;
    public GameObject weapon;
    /// <summary>The dissolve player on the parent, when the builder was given the dissolve component's type.</summary>
    public ClipPlayer dissolve;
    public Rig rig;
    /// <summary>For archers: where loosed arrows appear (at the bow's grip).</summary>
    public GameObject arrowSpawn;
}

/// <summary>
/// A hooded brute with a one-handed axe: hunched, broad, shadowed face with glowing eyes. Faces +z with its
/// feet at the parent's origin; turn the parent to face the hero. Every material is of the dissolve shader.
/// </summary>
public static class EnemyModel
{
    public const string RootName = "EnemyModel";
    public const string DissolveShader = "dissolve";
    /// <summary>Material property for how much of the body is left: 1 whole, 0 gone.</summary>
    public const string DissolveProperty = "_Disolve";
    /// <summary>Material property for how far the dissolving surface drifts (units).</summary>
    public const string OffsetProperty = "_offsetamount";
    public const float DissolveLength = 1.2f;

    /// <summary>
    /// Builds the enemy under <paramref name="parent"/>. When <paramref name="deathComponent"/> is given (the
    /// game's dissolve component), the parent also gets that component, if missing, and a clip player with
    /// the dissolve clip. The relay for "OnEnemyAttack" belongs on <see cref="EnemyModelRefs.root"/>.
    /// </summary>
    public static EnemyModelRefs Build(GameObject parent, EnemyLook look = null, Type deathComponent = null)
    {
        look ??= EnemyLook.Brute;
        var paint = new Paint("enemy-" + look.name + "-", DissolveShader, m =>
        {
            m.SetFloat(DissolveProperty, 1f);
            m.SetFloat(OffsetProperty, 0f);
        });
        float s = look.height / 2.1f;
        float b = look.build;
        float thigh = 0.40f * s;
        float shin = 0.38f * s;
        float footH = 0.09f * s;
        float hipY = footH + shin + thigh;
        Color shadow = Color.Lerp(look.hood, Color.black, 0.75f);

        var root = Node(parent, RootName);
        var hips = Node(root, "Hips", V3(0, hipY, 0));
        Draw(hips, new MeshBuilder().TaperedBox(-0.14f * s, 0.08f * s, V2(0.40f * b * s, 0.26f * s), V2(0.42f * b * s, 0.27f * s)).ToMesh("enemy-pelvis"), paint[look.trousers]);
        var belt = new MeshBuilder().TaperedBox(0.03f * s, 0.12f * s, V2(0.47f * b * s, 0.31f * s), V2(0.47f * b * s, 0.31f * s));
        belt.BoxCentered(V3(0, 0.075f * s, 0.16f * s), V3(0.12f * s, 0.1f * s, 0.04f * s));
        Part(hips, "Belt", belt, paint[look.belt]);

        var sole = new List<Vector3[]>();
        foreach (float side in new[] { -1f, 1f })
        {
            string tag = side < 0 ? "L" : "R";
            var leg = Node(hips, "Leg" + tag, V3(side * 0.12f * b * s, -0.05f * s, 0));
            Draw(leg, new MeshBuilder().Prism(6, 0, 0.11f * b * s, -thigh, 0.09f * b * s).ToMesh("enemy-thigh"), paint[look.trousers]);
            var shinGo = Node(leg, "Shin" + tag, V3(0, -thigh, 0));
            var boot = new MeshBuilder().Prism(6, 0, 0.095f * b * s, -shin, 0.085f * b * s);
            boot.Box(V3(-0.09f * b * s, -shin - footH, -0.09f * s), V3(0.09f * b * s, -shin + 0.04f * s, 0.2f * s));
            Draw(shinGo, boot.ToMesh("enemy-boot"), paint[look.boots]);
            sole.Add(new[] { V3(0, -shin - footH, -0.09f * s), V3(0, -shin - footH, 0.2f * s) });
        }

        var spine = Node(hips, "Spine", V3(0, 0.09f * s, 0));
        var robe = new MeshBuilder().TaperedBox(0, 0.52f * s, V2(0.44f * b * s, 0.30f * s), V2(0.62f * b * s, 0.36f * s), V2(0, 0.02f * s));
        // The robe hangs to the knees; the legs show where they swing out of it.
        robe.TaperedBox(-0.42f * s, 0.02f * s, V2(0.58f * b * s, 0.40f * s), V2(0.45f * b * s, 0.31f * s));
        Draw(spine, robe.ToMesh("enemy-robe"), paint[look.robe]);
        var mantle = new MeshBuilder();
        mantle.TaperedBox(0.40f * s, 0.58f * s, V2(0.70f * b * s, 0.42f * s), V2(0.40f * b * s, 0.30f * s));
        mantle.Ball(V3(-0.31f * b * s, 0.5f * s, 0), V3(0.13f * b * s, 0.1f * s, 0.15f * s), 6, 3);
        mantle.Ball(V3(0.31f * b * s, 0.5f * s, 0), V3(0.13f * b * s, 0.1f * s, 0.15f * s), 6, 3);
        Part(spine, "Mantle", mantle, paint[look.hood]);

        var head = Node(spine, "Head", V3(0, 0.56f * s, 0.04f * s));
        var face = new MeshBuilder().Ball(V3(0, 0.14f * s, 0.02f * s), V3(0.13f * s, 0.14f * s, 0.13f * s), 7, 4);
        Draw(head, face.ToMesh("enemy-face"), paint[shadow]);
        var eyes = new MeshBuilder();
        eyes.At(V3(-0.05f * s, 0.15f * s, 0.14f * s), V3(0, 0, 12)).BoxCentered(Vector3.Zero, V3(0.06f * s, 0.025f * s, 0.02f * s));
        eyes.At(V3(0.05f * s, 0.15f * s, 0.14f * s), V3(0, 0, -12)).BoxCentered(Vector3.Zero, V3(0.06f * s, 0.025f * s, 0.02f * s));
        Part(head, "Eyes", eyes, paint[look.eyes]);
        var hood = new MeshBuilder();
        // A tall pointed hood leaning back, open at the front over the shadowed face.
        hood.At(V3(0, 0.02f * s, -0.05f * s), V3(-14, 0, 0)).Prism(6, 0, 0.2f * s, 0.46f * s, 0.015f * s, 1f, 30f);
        hood.ResetPlacement();
        hood.Box(V3(-0.19f * s, 0.0f, 0.07f * s), V3(-0.12f * s, 0.28f * s, 0.17f * s));
        hood.Box(V3(0.12f * s, 0.0f, 0.07f * s), V3(0.19f * s, 0.28f * s, 0.17f * s));
        hood.Box(V3(-0.17f * s, 0.24f * s, 0.06f * s), V3(0.17f * s, 0.31f * s, 0.17f * s));
        Part(head, "Hood", hood, paint[look.hood]);

        GameObject handR = null, foreL = null;
        foreach (float side in new[] { -1f, 1f })
        {
            string tag = side < 0 ? "L" : "R";
            var arm = Node(spine, "Arm" + tag, V3(side * 0.33f * b * s, 0.47f * s, 0));
            Draw(arm, new MeshBuilder().Prism(6, 0, 0.095f * b * s, -0.3f * s, 0.08f * b * s).ToMesh("enemy-upperarm"), paint[look.robe]);
            var fore = Node(arm, "Forearm" + tag, V3(0, -0.3f * s, 0));
            var fist = new MeshBuilder().Prism(6, 0, 0.08f * b * s, -0.25f * s, 0.07f * b * s);
            fist.BoxCentered(V3(0, -0.3f * s, 0), V3(0.14f * b * s, 0.13f * s, 0.14f * b * s));
            Draw(fore, fist.ToMesh("enemy-forearm"), paint[look.skin]);
            if (side > 0) handR = Node(fore, "HandR", V3(0, -0.3f * s, 0));
            else foreL = fore;
        }

        GameObject weapon = look.weapon switch
        {
            EnemyWeapon.Bow => EnemyWeapons.Bow(foreL, look, paint, s),
            EnemyWeapon.Spear => EnemyWeapons.Spear(handR, look, paint, s),
            _ => EnemyWeapons.Axe(handR, look, paint, s),
        };
        if (look.shield && look.weapon == EnemyWeapon.Bow) EnemyWeapons.Buckler(foreL, look, paint, s);
        else if (look.shield) EnemyWeapons.Shield(foreL, look, paint, s);

        var refs = new EnemyModelRefs { root = root, weapon = weapon, rig = new Rig(root.transform, sole[0], sole[1]) };
        if (look.weapon == EnemyWeapon.Bow)
        {
            refs.arrowSpawn = Node(foreL, "ArrowSpawn", V3(0, -0.34f * s, 0.02f * s));
            ArcherAnimations.Attach(refs);
        }
        else EnemyAnimations.Attach(refs, raisedShield: look.shield, thrust: look.weapon == EnemyWeapon.Spear);
        if (deathComponent != null) refs.dissolve = AddDissolve(parent, deathComponent);
        return refs;
    }

    /// <summary>
    /// The dissolve: the body thins away while its surface drifts, then the end event hides the object. It
    /// animates two float fields, <c>dissolveValue</c> and <c>offsetAmount</c>, of <paramref name="deathComponent"/>,
    /// which must sit on the same object as the clip player.
    /// </summary>
    public static AnimationClip DissolveClip(Type deathComponent, float length = DissolveLength)
    {
        if (deathComponent == null || !typeof(Component).IsAssignableFrom(deathComponent))
            throw new ArgumentException($"The dissolve animates a component's fields; '{deathComponent?.Name ?? "null"}' is not a component type.", nameof(deathComponent));
        var clip = new AnimationClip("Dissolve", length);
        // A beat of the whole body first, so the killing blow reads before the body goes.
        clip.curves.Add(new CurveBinding { componentType = deathComponent, fieldName = "dissolveValue", curve = AnimationCurve.Of(CurveMode.Smooth, 0f, 1f, 0.12f, 1f, length * 0.92f, 0f, length, 0f) });
        clip.curves.Add(new CurveBinding { componentType = deathComponent, fieldName = "offsetAmount", curve = AnimationCurve.Of(CurveMode.Smooth, 0f, 0f, 0.12f, 0f, length, 0.4f) });
        clip.Event(length, "OnVfxDeathAnimEnd");
        return clip;
    }

    /// <summary>Adds the dissolve component (if missing) and a clip player with the dissolve clip to an object.</summary>
    public static ClipPlayer AddDissolve(GameObject target, Type deathComponent, float length = DissolveLength)
    {
        var clip = DissolveClip(deathComponent, length);
        bool has = false;
        foreach (var c in target.GetComponents<Component>()) if (deathComponent.IsInstanceOfType(c)) has = true;
        if (!has) target.AddComponent(deathComponent);
        var player = target.GetComponent<ClipPlayer>() ?? target.AddComponent<ClipPlayer>();
        player.clip = clip;
        player.playAutomatically = false;
        return player;
    }
}
