/*
 * Checks how keys move the focus ring and press controls, and, in a second class, how the play
 * area is fitted to a window and labels are wrapped. The focus tests start from Grid, queue input
 * on the runtime with Press or directly, run frames, and then read the UI's focus and the click
 * counters. FocusedControl is whatever the ring is on, FocusedButton is set only when that is a
 * button, and FocusedField only while a text box is being edited.
 */
namespace Dashblade.Tests.Platform;

public class KeyboardFocusTests
{
    /// <summary>A 2 × 2 grid of buttons (top left is the main control) that count their clicks.</summary>
    private static (UiFixture ui, Button[] buttons, int[][] clicks) Grid()
    {
        // The caller takes over this fixture and must dispose it, which is why each test puts it
        // in a using variable.
        var ui = new UiFixture();
        var canvas = ui.Canvas();
        var buttons = new Button[4];
        var clicks = new int[4][];
        // Y points up, so the indices run in reading order: 0 and 1 on top, 2 and 3 below.
        var at = new[] { new Vector2(-300, 300), new Vector2(300, 300), new Vector2(-300, -300), new Vector2(300, -300) };
        for (int i = 0; i < 4; i++)
        {
            (buttons[i], clicks[i]) = UiFixture.Button(canvas, "B" + i);
            buttons[i].GetComponent<RectTransform>().anchoredPosition = at[i];
        }
        buttons[0].mainControl = true;
        ui.Frames();
        return (ui, buttons, clicks);
    }

    private static void Press(UiFixture ui, params KeyCode[] keys)
    {
        // All the keys are queued before any frame runs, so they arrive together; a sequence needs
        // one call per key.
        foreach (var k in keys) ui.Runtime.Input.PressKey(k);
        ui.Frames();
    }

    [Fact]
    public void Tab_walks_the_controls_in_reading_order_and_shift_tab_walks_back()
    {
        var (ui, b, _) = Grid();
        using var _ui = ui;
        // The first Tab only places the ring, on the main control; the walk starts with the next
        // one and wraps from the last button to the first.
        Press(ui, KeyCode.Tab);
        Assert.Same(b[0], ui.Runtime.UI.FocusedButton);
        var seen = new List<Button>();
        for (int i = 0; i < 4; i++) { Press(ui, KeyCode.Tab); seen.Add(ui.Runtime.UI.FocusedButton); }
        Assert.Equal(new[] { b[1], b[2], b[3], b[0] }, seen);
        ui.Runtime.Input.SetKeyHeld(KeyCode.LeftShift, true);
        Press(ui, KeyCode.Tab);
        Assert.Same(b[3], ui.Runtime.UI.FocusedButton);
    }

