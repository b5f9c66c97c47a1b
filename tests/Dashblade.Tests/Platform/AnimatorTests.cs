/*
 * Checks how an animator changes state, poses parts, fires clip events and waits when culled,
 * using clips built in code. Build makes a figure whose trigger "Attack" leads from Idle to
 * Strike, and the tests step it through an EngineFixture, which is opened before any object is
 * made. Both clips last one second and a frame is 1/60 s, so expected values follow from frame
 * counts: 30 frames are half a clip. The frame that uses up a trigger already advances the new
 * state and belongs in that count.
 */
namespace Dashblade.Tests.Platform;

public class AnimatorTests
{
    /// <summary>
    /// The clip event names OnHit in a string, so renaming this method means changing the event in
    /// Build too.
    /// </summary>
    private sealed class EventSink : MonoBehaviour
    {
        public int hits;
        public void OnHit() => hits++;
    }

    private sealed class Relay : StateMachineBehaviour
    {
        /// <summary>
        /// Thread-static, so figures stepped on other threads write elsewhere. It is null on a
        /// thread until a test sets it, and the callbacks then record nothing.
        /// </summary>
        [ThreadStatic] public static List<string> Journal;
        public override void OnStateEnter(Animator a, AnimatorStateInfo s, int l) => Journal?.Add("enter:" + s.shortNameHash);
        public override void OnStateExit(Animator a, AnimatorStateInfo s, int l) => Journal?.Add("exit:" + s.shortNameHash);
    }

    /// <summary>
    /// Idle has no curves, so the arm is driven only while Strike plays. The arm turns 90 degrees
    /// over the strike's second, which makes its angle a direct reading of clip time: 0.5 s gives
    /// 45 degrees.
    /// </summary>
    private static (GameObject go, Animator anim, EventSink sink, Transform arm) Build(bool loopStrike = false, bool shieldFirst = false)
    {
        var idle = new AnimationClip("idle", 1f, loop: true);
        var strike = new AnimationClip("strike", 1f, loop: loopStrike)
            .Curve("arm", TransformChannel.RotX, CurveMode.Linear, 0f, 0f, 1f, 90f)
            .Event(0.5f, "OnHit");
        var ctrl = new AnimatorController("test")
            .Parameter("Attack", AnimatorParameterType.Trigger)
            .Parameter("Speed", AnimatorParameterType.Float, 1f);
        var sIdle = ctrl.State("Idle", idle);
        var sStrike = ctrl.State("Strike", strike).SpeedParameter("Speed").AddBehaviour<Relay>();
        ctrl.Transition(sIdle, sStrike).OnTrigger("Attack").Blend(0f);
        // A looping strike gets no way back to Idle, so it can run for many laps; otherwise the
        // state ends when its normalized time reaches 1.
        if (!loopStrike) ctrl.Transition(sStrike, sIdle).WithExitTime(1f).Blend(0f);
        ctrl.Validate();

        var go = new GameObject("figure");
        // Puts the shield at child index 0 and the arm at 1, so that losing the shield shifts the
        // arm's index.
        if (shieldFirst) GameObject.CreateChild(go, "shield");
        var arm = GameObject.CreateChild(go, "arm").transform;
        var sink = go.AddComponent<EventSink>();
        var anim = go.AddComponent<Animator>();
        anim.runtimeAnimatorController = ctrl;
        return (go, anim, sink, arm);
    }

    private static readonly int Strike = Animator.StringToHash("Strike");

