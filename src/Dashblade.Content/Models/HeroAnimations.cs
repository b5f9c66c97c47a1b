/*
 * Builds the hero's animator from key poses worked out in code. Attach makes the poses from the
 * rig, then the clips that string them together, then a controller whose states play those clips,
 * and hands the results back through the refs. Neighbouring clips meet on shared poses, such as a
 * wind-up ending where its strike begins, so changing one pose alters each clip that uses it. Many
 * poses are derived from earlier ones, so the order of the assignments in the pose constructor
 * matters.
 */
namespace Dashblade.Content;

/// <summary>
/// The hero's clips and animation controller. Clip lengths are in game seconds at speed 1; the wind-ups,
/// the jump's wind-up and the flight are stretched by their speed parameters to whatever the game asks.
/// </summary>
public static class HeroAnimations
{
    /// <summary>
    /// The wind-up's last key is written as a plain 1 second in Clips, so this length and those key
    /// times have to change together.
    /// </summary>
    public const float SwingLength = 1f;
    public const float StrikeLength = 0.62f;
    /// <summary>When the blade lands in each strike (the moment of the hit event).</summary>
    public static readonly float[] StrikeImpact = { 0.13f, 0.12f, 0.11f };

    /// <summary>The relays go on exactly the states whose exits the hero waits for.</summary>
    public static readonly string[] RelayStates = { "Start", "Attack1", "Attack2", "Attack3", "Block", "Jump", "JumpEnd", "DodgeReversed", "DodgeRight" };

    private const float Blend = 0.1f;

    /// <summary>
    /// Needs refs.root and refs.rig to be set already. The clips stored in the refs are the same
    /// objects the states play, so a caller can read a clip's length to work out the speed
    /// parameter for its state.
    /// </summary>
    public static void Attach(HeroModelRefs refs)
    {
        var poses = new HeroPoses(refs.rig);
        var clips = new Clips(refs.rig, poses);
        var c = BuildController(clips);
        c.Validate();
        var animator = refs.root.AddComponent<Animator>();
        animator.runtimeAnimatorController = c;
        refs.animator = animator;
        refs.controller = c;
        refs.swingClips = clips.swings;
        refs.strikeClips = clips.strikes;
        refs.jumpStartClip = clips.jumpStart;
        refs.jumpClip = clips.jump;
    }