    [Fact]
    public void A_panel_catcher_that_does_nothing_is_not_a_stop_for_tab()
    {
        var (ui, b, _) = Grid();
        using var _ui = ui;
        // A full-screen button with no click of its own keeps presses off what lies under a panel.
        var canvas = b[0].transform.parent.gameObject;
        var catcher = UiFixture.Rect(canvas, "Catcher", Vector2.Zero, Vector2.One, new(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        catcher.gameObject.AddComponent<Button>();
        // The button is a child of the catcher and the grid lies beneath it. Three Tabs landing on
        // this same button show that neither the catcher nor the covered grid is a stop.
        var (onPanel, _) = UiFixture.Button(catcher.gameObject, "OnPanel");
        onPanel.GetComponent<RectTransform>().anchoredPosition = new Vector2(0, 500);
        ui.Frames();
        var seen = new List<Behaviour>();
        for (int i = 0; i < 3; i++) { Press(ui, KeyCode.Tab); seen.Add(ui.Runtime.UI.FocusedControl); }
        Assert.Equal(new Behaviour[] { onPanel, onPanel, onPanel }, seen);
    }

    [Theory]
    [InlineData(KeyCode.Right, 1)]
    [InlineData(KeyCode.Down, 2)]
    [InlineData(KeyCode.Left, 0)]
    [InlineData(KeyCode.Up, 0)]
    public void Arrows_move_to_the_neighbour_in_their_direction_and_stop_at_the_edge(KeyCode key, int expected)
    {
        var (ui, b, _) = Grid();
        using var _ui = ui;
        // Puts the ring on button 0, the top left. Right and Down have neighbours there, 1 and 2,
        // while Left and Up have none and leave the ring in place.
        Press(ui, KeyCode.Tab);
        Press(ui, key);
        Assert.Same(b[expected], ui.Runtime.UI.FocusedButton);
    }

    [Fact]
    public void Enter_presses_the_focused_control_and_space_the_main_one_while_nothing_has_focus()
    {
        var (ui, b, clicks) = Grid();
        using var _ui = ui;
        Press(ui, KeyCode.Space);
        Assert.Equal(new[] { 1, 0, 0, 0 }, clicks.Select(c => c[0]));

        Press(ui, KeyCode.Tab);
        // Right then Down goes 0, 1, 3, so Return must click the last button and not the main one.
        Press(ui, KeyCode.Right);
        Press(ui, KeyCode.Down);
        Press(ui, KeyCode.Return);
        Assert.Equal(new[] { 1, 0, 0, 1 }, clicks.Select(c => c[0]));

        // A press of the pointer hides the focus: Space is the main control's again.
        ui.Runtime.Input.PressPointer(new Vector2(5, 5));
        ui.Frames();
        Assert.Null(ui.Runtime.UI.FocusedButton);
        Press(ui, KeyCode.Space);
        Assert.Equal(2, clicks[0][0]);
    }

    [Fact]
    public void A_key_that_presses_a_control_is_no_tap_for_the_game_and_without_a_control_it_is()
    {
        var (ui, b, _) = Grid();
        using var _ui = ui;
        bool tapSeen = false;
        var probe = new GameObject("probe").AddComponent<TapProbe>();
        probe.seen = () => tapSeen = true;
        // The key and the tap are queued together, as two separate signals. The UI has to withhold
        // both, since the probe reacts to either.
        ui.Runtime.Input.PressKey(KeyCode.Space);
        ui.Runtime.Input.PressTapKey();
        ui.Frames();
        Assert.False(tapSeen);

        // With no active button left to press, the same input must reach the game.
        foreach (var button in b) button.gameObject.SetActive(false);
        ui.Runtime.Input.PressKey(KeyCode.Space);
        ui.Runtime.Input.PressTapKey();
        ui.Frames();
        Assert.True(tapSeen);
    }

    [Fact]
    public void Focus_leaves_a_control_that_can_no_longer_be_pressed()
    {
        var (ui, b, clicks) = Grid();
        using var _ui = ui;
        Press(ui, KeyCode.Tab);
        b[0].interactable = false;
        // The focus is checked after a frame has run, not straight after the change; Return then
        // finds nothing to press.
        ui.Frames();
        Assert.Null(ui.Runtime.UI.FocusedButton);
        Press(ui, KeyCode.Return);
        Assert.Equal(0, clicks[0][0]);
    }

    [Fact]
    public void While_a_text_box_is_edited_keys_type_and_press_nothing()
    {
        var (ui, b, clicks) = Grid();
        using var _ui = ui;
        var rt = UiFixture.Rect(b[0].transform.parent.gameObject, "Name", new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), new Vector2(0, -800), new(400, 100));
        var field = rt.gameObject.AddComponent<InputField>();
        ui.Frames();
        // The box is opened for editing by a press at its centre on screen, so it must have been
        // laid out by the frames above.
        ui.Runtime.Input.PressPointer(ui.Runtime.UI.GetScreenRect(rt).center);
        ui.Frames();
        Assert.Same(field, ui.Runtime.UI.FocusedField);
        ui.Runtime.Input.TypeChar('a');
        // A typed space arrives both as a character and as a key. Only the character may count:
        // the text becomes "a " and the main control is not clicked.
        ui.Runtime.Input.TypeChar(' ');
        ui.Runtime.Input.PressKey(KeyCode.Space);
        ui.Runtime.Input.PressKey(KeyCode.Left);
        ui.Frames();
        Assert.Equal("a ", field.text);
        Assert.Equal(0, clicks[0][0]);
        Assert.Null(ui.Runtime.UI.FocusedButton);
        Assert.Same(field, ui.Runtime.UI.FocusedField);
    }

    [Fact]
    public void Tab_reaches_a_text_box_enter_edits_it_and_tab_walks_on_from_it()
    {
        var (ui, b, clicks) = Grid();
        using var _ui = ui;
        // Below the grid, so it comes last in reading order.
        var rt = UiFixture.Rect(b[0].transform.parent.gameObject, "Name", new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), new Vector2(0, -700), new(400, 100));
        var field = rt.gameObject.AddComponent<InputField>();
        var ended = new List<string>();
        field.onEndEdit.AddListener(ended.Add);
        ui.Frames();

        Press(ui, KeyCode.Tab);
        // Four more Tabs pass buttons 1, 2 and 3 and end on the box. Reaching it rings it without
        // editing, so FocusedField is still null.
        for (int i = 0; i < 4; i++) Press(ui, KeyCode.Tab);
        Assert.Same(field, ui.Runtime.UI.FocusedControl);
        Assert.Null(ui.Runtime.UI.FocusedButton);
        Assert.Null(ui.Runtime.UI.FocusedField);

        Press(ui, KeyCode.Return);
        Assert.Same(field, ui.Runtime.UI.FocusedField);
        ui.Runtime.Input.TypeChar('7');
        Press(ui, KeyCode.Return);
        Assert.Null(ui.Runtime.UI.FocusedField);
        Assert.Equal(new[] { "7" }, ended);
        // The ring stays on the box, so Enter edits it again; Tab then ends that editing and walks on.
        Assert.Same(field, ui.Runtime.UI.FocusedControl);
        Press(ui, KeyCode.Return);
        ui.Runtime.Input.TypeChar('2');
        Press(ui, KeyCode.Tab);
        Assert.Null(ui.Runtime.UI.FocusedField);
        // The second editing adds to the text left by the first, so the listener hears "72" and
        // not "2".
        Assert.Equal(new[] { "7", "72" }, ended);
        Assert.Same(b[0], ui.Runtime.UI.FocusedButton);
        Assert.All(clicks, c => Assert.Equal(0, c[0]));

        // The arrows reach the box too: down twice from the top left control.
        Press(ui, KeyCode.Down);
        Press(ui, KeyCode.Down);
        Assert.Same(field, ui.Runtime.UI.FocusedControl);
    }