    [Fact]
    public void A_held_pose_is_written_again_each_frame_as_the_angles_make_it_even_after_something_turned_the_part()
    {
        using var f = new EngineFixture();
        var held = new AnimationClip("held", 1f, loop: true)
            .Curve("arm", TransformChannel.RotX, CurveMode.Step, 0f, 37f)
            .Curve("arm", TransformChannel.RotZ, CurveMode.Linear, 0f, -20f, 0.5f, 20f, 1f, 20f);
        var ctrl = new AnimatorController("held");
        ctrl.State("Held", held);
        ctrl.Validate();
        Transform Figure()
        {
            var go = new GameObject("figure");
            var arm = GameObject.CreateChild(go, "arm").transform;
            go.AddComponent<Animator>().runtimeAnimatorController = ctrl;
            return arm;
        }
        // Both figures share one controller and are stepped together; the second is the
        // undisturbed reference for the first.
        var (arm, untouched) = (Figure(), Figure());

        for (int frame = 0; frame < 90; frame++)
        {
            // Disturbs the arm at frames 3, 10, 17 and so on. The exact comparison below passes
            // only if the animator rewrites the whole rotation in that same frame.
            if (frame % 7 == 3) arm.localRotation = MathEx.Euler(1f, 2f, 3f);
            f.Frames(1);
            Assert.Equal(untouched.localRotation, arm.localRotation);
        }
        // 90 frames are 1.5 s, half way through the second lap: Z has just reached its plateau of
        // 20, and X holds its single key of 37.
        Assert.Equal(MathEx.Euler(37f, 0f, 20f), untouched.localRotation);
    }

    [Fact]
    public void A_trigger_starts_the_strike_whose_event_fires_once_and_whose_exit_is_reported()
    {
        using var f = new EngineFixture();
        Relay.Journal = new List<string>();
        var (_, anim, sink, arm) = Build();
        f.Frames(2);
        Assert.Equal("Idle", anim.CurrentStateName);

        anim.SetTrigger("Attack");
        f.Frames(1);
        Assert.Equal("Strike", anim.CurrentStateName);
        Assert.False(anim.IsTriggerSet(Animator.StringToHash("Attack"))); // used up by the transition
        Assert.Equal(new[] { "enter:" + Strike }, Relay.Journal);

        // With the frame above this makes 56 frames, or 56/60 of the clip: the event at 0.5 is
        // behind and the arm stands at 84 degrees. Ten more frames pass the exit time.
        f.Frames(55);
        Assert.Equal(1, sink.hits);
        Assert.InRange(arm.localEulerAngles.X, 83f, 85f);
        f.Frames(10);
        Assert.Equal("Idle", anim.CurrentStateName);
        Assert.Equal(new[] { "enter:" + Strike, "exit:" + Strike }, Relay.Journal);
        Assert.Equal(1, sink.hits);
    }

    [Fact]
    public void The_speed_parameter_scales_playback_and_a_negative_value_runs_it_backwards()
    {
        using var f = new EngineFixture();
        var (_, anim, sink, _) = Build();
        f.Frames(1);
        anim.SetFloat("Speed", 2f);
        anim.SetTrigger("Attack");
        f.Frames(1);
        f.Frames(20); // 21 frames at double speed: 0.7 of the clip
        Assert.InRange(anim.GetCurrentAnimatorStateInfo().normalizedTime, 0.69f, 0.71f);
        Assert.Equal(1, sink.hits);

        // Backwards across the event fires it again: once per crossing, not once per frame.
        anim.SetFloat("Speed", -1f);
        // 30 frames at speed -1 take 0.5 off 0.7, leaving 0.2 and crossing the event at 0.5 on the
        // way down.
        f.Frames(30);
        Assert.Equal(2, sink.hits);
        Assert.InRange(anim.GetCurrentAnimatorStateInfo().normalizedTime, 0.19f, 0.21f);
        Assert.Equal("Strike", anim.CurrentStateName); // backwards never reaches the exit time
    }

    [Fact]
    public void A_looping_clip_fires_its_event_on_every_lap()
    {
        using var f = new EngineFixture();
        var (_, anim, sink, _) = Build(loopStrike: true);
        anim.Play("Strike");
        // Ticks the animator directly, because the steps here are far longer than a frame.
        for (int i = 0; i < 5; i++) anim.Tick(0.4f); // two laps: the event at 0.5 and again at 1.5
        Assert.Equal(2, sink.hits);
        anim.Tick(2f); // one long step over two more crossings
        Assert.Equal(4, sink.hits);
    }

