namespace Dashblade.Platform;

/// <summary>
/// Keyboard control of whatever buttons and text boxes a screen holds: Tab (Shift+Tab back) walks them in
/// reading order, the arrows move to the nearest one in that direction, and Enter or Space presses the
/// focused one (a text box starts being edited), or the screen's main control while nothing has the focus. A press of the pointer hides the focus again, as
/// desktop programs do. Nothing here allocates unless a navigation key was pressed.
/// </summary>
internal sealed class KeyboardFocus
{
    private readonly List<(Behaviour control, Rect rect)> order = new(32);
    private static readonly Comparison<(Behaviour control, Rect rect)> ReadingOrder = (a, b) =>
    {
        // Rows from the top (origin bottom left), then left to right; a little slack keeps a row together.
        float dy = b.rect.center.Y - a.rect.center.Y;
        if (MathF.Abs(dy) > 0.25f * MathF.Min(a.rect.height, b.rect.height)) return dy > 0 ? 1 : -1;
        return a.rect.center.X.CompareTo(b.rect.center.X);
    };

    public Behaviour Focused { get; private set; }

    /// <summary>Moves the focus for this frame's keys; returns the control that Enter or Space pressed (it has taken the tap keys), or null.</summary>
    public Behaviour Process(InputState input, List<(Behaviour control, Rect rect)> live)
    {
        if (Focused != null && IndexOf(live, Focused) < 0) Focused = null;
        if (input.PointerDown && !input.PointerFromKey) Focused = null;

        bool tab = input.GetKeyDown(KeyCode.Tab);
        var dir = Vector2.Zero;
        if (input.GetKeyDown(KeyCode.Left)) dir = new Vector2(-1, 0);
        else if (input.GetKeyDown(KeyCode.Right)) dir = new Vector2(1, 0);
        else if (input.GetKeyDown(KeyCode.Up)) dir = new Vector2(0, 1);
        else if (input.GetKeyDown(KeyCode.Down)) dir = new Vector2(0, -1);
        if ((tab || dir != Vector2.Zero) && live.Count > 0)
        {
            if (Focused == null) Focused = MainControl(live) ?? First(live);
            else if (tab) Focused = Step(live, input.GetKey(KeyCode.LeftShift) ? -1 : 1);
            else Focused = Nearest(live, Focused, dir) ?? Focused;
        }

        if (!input.GetKeyDown(KeyCode.Return) && !input.GetKeyDown(KeyCode.Space)) return null;
        var target = Focused ?? MainControl(live);
        if (target == null) return null;
        input.ConsumeTapKeys();
        return target;
    }

    public void Clear() => Focused = null;

    /// <summary>Puts the focus on a control (a text box whose editing Tab ended hands it on from there).</summary>
    public void Set(Behaviour control) => Focused = control;

    /// <summary>Where the ring round the focused control is drawn: its rectangle with a margin that keeps to the screen's size.</summary>
    public static Rect RingAround(Rect r, float screenHeight)
    {
        float pad = 0.012f * MathF.Max(screenHeight, 1);
        return new Rect(r.x - pad, r.y - pad, r.width + 2f * pad, r.height + 2f * pad);
    }

    private static int IndexOf(List<(Behaviour control, Rect rect)> live, Behaviour b)
    {
        for (int i = 0; i < live.Count; i++) if (ReferenceEquals(live[i].control, b)) return i;
        return -1;
    }

    /// <summary>The top-most main control that can be pressed, or null.</summary>
    private static Button MainControl(List<(Behaviour control, Rect rect)> live)
    {
        for (int i = live.Count - 1; i >= 0; i--) if (live[i].control is Button { mainControl: true } b) return b;
        return null;
    }

    private Behaviour First(List<(Behaviour control, Rect rect)> live)
    {
        Sort(live);
        return order[0].control;
    }

    private Behaviour Step(List<(Behaviour control, Rect rect)> live, int by)
    {
        Sort(live);
        int at = 0;
        for (int i = 0; i < order.Count; i++) if (ReferenceEquals(order[i].control, Focused)) { at = i; break; }
        return order[((at + by) % order.Count + order.Count) % order.Count].control;
    }

    private void Sort(List<(Behaviour control, Rect rect)> live)
    {
        order.Clear();
        order.AddRange(live);
        order.Sort(ReadingOrder);
    }

    /// <summary>The control whose centre lies ahead in the direction, preferring the straightest and then the closest.</summary>
    private static Behaviour Nearest(List<(Behaviour control, Rect rect)> live, Behaviour from, Vector2 dir)
    {
        var origin = live[IndexOf(live, from)].rect.center;
        Behaviour best = null;
        float bestCost = float.MaxValue;
        for (int i = 0; i < live.Count; i++)
        {
            if (ReferenceEquals(live[i].control, from)) continue;
            var d = live[i].rect.center - origin;
            float ahead = Vector2.Dot(d, dir);
            if (ahead <= 0.5f) continue;
            float aside = MathF.Abs(d.X * dir.Y - d.Y * dir.X);
            float cost = ahead + 2f * aside;
            if (cost < bestCost) { bestCost = cost; best = live[i].control; }
        }
        return best;
    }
}
