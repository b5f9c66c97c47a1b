using Dashblade.Platform;
using Raylib_cs;

namespace Dashblade.Desktop;

/// <summary>
/// Copies the window's mouse and keyboard into the game's input for one frame. Key presses come from the
/// window's queue of presses, not from the keys' state, so a key pressed and released between two frames
/// (a quick tap on a slow frame) still counts once.
/// </summary>
internal static class WindowInput
{
    // Space and Enter are the game's tap keys; the rest are passed on for menus and debugging.
    private static readonly (KeyboardKey key, KeyCode code)[] Keys = BuildKeys();

    /// <summary>
    /// Writes this frame's input; the pointer in play-area pixels (bottom left origin) of <paramref name="area"/>.
    /// <paramref name="moment"/> is the frame's Stopwatch stamp: presses heard as they came are aged against it.
    /// </summary>
    public static void Write(InputState input, Rect area, long moment)
    {
        var m = Raylib.GetMousePosition();
        var pointer = Letterbox.ToPlayArea(area, m);
        bool down = Raylib.IsMouseButtonDown(MouseButton.Left);
        // A click pressed and released within one frame leaves the button's state unchanged; the hook still saw it.
        bool pressed = QuickClicks.Take(out long clickAt) > 0 || Raylib.IsMouseButtonPressed(MouseButton.Left);
        input.SetPointer(pointer, down, pressed, Age(clickAt, moment));
        long keyAt = QuickClicks.TakeTapKey();
        for (int i = 0; i < Keys.Length; i++)
        {
            var (key, code) = Keys[i];
            if (code == KeyCode.Backspace && Raylib.IsKeyPressedRepeat(key)) input.PressKey(code);
            else input.SetKeyHeld(code, Raylib.IsKeyDown(key));
        }
        // The game has one Shift: either key holds it.
        input.SetKeyHeld(KeyCode.LeftShift, Raylib.IsKeyDown(KeyboardKey.LeftShift) || Raylib.IsKeyDown(KeyboardKey.RightShift));
        bool tap = false;
        int queued;
        while ((queued = Raylib.GetKeyPressed()) != 0)
        {
            var key = (KeyboardKey)queued;
            if (key == KeyboardKey.KpEnter) key = KeyboardKey.Enter;
            // Alt+Enter is the window's fullscreen key (WindowDisplay), not a tap.
            if (key == KeyboardKey.Enter && (Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt))) continue;
            var code = CodeOf(key);
            if (code != KeyCode.None) input.PressKey(code);
            // Space and Enter tap wherever the game listens for a tap (the bar reads Space, the chest the pointer).
            if (key == KeyboardKey.Space || key == KeyboardKey.Enter) tap = true;
        }
        if (tap)
        {
            input.PressKey(KeyCode.Space);
            input.PressTapKey(Age(keyAt, moment));
        }
        int c;
        while ((c = Raylib.GetCharPressed()) != 0)
            if (c < 0x10000) input.TypeChar((char)c);
    }

    /// <summary>Drops what the window heard since the last frame (a replay plays instead).</summary>
    public static void Discard()
    {
        QuickClicks.Take();
        QuickClicks.TakeTapKey();
        while (Raylib.GetKeyPressed() != 0) { }
        while (Raylib.GetCharPressed() != 0) { }
    }

    private static float Age(long stamp, long moment)
        => stamp == 0 || stamp > moment ? 0f : (float)((moment - stamp) / (double)System.Diagnostics.Stopwatch.Frequency);

    private static KeyCode CodeOf(KeyboardKey key)
    {
        for (int i = 0; i < Keys.Length; i++) if (Keys[i].key == key) return Keys[i].code;
        return KeyCode.None;
    }

    private static (KeyboardKey, KeyCode)[] BuildKeys()
    {
        var list = new List<(KeyboardKey, KeyCode)>
        {
            (KeyboardKey.Space, KeyCode.Space), (KeyboardKey.Enter, KeyCode.Return), (KeyboardKey.Backspace, KeyCode.Backspace),
            (KeyboardKey.Tab, KeyCode.Tab), (KeyboardKey.Left, KeyCode.Left), (KeyboardKey.Right, KeyCode.Right),
            (KeyboardKey.Up, KeyCode.Up), (KeyboardKey.Down, KeyCode.Down), (KeyboardKey.Minus, KeyCode.Minus),
            (KeyboardKey.Period, KeyCode.Period), (KeyboardKey.Escape, KeyCode.Escape), (KeyboardKey.LeftShift, KeyCode.LeftShift),
        };
        for (int i = 0; i < 26; i++) list.Add((KeyboardKey.A + i, KeyCode.A + i));
        for (int i = 0; i < 10; i++) list.Add((KeyboardKey.Zero + i, KeyCode.Alpha0 + i));
        for (int i = 0; i < 12; i++) list.Add((KeyboardKey.F1 + i, KeyCode.F1 + i));
        return list.ToArray();
    }
}