    private static AnimatorController BuildController(Clips k)
    {
        var c = new AnimatorController("Hero");
        foreach (var t in new[] { "Start", "Swing", "Attack", "Death", "Block", "JumpStart", "Jump", "Fall", "Dodge", "DodgeLeft" })
            c.Parameter(t, AnimatorParameterType.Trigger);
        c.Parameter("IsRunning", AnimatorParameterType.Bool);
        // Starts at 1 so that an Attack trigger sent before a number is chosen still matches the
        // first strike; at 0 it would match none and the trigger would find no way out.
        c.Parameter("AttackType", AnimatorParameterType.Int, 1);
        c.Parameter("SwingSpeed", AnimatorParameterType.Float, 1);
        c.Parameter("JumpStartSpeed", AnimatorParameterType.Float, 1);
        c.Parameter("JumpSpeed", AnimatorParameterType.Float, 1);

        var startIdle = c.State("StartIdle", k.startIdle);
        var start = c.State("Start", k.start);
        var idle = c.State("Idle", k.idle);
        var run = c.State("Run", k.run);
        var swings = new AnimatorState[3];
        var strikes = new AnimatorState[3];
        for (int i = 0; i < 3; i++)
        {
            // Array index 0 is attack number 1: the state names, the clip names and the AttackType
            // conditions below all use i + 1.
            swings[i] = c.State("Swing" + (i + 1), k.swings[i]).SpeedParameter("SwingSpeed");
            strikes[i] = c.State("Attack" + (i + 1), k.strikes[i]);
        }
        var block = c.State("Block", k.block);
        // This state has no exit by time. The hero stays in the crouch the clip ends on until a
        // trigger such as Jump arrives.
        var jumpStart = c.State("JumpStart", k.jumpStart).SpeedParameter("JumpStartSpeed");
        var jump = c.State("Jump", k.jump).SpeedParameter("JumpSpeed");
        var jumpEnd = c.State("JumpEnd", k.jumpEnd);
        var dodge = c.State("Dodge", k.dodge);
        var dodgeBack = c.State("DodgeReversed", k.dodgeBack);
        var dodgeLeft = c.State("DodgeLeft", k.dodgeLeft);
        var dodgeRight = c.State("DodgeRight", k.dodgeRight);
        var fall = c.State("Fall", k.fall);
        var death = c.State("Death", k.death);
        c.defaultState = startIdle;

        // The names are looked up among the states made above, so renaming a state means changing
        // RelayStates too. For the two-part dodges only the return half carries a relay, so the
        // hero's wait ends when he is back in place and not at the far point.
        foreach (var name in RelayStates) c.FindState(name).AddBehaviour<EventStateMachineBehaviour>();

        // Death and the fall outrank everything; nothing leads out of them (the hero is replaced).
        c.AnyState(death).OnTrigger("Death").Blend(0.08f);
        c.AnyState(fall).OnTrigger("Fall").Blend(0.12f);
        // The three wind-ups share one trigger, and AttackType picks between them. It has to be
        // set before the trigger is, and left alone until the strike, which tests the same number.
        for (int i = 0; i < 3; i++)
            c.AnyState(swings[i]).OnTrigger("Swing").When("AttackType", ConditionMode.Equals, i + 1).Blend(0.08f);
        c.AnyState(block).OnTrigger("Block").Blend(0.06f);
        c.AnyState(dodge).OnTrigger("Dodge").Blend(0.05f);
        c.AnyState(dodgeLeft).OnTrigger("DodgeLeft").Blend(0.05f);
        c.AnyState(jumpStart).OnTrigger("JumpStart").Blend(0.08f);
        // Reachable from any state, so a flight can begin without the JumpStart wind-up; the
        // gallery does this.
        c.AnyState(jump).OnTrigger("Jump").Blend(0.06f);

        c.Transition(startIdle, start).OnTrigger("Start").Blend(0.15f);
        c.Transition(startIdle, run).When("IsRunning", ConditionMode.If).Blend(0.2f);
        // The start clip ends on the run-ready pose, so going on to the run needs only a short
        // blend.
        ToRest(c, start, idle, run, 0.15f);

        c.Transition(idle, run).When("IsRunning", ConditionMode.If).Blend(0.15f);
        c.Transition(run, idle).When("IsRunning", ConditionMode.IfNot).Blend(0.15f);

        for (int i = 0; i < 3; i++)
        {
            // The strike starts from the pose the wind-up ends in, so the blend can be short.
            c.Transition(swings[i], strikes[i]).OnTrigger("Attack").When("AttackType", ConditionMode.Equals, i + 1).Blend(0.03f);
            // A strike asked for without a wind-up still plays (and still ends), rather than leaving the trigger waiting.
            c.Transition(idle, strikes[i]).OnTrigger("Attack").When("AttackType", ConditionMode.Equals, i + 1).Blend(Blend);
            // The same fallback while running. It has the longer blend because the run's pose is
            // far from the drawn-back pose the strike opens on.
            c.Transition(run, strikes[i]).OnTrigger("Attack").When("AttackType", ConditionMode.Equals, i + 1).Blend(Blend);
            ToRest(c, strikes[i], idle, run, 0.15f);
        }

        ToRest(c, block, idle, run, Blend);
        c.Transition(jumpStart, jump).OnTrigger("Jump").Blend(0.05f);
        // The flight's exit lands the hero: no blend, so the landing happens the frame the flight ends.
        c.Transition(jump, jumpEnd).WithExitTime(1f).Blend(0f);
        ToRest(c, jumpEnd, idle, run, Blend);
        // No blend is needed: the hop out ends on dodgedBack and the return clip opens on that
        // same pose.
        c.Transition(dodge, dodgeBack).WithExitTime(1f).Blend(0f);
        ToRest(c, dodgeBack, idle, run, Blend);
        // The sideways dodge is joined in the same way, on dodgedLeft.
        c.Transition(dodgeLeft, dodgeRight).WithExitTime(1f).Blend(0f);
        ToRest(c, dodgeRight, idle, run, Blend);
        return c;
    }

