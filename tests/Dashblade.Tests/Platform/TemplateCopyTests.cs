/*
 * Copies small template trees with EngineObject.Instantiate and compares the copy with its source,
 * field by field. The two nested scripts carry fields of many shapes, so that references,
 * collections, plain values and delegates can each be followed into the copy. Each test opens an
 * EngineFixture first, since Instantiate needs a live runtime, then builds a template, copies it
 * and reads both sides. The last test instead prepares a template on a bare thread, and then
 * checks that a copy made afterwards uses the prepared data.
 */
namespace Dashblade.Tests.Platform;

public class TemplateCopyTests
{
    /// <summary>
    /// Holds one reference of each shape a copy has to redirect: object, component, script, array
    /// and list. The awake counter tells a template, which must stay at 0, from a live copy, which
    /// reaches 1.
    /// </summary>
    private sealed class Linker : MonoBehaviour
    {
        public GameObject child;
        public Transform childTransform;
        public Linker peer;
        public GameObject outside;
        public Linker[] peers;
        /// <summary>
        /// Created here because the tests add to it straight away; the arrays stay null until a
        /// test assigns them.
        /// </summary>
        public List<Transform> points = new();
        public int[] numbers;
        public float speed = 1f;
        public int awakeCount;
        protected override void Awake() => awakeCount++;
    }

    /// <summary>A template whose root points at its child, at itself and at an object in the scene, in fields, arrays and lists.</summary>
    private static (GameObject outside, GameObject template, GameObject child, Linker a, Linker b) LinkedTemplate()
    {
        // Made outside the template's tree, so a copy has no counterpart for it and must go on
        // pointing at this very object.
        var outside = new GameObject("outside");
        var template = GameObject.CreateTemplate("T");
        var child = GameObject.CreateChild(template, "child");
        var a = template.AddComponent<Linker>();
        var b = child.AddComponent<Linker>();
        a.child = child; a.childTransform = child.transform; a.peer = b; a.outside = outside;
        // The list mixes a transform inside the tree with one outside it, so redirection has to be
        // decided element by element and not for the list as a whole.
        a.peers = new[] { a, b }; a.points.Add(child.transform); a.points.Add(outside.transform);
        a.numbers = new[] { 1, 2 }; a.speed = 7f;
        return (outside, template, child, a, b);
    }

    [Fact]
    public void Internal_references_point_into_the_copy_and_external_ones_stay()
    {
        using var f = new EngineFixture();
        var (outside, template, child, a, b) = LinkedTemplate();

        var copy = EngineObject.Instantiate(template, new Vector3(0, 0, 5), Quaternion.Identity);
        var ca = copy.GetComponent<Linker>();
        // Looked up through the copy's own transform, so the checks below compare with the copied
        // child and not with the template's.
        var cchild = copy.transform.Find("child").gameObject;
        var cb = cchild.GetComponent<Linker>();

        Assert.Same(cchild, ca.child);
        Assert.Same(cchild.transform, ca.childTransform);
        Assert.Same(cb, ca.peer);
        Assert.Same(outside, ca.outside);
        Assert.Equal(new[] { ca, cb }, ca.peers);
        Assert.Equal(new[] { cchild.transform, outside.transform }, ca.points);
        // The containers must be new ones even where their contents match, or a change made in one
        // copy would show in the template and in its other copies.
        Assert.NotSame(a.points, ca.points);
        Assert.NotSame(a.numbers, ca.numbers);
        Assert.Equal(new[] { 1, 2 }, ca.numbers);
        Assert.Equal(7f, ca.speed);
        Assert.Equal(new Vector3(0, 0, 5), copy.transform.position);

        // The template never runs; the copy wakes exactly once.
        Assert.Equal(0, a.awakeCount);
        Assert.Equal(1, ca.awakeCount);
        Assert.True(template.IsTemplate);
        Assert.False(copy.IsTemplate);
    }

    [Fact]
    public void Copying_a_component_returns_its_counterpart_and_keeps_inactive_children_asleep()
    {
        using var f = new EngineFixture();
        var template = GameObject.CreateTemplate("T");
        var sleeper = GameObject.CreateChild(template, "sleeper");
        // Switched off before the script is added and before the copy is made, so the inactive
        // state has to travel with the copy.
        sleeper.SetActive(false);
        sleeper.AddComponent<Linker>();
        var root = template.AddComponent<Linker>();

        var parent = new GameObject("parent");
        // Passing a component copies the whole object it sits on and gives back the matching
        // component of the copy, here placed under the given parent.
        var copy = EngineObject.Instantiate(root, parent.transform);
        Assert.NotSame(root, copy);
        Assert.Same(parent.transform, copy.transform.parent);
        var copiedSleeper = copy.transform.Find("sleeper").gameObject;
        Assert.False(copiedSleeper.activeInHierarchy);
        Assert.Equal(0, copiedSleeper.GetComponent<Linker>().awakeCount);
        // The first activation is what wakes the copied script, so the count goes from 0 to 1 here
        // and not during the copy.
        copiedSleeper.SetActive(true);
        Assert.Equal(1, copiedSleeper.GetComponent<Linker>().awakeCount);
    }

