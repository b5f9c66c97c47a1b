/*
 * Builds small canvases on a simulated screen and checks where rectangles land, when the layout is
 * worked out again and which control a press or key reaches. UiFixture wraps the engine fixture,
 * sets the screen size and supplies canvases, rectangles and click-counting buttons to the test
 * classes. The layout tests change something, run a frame and read the draw list and layout count
 * from Runtime.UI. The input tests queue a pointer or key on Runtime.Input before running the
 * frame that handles it, then read clicks, focus and text.
 */
namespace Dashblade.Tests.Platform;

/// <summary>A phone-shaped screen at half the reference resolution: one canvas unit is half a pixel.</summary>
public sealed class UiFixture : IDisposable
{
    private readonly EngineFixture engine = new();

    public Runtime Runtime => engine.Runtime;

    /// <summary>
    /// The default 540 by 960 gives a scale of 0.5, so a canvas is 1080 by 1920 units. The size is
    /// set before a canvas exists, so the first layout already sees it.
    /// </summary>
    public UiFixture(int width = 540, int height = 960)
    {
        Runtime.Screen.width = width;
        Runtime.Screen.height = height;
    }

    /// <summary>
    /// Makes a root canvas with the scaler's default settings. A test that needs another blend of
    /// width and height changes the scaler before it runs a frame.
    /// </summary>
    public GameObject Canvas(int sortingOrder = 0, string name = "Canvas")
    {
        var go = new GameObject(name);
        go.AddComponent<Canvas>().sortingOrder = sortingOrder;
        go.AddComponent<CanvasScaler>();
        go.AddComponent<RectTransform>();
        return go;
    }

    /// <summary>
    /// Anchors are fractions of the parent measured from its bottom left, and the size is added to
    /// the span between them. With both anchors at one point the size is therefore the rectangle's
    /// own; with anchors 0 and 1 a size of -100 leaves the parent's width less 100.
    /// </summary>
    public static RectTransform Rect(GameObject parent, string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 position, Vector2 size)
    {
        var go = GameObject.CreateChild(parent, name);
        var rt = go.AddComponent<RectTransform>();
        rt.anchorMin = anchorMin;
        rt.anchorMax = anchorMax;
        rt.pivot = pivot;
        rt.anchoredPosition = position;
        rt.sizeDelta = size;
        return rt;
    }

    /// <summary>A 400 × 200 unit button in the middle of its parent that counts its clicks.</summary>
    public static (Button button, int[] clicks) Button(GameObject parent, string name)
    {
        var rt = Rect(parent, name, new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(400, 200));
        var img = rt.gameObject.AddComponent<Image>();
        var b = rt.gameObject.AddComponent<Button>();
        // The picture on the same object stands for the button, so a test can see the button's
        // state in the draw list.
        b.targetGraphic = img;
        // A one-element array lets the listener and the caller share the same counter; a returned
        // int would be a copy frozen at 0.
        var clicks = new int[1];
        b.onClick.AddListener(() => clicks[0]++);
        return (b, clicks);
    }

    public void Frames(int n = 1) => engine.Frames(n);

    /// <summary>A press in the middle of the screen, for the next frame.</summary>
    public void PressCentre() => Runtime.Input.PressPointer(new Vector2(Runtime.Screen.width / 2f, Runtime.Screen.height / 2f));

    public void Dispose() => engine.Dispose();
}

/// <summary>
/// xUnit does not run the tests of one collection in parallel with each other, and one test in this
/// class measures allocations.
/// </summary>
[Collection(nameof(MeasuredAlone))]
public class UiLayoutTests
{
    private static readonly Vector2 Centre = new(0.5f, 0.5f);

    /// <summary>
    /// The expected values count from the bottom left of a 1080 by 1920 canvas. Centred: (1080 -
    /// 200) / 2 = 440 and (1920 - 100) / 2 = 910. Top left: the top edge is 1920 - 30 = 1890, so
    /// the bottom lies at 1840. Stretched with margins: 1080 - 100 = 980 wide, which leaves 50 on
    /// either side.
    /// </summary>
    public static TheoryData<string, Vector2, Vector2, Vector2, Vector2, Vector2, Rect> Layouts => new()
    {
        // name, anchorMin, anchorMax, pivot, anchoredPosition, sizeDelta, expected rectangle in canvas units
        { "centred", Centre, Centre, Centre, Vector2.Zero, new(200, 100), new Rect(440, 910, 200, 100) },
        { "top left corner", new(0, 1), new(0, 1), new(0, 1), new(20, -30), new(100, 50), new Rect(20, 1840, 100, 50) },
        { "bottom right corner", new(1, 0), new(1, 0), new(1, 0), new(-10, 10), new(300, 120), new Rect(770, 10, 300, 120) },
        { "stretched with margins", Vector2.Zero, Vector2.One, Centre, Vector2.Zero, new(-100, -200), new Rect(50, 100, 980, 1720) },
        { "stretched across the top", new(0, 1), new(1, 1), new(0.5f, 1), new(0, -40), new(0, 160), new Rect(0, 1720, 1080, 160) },
    };

