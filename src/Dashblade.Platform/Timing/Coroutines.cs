using System.Collections;

namespace Dashblade.Platform;

/// <summary>Yield this to wait the given seconds of game time (it follows the time scale, and stops while it is 0).</summary>
public sealed class WaitForSeconds
{
    public readonly float seconds;
    public WaitForSeconds(float seconds) => this.seconds = seconds;
}

/// <summary>Yield this to wait the given seconds of real time, whatever the time scale.</summary>
public sealed class WaitForSecondsRealtime
{
    public readonly float seconds;
    public WaitForSecondsRealtime(float seconds) => this.seconds = seconds;
}

/// <summary>Yield this to resume after the frame has been drawn.</summary>
public sealed class WaitForEndOfFrame
{
    public static readonly WaitForEndOfFrame Instance = new();
}

/// <summary>A running routine started on a component. Yield one to wait until it has finished.</summary>
public sealed class Coroutine
{
    internal enum Wait { NextFrame, GameTime, RealTime, EndOfFrame, Routine }

    internal MonoBehaviour owner;
    internal readonly Stack<IEnumerator> stack = new(2);
    internal Wait wait;
    internal double until;
    internal Coroutine waitingOn;
    internal bool done;
    internal int lastStepFrame = -1;
    /// <summary>For a delayed call: what to call. Such a routine is never handed out, so it can be reused.</summary>
    internal Action delayedCall;
    internal bool reusable;

    public bool IsDone => done;

    internal void Stop()
    {
        if (done) return;
        done = true;
        stack.Clear();
        if (owner != null) owner.routineCount--;
    }
}

/// <summary>
/// Runs delayed routines in the frame loop. Each routine belongs to a component and dies, silently, with it.
/// </summary>
public sealed class RoutineScheduler
{
    private readonly Runtime runtime;
    private readonly List<Coroutine> active = new();
    private readonly List<Coroutine> endOfFrame = new();
    private readonly Stack<Coroutine> spareCalls = new();

    internal RoutineScheduler(Runtime runtime) => this.runtime = runtime;

    /// <summary>Delayed calls made so far: each is reused once it has run.</summary>
    private int delayedCallsMade;

    /// <summary>
    /// Makes room for <paramref name="count"/> delayed calls waiting at once, now: play that never has more
    /// waiting then makes none of their objects and never grows a list for them.
    /// </summary>
    public void ReserveDelayedCalls(int count)
    {
        if (count < 0) throw new ArgumentOutOfRangeException(nameof(count), count, "A count of delayed calls cannot be negative.");
        spareCalls.EnsureCapacity(count);
        active.EnsureCapacity(active.Count + count);
        while (delayedCallsMade < count)
        {
            spareCalls.Push(new Coroutine { reusable = true });
            delayedCallsMade++;
        }
    }

    public int ActiveCount
    {
        get
        {
            int n = 0;
            for (int i = 0; i < active.Count; i++) if (!active[i].done) n++;
            return n;
        }
    }

    internal Coroutine Start(MonoBehaviour owner, IEnumerator routine)
    {
        var co = new Coroutine { owner = owner };
        co.stack.Push(routine);
        owner.routineCount++;
        active.Add(co);
        Advance(co);
        return co;
    }

    /// <summary>
    /// Calls back once after a delay, on the same terms as a routine that waits and then calls (it dies with
    /// its owner's deactivation or destruction), but without an iterator or a handle: nothing is allocated
    /// once a few calls have been made.
    /// </summary>
    internal void After(MonoBehaviour owner, float seconds, bool realtime, Action callback)
    {
        if (spareCalls.Count == 0) delayedCallsMade++;
        var co = spareCalls.Count > 0 ? spareCalls.Pop() : new Coroutine { reusable = true };
        co.owner = owner;
        co.done = false;
        co.delayedCall = callback;
        co.waitingOn = null;
        co.wait = realtime ? Coroutine.Wait.RealTime : Coroutine.Wait.GameTime;
        co.until = realtime ? runtime.Time.realtimeSinceStartupAsDouble + seconds : runtime.Time.time + seconds;
        co.lastStepFrame = runtime.Time.frameCount;
        owner.routineCount++;
        active.Add(co);
    }

    internal void StopAll(MonoBehaviour owner)
    {
        for (int i = 0; i < active.Count; i++)
            if (active[i].owner == (object)owner) active[i].Stop();
    }

    /// <summary>Resumes routines waiting for the next frame or for time. Routines started this frame wait.</summary>
    internal void StepFrame()
    {
        int frame = runtime.Time.frameCount;
        int n = active.Count;
        for (int i = 0; i < n; i++)
        {
            var co = active[i];
            if (co.done || co.lastStepFrame == frame) continue;
            bool ready = co.wait switch
            {
                Coroutine.Wait.NextFrame => true,
                Coroutine.Wait.GameTime => runtime.Time.time >= co.until,
                Coroutine.Wait.RealTime => runtime.Time.realtimeSinceStartupAsDouble >= co.until,
                Coroutine.Wait.Routine => co.waitingOn == null || co.waitingOn.done,
                _ => false,
            };
            if (ready) Advance(co);
        }
        Compact();
    }

    internal void StepEndOfFrame()
    {
        int n = active.Count;
        for (int i = 0; i < n; i++)
        {
            var co = active[i];
            if (!co.done && co.wait == Coroutine.Wait.EndOfFrame) endOfFrame.Add(co);
        }
        for (int i = 0; i < endOfFrame.Count; i++)
            if (!endOfFrame[i].done) Advance(endOfFrame[i]);
        endOfFrame.Clear();
    }

    private void Compact()
    {
        int w = 0;
        for (int i = 0; i < active.Count; i++)
        {
            var co = active[i];
            if (!co.done) { active[w++] = co; continue; }
            if (co.reusable)
            {
                co.owner = null;
                co.delayedCall = null;
                spareCalls.Push(co);
            }
        }
        if (w < active.Count) active.RemoveRange(w, active.Count - w);
    }

    private void Advance(Coroutine co)
    {
        co.lastStepFrame = runtime.Time.frameCount;
        if (co.delayedCall != null)
        {
            var call = co.delayedCall;
            try { call(); }
            catch (Exception e) { runtime.Log.Exception(e, co.owner); }
            co.Stop();
            return;
        }
        while (!co.done)
        {
            var top = co.stack.Peek();
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception e)
            {
                runtime.Log.Exception(e, co.owner);
                co.Stop();
                return;
            }
            if (co.done) return; // the routine stopped itself (or its owner) while running
            if (!moved)
            {
                co.stack.Pop();
                if (co.stack.Count == 0) { co.Stop(); return; }
                continue;
            }
            switch (top.Current)
            {
                case null:
                    co.wait = Coroutine.Wait.NextFrame; return;
                case WaitForSeconds w:
                    co.wait = Coroutine.Wait.GameTime; co.until = runtime.Time.time + w.seconds; return;
                case WaitForSecondsRealtime r:
                    co.wait = Coroutine.Wait.RealTime; co.until = runtime.Time.realtimeSinceStartupAsDouble + r.seconds; return;
                case WaitForEndOfFrame:
                    co.wait = Coroutine.Wait.EndOfFrame; return;
                case Coroutine other:
                    co.wait = Coroutine.Wait.Routine; co.waitingOn = other; return;
                case IEnumerator nested:
                    co.stack.Push(nested); continue;
                default:
                    co.wait = Coroutine.Wait.NextFrame; return;
            }
        }
    }
}