    /// <summary>
    /// Its declared types say little about what they hold, so the copier has to look at the value
    /// itself: the object field may carry a scene object, and the read-only list is really a List.
    /// </summary>
    private sealed class Loose : MonoBehaviour
    {
        public object anything;
        public IReadOnlyList<Transform> someTransforms;
        public HashSet<int> seen = new();
        [NonSerialized] public int scratch;
        public Action onDone;
    }

    [Fact]
    public void Loosely_declared_fields_are_copied_by_what_they_hold_and_marked_ones_start_fresh()
    {
        using var f = new EngineFixture();
        var outside = new GameObject("outside");
        var template = GameObject.CreateTemplate("T");
        var child = GameObject.CreateChild(template, "child");
        var t = template.AddComponent<Loose>();
        t.anything = child;
        t.someTransforms = new List<Transform> { child.transform, outside.transform };
        t.seen.Add(3);
        // Neither the 9 nor the delegate below is a default value, so finding 0 and null on the
        // copy proves that they were left behind.
        t.scratch = 9;
        t.onDone = () => { };

        var copy = EngineObject.Instantiate(template).GetComponent<Loose>();
        var copiedChild = copy.transform.Find("child");
        Assert.Same(copiedChild.gameObject, copy.anything);
        Assert.NotSame(t.someTransforms, copy.someTransforms);
        Assert.Equal(new[] { copiedChild, outside.transform }, copy.someTransforms);
        Assert.NotSame(t.seen, copy.seen);
        // The copy has the empty set from its own field initialiser; the 3 put into the template's
        // set does not come across.
        Assert.Empty(copy.seen);
        Assert.Equal(0, copy.scratch);
        Assert.Null(copy.onDone);

        // A value that is neither an object nor a collection is shared, as an asset is.
        var shared = new object();
        // The same template is changed and copied a second time, which shows that a copy reads the
        // template's values as they are at that moment.
        t.anything = shared;
        Assert.Same(shared, EngineObject.Instantiate(template).GetComponent<Loose>().anything);
    }

    [Fact]
    public void Preparing_reaches_referred_templates_changes_no_template_and_its_copies_reuse_what_it_made()
    {
        using var f = new EngineFixture();
        // The arm turns evenly from 0 to 45 degrees over one second, which gives the angle check
        // near the end a known slope.
        var wave = new AnimationClip("wave", 1f, loop: true).Curve("arm", TransformChannel.RotZ, CurveMode.Linear, 0f, 0f, 1f, 45f);
        var ctrl = new AnimatorController("figure");
        ctrl.State("Wave", wave);
        ctrl.Validate();
        var figure = GameObject.CreateTemplate("figure");
        GameObject.CreateChild(figure, "arm");
        var anim = figure.AddComponent<Animator>();
        anim.runtimeAnimatorController = ctrl;

        var template = GameObject.CreateTemplate("T");
        var child = GameObject.CreateChild(template, "child");
        var a = template.AddComponent<Linker>();
        var b = child.AddComponent<Linker>();
        // This field is the sole link from the template to the figure, so the figure can be
        // prepared only if the preparation follows references out of the tree it was given.
        a.child = child; a.peer = b; a.outside = figure; // another template, copied in its turn by the game
        a.peers = new[] { a, b }; a.points.Add(child.transform); a.numbers = new[] { 1, 2 };
        // The containers are remembered here so that the checks can show they were neither
        // replaced nor refilled.
        var (points, numbers, peers) = (a.points, a.numbers, a.peers);

        // On a thread with no runtime, as the scene build's workers do it.
        Exception failed = null;
        // An exception that escapes a plain thread ends the process, so it is caught and kept for
        // the test's own thread to check after the join.
        var worker = new Thread(() => { try { GameObject.PrepareForCopies(new[] { template }); } catch (Exception e) { failed = e; } });
        worker.Start();
        worker.Join();
        Assert.Null(failed);

        // The figure was never passed in, so a layout on its animator shows that the preparation
        // reached it through the template's field.
        Assert.NotNull(anim.TemplateLayout);
        Assert.True(CopyPlan.For(typeof(Linker)).IsCompiled);
        Assert.Same(points, a.points);
        Assert.Equal(new[] { child.transform }, a.points);
        Assert.Same(numbers, a.numbers);
        Assert.Same(peers, a.peers);
        Assert.Equal(new[] { a, b }, a.peers);
        Assert.Same(figure, a.outside);
        Assert.Equal(0, a.awakeCount);
        Assert.True(figure.IsTemplate && template.IsTemplate);

        var copy = EngineObject.Instantiate(figure);
        // Being the same instance, and not just an equal one, proves that the copy took over the
        // prepared layout and did not work out its own.
        Assert.Same(anim.TemplateLayout, copy.GetComponent<Animator>().BoundLayout);
        f.Frames(31);
        // Between 20 and 25 degrees means about 0.44 to 0.56 seconds into the clip, so the
        // prepared layout also drives the right child.
        Assert.InRange(copy.transform.Find("arm").localEulerAngles.Z, 20f, 25f);

        // An object that lives in the scene is not a template, and preparing it is refused with an
        // exception.
        var inScene = new GameObject("live");
        Assert.Throws<ArgumentException>(() => GameObject.PrepareForCopies(new[] { inScene }));
    }
}