    [Theory]
    [MemberData(nameof(Layouts))]
    public void A_rectangle_is_placed_by_its_anchors_pivot_position_and_size(string name, Vector2 aMin, Vector2 aMax, Vector2 pivot, Vector2 pos, Vector2 size, Rect expected)
    {
        using var ui = new UiFixture();
        var rt = UiFixture.Rect(ui.Canvas(), name, aMin, aMax, pivot, pos, size);

        AssertRect(expected, rt.CanvasRect);
        // Half the reference resolution on screen: half as many pixels as canvas units.
        AssertRect(new Rect(expected.x / 2, expected.y / 2, expected.width / 2, expected.height / 2), rt.ScreenRect);
        Assert.Equal(expected.width, rt.rect.width, 3);
        // The local rectangle has its origin at the pivot. For the bottom right row, with pivot 1
        // and width 300, the left edge is at -300; for a centred one of width 200 it is at -100.
        Assert.Equal(-pivot.X * expected.width, rt.rect.x, 3);
    }

    /// <summary>
    /// The panel doubles from 400 to 800 about the canvas centre, so its left edge is 540 - 400 =
    /// 140 and its bottom 960 - 400 = 560. The badge sits in the top right corner and doubles as
    /// well: 140 + 800 - 200 = 740 and 560 + 800 - 200 = 1160.
    /// </summary>
    [Fact]
    public void Scale_enlarges_a_rectangle_about_its_pivot_and_everything_inside_it()
    {
        using var ui = new UiFixture();
        var panel = UiFixture.Rect(ui.Canvas(), "panel", Centre, Centre, Centre, Vector2.Zero, new(400, 400));
        panel.transform.localScale = new Vector3(2f, 2f, 1f);
        var badge = UiFixture.Rect(panel.gameObject, "badge", Vector2.One, Vector2.One, Vector2.One, Vector2.Zero, new(100, 100));

        AssertRect(new Rect(140, 560, 800, 800), panel.CanvasRect);
        AssertRect(new Rect(740, 1160, 200, 200), badge.CanvasRect);
    }

    /// <summary>
    /// Screen width over 1080 and height over 1920 give two candidate scales. At 1080 by 960 they
    /// are 1 and 0.5; match 0 takes the first and match 1 the second. A match of 0.5 averages the
    /// exponents 0 and -1, giving 2 to the power -0.5, about 0.7071.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, 0.5f, 1f)]
    [InlineData(540, 960, 0.5f, 0.5f)]
    [InlineData(1080, 960, 0f, 1f)]
    [InlineData(1080, 960, 1f, 0.5f)]
    [InlineData(1080, 960, 0.5f, 0.70710677f)] // halfway between, in powers of two
    public void The_scaler_follows_width_height_or_a_blend(int width, int height, float match, float expected)
    {
        var scaler = new CanvasScaler { matchWidthOrHeight = match };
        Assert.Equal(expected, scaler.ScaleFactorFor(width, height), 4);
    }

    /// <summary>
    /// The action is handed the pieces the test built, so one row can change any of them without
    /// knowing how they were made. ToString gives just the name, which keeps the test's display
    /// readable.
    /// </summary>
    public sealed record LayoutChange(string Name, Action<GameObject, RectTransform, Image, CanvasGroup, Runtime> Apply)
    {
        public override string ToString() => Name;
    }

    /// <summary>
    /// A row here has to alter something that Snapshot records, such as a position, an opacity or
    /// the number of graphics, because the test also demands that the snapshot differs afterwards.
    /// </summary>
    public static TheoryData<LayoutChange> LayoutChanges => new()
    {
        new LayoutChange("a rectangle moves", (_, panel, _, _, _) => panel.anchoredPosition += new Vector2(10, 0)),
        new LayoutChange("a rectangle is scaled", (_, panel, _, _, _) => panel.transform.localScale = new Vector3(2, 2, 1)),
        new LayoutChange("a group fades", (_, _, _, group, _) => group.alpha = 0.5f),
        new LayoutChange("a picture is switched off", (_, _, img, _, _) => img.enabled = false),
        new LayoutChange("a child is hidden", (_, panel, _, _, _) => panel.transform.GetChild(0).gameObject.SetActive(false)),
        new LayoutChange("a child is added", (_, panel, _, _, _) => UiFixture.Rect(panel.gameObject, "new", Centre, Centre, Centre, Vector2.Zero, new(10, 10)).gameObject.AddComponent<Image>()),
        new LayoutChange("a component is added", (canvas, _, _, _, _) => canvas.AddComponent<Image>()),
        new LayoutChange("the screen is resized", (_, _, _, _, rt) => rt.Screen.width = 600),
    };

