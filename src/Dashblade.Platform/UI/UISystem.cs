namespace Dashblade.Platform;

/// <summary>
/// The screen interface of the scene: each frame it lays the canvases out (<see cref="UILayout"/>), moves the
/// keyboard's focus (<see cref="KeyboardFocus"/>), turns a pointer press and its release over the same
/// top-most button into a click (<see cref="HitTargets"/>), and edits the focused text box (<see cref="TextEditing"/>).
/// </summary>
public sealed class UISystem : ISceneSystem
{
    private readonly Runtime runtime;
    private readonly UILayout layout;
    private readonly KeyboardFocus focus = new();
    private readonly TextEditing editing = new();
    private readonly List<(Behaviour control, Rect rect)> liveControls = new(32);
    private Button pressed;

    internal UISystem(Runtime runtime)
    {
        this.runtime = runtime;
        layout = new UILayout(runtime.Screen, runtime.Scene);
    }

    /// <summary>What to draw this frame, in order, as of the last layout.</summary>
    public IReadOnlyList<UIDrawItem> DrawList => layout.DrawList;

    /// <summary>The text box being edited, or null.</summary>
    public InputField FocusedField => editing.Focused;

    /// <summary>The button the keyboard has moved to, or null while the player uses the pointer.</summary>
    public Button FocusedButton => focus.Focused as Button;

    /// <summary>The button or text box the keyboard has moved to, or null while the player uses the pointer.</summary>
    public Behaviour FocusedControl => focus.Focused;

    /// <summary>Drawn round the focused button, on top of everything (the content makes the picture).</summary>
    public Graphic FocusRing { get; set; }

    /// <summary>
    /// The smallest height of a line of text, in screen pixels (0, the default, for none): on a small screen
    /// a label that would shrink below it is drawn at this size instead.
    /// </summary>
    public float MinTextPixels
    {
        get => layout.MinTextPixels;
        set
        {
            if (layout.MinTextPixels == value) return;
            layout.MinTextPixels = value;
            layout.Invalidate();
        }
    }

    /// <summary>Set by the game while an open panel closes on Esc, so the host passes Esc on instead of pausing.</summary>
    public bool EscapeCaptured { get; set; }

    public void OnComponentAdded(Component c)
    {
        if (c is Canvas canvas) layout.Add(canvas);
        else if (c is InputField f) editing.Add(f);
    }

    public void OnComponentRemoved(Component c)
    {
        if (c is Canvas canvas) layout.Remove(canvas);
        else if (c is InputField f) editing.Remove(f);
    }

    /// <summary>Runs at the start of the frame, after the host has written the input.</summary>
    internal void ProcessInput()
    {
        UpdateLayout();
        var input = runtime.Input;
        var hits = layout.Hits;
        var focused = editing.Focused;
        if (focused != null && !hits.Contains(focused)) editing.End();
        if (editing.Focused != null)
        {
            var field = editing.Focused;
            editing.Type(input);
            // Tab ends the editing and walks on from the box, as it would from any control.
            bool walkOn = input.GetKeyDown(KeyCode.Tab) && editing.Focused != null;
            if (walkOn) editing.End();
            // Space and Enter are the game's tap keys; while a box is edited they type or submit and reach nothing else.
            input.ConsumeTapKeys();
            if (walkOn)
            {
                hits.Reachable(liveControls);
                focus.Set(field);
                focus.Process(input, liveControls);
            }
        }
        else
        {
            hits.Reachable(liveControls);
            switch (focus.Process(input, liveControls))
            {
                case Button b: b.onClick.Invoke(); break;
                case InputField f: editing.Begin(f); break;
            }
        }

        // A button fires when the pointer is let go over it, having been pressed on it: sliding off cancels.
        // A press and its release within one frame (a quick click, a press by name) fire in that frame.
        if (input.PointerDown && !input.PointerFromKey)
        {
            var hit = hits.TopmostAt(input.PointerPosition);
            pressed = hit as Button;
            if (hit is InputField field) editing.Begin(field);
            else editing.End();
        }
        // A button that stops taking presses while held (its screen changed under it) is let go of.
        if (pressed != null && !hits.Contains(pressed)) pressed = null;
        if (pressed != null && (input.PointerUp || !input.PointerHeld))
        {
            var b = pressed;
            pressed = null;
            if (input.PointerUp && ReferenceEquals(hits.TopmostAt(input.PointerPosition), b)) b.onClick.Invoke();
        }
        Hovered = input.PointerHeld || input.PointerFromKey ? null : hits.TopmostAt(input.PointerPosition) as Button;
        editing.SyncLabels();
    }

    /// <summary>The button the pointer is pressing: pressed on it and still held over it; null otherwise.</summary>
    public Button PressedButton => pressed != null && ReferenceEquals(layout.Hits.TopmostAt(runtime.Input.PointerPosition), pressed) ? pressed : null;

    /// <summary>The button under the pointer while it is not held, or null.</summary>
    public Button Hovered { get; private set; }

    /// <summary>Taps the pointer (pressed and let go), for the next frame, on the centre of the top-most active button or text box of that name.</summary>
    public bool PressButton(string name)
    {
        UpdateLayout();
        if (!layout.Hits.TryFindControl(name, out var rect)) return false;
        runtime.Input.PressPointer(rect.center);
        return true;
    }

    /// <summary>The top-most button or text box that would take a press at this pixel (origin bottom left).</summary>
    public Behaviour TopmostAt(Vector2 pixel) => layout.Hits.TopmostAt(pixel);

    public Rect GetScreenRect(RectTransform rt)
    {
        if (!Resolve(rt, out var f)) return default;
        return f.ToPixels();
    }

    public Rect GetCanvasRect(RectTransform rt)
    {
        if (!Resolve(rt, out var f)) return default;
        var px = f.ToPixels();
        float s = f.canvasScale;
        return new Rect(px.x / s, px.y / s, px.width / s, px.height / s);
    }

    /// <summary>The rectangle in the object's own units, relative to its pivot.</summary>
    public Rect GetLocalRect(RectTransform rt)
    {
        if (!Resolve(rt, out var f)) return new Rect(-rt.pivot.X * rt.sizeDelta.X, -rt.pivot.Y * rt.sizeDelta.Y, rt.sizeDelta.X, rt.sizeDelta.Y);
        return new Rect(-rt.pivot.X * f.local.width, -rt.pivot.Y * f.local.height, f.local.width, f.local.height);
    }

    private bool Resolve(RectTransform rt, out LayoutFrame frame)
        => LayoutFrame.Resolve(rt.gameObject, runtime.Screen.width, runtime.Screen.height, out frame);

    /// <summary>How many times the layout has been worked out (it is skipped while nothing it reads has changed).</summary>
    public int LayoutCount => layout.Count;

    /// <summary>
    /// Lays out every active canvas into the draw list and the list of things a press can hit. The layout is
    /// made again only when something it reads has changed since the last one: the screen, a canvas, an
    /// object's activity, children or components, a group's opacity or flags, whether a graphic, button or
    /// text box is live (or a graphic covers the screen), or the keyboard's focus; a rectangle that moved or
    /// was scaled is placed again with what lies under it, and nothing else.
    /// </summary>
    public void UpdateLayout() => layout.Update(focus.Focused, FocusRing);

    /// <summary>Forgets the last layout, so that the next one is made afresh.</summary>
    public void InvalidateLayout() => layout.Invalidate();

    /// <summary>A rectangle in the scene moved, was resized or scaled.</summary>
    internal void RectMoved(RectTransform rt) => layout.Moved(rt);
}
