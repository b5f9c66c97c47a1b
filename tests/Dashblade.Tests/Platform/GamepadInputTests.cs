namespace Dashblade.Tests.Platform;

public class GamepadInputTests
{
    /// <summary>What one frame of the pad gives the game: the keys pressed, and "tap" for a tap.</summary>
    private static string Frame(GamepadInput pad, bool connected, PadButtons held, float x = 0, float y = 0, int quickTaps = 0, float age = 0)
    {
        var input = new InputState();
        pad.Write(input, connected, held, new Vector2(x, y), quickTaps, age);
        var said = Enum.GetValues<KeyCode>().Where(k => k != KeyCode.None && input.GetKeyDown(k)).Select(k => k.ToString()).ToList();
        if (input.PointerDown) said.Add(input.PointerFromKey ? "tap" : "click");
        if (input.PressAge > 0) said.Add("age " + input.PressAge.ToString("0.000", System.Globalization.CultureInfo.InvariantCulture));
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
            "", "", "", "Space Return tap", "Space Return tap", "Escape", "Left", "Right", "", "", "", "", "Down", "", "Up",
            "", "", "", "Up Down", "Space Return tap age 0.004",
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
}