    [Fact]
    public void Each_copy_poses_its_own_parts_and_a_copy_whose_tree_differs_binds_by_name()
    {
        using var f = new EngineFixture();
        var (source, _, _, _) = Build(shieldFirst: true);
        // A part destroyed this frame is left out of copies, so the arm sits one place earlier in them.
        EngineObject.Destroy(source.transform.Find("shield").gameObject);
        var a = EngineObject.Instantiate(source);
        var b = EngineObject.Instantiate(source);
        f.Frames(2);

        a.GetComponent<Animator>().SetTrigger("Attack");
        // 31 frames put the triggered copy's arm at about 46 degrees. The other copy and the
        // source stay at 0, which shows that neither triggers nor bound parts are shared.
        f.Frames(31);
        Assert.InRange(a.transform.Find("arm").localEulerAngles.X, 40f, 50f);
        Assert.Equal(0f, b.transform.Find("arm").localEulerAngles.X, 3);
        Assert.Equal(0f, source.transform.Find("arm").localEulerAngles.X, 3);
        Assert.DoesNotContain(f.Runtime.Log.Entries, e => e.Level != LogLevel.Info);
    }

    /// <summary>
    /// Counterpart of the held pose test: a driven channel is rewritten each frame, while an
    /// undriven one is reset once and then belongs to game code.
    /// </summary>
    [Fact]
    public void A_channel_goes_back_to_rest_once_when_no_playing_clip_drives_it_and_is_then_left_alone()
    {
        using var f = new EngineFixture();
        var (_, anim, _, arm) = Build();
        f.Frames(2);
        anim.SetTrigger("Attack");
        f.Frames(30);
        Assert.InRange(arm.localEulerAngles.X, 40f, 50f);

        f.Frames(40); // the strike ends; idle drives nothing on the arm
        Assert.Equal("Idle", anim.CurrentStateName);
        Assert.Equal(0f, arm.localEulerAngles.X, 3);
        arm.localRotation = MathEx.Euler(0f, 30f, 0f); // game code turns the idle arm
        f.Frames(5);
        Assert.Equal(30f, arm.localEulerAngles.Y, 3);
    }

    /// <summary>
    /// Fog ends at 70 in the test, so 20 lies inside the visible range and 200 beyond it. Only fog
    /// together with CullCompletely stops the animator.
    /// </summary>
    public static TheoryData<string, bool, AnimatorCullingMode, float, bool> CullingCases => new()
    {
        // case, fog on, mode, distance from the camera, expected to advance
        { "near, in fog", true, AnimatorCullingMode.CullCompletely, 20f, true },
        { "lost in fog", true, AnimatorCullingMode.CullCompletely, 200f, false },
        { "far without fog", false, AnimatorCullingMode.CullCompletely, 200f, true },
        { "lost in fog but always animated", true, AnimatorCullingMode.AlwaysAnimate, 200f, true },
    };

    [Theory]
    [MemberData(nameof(CullingCases))]
    public void Animators_lost_in_the_fog_wait_until_they_can_be_seen(string name, bool fog, AnimatorCullingMode mode, float distance, bool advances)
    {
        using var f = new EngineFixture();
        var cam = new GameObject("camera") { tag = "MainCamera" };
        cam.AddComponent<Camera>();
        f.Runtime.Render.fog = fog;
        f.Runtime.Render.fogMode = FogMode.Linear;
        f.Runtime.Render.fogEndDistance = 70f;
        var (go, anim, _, _) = Build();
        anim.cullingMode = mode;
        go.transform.position = new Vector3(0f, 0f, distance);
        f.Frames(30);
        // The > binds tighter than ==, so this compares the expected flag with whether the time
        // has passed 0.1.
        Assert.True(advances == anim.GetCurrentAnimatorStateInfo().normalizedTime > 0.1f, name);

        // Coming into sight, it carries on from where it waited.
        go.transform.position = new Vector3(0f, 0f, 10f);
        // A figure that waited has only these 30 frames, about 0.5 of the clip, with which to pass
        // 0.4.
        f.Frames(30);
        Assert.True(anim.GetCurrentAnimatorStateInfo().normalizedTime > 0.4f, name);
    }

    [Fact]
    public void Name_hashes_are_stable_and_distinct()
    {
        Assert.Equal(Animator.StringToHash("Attack1"), Animator.StringToHash("Attack1"));
        Assert.NotEqual(Animator.StringToHash("Attack1"), Animator.StringToHash("Attack2"));
    }
}
