namespace Dashblade.Platform;

public enum KeyCode
{
    None = 0, Space, Return, Escape, Backspace, Tab, Left, Right, Up, Down,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Alpha0, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12, Minus, Period, LeftShift,
}

/// <summary>
/// What the player did this frame. The host writes it before the frame runs; it is cleared after the frame,
/// so a press is seen by exactly one frame.
/// </summary>
public sealed class InputState
{
    private readonly bool[] keysDown = new bool[Enum.GetValues<KeyCode>().Length];
    private readonly bool[] keysHeld = new bool[Enum.GetValues<KeyCode>().Length];
    private readonly List<char> typed = new();

    public bool PointerDown { get; private set; }
    /// <summary>The press came from a tap key (Space, Enter), not from the pointer: it reaches the game but no button.</summary>
    public bool PointerFromKey { get; private set; }
    /// <summary>The pointer was let go this frame (a click pressed and let go within one frame has both this and <see cref="PointerDown"/>).</summary>
    public bool PointerUp { get; private set; }
    public bool PointerHeld { get; private set; }
    /// <summary>Pointer position in screen pixels, origin at the bottom left (as touch positions are).</summary>
    public Vector2 PointerPosition { get; private set; }
    public IReadOnlyList<char> TypedChars => typed;

    public void SetPointer(Vector2 position, bool held, bool pressedThisFrame)
    {
        PointerPosition = position;
        if (!held && (PointerHeld || pressedThisFrame)) PointerUp = true;
        PointerHeld = held;
        if (pressedThisFrame) PointerFromKey = false;
        PointerDown |= pressedThisFrame;
    }

    /// <summary>A whole tap at this pixel within the frame: pressed and let go, so a button under it is clicked.</summary>
    public void PressPointer(Vector2 position) => SetPointer(position, false, true);

    /// <summary>A tap from the keyboard: the game sees a pointer press, the screen's buttons do not.</summary>
    public void PressTapKey()
    {
        if (!PointerDown) PointerFromKey = true;
        PointerDown = true;
    }

    public void PressKey(KeyCode key)
    {
        keysDown[(int)key] = true;
        keysHeld[(int)key] = true;
    }

    /// <summary>Takes back this frame's tap from the keyboard (Space, Enter): a text box or a control has had it.</summary>
    internal void ConsumeTapKeys()
    {
        if (PointerFromKey)
        {
            PointerDown = false;
            PointerFromKey = false;
        }
        keysDown[(int)KeyCode.Space] = false;
        keysDown[(int)KeyCode.Return] = false;
    }

    public void SetKeyHeld(KeyCode key, bool held) => keysHeld[(int)key] = held;

    public void TypeChar(char c) => typed.Add(c);

    public bool GetKeyDown(KeyCode key) => keysDown[(int)key];
    public bool GetKey(KeyCode key) => keysHeld[(int)key];

    internal void EndFrame()
    {
        PointerDown = false;
        PointerUp = false;
        PointerFromKey = false;
        Array.Clear(keysDown);
        typed.Clear();
    }
}

/// <summary>The game's view of the player's input this frame.</summary>
public static class Input
{
    /// <summary>Button 0 is the primary pointer (left mouse button, or a touch).</summary>
    public static bool GetMouseButtonDown(int button) => button == 0 && Runtime.Current.Input.PointerDown;
    public static bool GetMouseButton(int button) => button == 0 && Runtime.Current.Input.PointerHeld;
    public static bool GetKeyDown(KeyCode key) => Runtime.Current.Input.GetKeyDown(key);
    public static bool GetKey(KeyCode key) => Runtime.Current.Input.GetKey(key);
    public static Vector3 mousePosition
    {
        get { var p = Runtime.Current.Input.PointerPosition; return new Vector3(p.X, p.Y, 0f); }
    }
}