    private static void ToRest(AnimatorController c, AnimatorState from, AnimatorState idle, AnimatorState run, float blend)
    {
        // Both exits become due at the end of the clip, and the one to idle has no condition. The
        // run exit is therefore added first, so that a running hero does not drop into idle on the
        // way.
        c.Transition(from, run).WithExitTime(1f).When("IsRunning", ConditionMode.If).Blend(blend);
        c.Transition(from, idle).WithExitTime(1f).Blend(blend);
    }

    private sealed class Clips
    {
        public readonly AnimationClip startIdle, start, idle, run, block, jumpStart, jump, jumpEnd, dodge, dodgeBack, dodgeLeft, dodgeRight, fall, death;
        public readonly AnimationClip[] swings = new AnimationClip[3];
        public readonly AnimationClip[] strikes = new AnimationClip[3];

        public Clips(Rig rig, HeroPoses p)
        {
            var S = CurveMode.Smooth;
            var L = CurveMode.Linear;
            // In each clip the first key is at 0 and the last at the clip's full length, so a new
            // length needs its last key moved as well. The clips passed true open and close on the
            // same pose, so they repeat without a jump.
            startIdle = rig.Clip("HeroStartIdle", 2.4f, true, S, (0f, p.shoulder), (1.2f, p.shoulderBreath), (2.4f, p.shoulder));
            start = rig.Clip("HeroStart", 1.1f, false, S, (0f, p.shoulder), (0.35f, p.salute), (0.6f, p.salute.Plus(Bone.ArmR, -6)), (0.85f, p.guard), (1.1f, p.runReady));
            idle = rig.Clip("HeroIdle", 1.6f, true, S, (0f, p.guard), (0.8f, p.guardBreath), (1.6f, p.guard));
            run = rig.Clip("HeroRun", 0.5f, true, S, (0f, p.runA), (0.125f, p.runPassA), (0.25f, p.runB), (0.375f, p.runPassB), (0.5f, p.runA));

            for (int i = 0; i < 3; i++)
            {
                var (wind, deep, impact, follow) = p.strike[i];
                // Most of the move comes at once, then it creeps on and trembles: the sweep reads as held breath.
                var mid = Pose.Lerp(wind, deep, 0.35f);
                // The tremble is the spine going 1.5 over, 1 under and 1 over the deep pose
                // between 0.84 and 0.95. The last key is the plain deep pose, because the strike
                // starts from exactly that.
                swings[i] = rig.Clip("HeroSwing" + (i + 1), SwingLength, false, S,
                    (0f, p.guard), (0.22f, wind), (0.6f, mid), (0.84f, deep.Plus(Bone.Spine, 1.5f, 0, 0.8f)), (0.9f, deep.Plus(Bone.Spine, -1f, 0, -0.8f)), (0.95f, deep.Plus(Bone.Spine, 1f, 0, 0.6f)), (1f, deep));
                float hit = StrikeImpact[i];
                // For the first strike the keys fall at 0.0715, 0.13, 0.27, 0.42 and 0.62. They
                // stay in order only while the impact is earlier than 0.28, since the
                // follow-through comes 0.14 after it and must still precede the fixed key at 0.42.
                strikes[i] = rig.Clip("HeroAttack" + (i + 1), StrikeLength, false, L,
                    (0f, deep), (hit * 0.55f, Pose.Lerp(deep, impact, 0.6f)), (hit, impact), (hit + 0.14f, follow), (0.42f, follow.Plus(Bone.Spine, -2f)), (StrikeLength, p.guard));
                // Uses the same time as the impact key, so retiming a strike in StrikeImpact moves
                // the blade and the hit event together.
                strikes[i].Event(hit, "OnPlayerAttack");
            }

            block = rig.Clip("HeroBlock", 0.6f, false, S, (0f, p.guard), (0.08f, p.parry), (0.16f, p.parryRecoil), (0.4f, p.parry), (0.6f, p.guard));
            jumpStart = rig.Clip("HeroJumpStart", 0.4f, false, S, (0f, p.runReady), (0.4f, p.crouch));
            jump = rig.Clip("HeroJump", 1f, false, S, (0f, p.takeOff), (0.35f, p.tuck), (0.7f, p.tuck.Plus(Bone.Spine, 6f)), (1f, p.reach));
            // Opens on the grounded form of the pose the flight ends in. The change from flight to
            // landing has no blend, so the two have to look alike at the join.
            jumpEnd = rig.Clip("HeroJumpEnd", 0.35f, false, S, (0f, p.reachGrounded), (0.1f, p.landing), (0.35f, p.runReady));
            // Out of reach before the blow lands, and held there while it passes.
            dodge = rig.Clip("HeroDodge", 0.42f, false, S, (0f, p.guard), (0.12f, p.hopBack), (0.26f, p.dodgedBack), (0.42f, p.dodgedBack));
            // The way back passes through the hop pose 0.12 lower than on the way out and at
            // -0.75, about half of the 1.45 to be covered.
            dodgeBack = rig.Clip("HeroDodgeReversed", 0.35f, false, S, (0f, p.dodgedBack), (0.16f, p.hopBack.Move(0, p.hopBack.Offset.Y - 0.12f, -0.75f)), (0.35f, p.guard));
            dodgeLeft = rig.Clip("HeroDodgeLeft", 0.3f, false, S, (0f, p.guard), (0.14f, p.hopLeft), (0.3f, p.dodgedLeft));
            dodgeRight = rig.Clip("HeroDodgeRight", 0.35f, false, S, (0f, p.dodgedLeft), (0.16f, p.hopLeft.Move(-0.4f, 0.1f, 0)), (0.35f, p.guard));
            fall = rig.Clip("HeroFall", 0.5f, true, S, (0f, p.flailA), (0.25f, p.flailB), (0.5f, p.flailA));
            // The body comes down 8 short of flat, lifts by 0.04 at 1.1 and settles, which reads
            // as a small bounce. The clip does not repeat, so the hero stays lying.
            death = rig.Clip("HeroDeath", 1.3f, false, S, (0f, p.guard), (0.15f, p.struck), (0.5f, p.kneel), (0.95f, p.lying.Plus(Bone.Hips, 8f)), (1.1f, p.lying.Move(0, p.lying.Offset.Y + 0.04f, p.lying.Offset.Z)), (1.3f, p.lying));
        }
    }
}