    [Theory]
    [MemberData(nameof(LayoutChanges))]
    public void The_layout_is_made_again_only_when_something_it_reads_has_changed(LayoutChange change)
    {
        using var ui = new UiFixture();
        var canvas = ui.Canvas();
        var panel = UiFixture.Rect(canvas, "panel", Centre, Centre, Centre, Vector2.Zero, new(400, 400));
        var group = panel.gameObject.AddComponent<CanvasGroup>();
        var img = UiFixture.Rect(panel.gameObject, "picture", Centre, Centre, Centre, Vector2.Zero, new(100, 100)).gameObject.AddComponent<Image>();
        var layout = ui.Runtime.UI;
        // Lets the layout settle first, so the count taken below belongs to a screen on which
        // nothing is pending.
        ui.Frames(2);
        var before = Snapshot(layout);
        int count = layout.LayoutCount;
        ui.Frames(3);
        // An explicit request must not cause new work either while nothing has changed.
        layout.UpdateLayout();
        Assert.Equal(count, layout.LayoutCount);

        change.Apply(canvas, panel, img, group, ui.Runtime);
        ui.Frames();
        // Exactly one more: the change is noticed in the next frame, and the two quiet frames
        // after it must not add another.
        Assert.Equal(count + 1, layout.LayoutCount);
        Assert.NotEqual(before, Snapshot(layout));
        ui.Frames(2);
        Assert.Equal(count + 1, layout.LayoutCount);
    }

    /// <summary>
    /// Keeps the order of the draw list, so a change in stacking shows up as well as a change in
    /// place or opacity. Dimming and text scale are left out here; Everything adds them.
    /// </summary>
    private static string Snapshot(UISystem layout)
        => string.Join(";", layout.DrawList.Select(d => $"{d.graphic.gameObject.name}@{d.screenRect.x},{d.screenRect.y},{d.screenRect.width},{d.screenRect.height}a{d.alpha}"));

    /// <summary>
    /// Unlike LayoutChange, the action receives a whole UiScreen, so a row can move several nested
    /// parts in one go, on either canvas.
    /// </summary>
    public sealed record RectMove(string Name, Action<UiScreen> Apply)
    {
        public override string ToString() => Name;
    }

    /// <summary>Two canvases with nested panels, a faded group, buttons with captions, a text box, a node without a rectangle and a hidden one.</summary>
    public sealed class UiScreen
    {
        public RectTransform canvasRect, panel, inner, label, hiddenChild, overlayPanel;
        public Button first, second;
        public GameObject plain, bystander;
        public CanvasGroup overlayGroup;
        public CanvasGroup PanelGroup => panel.GetComponent<CanvasGroup>();

        /// <summary>
        /// The shapes are picked so that a move has to pass through several levels. The panel, for
        /// one, spans 0.1 to 0.9 of 1080 units, which is 864, less 20 makes 844 wide, and half of
        /// 1920, which is 960 high.
        /// </summary>
        public UiScreen(UiFixture ui)
        {
            var canvas = ui.Canvas();
            canvasRect = canvas.GetComponent<RectTransform>();
            panel = UiFixture.Rect(canvas, "panel", new(0.1f, 0.1f), new(0.9f, 0.6f), Centre, new(0, 40), new(-20, 0));
            panel.gameObject.AddComponent<Image>();
            panel.gameObject.AddComponent<CanvasGroup>().alpha = 0.8f;
            (first, _) = UiFixture.Button(panel.gameObject, "first");
            first.GetComponent<RectTransform>().anchoredPosition = new(0, 150);
            label = UiFixture.Rect(first.gameObject, "caption", Vector2.Zero, Vector2.One, Centre, Vector2.Zero, new(-10, -10));
            label.gameObject.AddComponent<Text>().text = "First";
            (second, _) = UiFixture.Button(panel.gameObject, "second");
            second.GetComponent<RectTransform>().anchoredPosition = new(0, -150);
            // Makes this button dimmed in the draw list and keeps it from taking a press, so both
            // show up in the comparison.
            second.interactable = false;
            UiFixture.Rect(second.gameObject, "caption", Vector2.Zero, Vector2.One, Centre, Vector2.Zero, Vector2.Zero).gameObject.AddComponent<Text>().text = "Second";
            // With a size of zero its extent comes wholly from the anchors: half the panel, 422 by
            // 480 units. Resizing the panel therefore has to resize it too.
            inner = UiFixture.Rect(panel.gameObject, "inner", new(0, 0), new(0.5f, 0.5f), new(0, 0), new(5, 5), new(0, 0));
            // Has a picture but no RectTransform, while its child has one, so placing that child
            // must cope with a gap in the chain of rectangles.
            plain = GameObject.CreateChild(inner.gameObject, "plain");
            plain.AddComponent<Image>();
            UiFixture.Rect(plain, "under plain", Centre, Centre, Centre, new(10, 10), new(30, 30)).gameObject.AddComponent<InputField>();
            hiddenChild = UiFixture.Rect(inner.gameObject, "hidden", Centre, Centre, Centre, Vector2.Zero, new(50, 50));
            hiddenChild.gameObject.AddComponent<Image>();
            // Switched off after its picture is added, so it is part of the tree but absent from
            // the draw list.
            hiddenChild.gameObject.SetActive(false);
            var overlay = ui.Canvas(5, "Overlay");
            overlayGroup = overlay.AddComponent<CanvasGroup>();
            // Lies over the first canvas's panel, so the two canvases share part of the screen.
            overlayPanel = UiFixture.Rect(overlay, "overlay panel", Centre, Centre, Centre, new(0, -300), new(300, 100));
            overlayPanel.gameObject.AddComponent<Image>();
            // Not part of the interface at all; one of the moves switches it off to mix an
            // unrelated scene change with moving rectangles.
            bystander = new GameObject("bystander");
        }
    }

