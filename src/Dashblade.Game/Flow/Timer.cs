using System.Collections;

/// <summary>
/// Delayed callbacks. Each routine is started by the caller on a component of its own and dies silently with
/// that component (destroyed or deactivated), which the defeat screen and the hero's actions rely on.
/// </summary>
public static class Timer
{
    public static IEnumerator Start(float duration, Action callback) => Start(duration, false, callback);

    /// <summary>Calls after <paramref name="duration"/> seconds of game time, and again every duration when repeating.</summary>
    public static IEnumerator Start(float duration, bool repeat, Action callback) => Run(new WaitForSeconds(duration), repeat, callback);

    // The wait is made with the routine, where it is started, not in the later frame that first runs it.
    private static IEnumerator Run(WaitForSeconds wait, bool repeat, Action callback)
    {
        do
        {
            yield return wait;
            callback?.Invoke();
        } while (repeat);
    }

    /// <summary>Calls once <paramref name="time"/> seconds of real time have passed since the routine first ran.</summary>
    public static IEnumerator StartRealtime(float time, Action callback)
    {
        var clock = Runtime.Current.Time;
        double start = clock.realtimeSinceStartupAsDouble;
        while (clock.realtimeSinceStartupAsDouble < start + time) yield return null;
        callback?.Invoke();
    }

    /// <summary>Calls after the current frame has been drawn.</summary>
    public static IEnumerator NextFrame(Action callback)
    {
        yield return WaitForEndOfFrame.Instance;
        callback?.Invoke();
    }
}
