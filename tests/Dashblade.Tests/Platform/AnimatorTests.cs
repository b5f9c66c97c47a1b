namespace Dashblade.Tests.Platform;

public class AnimatorTests
{
    private sealed class EventSink : MonoBehaviour
    {
        public int hits;
        public void OnHit() => hits++;
    }

    private sealed class Relay : StateMachineBehaviour
    {
        [ThreadStatic] public static List<string> Journal;
        public override void OnStateEnter(Animator a, AnimatorStateInfo s, int l) => Journal?.Add("enter:" + s.shortNameHash);
        public override void OnStateExit(Animator a, AnimatorStateInfo s, int l) => Journal?.Add("exit:" + s.shortNameHash);
    }

    private static (GameObject go, Animator anim, EventSink sink, Transform arm) Build(bool loopStrike = false)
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
        if (!loopStrike) ctrl.Transition(sStrike, sIdle).WithExitTime(1f).Blend(0f);
        ctrl.Validate();

        var go = new GameObject("figure");
        var arm = GameObject.CreateChild(go, "arm").transform;
        var sink = go.AddComponent<EventSink>();
        var anim = go.AddComponent<Animator>();
        anim.runtimeAnimatorController = ctrl;
        return (go, anim, sink, arm);
    }

    private static readonly int Strike = Animator.StringToHash("Strike");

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
        for (int i = 0; i < 5; i++) anim.Tick(0.4f); // two laps: the event at 0.5 and again at 1.5
        Assert.Equal(2, sink.hits);
        anim.Tick(2f); // one long step over two more crossings
        Assert.Equal(4, sink.hits);
    }

    [Fact]
    public void Name_hashes_are_stable_and_distinct()
    {
        Assert.Equal(Animator.StringToHash("Attack1"), Animator.StringToHash("Attack1"));
        Assert.NotEqual(Animator.StringToHash("Attack1"), Animator.StringToHash("Attack2"));
    }
}
