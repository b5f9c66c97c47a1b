/*
 * Checks how box volumes and rigid bodies produce contact messages, and how bodies move under
 * velocity and gravity. Box builds the volumes, Recorder components journal what their object
 * hears as "label.Trigger:other", and the tests step frames and filter the journal for those
 * entries. A contact needs a body on at least one side and is reported when the overlap begins,
 * not while it lasts. Later tests change transforms, sizes, parents and bodies between frames to
 * show that the next frame works from the current state.
 */
namespace Dashblade.Tests.Platform;

public class PhysicsTests
{
    /// <summary>
    /// Size is the full extent centred on the position, so a depth of 0.5 at z = 3 covers 2.75 to
    /// 3.25. The volume gets no Recorder here; callers add one only where they want to hear that
    /// side.
    /// </summary>
    private static GameObject Box(string name, Vector3 pos, Vector3 size, bool trigger, bool body)
    {
        var go = new GameObject(name);
        go.transform.position = pos;
        var c = go.AddComponent<BoxCollider>();
        c.size = size;
        c.isTrigger = trigger;
        if (body) go.AddComponent<Rigidbody>();
        return go;
    }

    [Fact]
    public void A_contact_is_reported_once_at_the_start_of_an_overlap_to_both_sides()
    {
        using var f = new EngineFixture();
        var log = new List<string>();
        Recorder.NextJournal = log;
        var runner = Box("runner", new Vector3(0, 0, 0), Vector3.One, trigger: true, body: true);
        // The label has to be set right before each AddComponent, since both recorders share one
        // journal and are told apart only by it.
        Recorder.NextLabel = "runner"; runner.AddComponent<Recorder>();
        var gate = Box("gate", new Vector3(0, 0, 3), new Vector3(4, 4, 0.5f), trigger: true, body: false);
        Recorder.NextLabel = "gate"; gate.AddComponent<Recorder>();
        runner.GetComponent<Rigidbody>().velocity = new Vector3(0, 0, 2);

        // At 2 units a second the runner touches the gate from z = 2.25 to 3.75, roughly frames 68
        // to 113, and ends near z = 4. The overlap lasts dozens of frames, so a message repeated
        // per frame would raise the counts above one.
        f.Frames(120); // passes through the gate and out the other side
        Assert.Equal(1, log.Count(l => l == "runner.Trigger:gate"));
        Assert.Equal(1, log.Count(l => l == "gate.Trigger:runner"));
    }

    [Fact]
    public void Volumes_without_a_rigid_body_or_switched_off_report_nothing()
    {
        using var f = new EngineFixture();
        var log = new List<string>();
        Recorder.NextJournal = log;
        // All three boxes share one place, so only the missing bodies and the disabled collider
        // can keep the journal free of contacts.
        var a = Box("a", Vector3.Zero, Vector3.One, trigger: true, body: false);
        a.AddComponent<Recorder>();
        var b = Box("b", Vector3.Zero, Vector3.One, trigger: true, body: false);
        b.AddComponent<Recorder>();
        var c = Box("c", Vector3.Zero, Vector3.One, trigger: true, body: true);
        c.GetComponent<BoxCollider>().enabled = false;
        c.AddComponent<Recorder>();
        f.Frames(3);
        Assert.DoesNotContain(log, l => l.Contains("Trigger"));

        c.GetComponent<BoxCollider>().enabled = true;
        f.Frames(1);
        // The pairs c-a and c-b each tell both sides, which makes four. The pair a-b stays silent
        // because neither has a body.
        Assert.Equal(4, log.Count(l => l.Contains("Trigger")));
    }

    [Fact]
    public void A_stalled_frame_does_not_carry_a_fast_body_through_a_thin_trigger()
    {
        using var f = new EngineFixture();
        var log = new List<string>();
        Recorder.NextJournal = log;
        var runner = Box("runner", Vector3.Zero, new Vector3(0.5f, 0.5f, 0.2f), trigger: true, body: true);
        runner.AddComponent<Recorder>();
        Box("gate", new Vector3(0, 0, 2), new Vector3(4, 4, 0.2f), trigger: true, body: false);
        runner.GetComponent<Rigidbody>().velocity = new Vector3(0, 0, 40);
        // In one undivided step the runner would jump from z = 0 to 20. It overlaps the gate only
        // between 1.8 and 2.2, which at 40 units a second lasts 0.01 s, so the steps must be finer
        // than that to see it.
        f.Frames(1, step: 0.5f); // the step cap and sub-steps keep it honest
        // Single also fails on a second contact entry, so the sub-steps of one frame may not
        // repeat the message.
        Assert.Contains("Trigger:gate", log.Single(l => l.Contains("Trigger")));
    }

