/*
 * Builds a chest from separate meshes under one body node, adds its break and hit effects, and
 * then makes the animator that moves them. The clips find the pieces by path, such as "Body/Lid",
 * and call the effects component by method name, so node names, clip paths and event names must
 * change together. A trigger on the controller starts a clip, and the clip's event starts the
 * particles. The same measurements feed the meshes and the position curves, which keeps the pieces
 * from jumping when a clip begins.
 */
using static Dashblade.Content.ModelKit;

namespace Dashblade.Content;

/// <summary>
/// Filled in two steps: Build sets the root and the particle systems, then AttachAnimator sets the
/// animator and controller before the object is returned.
/// </summary>
public sealed class ChestModelRefs
{
    /// <summary>The object with the animator and the burst effects; a child of the builder's parent.</summary>
    public GameObject root;
    public Animator animator;
    public AnimatorController controller;
    /// <summary>
    /// The coins only. They sit on the break effect's own object, which starts switched off; the
    /// splinters, glints and flash are its children.
    /// </summary>
    public ParticleSystem goldBurst;
    public ParticleSystem hitSparks;
}

/// <summary>
/// A banded treasure chest whose sides, lid and lock are separate pieces, so that breaking it can throw the
/// lid off and fold the sides open around a heap of gold. Front faces +z; the feet sit on the parent's origin.
/// </summary>
public static class ChestModel
{
    public const string RootName = "ChestModel";

    public static ChestModelRefs Build(GameObject parent, ChestLook look = null)
    {
        look ??= new ChestLook();
        var paint = new Paint("chest-");
        float k = look.size;
        // Half width, half depth, wall height and wall thickness. At size 1 the body is 1.1 wide,
        // 0.72 deep and 0.58 high, with walls 0.07 thick.
        float hw = 0.55f * k, hd = 0.36f * k, hh = 0.58f * k, t = 0.07f * k;
        var wood = paint[look.wood];
        var bands = paint[look.bands];

        var root = Node(parent, RootName);
        // The clips squash, tilt and lift this node. The effects hang from the root instead, so
        // they are not distorted with it.
        var body = Node(root, "Body");

        var floor = new MeshBuilder().Box(V3(-hw, 0, -hd), V3(hw, 0.08f * k, hd));
        Part(body, "Floor", floor, paint[look.inside]);
        // The balls form one mesh, so the scale curves on "Body/Gold" swell the heap as a whole.
        var gold = new MeshBuilder();
        gold.Ball(V3(0, 0.12f * k, 0), V3(0.42f * k, 0.22f * k, 0.26f * k), 8, 4);
        gold.Ball(V3(-0.18f * k, 0.26f * k, 0.05f * k), V3(0.16f * k, 0.12f * k, 0.14f * k), 6, 3);
        gold.Ball(V3(0.2f * k, 0.24f * k, -0.04f * k), V3(0.14f * k, 0.11f * k, 0.12f * k), 6, 3);
        Part(body, "Gold", gold, paint[look.gold]);

        // Each side hangs from its bottom edge, so it folds outwards when the chest bursts.
        var front = Node(body, "Front", V3(0, 0, hd));
        // The node stands on the outer bottom edge and the wall is built inwards from it (z from
        // -t to 0), so the outer face lies at hd and a turn of +90 about x lays the wall down in
        // front.
        Draw(front, new MeshBuilder().Box(V3(-hw, 0, -t), V3(hw, hh, 0)).ToMesh("chest-front"), wood);
        var frontBands = new MeshBuilder();
        // The straps begin inside the wood and stand 0.025k proud, the rim band below only 0.02k,
        // so their faces do not coincide where they cross.
        frontBands.Box(V3(-hw * 0.72f - 0.05f * k, -0.01f, -t * 0.4f), V3(-hw * 0.72f + 0.05f * k, hh + 0.01f, 0.025f * k));
        frontBands.Box(V3(hw * 0.72f - 0.05f * k, -0.01f, -t * 0.4f), V3(hw * 0.72f + 0.05f * k, hh + 0.01f, 0.025f * k));
        frontBands.Box(V3(-hw - 0.01f, hh - 0.07f * k, -t * 0.4f), V3(hw + 0.01f, hh, 0.02f * k));
        Part(front, "Bands", frontBands, bands);
        // A child of the body rather than of the front, so it can fly off on its own curves. Its
        // box is 0.06k deep and centred 0.03k out, which rests its back on the front wall.
        var lockGo = Node(body, "Lock", V3(0, hh - 0.08f * k, hd + 0.03f * k));
        var lockMesh = new MeshBuilder().BoxCentered(Vector3.Zero, V3(0.16f * k, 0.18f * k, 0.06f * k));
        lockMesh.At(V3(0, 0.1f * k, 0), V3(90, 0, 0)).Prism(6, -0.02f * k, 0.05f * k, 0.02f * k, 0.05f * k);
        Draw(lockGo, lockMesh.ToMesh("chest-lock"), paint[look.lockColor]);

        var back = Node(body, "Back", V3(0, 0, -hd));
        Draw(back, new MeshBuilder().Box(V3(-hw, 0, 0), V3(hw, hh, t)).ToMesh("chest-back"), wood);
        var left = Node(body, "Left", V3(-hw, 0, 0));
        // The sides stop a wall's thickness short at both ends, fitting between front and back
        // without overlap. Left builds towards +x and right towards -x, each from its outer edge,
        // which is the hinge.
        var sideMesh = new MeshBuilder().Box(V3(0, 0, -hd + t), V3(t, hh, hd - t)).ToMesh("chest-side-l");
        Draw(left, sideMesh, paint[look.woodDark]);
        var right = Node(body, "Right", V3(hw, 0, 0));
        Draw(right, new MeshBuilder().Box(V3(-t, 0, -hd + t), V3(0, hh, hd - t)).ToMesh("chest-side-r"), paint[look.woodDark]);

        // The lid turns about its back edge.
        var lid = Node(body, "Lid", V3(0, hh, -hd));
        var lidMesh = new MeshBuilder();
        // The node is at the back edge, so the mesh is shifted forward by hd to sit over the body.
        // At size 1 its base is 1.14 by 0.76, overhanging the body by 0.02 all round.
        lidMesh.At(V3(0, 0, hd)).TaperedBox(0, 0.3f * k, V2(hw * 2 + 0.04f * k, hd * 2 + 0.04f * k), V2(hw * 2 + 0.04f * k, hd * 1.1f), V2(0, -0.02f * k));
        Draw(lid, lidMesh.ToMesh("chest-lid"), wood);
        var lidBands = new MeshBuilder();
        foreach (float x in new[] { -hw * 0.72f, hw * 0.72f })
        {
            lidBands.At(V3(x, 0, hd));
            // Slightly larger than the lid in height and depth, so the bands wrap around it; their
            // x matches the front straps, so the two line up.
            lidBands.TaperedBox(-0.005f, 0.315f * k, V2(0.1f * k, hd * 2 + 0.07f * k), V2(0.1f * k, hd * 1.1f + 0.04f * k), V2(0, -0.02f * k));
        }
        Part(lid, "Bands", lidBands, bands);

        var breakFx = Effects.ChestBreak(root, look.woodDark);
        breakFx.transform.localPosition = V3(0, 0.5f * k, 0);
        var burst = breakFx.GetComponent<ParticleSystem>();
        var sparksGo = Node(root, "HitSparks", V3(0, 0.5f * k, hd + 0.1f * k));
        var sparks = Effects.Particles(sparksGo, Effects.SparkColour, count: 12, speed: 4f, size: 0.07f, lifetime: 0.3f, gravity: 8f);
        // Effects.Particles turns this on. Left on, the chest would spark as soon as it appeared
        // instead of waiting for OnChestHit.
        sparks.playOnAwake = false;
        // On the same object as the animator, with methods named after the clip events OnChestHit
        // and OnChestBurst.
        var fx = root.AddComponent<ChestFx>();
        fx.burst = burst;
        fx.breakFx = breakFx;
        fx.hitSparks = sparks;

        var refs = new ChestModelRefs { root = root, goldBurst = burst, hitSparks = sparks };
        AttachAnimator(refs, hh, hd, k);
        return refs;
    }