    /// <summary>
    /// The names carry meaning. The test reads 'a hidden' at the start, or 'back and forth'
    /// anywhere, as a move that must leave the result unchanged, and 'the root' at the start as one
    /// held to neither outcome. Any other name promises a visible difference, so a renamed or added
    /// row has to fit these rules.
    /// </summary>
    public static TheoryData<RectMove> RectMoves => new()
    {
        new RectMove("a button moves", s => s.first.GetComponent<RectTransform>().anchoredPosition = new(30, 100)),
        new RectMove("a panel is resized and its pivot moves", s => { s.panel.sizeDelta = new(40, 80); s.panel.pivot = new(0.2f, 0.7f); }),
        new RectMove("a panel's anchors move", s => { s.inner.anchorMin = new(0.2f, 0.1f); s.inner.anchorMax = new(1, 0.9f); }),
        new RectMove("a caption and the button under it are scaled", s => { s.label.transform.localScale = new(1.5f, 0.5f, 1); s.first.transform.localScale = new(-1, 2, 1); }),
        new RectMove("a rectangle under a node without one moves", s => s.plain.transform.GetChild(0).GetComponent<RectTransform>().anchoredPosition = new(-40, 0)),
        new RectMove("a hidden rectangle moves", s => s.hiddenChild.anchoredPosition = new(99, 99)),
        new RectMove("the root canvas's size is written over", s => s.canvasRect.sizeDelta = new(1, 1)),
        new RectMove("rectangles on both canvases move, one while something else in the scene is switched off", s => { s.overlayPanel.anchoredPosition = new(0, 0); s.inner.sizeDelta = new(10, 20); s.bystander.SetActive(false); }),
        new RectMove("a panel moves back and forth", s => { s.panel.anchoredPosition = new(1, 1); s.panel.anchoredPosition = new(0, 40); }),
        new RectMove("a group fades", s => s.PanelGroup.alpha = 0.3f),
        new RectMove("a group fades out of reach of presses", s => s.PanelGroup.alpha = 0f),
        new RectMove("a group fades out of reach while a rectangle under it moves", s => { s.label.anchoredPosition = new(3, 3); s.PanelGroup.alpha = 0.0005f; }),
        new RectMove("a root canvas's group fades and its panel moves", s => { s.overlayGroup.alpha = 0.5f; s.overlayPanel.sizeDelta = new(10, 10); }),
    };

    /// <summary>Everything a layout gives: the draw list, the root canvas's size and what a press at points over the screen reaches.</summary>
    private static string Everything(UiFixture ui, UiScreen s)
    {
        var layout = ui.Runtime.UI;
        var sb = new System.Text.StringBuilder(Snapshot(layout));
        foreach (var d in layout.DrawList) sb.Append($"|{d.pixelsPerUnit},{d.dimmed}");
        sb.Append($"|canvas {s.canvasRect.sizeDelta}|");
        // Samples a grid nine pixels apart, 60 columns by 107 rows, or 6420 points. A dash stands
        // for a point where nothing is reached, so a control that shifts by a few pixels usually
        // changes the text.
        for (int x = 0; x < 540; x += 9)
            for (int y = 0; y < 960; y += 9)
                sb.Append(layout.TopmostAt(new Vector2(x, y))?.gameObject.name ?? "-").Append(',');
        return sb.ToString();
    }