    [Fact]
    public void Gravity_pulls_a_body_that_asks_for_it()
    {
        using var f = new EngineFixture();
        var go = Box("faller", new Vector3(0, 10, 0), Vector3.One, trigger: true, body: true);
        var rb = go.GetComponent<Rigidbody>();
        rb.useGravity = true;
        f.Frames(60);
        // One second of free fall: about 4.9 units, a little more with step integration.
        Assert.InRange(go.transform.position.Y, 10 - 5.1f, 10 - 4.8f);
        // After one second the speed is close to 9.8 whichever way the position is stepped, so
        // this range can be tight on both sides.
        Assert.InRange(rb.velocity.Y, -9.9f, -9.7f);
    }

    [Fact]
    public void Contacts_begun_together_come_in_the_order_the_volumes_were_added_whatever_their_place_on_the_track()
    {
        using var f = new EngineFixture();
        var log = new List<string>();
        Recorder.NextJournal = log;
        // Order of calls matters here: the expected list follows the order in which volumes are
        // added, not their z. The label equals the object's name, so both halves of a pair can be
        // predicted.
        GameObject Add(string name, float z, float depth, bool body)
        {
            var go = Box(name, new Vector3(0, 0, z), new Vector3(1, 1, depth), trigger: true, body);
            Recorder.NextLabel = name;
            go.AddComponent<Recorder>();
            return go;
        }
        // A long volume whose near end lies far behind the others, one out of reach, bodies between the rest.
        Add("long", -10f, 22f, body: false);
        // Covers 29.5 to 30.5, beyond every other volume, so it must appear in no pair.
        Add("far", 30f, 1f, body: false);
        Add("short", 0.5f, 0.4f, body: false);
        // Covers -0.5 to 0.5 and so meets "long" (-21 to 1), "short" (0.3 to 0.7), "late" (-0.6 to
        // -0.2) and "arrow" (-0.3 to 0.7).
        Add("runner", 0f, 1f, body: true);
        Add("late", -0.4f, 0.4f, body: false);
        Add("arrow", 0.2f, 1f, body: true);
        f.Frames(1);

        // Sorted by the earlier-added volume, then by the later one. "long" also overlaps "short"
        // and "late", but those pairs have no body and are left out.
        string[] pairs = ["long-runner", "long-arrow", "short-runner", "short-arrow", "runner-late", "runner-arrow", "late-arrow"];
        // Each pair becomes two entries, the earlier-added side first: "long-runner" gives
        // "long.Trigger:runner", then "runner.Trigger:long".
        var expected = pairs.SelectMany(p => p.Split('-') is [var a, var b] ? new[] { $"{a}.Trigger:{b}", $"{b}.Trigger:{a}" } : []);
        Assert.Equal(expected, log.Where(l => l.Contains("Trigger")));
    }

    [Fact]
    public void A_body_running_back_down_the_track_meets_a_long_volume_at_its_far_end_and_each_volume_once()
    {
        using var f = new EngineFixture();
        var log = new List<string>();
        Recorder.NextJournal = log;
        // Front to back the runner is 0.2 deep and moves at -6, so it touches the wall at z = 8.2,
        // the long volume at 5.1 and the short one at 2.2. That gives the expected order, which
        // differs from the order of adding.
        var runner = Box("runner", new Vector3(0, 0, 12), new Vector3(0.5f, 0.5f, 0.2f), trigger: true, body: true);
        Recorder.NextLabel = "runner"; runner.AddComponent<Recorder>();
        Box("short", new Vector3(0, 0, 2), new Vector3(4, 4, 0.2f), trigger: true, body: false);
        Box("long", new Vector3(0, 0, -12.5f), new Vector3(4, 4, 35f), trigger: true, body: false); // from -30 to 5
        // Spans the whole run in z but only 8 to 12 in y, so a test on z alone would report it
        // wrongly.
        Box("above", new Vector3(0, 10, 0), new Vector3(4, 4, 40f), trigger: true, body: false);
        // Not a trigger itself; the runner being one is enough for the contact to be reported.
        Box("wall", new Vector3(0, 0, 8), new Vector3(4, 4, 0.2f), trigger: false, body: false);
        runner.GetComponent<Rigidbody>().velocity = new Vector3(0, 0, -6);

        // Three seconds take the runner to about z = -6, still inside the long volume, which must
        // not be reported again after the short one is passed.
        f.Frames(180);
        Assert.Equal(["runner.Trigger:wall", "runner.Trigger:long", "runner.Trigger:short"], log.Where(l => l.Contains("Trigger")));
    }

