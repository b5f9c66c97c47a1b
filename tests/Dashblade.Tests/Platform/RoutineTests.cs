/*
 * Checks when coroutines resume, and what ends them for good. After waits on whatever it is given
 * and then runs a callback, so the tests only count calls or note the time of one. Hosts are bare
 * components, and the runtime's ActiveCount shows whether an ended routine was also let go.
 */
using System.Collections;

namespace Dashblade.Tests.Platform;

public class RoutineTests
{
    private sealed class Host : MonoBehaviour { }

    /// <summary>
    /// A null wait resumes in the next frame. The callback runs only if the routine is resumed, so
    /// a counter left at zero means it was dropped.
    /// </summary>
    private static IEnumerator After(object wait, Action then)
    {
        yield return wait;
        then();
    }

    public static TheoryData<string> Endings => new() { "destroy", "deactivate", "stop-all" };

    [Theory]
    [MemberData(nameof(Endings))]
    public void A_routine_ends_with_its_component_without_calling_back(string ending)
    {
        using var f = new EngineFixture();
        var go = new GameObject("host");
        var host = go.AddComponent<Host>();
        int gameCalls = 0, realCalls = 0, frameCalls = 0;
        host.StartCoroutine(After(new WaitForSeconds(0.5f), () => gameCalls++));
        host.StartCoroutine(After(new WaitForSecondsRealtime(0.5f), () => realCalls++));
        host.StartCoroutine(After(null, () => frameCalls++));

        switch (ending)
        {
            case "destroy": EngineObject.Destroy(go); break;
            case "deactivate": go.SetActive(false); break;
            default: host.StopAllCoroutines(); break;
        }
        // Switching the object back on must not revive its routines.
        if (ending == "deactivate") { f.Frames(1); go.SetActive(true); }
        // Two seconds, well past both half-second waits.
        f.Frames(120);
        Assert.Equal((0, 0, 0), (gameCalls, realCalls, frameCalls));
        Assert.Equal(0, f.Runtime.Routines.ActiveCount);
    }

    [Fact]
    public void Game_time_waits_follow_the_time_scale_and_real_time_waits_do_not()
    {
        using var f = new EngineFixture();
        var host = new GameObject("host").AddComponent<Host>();
        double gameFired = -1, realFired = -1;
        // At half speed one game second takes two real ones, so the waits should fire near 2.0 and
        // 1.0. The ranges allow a frame and a half of lateness but no early firing.
        f.Runtime.Time.timeScale = 0.5f;
        host.StartCoroutine(After(new WaitForSeconds(1f), () => gameFired = f.Runtime.Time.realtimeSinceStartupAsDouble));
        host.StartCoroutine(After(new WaitForSecondsRealtime(1f), () => realFired = f.Runtime.Time.realtimeSinceStartupAsDouble));
        f.Frames(150);
        Assert.InRange(realFired, 1.0, 1.0 + 1.5 * EngineFixture.Step);
        Assert.InRange(gameFired, 2.0, 2.0 + 1.5 * EngineFixture.Step);
    }

    [Fact]
    public void A_frozen_game_holds_game_time_routines_until_time_runs_again()
    {
        using var f = new EngineFixture();
        var host = new GameObject("host").AddComponent<Host>();
        int calls = 0;
        f.Runtime.Time.timeScale = 0f;
        host.StartCoroutine(After(new WaitForSeconds(0.25f), () => calls++));
        f.Frames(600);
        Assert.Equal(0, calls);
        f.Runtime.Time.timeScale = 1f;
        // 14 frames are 0.233 s, short of the 0.25 s wait; two more make 0.267 s. The 600 frozen
        // frames count for nothing.
        f.Frames(14);
        Assert.Equal(0, calls);
        f.Frames(2);
        Assert.Equal(1, calls);
    }

    [Fact]
    public void A_routine_that_throws_is_logged_and_ended()
    {
        using var f = new EngineFixture();
        var host = new GameObject("host").AddComponent<Host>();
        // The throw comes after the yield, so it happens while frames are stepped and must not
        // escape from Frames.
        host.StartCoroutine(After(null, () => throw new InvalidOperationException("boom")));
        f.Frames(3);
        Assert.True(f.Runtime.Log.Contains("boom"));
        Assert.Equal(0, f.Runtime.Routines.ActiveCount);
    }
}
