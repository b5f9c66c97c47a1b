/*
 * Checks that transforms keep correct world values while poses and parents change, and that
 * scripts receive the frame calls they define. The first test makes random changes to a small
 * forest and compares what each transform reports with a matrix multiplied out from its local
 * values. The nested scripts below serve the second test, which counts calls over three frames.
 */
namespace Dashblade.Tests.Platform;

public class TransformTests
{
    /// <summary>The world matrix worked out from scratch, in the order the engine multiplies.</summary>
    private static Matrix4x4 Fresh(Transform t)
    {
        static Matrix4x4 Local(Transform x)
            => Matrix4x4.CreateScale(x.localScale) * Matrix4x4.CreateFromQuaternion(x.localRotation) * Matrix4x4.CreateTranslation(x.localPosition);
        var m = Local(t);
        // Walks from the node up to its root, so a point is taken through its own pose first and
        // its furthest ancestor's last. The comparisons allow no tolerance, so a different order
        // could fail through rounding alone.
        for (var p = t.parent; p != null; p = p.parent) m *= Local(p);
        return m;
    }

    [Fact]
    public void Kept_world_values_match_a_fresh_working_out_through_any_mix_of_reads_pose_changes_and_new_parents()
    {
        using var f = new EngineFixture();
        // The fixed seed makes a failing run repeat step for step.
        var rng = new System.Random(7);
        // A small forest: chains and branches, so changes land above, below and beside what was last read.
        var nodes = new List<Transform>();
        for (int i = 0; i < 12; i++)
        {
            var go = new GameObject("n" + i);
            // Nodes 0, 4 and 8 start as roots; each other node hangs under a random earlier one,
            // so no loop can arise here.
            if (i > 0 && i % 4 != 0) go.transform.SetParent(nodes[rng.Next(nodes.Count)], false);
            nodes.Add(go.transform);
        }
        float R() => (float)(rng.NextDouble() * 4 - 2);
        for (int step = 0; step < 4000; step++)
        {
            var t = nodes[rng.Next(nodes.Count)];
            switch (rng.Next(7))
            {
                case 0: t.localPosition = new Vector3(R(), R(), R()); break;
                case 1: t.localRotation = Quaternion.Normalize(new Quaternion(R(), R(), R(), R())); break;
                case 2: t.localScale = new Vector3(0.5f + R() * 0.2f, 1f, 1.5f); break;
                // Writing back the same value must leave the kept world values right too.
                case 3: t.localPosition = t.localPosition; break;
                case 4:
                    var to = nodes[rng.Next(nodes.Count)];
                    bool loop = false;
                    // Looks for the moving node among the new parent's ancestors, the parent
                    // itself included, since such a move would close a loop and the walk in Fresh
                    // would not end.
                    for (var p = to; p != null; p = p.parent) loop |= p == t;
                    if (!loop) t.SetParent(rng.Next(3) == 0 ? null : to, rng.Next(2) == 0);
                    break;
                case 5: t.position = new Vector3(R(), R(), R()); break;
                // Draws 5 and 6 both land here, so about two steps in seven read values between
                // the changes.
                default:
                    Assert.Equal(Fresh(t), t.localToWorldMatrix);
                    var parentWorld = t.parent == null ? Matrix4x4.Identity : Fresh(t.parent);
                    Assert.Equal(t.parent == null ? t.localPosition : Vector3.Transform(t.localPosition, parentWorld), t.position);
                    break;
            }
        }
        foreach (var t in nodes) Assert.Equal(Fresh(t), t.localToWorldMatrix);
    }

    private class OnlyLate : MonoBehaviour
    {
        public int late;
        protected override void LateUpdate() => late++;
    }

    private class Base : MonoBehaviour
    {
        public int updates;
        protected override void Update() => updates++;
    }

    /// <summary>
    /// Has no Update of its own, so its count rises only if the inherited one is found.
    /// </summary>
    private sealed class Derived : Base { }

    private sealed class Neither : MonoBehaviour { }

    [Fact]
    public void A_script_gets_the_frame_calls_its_type_or_a_base_type_has_and_one_with_neither_still_starts()
    {
        using var f = new EngineFixture();
        var go = new GameObject("s");
        var late = go.AddComponent<OnlyLate>();
        var derived = go.AddComponent<Derived>();
        var neither = go.AddComponent<Neither>();
        f.Frames(3);
        Assert.Equal(3, late.late);
        Assert.Equal(3, derived.updates);
        Assert.True(neither.started);
    }
}
