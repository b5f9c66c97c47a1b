namespace Dashblade.Tests.Platform;

public class GamepadInputTests
{
    /// <summary>What one frame of the pad gives the game: the keys pressed, "tap" for a tap, "pad" when the pad is the last device.</summary>
    private static string Frame(GamepadInput pad, bool connected, PadButtons held, float x = 0, float y = 0, int quickTaps = 0, float age = 0)
    {
        var input = new InputState();
        pad.Write(input, connected, held, new Vector2(x, y), quickTaps, age);
        var said = Enum.GetValues<KeyCode>().Where(k => k != KeyCode.None && input.GetKeyDown(k)).Select(k => k.ToString()).ToList();
        if (input.PointerDown) said.Add(input.PointerFromKey ? "tap" : "click");
        if (input.PressAge > 0) said.Add("age " + input.PressAge.ToString("0.000", System.Globalization.CultureInfo.InvariantCulture));
        if (input.LastDevice == InputDevice.Pad) said.Add("pad");
        return string.Join(" ", said);
    }

    [Fact]
    public void Face_buttons_tap_start_is_escape_and_the_dpad_and_stick_are_the_arrows_once_per_push()
    {
        var pad = new GamepadInput();
        var none = PadButtons.None;
        var seen = new List<string>
        {
            // Held as the pad arrives: no press until it is let go and pressed again.
            Frame(pad, true, PadButtons.FaceDown),
            Frame(pad, true, PadButtons.FaceDown),
            Frame(pad, true, none),
            Frame(pad, true, PadButtons.FaceRight),
            Frame(pad, true, PadButtons.FaceUp | PadButtons.FaceRight),
            Frame(pad, true, PadButtons.Start),
            Frame(pad, true, PadButtons.Start | PadButtons.DpadLeft),
            Frame(pad, true, none, x: 0.6f, y: 0.2f),
            // Still pushed, or only halfway back: no second move.
            Frame(pad, true, none, x: 0.9f),
            Frame(pad, true, none, x: 0.4f),
            Frame(pad, true, none, y: -0.8f),
            Frame(pad, true, none, x: 0.1f),
            Frame(pad, true, none, y: -0.8f),
            Frame(pad, true, none, y: 0.1f),
            Frame(pad, true, none, y: 0.7f),
            // Gone, and back with a button held.
            Frame(pad, false, PadButtons.DpadUp),
            Frame(pad, true, PadButtons.DpadUp),
            Frame(pad, true, none),
            Frame(pad, true, PadButtons.DpadUp | PadButtons.DpadDown),
            // Presses heard between frames that are up again by now still tap, with their moment.
            Frame(pad, true, none, quickTaps: 2, age: 0.004f),
        };
        Assert.Equal(new[]
        {
            "", "", "", "Space Return tap pad", "Space Return tap pad", "Escape pad", "Left pad", "Right pad", "", "", "", "", "Down pad", "", "Up pad",
            "", "", "", "Up Down pad", "Space Return tap age 0.004 pad",
        }, seen);
        Assert.True(pad.Connected);
    }

    [Fact]
    public void The_pad_moves_the_focus_ring_and_presses_the_ringed_control()
    {
        var ui = new UiFixture();
        using var _ = ui;
        var canvas = ui.Canvas();
        var (left, leftClicks) = UiFixture.Button(canvas, "Left");
        var (right, rightClicks) = UiFixture.Button(canvas, "Right");
        left.GetComponent<RectTransform>().anchoredPosition = new Vector2(-300, 0);
        right.GetComponent<RectTransform>().anchoredPosition = new Vector2(300, 0);
        left.mainControl = true;
        ui.Frames();
        var pad = new GamepadInput();
        void PadFrame(PadButtons held, float x = 0)
        {
            pad.Write(ui.Runtime.Input, true, held, new Vector2(x, 0));
            ui.Frames();
        }
        PadFrame(PadButtons.None);
        // Nothing ringed: a face button presses the main control.
        PadFrame(PadButtons.FaceLeft);
        PadFrame(PadButtons.None);
        Assert.Equal((1, 0), (leftClicks[0], rightClicks[0]));
        // The first move rings the main control, the stick's next one moves the ring.
        PadFrame(PadButtons.DpadRight);
        Assert.Same(left, ui.Runtime.UI.FocusedButton);
        PadFrame(PadButtons.None, x: 0.9f);
        Assert.Same(right, ui.Runtime.UI.FocusedButton);
        PadFrame(PadButtons.FaceDown);
        Assert.Equal((1, 1), (leftClicks[0], rightClicks[0]));
    }

    [Fact]
    public void The_last_device_is_the_one_that_pressed_last_and_only_a_press_changes_it()
    {
        using var engine = new EngineFixture();
        var input = engine.Runtime.Input;
        var pad = new GamepadInput();
        var seen = new List<string>();
        void Frame(Action<InputState> write, bool padConnected = true, PadButtons held = PadButtons.None, float x = 0)
        {
            write?.Invoke(input);
            pad.Write(input, padConnected, held, new Vector2(x, 0));
            engine.Runtime.Step(1f / 60f);
            seen.Add(input.LastDevice.ToString());
        }
        Frame(null, padConnected: false);
        // Plugged in with a button held: not a press.
        Frame(null, held: PadButtons.FaceDown);
        Frame(null, held: PadButtons.FaceDown);
        Frame(null, held: PadButtons.FaceUp | PadButtons.FaceDown);
        // It lasts over frames with nothing pressed, a pointer that only moves, a key held down and a stick left to wobble.
        Frame(null);
        Frame(i => i.SetPointer(new Vector2(40, 40), false, false));
        Frame(i => i.SetKeyHeld(KeyCode.LeftShift, true));
        Frame(null, x: 0.6f);
        Frame(null, x: 0.4f);
        Frame(i => i.PressKey(KeyCode.Tab));
        Frame(null, x: 0.1f);
        Frame(null, x: -0.9f);
        Frame(i => i.PressPointer(new Vector2(10, 10)));
        Frame(null, held: PadButtons.Start);
        Frame(i => i.TypeChar('7'));
        Frame(null, held: PadButtons.DpadDown);
        Frame(i => i.PressTapKey());
        // A key and the pad in one frame: the pad is read after the keys, and has the last word.
        Frame(i => i.PressKey(KeyCode.Space), held: PadButtons.FaceLeft);
        // Gone, the pad leaves its words until another device presses.
        Frame(null, padConnected: false);
        const string K = "KeyboardMouse", P = "Pad";
        Assert.Equal(new[] { K, K, K, P, P, P, P, P, P, K, K, P, K, P, K, P, K, P, P }, seen);
    }
}
