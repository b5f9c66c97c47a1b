/*
 * Tests the easing of the game's time scale and the coroutine timers, with a GameWorld stepped
 * frame by frame as the clock. Each test makes its own world and disposes it, so no time scale or
 * pending timer carries over to the next. Frame counts turn into seconds at 60 frames per second
 * of real time, and game time advances by that amount multiplied by the current scale.
 */
using Dashblade.Platform;

namespace Dashblade.Tests.Game;

public class TimeScaleAndTimerTests
{
    /// <summary>
    /// Empty component that owns the timer coroutines, so ending the component or its object ends
    /// them too.
    /// </summary>
    private sealed class Host : MonoBehaviour { }

    /// <summary>
    /// Steps one frame before returning, so the controller has already taken part in a frame when
    /// the test first calls it.
    /// </summary>
    private static TimeScaleController Controller(GameWorld w)
    {
        var c = new GameObject("TimeScale").AddComponent<TimeScaleController>();
        w.Step();
        return c;
    }

    [Fact]
    public void ScaleTo_falls_linearly_with_elapsed_game_time_and_ends_exactly_on_target()
    {
        using var w = new GameWorld();
        var c = Controller(w);
        c.ScaleTo(0.5f, 0.5f);
        int frames = 0;
        // The scale is 1 - t while t runs from 0 to 0.5 in game time, so the real time needed is
        // ln 2, about 0.69 s or 42 frames. The limit of 200 keeps a stuck easing from looping
        // forever.
        while (c.isScalingTime)
        {
            w.Step();
            frames++;
            float k = Math.Min(1f, c.t / 0.5f);
            if (c.isScalingTime) Assert.Equal(1f - 0.5f * k, w.TimeScale, 5);
            Assert.True(frames < 200);
        }
        // Subtracting the last frame's delta gives the previous value of t, which must still be
        // short of the length; together the two checks pin the exact finishing frame.
        Assert.True(c.t >= 0.5f && c.t - w.Runtime.Time.deltaTime < 0.5f, "finishes on the frame the elapsed game time reaches the length");
        Assert.Equal(0.5f, w.TimeScale);
        // Game time runs slower than real time during the easing, so it takes more than 30 frames.
        Assert.InRange(frames, 36, 44);
    }

    [Fact]
    public void Direct_settings_end_an_easing_and_the_last_call_wins()
    {
        using var w = new GameWorld();
        var c = Controller(w);
        c.ScaleTo(0.2f, 1f);
        w.Step(10);
        c.SetTimeScale(0.7f);
        // At scale 0.7, 120 frames are 1.4 s of game time, longer than the 1 s easing, so a
        // surviving easing would have shown itself.
        w.Step(120);
        Assert.Equal(0.7f, w.TimeScale);
        Assert.False(c.isScalingTime);

        c.ScaleTo(0.3f, 1f);
        c.Freeze();
        w.Step(10);
        Assert.Equal(0f, w.TimeScale);
        c.Reset();
        Assert.Equal(1f, w.TimeScale);
    }

    /// <summary>
    /// A length of 0 neither jumps to the target nor finishes: the flag stays true until a direct
    /// setting clears it, so do not wait on isScalingTime after such a call.
    /// </summary>
    [Fact]
    public void ScaleTo_with_no_length_changes_nothing_until_a_direct_setting()
    {
        using var w = new GameWorld();
        var c = Controller(w);
        c.ScaleTo(0.1f, 0f);
        w.Step(30);
        Assert.Equal(1f, w.TimeScale);
        Assert.True(c.isScalingTime);
        c.SetTimeScale(1f);
        Assert.False(c.isScalingTime);
    }

    [Fact]
    public void Repeating_timer_calls_every_second_of_game_time_until_its_component_is_destroyed()
    {
        using var w = new GameWorld();
        var host = new GameObject("Host").AddComponent<Host>();
        var calls = new List<float>();
        host.StartCoroutine(Timer.Start(1f, true, () => calls.Add(w.GameTime)));
        // 210 frames are 3.5 s, so the calls at 1, 2 and 3 s have happened and the fourth is half
        // a second away.
        w.Step(60 * 3 + 30);
        Assert.Equal(3, calls.Count);
        for (int i = 0; i < 3; i++) Assert.InRange(calls[i], i + 1f, i + 1f + 2.5f * GameWorld.Frame);

        EngineObject.Destroy(host.gameObject);
        w.Step(60 * 3);
        Assert.Equal(3, calls.Count);
    }

    [Fact]
    public void One_shot_timer_begun_while_frozen_fires_after_its_full_delay_once_time_runs()
    {
        using var w = new GameWorld();
        var host = new GameObject("Host").AddComponent<Host>();
        w.TimeScale = 0f;
        float firedAt = -1f;
        host.StartCoroutine(Timer.Start(1f, () => firedAt = w.RealTime));
        // Two real seconds, twice the delay, pass without a call because game time stands still.
        w.Step(120);
        Assert.Equal(-1f, firedAt);

        w.TimeScale = 1f;
        float resumed = w.RealTime;
        w.StepUntil(() => firedAt >= 0f, 200, "the timer");
        Assert.InRange(firedAt - resumed, 1f - 0.001f, 1f + 2 * GameWorld.Frame);
    }

    [Fact]
    public void Realtime_and_end_of_frame_timers()
    {
        using var w = new GameWorld();
        var host = new GameObject("Host").AddComponent<Host>();

        bool immediate = false;
        host.StartCoroutine(Timer.StartRealtime(0f, () => immediate = true));
        Assert.True(immediate, "a real-time delay of 0 calls on the routine's first run");

        w.TimeScale = 0f;
        float realFired = -1f;
        host.StartCoroutine(Timer.StartRealtime(0.5f, () => realFired = w.RealTime));
        w.StepUntil(() => realFired >= 0f, 60, "the real-time timer");
        // Compared with absolute real time, which works because no frame has been stepped before
        // this timer starts.
        Assert.InRange(realFired, 0.5f - 0.001f, 0.5f + 2 * GameWorld.Frame);

        int endOfFrame = 0;
        // The scale is still 0 here, so this also shows that NextFrame does not depend on game
        // time.
        host.StartCoroutine(Timer.NextFrame(() => endOfFrame++));
        Assert.Equal(0, endOfFrame);
        w.Step();
        Assert.Equal(1, endOfFrame);
    }

    [Fact]
    public void Timer_dies_silently_when_its_object_is_deactivated()
    {
        using var w = new GameWorld();
        var host = new GameObject("Host").AddComponent<Host>();
        bool fired = false;
        host.StartCoroutine(Timer.Start(0.5f, () => fired = true));
        w.Step(10);
        host.gameObject.SetActive(false);
        // Reactivated at once, about 0.17 s into the delay, to show that the coroutine is gone for
        // good and not merely paused. The 60 frames that follow would be enough for it to fire.
        host.gameObject.SetActive(true);
        w.Step(60);
        Assert.False(fired);
    }
}