    [Fact]
    public void A_volume_moved_by_its_parent_resized_reparented_or_given_a_body_later_is_seen_as_it_is_now()
    {
        using var f = new EngineFixture();
        var log = new List<string>();
        Recorder.NextJournal = log;
        var runner = Box("runner", Vector3.Zero, Vector3.One, trigger: true, body: true);
        Recorder.NextLabel = "runner"; runner.AddComponent<Recorder>();
        var holder = new GameObject("holder");
        var gate = Box("gate", new Vector3(0, 0, 10), Vector3.One, trigger: true, body: false);
        gate.transform.SetParent(holder.transform, true);
        var wide = Box("wide", new Vector3(0, 0, 4), Vector3.One, trigger: true, body: false);
        var rider = Box("rider", new Vector3(0, 0, 20), Vector3.One, trigger: true, body: false);
        var post = Box("post", new Vector3(0, 0, 30), Vector3.One, trigger: true, body: false);
        Recorder.NextLabel = "post"; post.AddComponent<Recorder>();
        var beaconHolder = new GameObject("beaconHolder");
        // Stands in the same place as the post, but with no body on either side nothing is
        // reported until its holder gets one.
        var beacon = Box("beacon", new Vector3(0, 0, 30), Vector3.One, trigger: true, body: false);
        beacon.transform.SetParent(beaconHolder.transform, true);
        f.Frames(2);
        Assert.DoesNotContain(log, l => l.Contains("Trigger"));

        // The gate's local z stays 10 and only its parent moves, giving a world z of 0. A position
        // remembered from the last frame would miss this.
        holder.transform.localPosition = new Vector3(0, 0, -10); // the gate comes to the runner
        f.Frames(1);
        Assert.Equal(["runner.Trigger:gate"], log.Where(l => l.Contains("Trigger")));

        log.Clear();
        // Centred at z = 4, a depth of 8 covers 0 to 8 and overlaps the runner's -0.5 to 0.5; a
        // depth of 1 began at 3.5.
        wide.GetComponent<BoxCollider>().size = new Vector3(1, 1, 8); // now reaches back to z = 0
        f.Frames(1);
        Assert.Equal(["runner.Trigger:wide"], log.Where(l => l.Contains("Trigger")));

        log.Clear();
        rider.transform.SetParent(runner.transform, false); // part of the runner's body: no contact with it
        beaconHolder.AddComponent<Rigidbody>();              // a body now: it touches the post it stood in
        f.Frames(1);
        // The body sits on the holder, yet the message names the object that carries the collider.
        // The gate and wide overlaps go on and add nothing.
        Assert.Equal(["post.Trigger:beacon"], log.Where(l => l.Contains("Trigger")));
    }

    [Fact]
    public void A_volume_moved_while_switched_off_switched_on_again_or_taken_off_its_body_is_seen_as_it_is_now()
    {
        using var f = new EngineFixture();
        var log = new List<string>();
        Recorder.NextJournal = log;
        var runner = Box("runner", Vector3.Zero, Vector3.One, trigger: true, body: true);
        Recorder.NextLabel = "runner"; runner.AddComponent<Recorder>();
        var top = new GameObject("top");
        // The middle level lets one object be switched off while a different one, further up, is
        // moved.
        var mid = GameObject.CreateChild(top, "mid");
        var sleeper = Box("sleeper", new Vector3(0, 0, 10), Vector3.One, trigger: true, body: false);
        sleeper.transform.SetParent(mid.transform, true);
        var lamp = Box("lamp", Vector3.Zero, Vector3.One, trigger: true, body: false);
        // Switches off the collider alone; the object stays active, unlike the sleeper, whose
        // whole branch is deactivated.
        lamp.GetComponent<BoxCollider>().enabled = false;
        var carrier = Box("carrier", new Vector3(0, 0, 40), Vector3.One, trigger: true, body: true);
        carrier.GetComponent<Rigidbody>().isKinematic = true;
        var passenger = Box("passenger", new Vector3(0, 0, 40), Vector3.One, trigger: true, body: false);
        passenger.transform.SetParent(carrier.transform, true);
        f.Frames(3);
        Assert.DoesNotContain(log, l => l.Contains("Trigger"));

        // Moved by its grandparent while switched off: nothing, then the contact once it is back.
        mid.SetActive(false);
        f.Frames(1);
        // Puts the sleeper at world z = 10 - 10 = 0, on the runner, while it is inactive. The move
        // must still count when the branch comes back.
        top.transform.localPosition = new Vector3(0, 0, -10);
        f.Frames(2);
        Assert.DoesNotContain(log, l => l.Contains("Trigger"));
        mid.SetActive(true);
        f.Frames(1);
        Assert.Equal(["runner.Trigger:sleeper"], log.Where(l => l.Contains("Trigger")));

        log.Clear();
        lamp.GetComponent<BoxCollider>().enabled = true;
        f.Frames(1);
        Assert.Equal(["runner.Trigger:lamp"], log.Where(l => l.Contains("Trigger")));

        // Off its carrier's body, standing where the runner is.
        log.Clear();
        // Without a parent the passenger no longer belongs to the carrier's body, and its local
        // position is its world position, so setting zero next places it on the runner.
        passenger.transform.SetParent(null, false);
        passenger.transform.localPosition = Vector3.Zero;
        f.Frames(1);
        Assert.Equal(["runner.Trigger:passenger"], log.Where(l => l.Contains("Trigger")));
    }
}
