namespace Dashblade.Content;

/// <summary>
/// The archer's clips and controller: the draw ("Swing", stretched by "SwingSpeed" to the bar's sweep), the
/// loose ("Attack", whose event looses the arrow), the flinch of a parried shot, the hit reaction and a death.
/// </summary>
public static class ArcherAnimations
{
    public const float DrawLength = 1f;
    public const float LooseLength = 0.6f;
    /// <summary>The moment the string is let go, in the loose clip.</summary>
    public const float LooseTime = 0.05f;

    public static void Attach(EnemyModelRefs refs)
    {
        var rig = refs.rig;
        var p = new ArcherPoses(rig);
        var S = CurveMode.Smooth;

        var idleClip = rig.Clip("ArcherIdle", 2.4f, true, S, (0f, p.idle), (1.2f, p.idleBreath), (2.4f, p.idle));
        var draw = rig.Clip("ArcherDraw", DrawLength, false, S,
            (0f, p.idle), (0.25f, p.nock), (0.8f, p.drawn), (0.9f, p.drawn.Plus(Bone.Spine, 0, 1.5f)), (1f, p.drawn));
        var loose = rig.Clip("ArcherLoose", LooseLength, false, S,
            (0f, p.drawn), (LooseTime, p.release), (0.25f, p.release.Plus(Bone.ArmR, 6)), (LooseLength, p.idle));
        loose.Event(LooseTime, "OnEnemyAttack");
        var blockedClip = rig.Clip("ArcherBlocked", 0.7f, false, S, (0f, p.release), (0.2f, p.flinch), (0.7f, p.idle));
        var hitClip = rig.Clip("ArcherHit", 0.6f, false, S, (0f, p.idle), (0.08f, p.flinch), (0.6f, p.idle));
        var deathClip = rig.Clip("ArcherDeath", 1.3f, false, S, (0f, p.idle), (0.15f, p.flinch), (0.6f, p.kneel), (1.1f, p.facedown), (1.3f, p.facedown));

        var c = new AnimatorController("Archer");
        foreach (var t in new[] { "Swing", "Attack", "Death", "AttackBlocked", "Hit" }) c.Parameter(t, AnimatorParameterType.Trigger);
        c.Parameter("AttackType", AnimatorParameterType.Int, 1);
        c.Parameter("SwingSpeed", AnimatorParameterType.Float, 1);
        c.Parameter("AttackSpeed", AnimatorParameterType.Float, 1);

        var idle = c.State("Idle", idleClip);
        var drawState = c.State("Swing1", draw).SpeedParameter("SwingSpeed");
        // The loose does not take "AttackSpeed": a parry cannot call an arrow back, and a loose played
        // backwards would cross its event again and loose a second arrow.
        var looseState = c.State("Attack1", loose);
        var blocked = c.State("AttackBlocked", blockedClip);
        var hitState = c.State("Hit", hitClip);
        var death = c.State("Death", deathClip);
        c.defaultState = idle;

        c.AnyState(death).OnTrigger("Death").Blend(0.1f);
        var hitAny = c.AnyState(hitState).OnTrigger("Hit").Blend(0.05f);
        hitAny.canTransitionToSelf = true;
        c.AnyState(drawState).OnTrigger("Swing").Blend(0.1f);
        c.Transition(drawState, looseState).OnTrigger("Attack").Blend(0.02f);
        c.Transition(idle, looseState).OnTrigger("Attack").Blend(0.06f);
        c.Transition(looseState, blocked).OnTrigger("AttackBlocked").Blend(0.06f);
        c.Transition(looseState, idle).WithExitTime(1f).Blend(0.15f);
        c.Transition(idle, idle).OnTrigger("AttackBlocked").Blend(0f);
        c.Transition(blocked, idle).WithExitTime(1f).Blend(0.15f);
        c.Transition(hitState, idle).WithExitTime(1f).Blend(0.15f);
        c.Validate();

        var animator = refs.root.AddComponent<Animator>();
        animator.runtimeAnimatorController = c;
        refs.animator = animator;
        refs.controller = c;
        refs.swingClips = new[] { draw };
        refs.strikeClips = new[] { loose };
    }
}

internal sealed class ArcherPoses
{
    public readonly Pose idle, idleBreath, nock, drawn, release, flinch, kneel, facedown;

    public ArcherPoses(Rig rig)
    {
        Pose G(Pose p) => rig.Grounded(p);
        var R = Pose.Rest;
        var stance = R.With(Bone.LegL, -18, 0, -8).With(Bone.ShinL, 14).With(Bone.LegR, 14, 0, 8).With(Bone.ShinR, 10);

        // The bow hangs ready in the left hand, pointing down the track.
        idle = G(stance.With(Bone.Spine, 6, 6).With(Bone.Head, -6, -4)
            .With(Bone.ArmL, -40, 0, -8).With(Bone.ForearmL, -12)
            .With(Bone.ArmR, -14, 0, 12).With(Bone.ForearmR, -40));
        idleBreath = G(idle.Plus(Bone.Spine, 3).Plus(Bone.Head, -2).Plus(Bone.ArmL, -3));
        nock = G(stance.With(Bone.Spine, 2, -10).With(Bone.Head, -4, 8)
            .With(Bone.ArmL, -80, 0, -4).With(Bone.ForearmL, -4)
            .With(Bone.ArmR, -80, 0, 4).With(Bone.ForearmR, -70));
        // Full draw: the bow arm straight at the foe, the string hand pulled back to the jaw.
        drawn = G(stance.With(Bone.Spine, -2, -16).With(Bone.Head, -6, 14)
            .With(Bone.ArmL, -90, 0, -2).With(Bone.ForearmL, 0)
            .With(Bone.ArmR, -92, 0, 14).With(Bone.ForearmR, -150));
        release = G(drawn.With(Bone.ArmR, -78, 0, 48).With(Bone.ForearmR, -70).Plus(Bone.Spine, -4));
        var fl = G(stance.With(Bone.Spine, -22, -10).With(Bone.Head, -24, 10)
            .With(Bone.ArmL, -50, 0, -40).With(Bone.ForearmL, -20)
            .With(Bone.ArmR, -40, 0, 50).With(Bone.ForearmR, -40));
        flinch = fl.Move(0, fl.Offset.Y, -0.25f);
        var melee = new EnemyPoses(rig);
        kneel = melee.kneel;
        facedown = melee.facedown;
    }
}
