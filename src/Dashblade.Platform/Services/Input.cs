namespace Dashblade.Platform;

public enum KeyCode
{
    None = 0, Space, Return, Escape, Backspace, Tab, Left, Right, Up, Down,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Alpha0, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12, Minus, Period, LeftShift,
}

/// <summary>Where the latest press came from: the keyboard or the mouse, or a gamepad.</summary>
public enum InputDevice { KeyboardMouse, Pad }

/// <summary>
/// What the player did this frame. The host writes it before the frame runs; it is cleared after the frame,
/// so a press is seen by exactly one frame.
/// </summary>
public sealed class InputState
{
    private readonly bool[] keysDown = new bool[Enum.GetValues<KeyCode>().Length];
    private readonly bool[] keysHeld = new bool[Enum.GetValues<KeyCode>().Length];
    private readonly List<char> typed = new();
    private float pointerPressAge, keyPressAge;

    public bool PointerDown { get; private set; }
    /// <summary>The press came from a tap key (Space, Enter), not from the pointer: it reaches the game but no button.</summary>
    public bool PointerFromKey { get; private set; }
    /// <summary>The pointer was let go this frame (a click pressed and let go within one frame has both this and <see cref="PointerDown"/>).</summary>
    public bool PointerUp { get; private set; }
    public bool PointerHeld { get; private set; }
    /// <summary>Pointer position in screen pixels, origin at the bottom left (as touch positions are).</summary>
    public Vector2 PointerPosition { get; private set; }
    public IReadOnlyList<char> TypedChars => typed;

    /// <summary>
    /// Which device made the latest press (a key, a click or typing; a pad's button or stick push). It lasts
    /// across frames, so the screens can name the keys of the device in the player's hands. A pointer that only
    /// moves counts for nothing: a mouse nudged on the desk must not take the pad's words away.
    /// </summary>
    public InputDevice LastDevice { get; private set; }

    /// <summary>
    /// The host stamps each press with the moment it arrived (a window that hears the presses as they come).
    /// Off, every press counts as made at the frame, and a stored input offset does not apply to it.
    /// </summary>
    public bool PressTimesKnown { get; set; }

    /// <summary>
    /// How long before this frame's moment (the input read that starts it) the earliest press of the frame
    /// arrived, in real seconds; 0 for a press made at the frame and when nothing was pressed.
    /// </summary>
    public float PressAge => PointerDown ? Math.Max(pointerPressAge, keyPressAge) : 0f;

    public void SetPointer(Vector2 position, bool held, bool pressedThisFrame) => SetPointer(position, held, pressedThisFrame, 0f);

    /// <param name="pressAge">For a press: how long before the frame's moment it arrived (seconds, 0 or more).</param>
    public void SetPointer(Vector2 position, bool held, bool pressedThisFrame, float pressAge)
    {
        PointerPosition = position;
        if (!held && (PointerHeld || pressedThisFrame)) PointerUp = true;
        PointerHeld = held;
        if (pressedThisFrame)
        {
            PointerFromKey = false;
            pointerPressAge = Math.Max(pointerPressAge, Age(pressAge));
            LastDevice = InputDevice.KeyboardMouse;
        }
        PointerDown |= pressedThisFrame;
    }

    /// <summary>A whole tap at this pixel within the frame: pressed and let go, so a button under it is clicked.</summary>
    public void PressPointer(Vector2 position) => SetPointer(position, false, true);

    /// <summary>A tap from the keyboard: the game sees a pointer press, the screen's buttons do not.</summary>
    public void PressTapKey() => PressTapKey(0f);

    /// <param name="pressAge">How long before the frame's moment the key went down (seconds, 0 or more).</param>
    public void PressTapKey(float pressAge)
    {
        if (!PointerDown) PointerFromKey = true;
        PointerDown = true;
        keyPressAge = Math.Max(keyPressAge, Age(pressAge));
        LastDevice = InputDevice.KeyboardMouse;
    }

    private static float Age(float age) => float.IsFinite(age) && age > 0f ? age : 0f;

    public void PressKey(KeyCode key)
    {
        keysDown[(int)key] = true;
        keysHeld[(int)key] = true;
        LastDevice = InputDevice.KeyboardMouse;
    }

    /// <summary>This frame's presses came from a gamepad (it writes them as keys, so it says so after them).</summary>
    internal void PressedByPad() => LastDevice = InputDevice.Pad;

    /// <summary>Takes back this frame's tap from the keyboard (Space, Enter): a text box or a control has had it.</summary>
    internal void ConsumeTapKeys()
    {
        if (PointerFromKey)
        {
            PointerDown = false;
            PointerFromKey = false;
        }
        keyPressAge = 0f;
        keysDown[(int)KeyCode.Space] = false;
        keysDown[(int)KeyCode.Return] = false;
    }

    /// <summary>
    /// Takes back this frame's press of the pointer, for a control that must not also tap the game (the
    /// run's pause control): what runs after the screen interface sees no press.
    /// </summary>
    public void ConsumePointerPress()
    {
        PointerDown = false;
        PointerFromKey = false;
    }

    public void SetKeyHeld(KeyCode key, bool held) => keysHeld[(int)key] = held;