    /// <summary>
    /// Compares the result of a move handled in an ordinary frame with a layout thrown away and
    /// made anew. Two identical screens are needed: laying the first one out afresh between its
    /// moves would reset the very state from which the second move should start.
    /// </summary>
    [Theory]
    [MemberData(nameof(RectMoves))]
    public void Rectangles_placed_again_after_a_move_are_where_a_whole_new_layout_puts_them(RectMove move)
    {
        (UiFixture ui, UiScreen s) Focused()
        {
            var ui = new UiFixture();
            var s = new UiScreen(ui);
            // With a least text size and a focus ring set, the compared output also covers raised
            // labels and the ring that follows the focused button.
            ui.Runtime.UI.MinTextPixels = 30f;
            ui.Runtime.UI.FocusRing = new GameObject("ring").AddComponent<Image>();
            ui.Frames(2);
            // Tab moves the focus to the first button, which the check below confirms, so both
            // screens start from the same focus.
            ui.Runtime.Input.PressKey(KeyCode.Tab);
            ui.Frames(2);
            Assert.Same(s.first, ui.Runtime.UI.FocusedButton);
            return (ui, s);
        }
        // Discards the kept layout and makes it again at once, without a frame, so nothing but the
        // recalculation comes between the change and the reading.
        string Fresh(UiFixture ui, UiScreen s)
        {
            ui.Runtime.UI.InvalidateLayout();
            ui.Runtime.UI.UpdateLayout();
            return Everything(ui, s);
        }
        var (ui, s) = Focused();
        using var _ = ui;
        var before = Everything(ui, s);
        int count = ui.Runtime.UI.LayoutCount;

        move.Apply(s);
        ui.Frames();
        var placed = Everything(ui, s);
        // At most one full layout may be spent on a move; a move handled without one leaves the
        // count as it was.
        Assert.True(ui.Runtime.UI.LayoutCount <= count + 1);
        // Then a move under what moved first: it starts from where the first left things.
        s.label.anchoredPosition += new Vector2(7, -5);
        s.overlayPanel.transform.localScale = new Vector3(1.25f, 1.25f, 1f);
        ui.Frames();
        // Read before Fresh runs on this screen, since Fresh replaces the layout that is being
        // judged.
        var placedAgain = Everything(ui, s);
        Assert.Equal(Fresh(ui, s), placedAgain);

        // The twin gets the same move but a whole new layout, which is the yardstick for what the
        // first screen showed after its first move.
        var (other, t) = Focused();
        using var __ = other;
        move.Apply(t);
        Assert.Equal(Fresh(other, t), placed);
        // Guards against an empty comparison: had a move done nothing by mistake, both screens
        // would still agree with each other.
        if (move.Name.StartsWith("a hidden", StringComparison.Ordinal) || move.Name.Contains("back and forth", StringComparison.Ordinal))
            Assert.Equal(before, placed);
        else if (!move.Name.StartsWith("the root", StringComparison.Ordinal))
            Assert.NotEqual(before, placed);
    }

    [Fact]
    public void A_rectangle_moved_while_hidden_is_laid_out_where_it_is_when_shown()
    {
        using var ui = new UiFixture();
        var s = new UiScreen(ui);
        ui.Frames();
        // Moved while inactive and given a frame of its own, so the layout has the chance to miss
        // or forget the move before the object is shown.
        s.hiddenChild.anchoredPosition = new(-60, 20);
        ui.Frames();
        s.hiddenChild.gameObject.SetActive(true);
        ui.Frames();
        var shown = Everything(ui, s);
        ui.Runtime.UI.InvalidateLayout();
        ui.Runtime.UI.UpdateLayout();
        Assert.Equal(Everything(ui, s), shown);
        // Snapshot writes a name followed by an at sign for each drawn graphic, so this proves the
        // rectangle is really on screen and was not left out of both texts alike.
        Assert.Contains("hidden@", shown);
    }

    /// <summary>
    /// Matching the height gives a scale of 960 / 1920 = 0.5, so the canvas measures 1080 / 0.5 =
    /// 2160 by 960 / 0.5 = 1920 units.
    /// </summary>
    [Fact]
    public void The_root_canvas_reports_its_size_in_canvas_units()
    {
        using var ui = new UiFixture(1080, 960);
        var canvas = ui.Canvas();
        canvas.GetComponent<CanvasScaler>().matchWidthOrHeight = 1f;
        ui.Frames();
        Assert.Equal(new Vector2(2160, 1920), canvas.GetComponent<RectTransform>().sizeDelta);
    }

    [Fact]
    public void Graphics_are_listed_in_hierarchy_order_with_the_product_of_their_group_opacities()
    {
        using var ui = new UiFixture();
        var canvas = ui.Canvas();
        var back = UiFixture.Rect(canvas, "back", Vector2.Zero, Vector2.One, Centre, Vector2.Zero, Vector2.Zero);
        back.gameObject.AddComponent<Image>();
        back.gameObject.AddComponent<CanvasGroup>().alpha = 0.5f;
        var (button, _) = UiFixture.Button(back.gameObject, "button");
        // This group lies inside the first, so the button's opacity is 0.5 times 0.5 = 0.25, and
        // the label under it inherits the same product.
        button.gameObject.AddComponent<CanvasGroup>().alpha = 0.5f;
        button.interactable = false;
        var label = UiFixture.Rect(button.gameObject, "label", Vector2.Zero, Vector2.One, Centre, Vector2.Zero, Vector2.Zero).gameObject.AddComponent<Text>();
        var hidden = UiFixture.Rect(canvas, "hidden", Centre, Centre, Centre, Vector2.Zero, new(10, 10)).gameObject.AddComponent<Image>();
        // A disabled picture must be missing from the list altogether, not merely listed as
        // transparent; the check below expects three entries.
        hidden.enabled = false;

        ui.Runtime.UI.UpdateLayout();
        var list = ui.Runtime.UI.DrawList;

        Assert.Equal(new Graphic[] { back.GetComponent<Image>(), button.GetComponent<Image>(), label }, list.Select(i => i.graphic).ToArray());
        Assert.Equal(new[] { 0.5f, 0.25f, 0.25f }, list.Select(i => i.alpha).ToArray());
        // The button's picture and the caption on it show it cannot be pressed; what lies under it does not.
        Assert.Equal(new[] { false, true, true }, list.Select(i => i.dimmed).ToArray());
    }

