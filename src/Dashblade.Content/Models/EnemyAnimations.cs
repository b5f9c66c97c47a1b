namespace Dashblade.Content;

/// <summary>
/// The melee enemy's clips and controller: idle, wind-ups picked by "AttackType", strikes whose speed follows
/// "AttackSpeed" (a parried strike runs backwards), the blocked reaction, the hit reaction, a death.
/// </summary>
public static class EnemyAnimations
{
    public const int Variants = 2;
    public const float SwingLength = 1f;
    public const float StrikeLength = 0.7f;
    /// <summary>When the axe lands in each strike (the moment of the blow's event).</summary>
    public static readonly float[] StrikeImpact = { 0.2f, 0.18f };

    public static void Attach(EnemyModelRefs refs, bool raisedShield = false, bool thrust = false)
    {
        var rig = refs.rig;
        var p = new EnemyPoses(rig, raisedShield, thrust);
        var S = CurveMode.Smooth;
        var L = CurveMode.Linear;

        var idleClip = rig.Clip("EnemyIdle", 2.2f, true, S, (0f, p.idle), (1.1f, p.idleBreath), (2.2f, p.idle));
        var swings = new AnimationClip[Variants];
        var strikes = new AnimationClip[Variants];
        for (int i = 0; i < Variants; i++)
        {
            var (wind, deep, impact, follow) = p.strike[i];
            swings[i] = rig.Clip("EnemySwing" + (i + 1), SwingLength, false, S,
                (0f, p.idle), (0.3f, wind), (0.85f, deep), (0.92f, deep.Plus(Bone.Spine, 1.5f, 0, 1f)), (1f, deep));
            float hit = StrikeImpact[i];
            strikes[i] = rig.Clip("EnemyAttack" + (i + 1), StrikeLength, false, L,
                (0f, deep), (hit * 0.6f, Pose.Lerp(deep, impact, 0.55f)), (hit, impact), (hit + 0.18f, follow), (StrikeLength, p.idle));
            strikes[i].Event(hit, "OnEnemyAttack");
        }
        var blockedClip = rig.Clip("EnemyAttackBlocked", 0.8f, false, S, (0f, p.recoil), (0.25f, p.stagger), (0.8f, p.idle));
        var hitClip = rig.Clip("EnemyHit", 0.6f, false, S, (0f, p.idle), (0.08f, p.flinch), (0.3f, p.flinch.Plus(Bone.Spine, 6)), (0.6f, p.idle));
        var deathClip = rig.Clip("EnemyDeath", 1.3f, false, S, (0f, p.idle), (0.15f, p.flinch), (0.6f, p.kneel), (1.1f, p.facedown), (1.3f, p.facedown));

        var c = new AnimatorController("Enemy");
        foreach (var t in new[] { "Swing", "Attack", "Death", "AttackBlocked", "Hit" }) c.Parameter(t, AnimatorParameterType.Trigger);
        c.Parameter("AttackType", AnimatorParameterType.Int, 1);
        c.Parameter("SwingSpeed", AnimatorParameterType.Float, 1);
        c.Parameter("AttackSpeed", AnimatorParameterType.Float, 1);

        var idle = c.State("Idle", idleClip);
        var swingStates = new AnimatorState[Variants];
        var strikeStates = new AnimatorState[Variants];
        for (int i = 0; i < Variants; i++)
        {
            swingStates[i] = c.State("Swing" + (i + 1), swings[i]).SpeedParameter("SwingSpeed");
            strikeStates[i] = c.State("Attack" + (i + 1), strikes[i]).SpeedParameter("AttackSpeed");
        }
        var blocked = c.State("AttackBlocked", blockedClip);
        var hitState = c.State("Hit", hitClip);
        var death = c.State("Death", deathClip);
        c.defaultState = idle;

        c.AnyState(death).OnTrigger("Death").Blend(0.1f);
        // A second hit restarts the reaction; dying enemies take "Hit" too, while they dissolve.
        var hitAny = c.AnyState(hitState).OnTrigger("Hit").Blend(0.05f);
        hitAny.canTransitionToSelf = true;
        for (int i = 0; i < Variants; i++)
        {
            c.AnyState(swingStates[i]).OnTrigger("Swing").When("AttackType", ConditionMode.Equals, i + 1).Blend(0.1f);
            c.Transition(swingStates[i], strikeStates[i]).OnTrigger("Attack").Blend(0.03f);
            c.Transition(strikeStates[i], blocked).OnTrigger("AttackBlocked").Blend(0.06f);
            c.Transition(strikeStates[i], idle).WithExitTime(1f).Blend(0.15f);
        }
        // A strike ordered without a wind-up still lands, so its caller still hears the blow.
        c.Transition(idle, strikeStates[0]).OnTrigger("Attack").Blend(0.1f);
        // A blocked reaction that arrives after the enemy was reset has nothing to react to: let it go.
        c.Transition(idle, idle).OnTrigger("AttackBlocked").Blend(0f);
        c.Transition(blocked, idle).WithExitTime(1f).Blend(0.15f);
        c.Transition(hitState, idle).WithExitTime(1f).Blend(0.15f);
        c.Validate();

        var animator = refs.root.AddComponent<Animator>();
        animator.runtimeAnimatorController = c;
        refs.animator = animator;
        refs.controller = c;
        refs.swingClips = swings;
        refs.strikeClips = strikes;
    }
}

