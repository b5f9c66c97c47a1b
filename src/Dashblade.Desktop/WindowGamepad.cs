using Dashblade.Platform;
using Raylib_cs;

namespace Dashblade.Desktop;

/// <summary>
/// The first gamepad present, looked for every frame so one can be plugged in or out at any time, handed to
/// the game's gamepad input. Where the loop can look at the pad between frames its presses carry their
/// moment, as keys and clicks do; elsewhere the window's once-a-frame state is read.
/// </summary>
internal static class WindowGamepad
{
    private const int MaxPads = 4;
    private static readonly GamepadInput pad = new();
    private static int index = -1;

    public static void Write(InputState input, long moment, LogService log)
    {
        int found = -1;
        for (int i = 0; i < MaxPads && found < 0; i++) if (Raylib.IsGamepadAvailable(i)) found = i;
        if (found != index)
        {
            if (found >= 0) log.Info($"Gamepad {found} connected: {Raylib.GetGamepadName_(found)}");
            else log.Info("The gamepad was disconnected.");
            index = found;
            QuickClicks.WatchPad(QuickClicks.PadsTimed ? found : -1);
        }
        if (found < 0)
        {
            pad.Write(input, false, PadButtons.None, Vector2.Zero);
            return;
        }
        if (QuickClicks.PadsTimed && QuickClicks.ReadPad(out var held, out var stick))
        {
            int quick = QuickClicks.TakePadPresses(out long first);
            float age = first == 0 || first > moment ? 0f : (float)((moment - first) / (double)System.Diagnostics.Stopwatch.Frequency);
            pad.Write(input, true, held, stick, quick, age);
            return;
        }
        pad.Write(input, true, Held(found), new Vector2(Raylib.GetGamepadAxisMovement(found, GamepadAxis.LeftX), -Raylib.GetGamepadAxisMovement(found, GamepadAxis.LeftY)));
    }

    private static PadButtons Held(int i)
    {
        var held = PadButtons.None;
        if (Raylib.IsGamepadButtonDown(i, GamepadButton.RightFaceDown)) held |= PadButtons.FaceDown;
        if (Raylib.IsGamepadButtonDown(i, GamepadButton.RightFaceRight)) held |= PadButtons.FaceRight;
        if (Raylib.IsGamepadButtonDown(i, GamepadButton.RightFaceLeft)) held |= PadButtons.FaceLeft;
        if (Raylib.IsGamepadButtonDown(i, GamepadButton.RightFaceUp)) held |= PadButtons.FaceUp;
        if (Raylib.IsGamepadButtonDown(i, GamepadButton.MiddleRight)) held |= PadButtons.Start;
        if (Raylib.IsGamepadButtonDown(i, GamepadButton.LeftFaceUp)) held |= PadButtons.DpadUp;
        if (Raylib.IsGamepadButtonDown(i, GamepadButton.LeftFaceDown)) held |= PadButtons.DpadDown;
        if (Raylib.IsGamepadButtonDown(i, GamepadButton.LeftFaceLeft)) held |= PadButtons.DpadLeft;
        if (Raylib.IsGamepadButtonDown(i, GamepadButton.LeftFaceRight)) held |= PadButtons.DpadRight;
        return held;
    }
}