    /// <summary>
    /// At 338 by 600 the canvas scale is about 0.313, so size 20 is drawn at roughly 6.3 pixels and
    /// size 80 at 25. With a minimum of 12 the small label rises to 12, the half-scaled one to 12
    /// times 0.5 = 6, and the large one stays as it was. A label that grows or shrinks by its own
    /// scale thus keeps that effect.
    /// </summary>
    [Fact]
    public void Labels_too_small_for_the_screen_are_raised_to_the_least_readable_size_keeping_their_own_scale()
    {
        using var ui = new UiFixture(338, 600);
        var canvas = ui.Canvas();
        Text Label(string name, int fontSize, float scale)
        {
            var rt = UiFixture.Rect(canvas, name, Centre, Centre, Centre, Vector2.Zero, new(400, 100));
            rt.transform.localScale = new Vector3(scale, scale, 1f);
            var t = rt.gameObject.AddComponent<Text>();
            t.fontSize = fontSize;
            return t;
        }
        var small = Label("small", 20, 1f);
        var growing = Label("growing", 20, 0.5f);
        var large = Label("large", 80, 1f);
        // Looks the label up in the current draw list on each call, since the pixels per unit
        // change once the minimum is set and a frame has run.
        float Pixels(Text t) => t.fontSize * ui.Runtime.UI.DrawList.First(d => d.graphic == t).pixelsPerUnit;

        ui.Frames();
        float canvasScale = canvas.GetComponent<CanvasScaler>().ScaleFactorFor(338, 600);
        Assert.Equal(20 * canvasScale, Pixels(small), 3);

        ui.Runtime.UI.MinTextPixels = 12f;
        ui.Frames();
        Assert.Equal(12f, Pixels(small), 3);
        Assert.Equal(6f, Pixels(growing), 3);
        Assert.Equal(80 * canvasScale, Pixels(large), 3);
    }

