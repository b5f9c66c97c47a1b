using Dashblade.Platform;
using Raylib_cs;

namespace Dashblade.Desktop;

/// <summary>Copies the window's mouse and keyboard into the game's input for one frame.</summary>
internal static class WindowInput
{
    // Space and Enter are the game's tap keys; the rest are passed on for menus and debugging.
    private static readonly (KeyboardKey key, KeyCode code)[] Keys = BuildKeys();

    public static void Write(InputState input, int renderHeight)
    {
        var m = Raylib.GetMousePosition();
        // Touch-style coordinates: origin at the bottom left.
        var pointer = new Vector2(m.X, renderHeight - m.Y);
        input.SetPointer(pointer, Raylib.IsMouseButtonDown(MouseButton.Left), Raylib.IsMouseButtonPressed(MouseButton.Left));
        for (int i = 0; i < Keys.Length; i++)
        {
            var (key, code) = Keys[i];
            if (Raylib.IsKeyPressed(key) || (code == KeyCode.Backspace && Raylib.IsKeyPressedRepeat(key))) input.PressKey(code);
            else input.SetKeyHeld(code, Raylib.IsKeyDown(key));
        }
        if (Raylib.IsKeyPressed(KeyboardKey.KpEnter)) input.PressKey(KeyCode.Return);
        // Space and Enter tap wherever the game listens for a tap (the bar reads Space, the chest the pointer).
        if (Raylib.IsKeyPressed(KeyboardKey.Space) || Raylib.IsKeyPressed(KeyboardKey.Enter) || Raylib.IsKeyPressed(KeyboardKey.KpEnter))
        {
            input.PressKey(KeyCode.Space);
            input.PressTapKey();
        }
        int c;
        while ((c = Raylib.GetCharPressed()) != 0)
            if (c < 0x10000) input.TypeChar((char)c);
    }

    /// <summary>Throws away what was typed while the game was not listening.</summary>
    public static void Discard()
    {
        while (Raylib.GetCharPressed() != 0) { }
    }

    private static (KeyboardKey, KeyCode)[] BuildKeys()
    {
        var list = new List<(KeyboardKey, KeyCode)>
        {
            (KeyboardKey.Space, KeyCode.Space), (KeyboardKey.Enter, KeyCode.Return), (KeyboardKey.Backspace, KeyCode.Backspace),
            (KeyboardKey.Tab, KeyCode.Tab), (KeyboardKey.Left, KeyCode.Left), (KeyboardKey.Right, KeyCode.Right),
            (KeyboardKey.Up, KeyCode.Up), (KeyboardKey.Down, KeyCode.Down), (KeyboardKey.Minus, KeyCode.Minus),
            (KeyboardKey.Period, KeyCode.Period), (KeyboardKey.Escape, KeyCode.Escape),
        };
        for (int i = 0; i < 26; i++) list.Add((KeyboardKey.A + i, KeyCode.A + i));
        for (int i = 0; i < 10; i++) list.Add((KeyboardKey.Zero + i, KeyCode.Alpha0 + i));
        for (int i = 0; i < 12; i++) list.Add((KeyboardKey.F1 + i, KeyCode.F1 + i));
        return list.ToArray();
    }
}
