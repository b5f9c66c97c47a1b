/*
 * Checks the order in which a component hears its lifecycle calls, and when destroying,
 * deactivating or a late first enabling changes it. Each test opens an EngineFixture, hands
 * Recorder a journal and label through static fields, adds the component, steps frames and
 * compares the journal with an exact list. FrameProbe adds a coroutine to the recorder, so resume
 * points show up among the same entries.
 */
using System.Collections;

namespace Dashblade.Tests.Platform;

public class LifecycleTests
{
    private sealed class FrameProbe : Recorder
    {
        protected override void Start()
        {
            // The base call writes the Start entry; without it the first-frame list would lack
            // "a.Start".
            base.Start();
            StartCoroutine(Routine());
        }

        private IEnumerator Routine()
        {
            while (true)
            {
                // Started from Start in frame 1, this wait ends in frame 2, between Update and
                // LateUpdate.
                yield return null;
                journal.Add(label + ".NextFrame");
                yield return WaitForEndOfFrame.Instance;
                journal.Add(label + ".EndOfFrame");
            }
        }
    }

    [Fact]
    public void Calls_come_in_frame_order_and_destroy_lands_at_the_end_of_the_frame()
    {
        using var f = new EngineFixture();
        var log = new List<string>();
        // Set before AddComponent, because Awake and OnEnable are journalled during that call.
        Recorder.NextJournal = log; Recorder.NextLabel = "a";
        var go = new GameObject("a");
        go.AddComponent<FrameProbe>();
        Assert.Equal(new[] { "a.Awake", "a.OnEnable" }, log);

        log.Clear();
        f.Frames(1);
        Assert.Equal(new[] { "a.Start", "a.Update", "a.LateUpdate" }, log);

        log.Clear();
        f.Frames(1);
        Assert.Equal(new[] { "a.Update", "a.NextFrame", "a.LateUpdate", "a.EndOfFrame" }, log);

        // From the Destroy call on nothing else reaches it, but it hears of its end when the frame ends.
        log.Clear();
        EngineObject.Destroy(go);
        // The local still holds its reference, so this relies on the engine's own equality
        // treating a destroyed object as null.
        Assert.True(go == null);
        Assert.Null(EngineObject.FindObjectOfType<FrameProbe>());
        f.Frames(1);
        Assert.Equal(new[] { "a.OnDisable", "a.OnDestroy" }, log);
        log.Clear();
        f.Frames(2);
        Assert.Empty(log);
    }

    [Fact]
    public void Deactivating_a_parent_disables_children_and_reactivating_does_not_wake_twice()
    {
        using var f = new EngineFixture();
        var log = new List<string>();
        var parent = new GameObject("p");
        var child = GameObject.CreateChild(parent, "c");
        Recorder.NextJournal = log; Recorder.NextLabel = "c";
        child.AddComponent<Recorder>();
        f.Frames(1);
        // Drops the child's Awake and Start entries, so a second one after reactivation would
        // break the exact list.
        log.Clear();

        parent.SetActive(false);
        Assert.False(child.activeInHierarchy);
        f.Frames(1);
        parent.SetActive(true);
        f.Frames(1);
        Assert.Equal(new[] { "c.OnDisable", "c.OnEnable", "c.Update", "c.LateUpdate" }, log);
    }

    [Fact]
    public void Start_waits_until_the_component_is_first_enabled()
    {
        using var f = new EngineFixture();
        var log = new List<string>();
        var go = new GameObject("a");
        go.SetActive(false);
        Recorder.NextJournal = log; Recorder.NextLabel = "a";
        // Added to an inactive object, the component gets not even Awake until SetActive(true).
        go.AddComponent<Recorder>();
        f.Frames(2);
        Assert.Empty(log);
        go.SetActive(true);
        f.Frames(1);
        Assert.Equal(new[] { "a.Awake", "a.OnEnable", "a.Start", "a.Update", "a.LateUpdate" }, log);
    }
}