    public void TypeChar(char c)
    {
        typed.Add(c);
        LastDevice = InputDevice.KeyboardMouse;
    }

    public bool GetKeyDown(KeyCode key) => keysDown[(int)key];
    public bool GetKey(KeyCode key) => keysHeld[(int)key];

    /// <summary>Copies everything a frame can read from this input into <paramref name="into"/> (for a recording).</summary>
    public void Capture(InputSnapshot into)
    {
        into.PointerDown = PointerDown;
        into.PointerUp = PointerUp;
        into.PointerFromKey = PointerFromKey;
        into.PointerHeld = PointerHeld;
        into.PointerPosition = PointerPosition;
        into.PointerPressAge = pointerPressAge;
        into.KeyPressAge = keyPressAge;
        into.PressTimesKnown = PressTimesKnown;
        into.LastDevice = LastDevice;
        into.KeysDown = Mask(keysDown);
        into.KeysHeld = Mask(keysHeld);
        into.Typed.Clear();
        into.Typed.AddRange(typed);
    }

    /// <summary>Makes this input exactly what <paramref name="from"/> holds, whatever was written before.</summary>
    public void Restore(InputSnapshot from)
    {
        PointerDown = from.PointerDown;
        PointerUp = from.PointerUp;
        PointerFromKey = from.PointerFromKey;
        PointerHeld = from.PointerHeld;
        PointerPosition = from.PointerPosition;
        pointerPressAge = from.PointerPressAge;
        keyPressAge = from.KeyPressAge;
        PressTimesKnown = from.PressTimesKnown;
        LastDevice = from.LastDevice;
        for (int i = 0; i < keysDown.Length; i++)
        {
            keysDown[i] = (from.KeysDown >> i & 1) != 0;
            keysHeld[i] = (from.KeysHeld >> i & 1) != 0;
        }
        typed.Clear();
        typed.AddRange(from.Typed);
    }

    private static ulong Mask(bool[] keys)
    {
        ulong m = 0;
        for (int i = 0; i < keys.Length; i++) if (keys[i]) m |= 1UL << i;
        return m;
    }

    internal void EndFrame()
    {
        PointerDown = false;
        PointerUp = false;
        PointerFromKey = false;
        pointerPressAge = keyPressAge = 0f;
        Array.Clear(keysDown);
        typed.Clear();
    }
}

/// <summary>One frame's input as a value: what <see cref="InputState.Capture"/> copies and <see cref="InputState.Restore"/> puts back.</summary>
public sealed class InputSnapshot
{
    /// <summary>Keys are kept one bit each.</summary>
    public static readonly int KeyCount = Enum.GetValues<KeyCode>().Length;

    static InputSnapshot()
    {
        if (KeyCount > 64) throw new InvalidOperationException("An input snapshot keeps at most 64 keys.");
    }

    public bool PointerDown, PointerUp, PointerFromKey, PointerHeld, PressTimesKnown;
    public Vector2 PointerPosition;
    public float PointerPressAge, KeyPressAge;
    /// <summary>Which device made the latest press, this frame's or an earlier one's.</summary>
    public InputDevice LastDevice;
    /// <summary>Bit <c>(int)key</c> set: pressed this frame / held.</summary>
    public ulong KeysDown, KeysHeld;
    public readonly List<char> Typed = new();

    public void CopyFrom(InputSnapshot o)
    {
        PointerDown = o.PointerDown; PointerUp = o.PointerUp; PointerFromKey = o.PointerFromKey; PointerHeld = o.PointerHeld; PressTimesKnown = o.PressTimesKnown;
        PointerPosition = o.PointerPosition; PointerPressAge = o.PointerPressAge; KeyPressAge = o.KeyPressAge;
        LastDevice = o.LastDevice;
        KeysDown = o.KeysDown; KeysHeld = o.KeysHeld;
        Typed.Clear();
        Typed.AddRange(o.Typed);
    }
}

/// <summary>The game's view of the player's input this frame.</summary>
public static class Input
{
    /// <summary>Button 0 is the primary pointer (left mouse button, or a touch).</summary>
    public static bool GetMouseButtonDown(int button) => button == 0 && Runtime.Current.Input.PointerDown;
    public static bool GetMouseButton(int button) => button == 0 && Runtime.Current.Input.PointerHeld;
    public static bool GetKeyDown(KeyCode key) => Runtime.Current.Input.GetKeyDown(key);
    /// <summary>How long before this frame's moment this frame's first press arrived (real seconds; 0 when unknown).</summary>
    public static float pressAge => Runtime.Current.Input.PressAge;
    /// <summary>Whether this frame's presses carry the moment they arrived.</summary>
    public static bool pressTimesKnown => Runtime.Current.Input.PressTimesKnown;
    public static bool GetKey(KeyCode key) => Runtime.Current.Input.GetKey(key);
    /// <summary>Which device made the latest press: the screens name its keys.</summary>
    public static InputDevice lastDevice => Runtime.Current.Input.LastDevice;
    public static Vector3 mousePosition
    {
        get { var p = Runtime.Current.Input.PointerPosition; return new Vector3(p.X, p.Y, 0f); }
    }
}