/// <summary>The hero's key poses. Standing poses are set down on the ground through the rig.</summary>
internal sealed class HeroPoses
{
    public readonly Pose shoulder, shoulderBreath, salute, guard, guardBreath, runReady;
    public readonly Pose runA, runB, runPassA, runPassB;
    /// <summary>
    /// Index 0 holds attack 1. Clips takes the four poses apart by position, so their order must
    /// stay wind, deep, impact, follow.
    /// </summary>
    public readonly (Pose wind, Pose deep, Pose impact, Pose follow)[] strike = new (Pose, Pose, Pose, Pose)[3];
    public readonly Pose parry, parryRecoil, crouch, takeOff, tuck, reach, reachGrounded, landing;
    public readonly Pose hopBack, dodgedBack, hopLeft, dodgedLeft, flailA, flailB, struck, kneel, lying;

    public HeroPoses(Rig rig)
    {
        // Grounding depends on how the legs are bent, so it comes after the last change to them. A
        // shift along the ground is added after that, with the pose's own Offset.Y passed back in
        // to keep the height just found.
        Pose G(Pose p) => rig.Grounded(p);
        var R = Pose.Rest;

        shoulder = G(R.With(Bone.ArmR, -25, 0, 18).With(Bone.ForearmR, -135).With(Bone.HandR, -35)
            .With(Bone.ArmL, 4, 0, -8).With(Bone.ForearmL, -12)
            .With(Bone.LegL, -4, 0, -3).With(Bone.LegR, 4, 0, 3).With(Bone.Head, -4, 8));
        shoulderBreath = G(shoulder.Plus(Bone.Spine, -2).Plus(Bone.ArmL, -2).Plus(Bone.Head, 3));
        salute = G(R.With(Bone.ArmR, -168, 0, 12).With(Bone.ForearmR, -12).With(Bone.HandR, 90)
            .With(Bone.ArmL, -20, 0, -35).With(Bone.ForearmL, -30)
            .With(Bone.Spine, -8).With(Bone.Head, -14)
            .With(Bone.LegL, -14, 0, -4).With(Bone.ShinL, 6).With(Bone.LegR, 10, 0, 4).With(Bone.ShinR, 4));

        guard = G(R.With(Bone.Spine, 6, 12).With(Bone.Head, -4, -10)
            .With(Bone.ArmR, -38, 0, 12).With(Bone.ForearmR, -62).With(Bone.HandR, 40)
            .With(Bone.ArmL, -28, 0, -14).With(Bone.ForearmL, -62)
            .With(Bone.LegL, -18, 0, -5).With(Bone.ShinL, 18).With(Bone.LegR, 14, 0, 5).With(Bone.ShinR, 14));
        // Each thigh goes 3 forward while the knee bends 6 more, so the body sinks a little over
        // feet that stay almost where they were.
        guardBreath = G(guard.Plus(Bone.Spine, 3).Plus(Bone.ShinL, 6).Plus(Bone.ShinR, 6).Plus(Bone.LegL, -3).Plus(Bone.LegR, -3).Plus(Bone.ArmR, -3));
        runReady = G(R.With(Bone.Spine, 12).With(Bone.Head, -8)
            .With(Bone.ArmR, -14, 0, 16).With(Bone.ForearmR, -75).With(Bone.HandR, -15, 25)
            .With(Bone.ArmL, -10, 0, -10).With(Bone.ForearmL, -75)
            .With(Bone.LegL, -10).With(Bone.ShinL, 12).With(Bone.LegR, 8).With(Bone.ShinR, 12));

        // Run: contact poses at 0 and half a cycle, passing poses (body at its highest) between.
        var lean = R.With(Bone.Spine, 14).With(Bone.Head, -10)
            .With(Bone.ForearmR, -75).With(Bone.HandR, -18, 25);
        // The left leg is forward here, so the left arm is back. The hips turn 6 one way and the
        // spine 6 the other, which keeps the chest facing ahead.
        runA = G(lean.With(Bone.LegL, -36).With(Bone.ShinL, 16).With(Bone.LegR, 24).With(Bone.ShinR, 60)
            .With(Bone.ArmL, 38, 0, -8).With(Bone.ForearmL, -70).With(Bone.ArmR, -28, 0, 16).With(Bone.Spine, 14, -6).With(Bone.Hips, 0, 6));
        // The leg angles are those of runA with the sides exchanged, but the arms are not
        // mirrored: the left swings through 80 between the two poses and the sword arm through
        // only 36, so the blade stays steady.
        runB = G(lean.With(Bone.LegR, -36).With(Bone.ShinR, 16).With(Bone.LegL, 24).With(Bone.ShinL, 60)
            .With(Bone.ArmL, -42, 0, -8).With(Bone.ForearmL, -85).With(Bone.ArmR, 8, 0, 16).With(Bone.Spine, 14, 6).With(Bone.Hips, 0, -6));
        runPassA = G(lean.With(Bone.LegL, 4).With(Bone.ShinL, 28).With(Bone.LegR, -22).With(Bone.ShinR, 95)
            .With(Bone.ArmL, 0, 0, -8).With(Bone.ForearmL, -78).With(Bone.ArmR, -10, 0, 16));
        runPassB = G(lean.With(Bone.LegR, 4).With(Bone.ShinR, 28).With(Bone.LegL, -22).With(Bone.ShinL, 95)
            .With(Bone.ArmL, 0, 0, -8).With(Bone.ForearmL, -78).With(Bone.ArmR, -10, 0, 16));

        // Three stances of growing depth: the front thigh goes from -32 to -40 to -50. They hold
        // leg angles only, and Merge puts them under the upper body of each attack pose.
        var lunge = R.With(Bone.LegL, -32, 0, -6).With(Bone.ShinL, 34).With(Bone.LegR, 26, 0, 6).With(Bone.ShinR, 26);
        var deepLunge = R.With(Bone.LegL, -40, 0, -6).With(Bone.ShinL, 48).With(Bone.LegR, 32, 0, 6).With(Bone.ShinR, 30);
        var strikeLegs = R.With(Bone.LegL, -50, 0, -6).With(Bone.ShinL, 58).With(Bone.LegR, 38, 0, 6).With(Bone.ShinR, 16);

        // 1: overhead chop. The blade goes back over the head, then comes down in front.
        var w1 = G(Merge(lunge, R.With(Bone.Spine, -10, 18).With(Bone.Head, -6, -16)
            .With(Bone.ArmR, -165, 0, 12).With(Bone.ForearmR, -45).With(Bone.HandR, 10)
            .With(Bone.ArmL, -70, 0, -10).With(Bone.ForearmL, -15)));
        // The deep pose is the wind-up carried further, so w1's own legs come along and Merge
        // replaces them. The sword arm goes from -165 to -177 here and comes down to -72 at the
        // impact.
        var d1 = G(Merge(deepLunge, w1.Plus(Bone.Spine, -8, 6).Plus(Bone.ArmR, -12).Plus(Bone.ForearmR, -15).Plus(Bone.HandR, 10)));
        var i1 = G(Merge(strikeLegs, R.With(Bone.Spine, 24, -12).With(Bone.Head, -12, 10)
            .With(Bone.ArmR, -72, 0, 6).With(Bone.ForearmR, -8).With(Bone.HandR, 72)
            .With(Bone.ArmL, 20, 0, -25).With(Bone.ForearmL, -40)));
        var f1 = G(Merge(strikeLegs, i1.Plus(Bone.ArmR, 14).Plus(Bone.HandR, -6).Plus(Bone.Spine, 4)));
        strike[0] = (w1, d1, i1, f1);

        // 2: a flat slash from right to left. The shoulders wind round to the right and whip through.
        var w2 = G(Merge(lunge, R.With(Bone.Spine, 4, 42).With(Bone.Head, -4, -36)
            .With(Bone.ArmR, -70, 0, 70).With(Bone.ForearmR, -40).With(Bone.HandR, 60, 0, 0)
            .With(Bone.ArmL, -60, 0, 20).With(Bone.ForearmL, -60)));
        // The head turns against the spine so the face stays on the target: 42 with -36 leaves 6
        // in the wind-up, and 54 with -46 leaves 8 here. Change one of the two and the other has
        // to follow.
        var d2 = G(Merge(deepLunge, w2.Plus(Bone.Spine, 0, 12).Plus(Bone.Head, 0, -10).Plus(Bone.ArmR, 10, 0, 8)));
        var i2 = G(Merge(strikeLegs, R.With(Bone.Spine, 14, -12).With(Bone.Head, -8, 12)
            .With(Bone.ArmR, -88, 0, 8).With(Bone.ForearmR, -6).With(Bone.HandR, 80, 0, 0)
            .With(Bone.ArmL, 10, 0, -40).With(Bone.ForearmL, -50)));
        // Carries the slash past the target: the spine's turn runs from 54 in the deep pose
        // through -12 at the impact to -38.
        var f2 = G(Merge(strikeLegs, i2.Plus(Bone.Spine, 0, -26).Plus(Bone.Head, 0, 18).Plus(Bone.ArmR, 6, 0, -24)));
        strike[1] = (w2, d2, i2, f2);

        // 3: a lunging thrust. The sword is drawn back at the hip, point forward, and driven straight out.
        var w3 = G(Merge(lunge, R.With(Bone.Spine, 4, 30).With(Bone.Head, -6, -26)
            .With(Bone.ArmR, 40, 0, 16).With(Bone.ForearmR, -128).With(Bone.HandR, 90)
            .With(Bone.ArmL, -80, 0, -6).With(Bone.ForearmL, -18)));
        var d3 = G(Merge(deepLunge, w3.Plus(Bone.ArmR, 10).Plus(Bone.ForearmR, -4).Plus(Bone.Spine, -4, 8)));
        var i3 = G(Merge(strikeLegs, R.With(Bone.Spine, 22, -10).With(Bone.Head, -18, 8)
            .With(Bone.ArmR, -86, 0, 4).With(Bone.ForearmR, -4).With(Bone.HandR, 74)
            .With(Bone.ArmL, 30, 0, -20).With(Bone.ForearmL, -30)));
        // The thrust also carries the body 0.3 forward. This comes after grounding, and f3 is
        // built straight from the moved pose, so the follow-through keeps the same reach.
        i3 = i3.Move(0, i3.Offset.Y, 0.3f);
        var f3 = i3.Plus(Bone.ArmR, 6).Plus(Bone.Spine, 3);
        strike[2] = (w3, d3, i3, f3);

        parry = G(R.With(Bone.Spine, -4, -8).With(Bone.Head, -10, 6)
            .With(Bone.ArmR, -62, 0, -8).With(Bone.ForearmR, -52).With(Bone.HandR, 24)
            .With(Bone.ArmL, -55, 0, 22).With(Bone.ForearmL, -70)
            .With(Bone.LegL, -22, 0, -6).With(Bone.ShinL, 26).With(Bone.LegR, 20, 0, 6).With(Bone.ShinR, 22));
        var recoil = G(parry.Plus(Bone.Spine, -10).Plus(Bone.Head, -6).Plus(Bone.ArmR, 12).Plus(Bone.ShinL, 10).Plus(Bone.ShinR, 10));
        // The blow pushes the hero back by 0.12, and the block clip then returns him to the parry
        // pose, which has no such shift.
        parryRecoil = recoil.Move(0, recoil.Offset.Y, -0.12f);

        crouch = G(R.With(Bone.Spine, 28).With(Bone.Head, -20)
            .With(Bone.ArmR, 40, 0, 18).With(Bone.ForearmR, -40).With(Bone.HandR, -10)
            .With(Bone.ArmL, 45, 0, -12).With(Bone.ForearmL, -30)
            .With(Bone.LegL, -52).With(Bone.ShinL, 92).With(Bone.LegR, -40).With(Bone.ShinR, 82));
        // The poses in the air are not grounded. Each has a fixed lift instead, 0.05 here, 0.25 in
        // the tuck and 0.02 in the reach.
        takeOff = R.With(Bone.Spine, 10).With(Bone.Head, -10)
            .With(Bone.ArmR, -150, 0, 18).With(Bone.ForearmR, -30).With(Bone.HandR, -20)
            .With(Bone.ArmL, -140, 0, -18).With(Bone.ForearmL, -20)
            .With(Bone.LegL, -20).With(Bone.ShinL, 12).With(Bone.LegR, 30).With(Bone.ShinR, 24).Move(0, 0.05f, 0);
        tuck = R.With(Bone.Spine, 18).With(Bone.Head, -12)
            .With(Bone.ArmR, -70, 0, 40).With(Bone.ForearmR, -50).With(Bone.HandR, -30)
            .With(Bone.ArmL, -40, 0, -45).With(Bone.ForearmL, -50)
            .With(Bone.LegL, -95).With(Bone.ShinL, 120).With(Bone.LegR, -70).With(Bone.ShinR, 115).Move(0, 0.25f, 0);
        reach = R.With(Bone.Spine, 6).With(Bone.Head, -8)
            .With(Bone.ArmR, -40, 0, 55).With(Bone.ForearmR, -40).With(Bone.HandR, 10)
            .With(Bone.ArmL, -30, 0, -55).With(Bone.ForearmL, -30)
            .With(Bone.LegL, -30).With(Bone.ShinL, 28).With(Bone.LegR, -8).With(Bone.ShinR, 22).Move(0, 0.02f, 0);
        reachGrounded = G(reach);
        // Keeps the bent legs of the crouch, with the arms thrown wide for balance and the spine 6
        // more upright.
        landing = G(crouch.With(Bone.ArmR, -30, 0, 50).With(Bone.ArmL, -25, 0, -50).Plus(Bone.Spine, -6));

        var hop = R.With(Bone.Spine, -16).With(Bone.Head, -6)
            .With(Bone.ArmR, -50, 0, 30).With(Bone.ForearmR, -60).With(Bone.HandR, 30)
            .With(Bone.ArmL, -40, 0, -40).With(Bone.ForearmL, -40)
            .With(Bone.LegL, -40).With(Bone.ShinL, 50).With(Bone.LegR, -10).With(Bone.ShinR, 60);
        var hopG = G(hop);
        hopBack = hopG.Move(0, hopG.Offset.Y + 0.3f, -0.8f);
        var backG = G(guard.Plus(Bone.Spine, 8).Plus(Bone.ShinL, 20).Plus(Bone.ShinR, 20).Plus(Bone.LegL, -12).Plus(Bone.LegR, -10));
        // The dodge's distance is part of the pose, not a move of the hero's object. The return
        // clip has to play to bring the body back to the guard.
        dodgedBack = backG.Move(0, backG.Offset.Y, -1.45f);

        var side = R.With(Bone.Spine, 8, 0, -16).With(Bone.Head, -6, 0, 12)
            .With(Bone.ArmR, -40, 0, 40).With(Bone.ForearmR, -60).With(Bone.HandR, 30)
            .With(Bone.ArmL, -20, 0, -50).With(Bone.ForearmL, -40)
            .With(Bone.LegL, -10, 0, -22).With(Bone.ShinL, 40).With(Bone.LegR, -10, 0, -6).With(Bone.ShinR, 50);
        var sideG = G(side);
        // A little over halfway to the full sideways distance of 1.0, and 0.2 above the ground
        // height found for this pose.
        hopLeft = sideG.Move(-0.55f, sideG.Offset.Y + 0.2f, 0);
        var leftG = G(guard.Plus(Bone.Spine, 0, 0, -8).Plus(Bone.LegL, -6, 0, -12).Plus(Bone.ShinL, 16).Plus(Bone.LegR, 0, 0, -4));
        dodgedLeft = leftG.Move(-1.0f, leftG.Offset.Y, 0);

        flailA = R.With(Bone.Spine, -12).With(Bone.Head, -20)
            .With(Bone.ArmR, -20, 0, 150).With(Bone.ForearmR, -40).With(Bone.ArmL, -10, 0, -120).With(Bone.ForearmL, -30)
            .With(Bone.LegL, -40).With(Bone.ShinL, 60).With(Bone.LegR, 10).With(Bone.ShinR, 30).Move(0, 0.05f, 0);
        // Exchanges the arm and leg positions of flailA side for side, roughly, so going back and
        // forth between the two looks like thrashing. The lift of 0.05 comes along from flailA.
        flailB = flailA.With(Bone.ArmR, -10, 0, 120).With(Bone.ArmL, -20, 0, -150)
            .With(Bone.LegL, 10).With(Bone.ShinL, 30).With(Bone.LegR, -40).With(Bone.ShinR, 60);

        struck = G(guard.With(Bone.Spine, -22, 10).With(Bone.Head, -25, 10)
            .With(Bone.ArmR, -30, 0, 45).With(Bone.ArmL, -40, 0, -50)
            .Plus(Bone.ShinL, 6).Plus(Bone.ShinR, 6));
        // The shifts grow through the death clip, 0.15 back here, 0.2 on the knees and 0.7 when
        // lying, so the body topples away and does not slide forward again.
        struck = struck.Move(0, struck.Offset.Y, -0.15f);
        kneel = G(R.With(Bone.Spine, 18, 8).With(Bone.Head, 20)
            .With(Bone.ArmR, -10, 0, 30).With(Bone.ForearmR, -30).With(Bone.HandR, 60)
            .With(Bone.ArmL, -10, 0, -20).With(Bone.ForearmL, -20)
            .With(Bone.LegL, -70).With(Bone.ShinL, 80).With(Bone.LegR, -10).With(Bone.ShinR, 105));
        kneel = kneel.Move(0, kneel.Offset.Y, -0.2f);
        // Lying on the back: the hips turn the whole body over; the height is what keeps the back on the ground.
        float hipsUp = 0.12f * (rig.HipsRest.Y / 0.9f);
        lying = R.With(Bone.Hips, -82).With(Bone.Spine, -6).With(Bone.Head, -10, 25)
            .With(Bone.ArmR, -20, 0, 75).With(Bone.ForearmR, -20).With(Bone.HandR, 115)
            .With(Bone.ArmL, -30, 0, -80).With(Bone.ForearmL, -30)
            .With(Bone.LegL, -6, 0, -8).With(Bone.ShinL, 10).With(Bone.LegR, -20, 0, 10).With(Bone.ShinR, 30)
            .Move(0, hipsUp - rig.HipsRest.Y, -0.7f);
    }

    /// <summary>The legs of one pose with everything else of another.</summary>
    private static Pose Merge(Pose legs, Pose upper)
    {
        // Works on a copy, so the upper pose passed in is left as it was. The hips and the offset
        // still come from that pose and were not worked out for the new legs, which is why callers
        // ground the result.
        var p = upper.Copy();
        foreach (var b in new[] { Bone.LegL, Bone.ShinL, Bone.LegR, Bone.ShinR }) p.rot[(int)b] = legs.rot[(int)b];
        return p;
    }
}
