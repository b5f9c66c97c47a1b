namespace Dashblade.Platform;

/// <summary>A gamepad's buttons that the game listens to, by place (the face buttons' labels differ between makes).</summary>
[Flags]
public enum PadButtons
{
    None = 0,
    FaceDown = 1, FaceRight = 2, FaceLeft = 4, FaceUp = 8,
    Start = 16,
    DpadUp = 32, DpadDown = 64, DpadLeft = 128, DpadRight = 256,
    Face = FaceDown | FaceRight | FaceLeft | FaceUp,
}

/// <summary>
/// Turns a gamepad, read once a frame, into the presses the game already knows: any face button taps (as
/// Space and Enter do, so it also presses the focused or main control, or ends a text box's editing), Start
/// is Esc (the pause menu), and the d-pad or the left stick are the arrows that move the focus ring. A pad
/// may come and go at any frame; a button already held when it comes is no press, and the stick moves the
/// ring once each time it leaves the middle. A frame with a press or push leaves the pad as the input's last
/// device, so the screens name its buttons. Nothing here allocates.
/// </summary>
public sealed class GamepadInput
{
    /// <summary>The stick counts as pushed past this share of its travel, and as back in the middle under the other.</summary>
    public const float StickPush = 0.5f, StickRest = 0.3f;

    private PadButtons last;
    private bool stickAtRest;

    public bool Connected { get; private set; }

    /// <param name="held">The buttons held now.</param>
    /// <param name="stick">The left stick, each axis −1 … 1, up and right positive.</param>
    /// <param name="quickTaps">Face presses the host heard between frames whose buttons are up again by now.</param>
    /// <param name="tapAge">For a tap: how long before the frame's moment its first press came (seconds).</param>
    public void Write(InputState input, bool connected, PadButtons held, Vector2 stick, int quickTaps = 0, float tapAge = 0f)
    {
        if (!connected)
        {
            Connected = false;
            return;
        }
        float push = MathF.Max(MathF.Abs(stick.X), MathF.Abs(stick.Y));
        if (!Connected)
        {
            // What is already held as the pad arrives was pressed for something else.
            Connected = true;
            last = held;
            stickAtRest = push < StickRest;
            return;
        }
        var pressed = held & ~last;
        last = held;
        if ((pressed & PadButtons.Face) != 0 || quickTaps > 0)
        {
            input.PressKey(KeyCode.Space);
            // Enter as well: a text box's editing ends on it, and a pad has nothing else to end it with.
            input.PressKey(KeyCode.Return);
            input.PressTapKey(tapAge);
        }
        if ((pressed & PadButtons.Start) != 0) input.PressKey(KeyCode.Escape);
        if ((pressed & PadButtons.DpadUp) != 0) input.PressKey(KeyCode.Up);
        if ((pressed & PadButtons.DpadDown) != 0) input.PressKey(KeyCode.Down);
        if ((pressed & PadButtons.DpadLeft) != 0) input.PressKey(KeyCode.Left);
        if ((pressed & PadButtons.DpadRight) != 0) input.PressKey(KeyCode.Right);

        bool pushed = stickAtRest && push >= StickPush;
        if (pushed)
        {
            stickAtRest = false;
            if (MathF.Abs(stick.X) >= MathF.Abs(stick.Y)) input.PressKey(stick.X > 0 ? KeyCode.Right : KeyCode.Left);
            else input.PressKey(stick.Y > 0 ? KeyCode.Up : KeyCode.Down);
        }
        else if (!stickAtRest && push < StickRest) stickAtRest = true;
        if (pressed != PadButtons.None || quickTaps > 0 || pushed) input.PressedByPad();
    }
}