    [Fact]
    public void Laying_out_and_hit_testing_a_busy_screen_allocates_nothing()
    {
        using var ui = new UiFixture();
        var canvas = ui.Canvas();
        for (int i = 0; i < 20; i++)
        {
            var (b, _) = UiFixture.Button(canvas, "b" + i);
            // Buttons are 200 units high but 30 apart, so they overlap and a press has to be
            // settled among several candidates.
            b.GetComponent<RectTransform>().anchoredPosition = new Vector2(0, i * 30 - 300);
            b.gameObject.AddComponent<CanvasGroup>();
            UiFixture.Rect(b.gameObject, "label", Vector2.Zero, Vector2.One, Centre, Vector2.Zero, Vector2.Zero).gameObject.AddComponent<Text>().text = "go";
        }
        // Runs before the measurement so that buffers and lists that are filled on first use are
        // not charged to it.
        ui.Frames(2);

        // The counter belongs to the current thread, so work on other threads is not counted, and
        // the loop below must not allocate in the test's own code either.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 60; i++)
        {
            // A new point in each round makes the search for the topmost control run on changing
            // input.
            ui.Runtime.Input.PressPointer(new Vector2(270, 400 + i));
            ui.Frames();
            ui.Runtime.UI.UpdateLayout();
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    /// <summary>
    /// Compares to two decimals, as scaled positions are floats and may carry small rounding
    /// errors.
    /// </summary>
    private static void AssertRect(Rect expected, Rect actual)
    {
        Assert.Equal(expected.x, actual.x, 2);
        Assert.Equal(expected.y, actual.y, 2);
        Assert.Equal(expected.width, actual.width, 2);
        Assert.Equal(expected.height, actual.height, 2);
    }
}

/// <summary>
/// Each test sets up its controls, queues input and runs a frame; clicks are read afterwards from
/// the shared counter arrays.
/// </summary>
public class UiInputTests
{
    public enum TopState { Usable, NotInteractable, Disabled, Inactive, TransparentGroup, GroupNotInteractable, GroupPassesRaycasts }

    /// <summary>
    /// Two buttons of equal size cover the same spot, and the later one lies on top. Whatever stops
    /// the upper one from taking a press must let it through to the lower one, and exactly one of
    /// the two may count it.
    /// </summary>
    [Theory]
    [InlineData(TopState.Usable, "top")]
    [InlineData(TopState.NotInteractable, "bottom")]
    [InlineData(TopState.Disabled, "bottom")]
    [InlineData(TopState.Inactive, "bottom")]
    [InlineData(TopState.TransparentGroup, "bottom")]
    [InlineData(TopState.GroupNotInteractable, "bottom")]
    [InlineData(TopState.GroupPassesRaycasts, "bottom")]
    public void A_press_clicks_the_topmost_button_that_can_take_it(TopState state, string expected)
    {
        using var ui = new UiFixture();
        var canvas = ui.Canvas();
        var (_, bottomClicks) = UiFixture.Button(canvas, "bottom");
        var (top, topClicks) = UiFixture.Button(canvas, "top");
        // Added in every state, so the usable case also shows that a group left at its defaults
        // does not get in the way.
        var group = top.gameObject.AddComponent<CanvasGroup>();
        switch (state)
        {
            case TopState.NotInteractable: top.interactable = false; break;
            case TopState.Disabled: top.enabled = false; break;
            case TopState.Inactive: top.gameObject.SetActive(false); break;
            case TopState.TransparentGroup: group.alpha = 0f; break;
            case TopState.GroupNotInteractable: group.interactable = false; break;
            case TopState.GroupPassesRaycasts: group.blocksRaycasts = false; break;
        }

        ui.PressCentre();
        ui.Frames();

        Assert.Equal(expected == "top" ? 1 : 0, topClicks[0]);
        Assert.Equal(expected == "bottom" ? 1 : 0, bottomClicks[0]);
    }

    /// <summary>
    /// Stands for the game's side: it counts presses as a script sees them through Input, whether
    /// or not a button took them.
    /// </summary>
    private sealed class TapWatcher : MonoBehaviour
    {
        public int taps;
        protected override void Update() { if (Input.GetMouseButtonDown(0)) taps++; }
    }

    [Fact]
    public void A_press_on_a_button_is_also_a_tap_for_the_game_and_a_press_elsewhere_clicks_nothing()
    {
        using var ui = new UiFixture();
        var (_, clicks) = UiFixture.Button(ui.Canvas(), "button");
        var watcher = new GameObject("watcher").AddComponent<TapWatcher>();

        ui.PressCentre();
        ui.Frames();
        // The button covers 170 to 370 by 430 to 530 pixels, so this point near the corner misses
        // it and yet counts as a second tap.
        ui.Runtime.Input.PressPointer(new Vector2(5, 5));
        ui.Frames();

        Assert.Equal(1, clicks[0]);
        Assert.Equal(2, watcher.taps);
    }

    public enum Slide { StayOn, OffAndLetGo, OffAndBack, OntoAnother }

    /// <summary>
    /// A click needs the press and the release on the same button. Sliding off and coming back
    /// still counts, while letting go over empty space or over the other button clicks neither of
    /// them.
    /// </summary>
    [Theory]
    [InlineData(Slide.StayOn, 1, 0)]
    [InlineData(Slide.OffAndLetGo, 0, 0)]
    [InlineData(Slide.OffAndBack, 1, 0)]
    [InlineData(Slide.OntoAnother, 0, 0)]
    public void A_held_press_clicks_when_let_go_over_the_button_it_began_on(Slide slide, int leftClicks, int rightClicks)
    {
        using var ui = new UiFixture();
        var canvas = ui.Canvas();
        var (left, leftCount) = UiFixture.Button(canvas, "left");
        var (right, rightCount) = UiFixture.Button(canvas, "right");
        // With widths of 400 units and centres 500 apart, a gap of 100 units separates the
        // buttons, so no point lies on both.
        left.GetComponent<RectTransform>().anchoredPosition = new Vector2(-250, 0);
        right.GetComponent<RectTransform>().anchoredPosition = new Vector2(250, 0);
        var watcher = new GameObject("watcher").AddComponent<TapWatcher>();
        ui.Frames();
        var onLeft = ui.Runtime.UI.GetScreenRect(left.GetComponent<RectTransform>()).center;
        var onRight = ui.Runtime.UI.GetScreenRect(right.GetComponent<RectTransform>()).center;
        // In canvas units this is 1800 high, well above both buttons, whose top edge is at 1060.
        var nowhere = new Vector2(270, 900);
        var input = ui.Runtime.Input;

        // The two flags here go with a press that starts in this frame; the calls below pass true
        // and false while it is held, and false twice for the release.
        input.SetPointer(onLeft, true, true);
        ui.Frames();
        // The press reaches the game at once; the button waits for the release and shows it is held.
        Assert.Equal((1, 0), (watcher.taps, leftCount[0]));
        Assert.Same(left, ui.Runtime.UI.PressedButton);
        var path = slide switch
        {
            Slide.StayOn => new[] { onLeft },
            Slide.OffAndLetGo => new[] { nowhere },
            Slide.OffAndBack => new[] { nowhere, onLeft },
            _ => new[] { onRight },
        };
        foreach (var p in path)
        {
            input.SetPointer(p, true, false);
            ui.Frames();
            // The held button is reported only while the pointer is over it: it goes to null when
            // the pointer slides off, even onto the other button, and comes back when the pointer
            // returns.
            Assert.Equal(ReferenceEquals(ui.Runtime.UI.TopmostAt(p), left) ? left : null, ui.Runtime.UI.PressedButton);
        }
        // Let go at the last point of the path, so the release adds no movement of its own.
        input.SetPointer(path[^1], false, false);
        ui.Frames();

        Assert.Equal((leftClicks, rightClicks), (leftCount[0], rightCount[0]));
        Assert.Null(ui.Runtime.UI.PressedButton);
        // Still one tap: neither holding, sliding nor letting go counts as a new press for the
        // game.
        Assert.Equal(1, watcher.taps);
        // Let go, the pointer hovers whatever button lies under it.
        Assert.Same(slide == Slide.OffAndLetGo ? null : slide == Slide.OntoAnother ? right : left, ui.Runtime.UI.Hovered);
    }

    [Fact]
    public void A_button_that_goes_away_under_a_held_press_is_not_clicked_on_release()
    {
        using var ui = new UiFixture();
        var (button, clicks) = UiFixture.Button(ui.Canvas(), "button");
        var centre = new Vector2(270, 480);
        ui.Runtime.Input.SetPointer(centre, true, true);
        ui.Frames();
        // Unusable for just one frame in the middle of the hold. It is usable again before the
        // release, so the missing click shows that the hold was dropped in that frame and not
        // resumed.
        button.interactable = false;
        ui.Frames();
        button.interactable = true;
        ui.Runtime.Input.SetPointer(centre, false, false);
        ui.Frames();
        Assert.Equal(0, clicks[0]);
    }

    [Fact]
    public void A_canvas_with_a_higher_sorting_order_is_on_top_whatever_the_creation_order()
    {
        using var ui = new UiFixture();
        // Created first, so the front canvas would lie underneath if creation order decided; its
        // sorting order of 5 against 0 has to win.
        var (_, front) = UiFixture.Button(ui.Canvas(sortingOrder: 5, name: "front"), "b");
        var (_, back) = UiFixture.Button(ui.Canvas(sortingOrder: 0, name: "back"), "b");

        ui.PressCentre();
        ui.Frames();

        Assert.Equal((1, 0), (front[0], back[0]));
    }

    [Fact]
    public void Pressing_a_button_by_name_clicks_it_once_on_the_next_frame()
    {
        using var ui = new UiFixture();
        var canvas = ui.Canvas();
        var (_, clicks) = UiFixture.Button(canvas, "Start");
        var (hidden, _) = UiFixture.Button(canvas, "Hidden");
        hidden.gameObject.SetActive(false);

        // A name that does not exist and a button that is inactive both give false, which tells
        // the caller that no press will follow.
        Assert.False(ui.Runtime.UI.PressButton("Missing"));
        Assert.False(ui.Runtime.UI.PressButton("Hidden"));
        Assert.True(ui.Runtime.UI.PressButton("Start"));
        // The call only accepts the press; the click comes with a frame. Three frames are then run
        // to show that it is not repeated.
        Assert.Equal(0, clicks[0]);
        ui.Frames(3);
        Assert.Equal(1, clicks[0]);
    }

    [Fact]
    public void A_text_box_takes_typing_after_a_press_and_reports_its_text_on_enter()
    {
        using var ui = new UiFixture();
        var rt = UiFixture.Rect(ui.Canvas(), "name", new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(600, 120));
        var field = rt.gameObject.AddComponent<InputField>();
        field.characterLimit = 4;
        field.textComponent = GameObject.CreateChild(rt.gameObject, "text").AddComponent<Text>();
        // The hint is enabled while the box is empty and unfocused, and hidden as soon as it takes
        // focus, before anything is typed.
        field.placeholder = GameObject.CreateChild(rt.gameObject, "hint").AddComponent<Text>();
        var ended = new List<string>();
        field.onEndEdit.AddListener(ended.Add);
        var input = ui.Runtime.Input;

        input.TypeChar('x'); // not focused yet: ignored
        ui.Frames();
        Assert.True(field.placeholder.enabled);
        ui.PressCentre();
        ui.Frames();
        Assert.True(field.isFocused);
        Assert.False(field.placeholder.enabled);

        foreach (var c in "abc") input.TypeChar(c);
        ui.Frames();
        // Typing abc and deleting one leaves ab. Of the next four characters, d and x fill the
        // limit of 4, and y and z are dropped, which gives abdx.
        input.PressKey(KeyCode.Backspace);
        ui.Frames();
        foreach (var c in "dxyz") input.TypeChar(c);
        ui.Frames();
        Assert.Equal("abdx", field.text);
        Assert.Equal("abdx", field.textComponent.text);

        // Return both ends the focus and reports the text; the list holds one entry, so the end is
        // announced once and not for each character.
        input.PressKey(KeyCode.Return);
        ui.Frames();
        Assert.False(field.isFocused);
        Assert.Equal(new[] { "abdx" }, ended);
    }
}