    public sealed class TapProbe : MonoBehaviour
    {
        public Action seen;
        protected override void Update()
        {
            // Reads both the pointer and the Space key, so a press leaking through either way is
            // noticed.
            if (Input.GetMouseButtonDown(0) || Input.GetKeyDown(KeyCode.Space)) seen?.Invoke();
        }
    }
}

public class LetterboxAndWrapTests
{
    /// <summary>
    /// The area is 9 by 16. In an 800 by 600 window the height limits it: 600 * 9 / 16 = 337.5,
    /// expected as 338, with (800 - 338) / 2 = 231 left at the side. In 540 by 1400 the width
    /// limits it, leaving 220 above.
    /// </summary>
    [Theory]
    [InlineData(540, 960, 0, 0, 540, 960)]
    [InlineData(800, 600, 231, 0, 338, 600)]
    [InlineData(1920, 1080, 656, 0, 608, 1080)]
    [InlineData(540, 1400, 0, 220, 540, 960)]
    public void The_play_area_keeps_the_portrait_aspect_centred_in_any_window(int w, int h, float x, float y, float pw, float ph)
    {
        var area = Letterbox.Fit(w, h);
        Assert.Equal(new Rect(x, y, pw, ph), area);
        // A press at the area's top left corner is at its top left in the game's bottom-left pixels.
        Assert.Equal(new Vector2(0, ph), Letterbox.ToPlayArea(area, new Vector2(x, y)));
    }

    [Theory]
    [InlineData("TAP IN THE GREEN", 8, new[] { "TAP IN", "THE", "GREEN" })]
    [InlineData("TAP IN THE GREEN", 100, new[] { "TAP IN THE GREEN" })]
    [InlineData("UNBREAKABLE word", 4, new[] { "UNBREAKABLE", "word" })]
    [InlineData("two  spaces", 5, new[] { "two", "spaces" })]
    public void Labels_wrap_at_spaces_within_their_width(string text, float width, string[] expected)
    {
        var lines = new List<(int start, int end)>();
        // The measure counts one unit per character. At width 8 "TAP IN" fits with 6, but "THE
        // GREEN" needs 9 and is split. A word wider than the line stays whole, and spaces at a
        // break belong to neither line.
        TextWrap.Break<char>(text, 0, text.Length, width, (a, b) => b - a, ' ', lines);
        Assert.Equal(expected, lines.Select(l => text[l.start..l.end]));
    }
}