internal sealed class EnemyPoses
{
    public readonly Pose idle, idleBreath, recoil, stagger, flinch, kneel, facedown;
    public readonly (Pose wind, Pose deep, Pose impact, Pose follow)[] strike = new (Pose, Pose, Pose, Pose)[EnemyAnimations.Variants];

    public EnemyPoses(Rig rig, bool raisedShield = false, bool thrust = false)
    {
        Pose G(Pose p) => rig.Grounded(p);
        var R = Pose.Rest;
        var stance = R.With(Bone.LegL, -16, 0, -8).With(Bone.ShinL, 20).With(Bone.LegR, 12, 0, 8).With(Bone.ShinR, 16);
        var wide = R.With(Bone.LegL, -28, 0, -10).With(Bone.ShinL, 36).With(Bone.LegR, 22, 0, 10).With(Bone.ShinR, 26);

        idle = G(With(stance, R.With(Bone.Spine, 16, 8).With(Bone.Head, -12, -6)
            .With(Bone.ArmR, -30, 0, 14).With(Bone.ForearmR, -55).With(Bone.HandR, 30)
            .With(Bone.ArmL, -10, 0, -18).With(Bone.ForearmL, -40)));
        idleBreath = G(idle.Plus(Bone.Spine, 4).Plus(Bone.Head, -3).Plus(Bone.ShinL, 6).Plus(Bone.ShinR, 6).Plus(Bone.LegL, -3).Plus(Bone.LegR, -3).Plus(Bone.ArmL, -4));

        // 1: both shoulders heave the axe up behind the head, then bring it straight down.
        var w1 = G(With(stance, R.With(Bone.Spine, -8, 14).With(Bone.Head, -4, -10)
            .With(Bone.ArmR, -165, 0, 10).With(Bone.ForearmR, -50).With(Bone.HandR, 10)
            .With(Bone.ArmL, -120, 0, -20).With(Bone.ForearmL, -40)));
        var d1 = G(With(wide, w1.Plus(Bone.Spine, -8).Plus(Bone.ArmR, -12).Plus(Bone.ForearmR, -15)));
        var i1 = G(With(wide, R.With(Bone.Spine, 30, -6).With(Bone.Head, -20)
            .With(Bone.ArmR, -84, 0, 4).With(Bone.ForearmR, -6).With(Bone.HandR, 50)
            .With(Bone.ArmL, -40, 0, -20).With(Bone.ForearmL, -30)));
        var f1 = G(With(wide, i1.Plus(Bone.ArmR, 18).Plus(Bone.HandR, 15).Plus(Bone.Spine, 6)));
        strike[0] = (w1, d1, Lunge(i1), Lunge(f1));

        // 2: a wide sweep from the right: the axe is carried round behind the shoulder and swung across.
        var w2 = G(With(stance, R.With(Bone.Spine, 6, 45).With(Bone.Head, -6, -38)
            .With(Bone.ArmR, -60, 0, 75).With(Bone.ForearmR, -45).With(Bone.HandR, 55)
            .With(Bone.ArmL, -60, 0, 25).With(Bone.ForearmL, -50)));
        var d2 = G(With(wide, w2.Plus(Bone.Spine, 0, 12).Plus(Bone.ArmR, 8, 0, 6)));
        var i2 = G(With(wide, R.With(Bone.Spine, 18, -12).With(Bone.Head, -10, 10)
            .With(Bone.ArmR, -88, 0, 8).With(Bone.ForearmR, -8).With(Bone.HandR, 80)
            .With(Bone.ArmL, 10, 0, -40).With(Bone.ForearmL, -40)));
        var f2 = G(With(wide, i2.Plus(Bone.Spine, 0, -28).Plus(Bone.Head, 0, 20).Plus(Bone.ArmR, 6, 0, -22)));
        strike[1] = (w2, d2, Lunge(i2), Lunge(f2));

        // The parried blow bounces the axe back up and rocks the brute on its heels.
        var rc = G(With(wide, R.With(Bone.Spine, -14, 10).With(Bone.Head, -16)
            .With(Bone.ArmR, -140, 0, 30).With(Bone.ForearmR, -40).With(Bone.HandR, 20)
            .With(Bone.ArmL, -60, 0, -40).With(Bone.ForearmL, -30)));
        recoil = rc.Move(0, rc.Offset.Y, -0.15f);
        var st = G(With(stance, R.With(Bone.Spine, -20, -10).With(Bone.Head, -20, 10)
            .With(Bone.ArmR, -100, 0, 50).With(Bone.ForearmR, -30).With(Bone.HandR, 20)
            .With(Bone.ArmL, -30, 0, -55).With(Bone.ForearmL, -20)
            .Plus(Bone.LegL, 20).Plus(Bone.ShinL, -8)));
        stagger = st.Move(0, st.Offset.Y, -0.35f);

        var fl = G(With(wide, R.With(Bone.Spine, -24, -14).With(Bone.Head, -28, 12)
            .With(Bone.ArmR, -50, 0, 50).With(Bone.ForearmR, -30).With(Bone.HandR, 30)
            .With(Bone.ArmL, -50, 0, -55).With(Bone.ForearmL, -30)));
        flinch = fl.Move(0, fl.Offset.Y, -0.25f);

        kneel = G(R.With(Bone.Spine, 30, 10).With(Bone.Head, 20)
            .With(Bone.ArmR, -20, 0, 25).With(Bone.ForearmR, -20).With(Bone.HandR, 35)
            .With(Bone.ArmL, -30, 0, -25).With(Bone.ForearmL, -20)
            .With(Bone.LegL, -75).With(Bone.ShinL, 85).With(Bone.LegR, -5).With(Bone.ShinR, 100));
        float chestUp = 0.16f * (rig.HipsRest.Y / 0.87f);
        facedown = R.With(Bone.Hips, 80).With(Bone.Spine, 6).With(Bone.Head, -30, 20)
            .With(Bone.ArmR, -150, 0, 30).With(Bone.ForearmR, -10).With(Bone.HandR, 40)
            .With(Bone.ArmL, -140, 0, -30).With(Bone.ForearmL, -10)
            .With(Bone.LegL, 6, 0, -8).With(Bone.LegR, 10, 0, 10).With(Bone.ShinR, 20)
            .Move(0, chestUp - rig.HipsRest.Y, 0.5f);

        if (thrust)
        {
            // A spear is thrust, not chopped: arm, forearm and wrist angles add up to level, so the shaft stays
            // flat and its point drives straight at where the hero stands.
            var support = R.With(Bone.ArmL, -55, 0, -12).With(Bone.ForearmL, -55);
            for (int i = 0; i < strike.Length; i++)
            {
                float high = i * 12f;
                var back = G(With(stance, support.With(Bone.Spine, -6, 22).With(Bone.Head, -4, -18)
                    .With(Bone.ArmR, 35 - high, 0, 12).With(Bone.ForearmR, -35).With(Bone.HandR, high)));
                var deep = G(With(wide, back.Plus(Bone.Spine, -4, 8).Plus(Bone.ArmR, 12).Plus(Bone.ForearmR, -12)));
                var drive = G(With(wide, support.With(Bone.Spine, 26, -14).With(Bone.Head, -18, 10)
                    .With(Bone.ArmR, -75 - high, 0, 4).With(Bone.ForearmR, -5).With(Bone.HandR, 80 + high)));
                var hold = G(With(wide, drive.Plus(Bone.Spine, 4).Plus(Bone.ArmR, 6).Plus(Bone.HandR, -6)));
                strike[i] = (back, deep, Lunge(Lunge(drive)), Lunge(hold));
            }
        }

        if (!raisedShield) return;
        // The shield arm stays up in front of the chest through every move but the fall, so the foe reads as
        // one to parry long before it swings.
        Pose Guard(Pose q) => q.With(Bone.ArmL, -80, 0, -12).With(Bone.ForearmL, -95);
        idle = Guard(idle); idleBreath = Guard(idleBreath);
        recoil = Guard(recoil); stagger = Guard(stagger); flinch = Guard(flinch);
        for (int i = 0; i < strike.Length; i++)
            strike[i] = (Guard(strike[i].wind), Guard(strike[i].deep), Guard(strike[i].impact), Guard(strike[i].follow));
    }

    /// <summary>The blow is thrown with a step in, to reach a hero standing a stride away.</summary>
    private static Pose Lunge(Pose p) => p.Move(p.Offset.X, p.Offset.Y, p.Offset.Z + 0.4f);

    private static Pose With(Pose legs, Pose upper)
    {
        var p = upper.Copy();
        foreach (var b in new[] { Bone.LegL, Bone.ShinL, Bone.LegR, Bone.ShinR }) p.rot[(int)b] = legs.rot[(int)b];
        return p;
    }
}