    /// <summary>
    /// Position curves hold whole local positions, not offsets, so their first keys repeat where
    /// Build placed the lid and the lock. Move either piece there and these keys must follow.
    /// </summary>
    private static void AttachAnimator(ChestModelRefs refs, float hh, float hd, float k)
    {
        var S = CurveMode.Smooth;
        // Each curve ends on its starting value, so the loop has no seam. The lid stays shut until
        // 1.9 s, then opens by 4 degrees, lifting its front edge about 0.05 at size 1 (0.72 x sin
        // 4).
        var idle = new AnimationClip("ChestIdle", 2.4f, true)
            .Curve("Body", TransformChannel.ScaleY, S, 0f, 1f, 1.2f, 1.025f, 2.4f, 1f)
            .Curve("Body/Lid", TransformChannel.RotX, S, 0f, 0f, 1.9f, 0f, 2.05f, -4f, 2.2f, 0f, 2.4f, 0f);

        // A squash to 0.82 at 0.05 s, a hop of 0.09k at 0.14 s, then a settling wobble. The sparks
        // fire at 0.02 s, before the squash is deepest, and every curve is back at rest by 0.42 s.
        var hit = new AnimationClip("ChestTakeDamage", 0.42f)
            .Curve("Body", TransformChannel.ScaleY, S, 0f, 1f, 0.05f, 0.82f, 0.16f, 1.08f, 0.28f, 0.97f, 0.42f, 1f)
            .Curve("Body", TransformChannel.ScaleX, S, 0f, 1f, 0.05f, 1.1f, 0.16f, 0.95f, 0.42f, 1f)
            .Curve("Body", TransformChannel.PosY, S, 0f, 0f, 0.05f, 0f, 0.14f, 0.09f * k, 0.26f, 0f, 0.42f, 0f)
            .Curve("Body", TransformChannel.RotZ, S, 0f, 0f, 0.08f, 7f, 0.18f, -5f, 0.3f, 2f, 0.42f, 0f)
            .Curve("Body/Lid", TransformChannel.RotX, S, 0f, 0f, 0.1f, -20f, 0.24f, 0f, 0.42f, 0f)
            .Curve("Body/Lock", TransformChannel.RotZ, S, 0f, 0f, 0.1f, 18f, 0.2f, -12f, 0.3f, 6f, 0.42f, 0f)
            .Event(0.02f, "OnChestHit");

        // Also the time of the last gold keys, so the heap goes on settling after the lid has come
        // to rest at 1.2 s.
        float len = 1.5f;
        // The burst event at 0.06 s falls on the deepest squash, just as the pieces start to part.
        // The lid turns -540 degrees, one and a half turns, which leaves it upside down. Left and
        // right use opposite signs so that both fold outwards.
        var die = new AnimationClip("ChestDie", len)
            .Curve("Body", TransformChannel.ScaleY, S, 0f, 1f, 0.06f, 0.7f, 0.16f, 1.12f, 0.3f, 1f)
            .Curve("Body", TransformChannel.ScaleX, S, 0f, 1f, 0.06f, 1.18f, 0.16f, 0.96f, 0.3f, 1f)
            // The lid is blown up and back, tumbling, and lands upside down behind the chest (resting on its
            // top, so its hinge edge is a lid's height up).
            .Curve("Body/Lid", TransformChannel.PosY, S, 0f, hh, 0.12f, hh + 1.1f * k, 0.45f, hh + 1.7f * k, 0.95f, 0.3f * k, 1.1f, 0.36f * k, 1.2f, 0.3f * k)
            .Curve("Body/Lid", TransformChannel.PosZ, CurveMode.Linear, 0f, -hd, 0.95f, -hd - 1.2f * k, 1.2f, -hd - 1.3f * k)
            .Curve("Body/Lid", TransformChannel.RotX, CurveMode.Linear, 0f, 0f, 0.95f, -500f, 1.2f, -540f)
            // The sides fold out flat, the front last and with a bounce.
            .Curve("Body/Front", TransformChannel.RotX, S, 0f, 0f, 0.08f, 0f, 0.42f, 92f, 0.52f, 80f, 0.62f, 90f)
            .Curve("Body/Back", TransformChannel.RotX, S, 0f, 0f, 0.05f, 0f, 0.36f, -90f)
            .Curve("Body/Left", TransformChannel.RotZ, S, 0f, 0f, 0.05f, 0f, 0.38f, 92f, 0.48f, 84f, 0.56f, 90f)
            .Curve("Body/Right", TransformChannel.RotZ, S, 0f, 0f, 0.05f, 0f, 0.38f, -92f, 0.48f, -84f, 0.56f, -90f)
            // The lock pops off forwards.
            .Curve("Body/Lock", TransformChannel.PosY, S, 0f, hh - 0.08f * k, 0.1f, hh + 0.4f * k, 0.55f, 0.04f * k)
            .Curve("Body/Lock", TransformChannel.PosZ, CurveMode.Linear, 0f, hd + 0.03f * k, 0.55f, hd + 0.9f * k)
            .Curve("Body/Lock", TransformChannel.RotX, CurveMode.Linear, 0f, 0f, 0.55f, 450f)
            // And the gold heaps up where the chest was.
            .Curve("Body/Gold", TransformChannel.ScaleY, S, 0f, 1f, 0.12f, 0.6f, 0.4f, 1.5f, 0.6f, 1.25f, len, 1.3f)
            .Curve("Body/Gold", TransformChannel.ScaleX, S, 0f, 1f, 0.4f, 1.25f, len, 1.2f)
            .Curve("Body/Gold", TransformChannel.ScaleZ, S, 0f, 1f, 0.4f, 1.4f, len, 1.35f)
            .Event(0.06f, "OnChestBurst");

        var c = new AnimatorController("Chest");
        // The trigger's name has a space, the state's "TakeDamage" has none; callers must set the
        // spaced one.
        c.Parameter("Take Damage", AnimatorParameterType.Trigger);
        c.Parameter("Die", AnimatorParameterType.Trigger);
        var idleState = c.State("Idle", idle);
        var hitState = c.State("TakeDamage", hit);
        var dieState = c.State("Die", die);
        c.defaultState = idleState;
        c.AnyState(dieState).OnTrigger("Die").Blend(0.04f);
        // Quick strikes each get their jolt, even before the last one has settled.
        var again = c.AnyState(hitState).OnTrigger("Take Damage").Blend(0.03f);
        again.canTransitionToSelf = true;
        // Exit time 1 lets the whole jolt play before the blend to idle. The die state gets no
        // such timed way back, so the chest does not close itself again.
        c.Transition(hitState, idleState).WithExitTime(1f).Blend(0.1f);
        c.Validate();

        // Placed on the root because the clip paths start at its child "Body".
        var animator = refs.root.AddComponent<Animator>();
        animator.runtimeAnimatorController = c;
        refs.animator = animator;
        refs.controller = c;
    }
}
