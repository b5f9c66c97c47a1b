namespace Dashblade.Platform;

/// <summary>
/// What a press can hit, as of the last layout: the buttons and text boxes that can take one, each with its
/// rectangle in screen pixels, in drawing order, so the last one under a pixel is the top-most.
/// </summary>
internal sealed class HitTargets
{
    private readonly struct HitItem
    {
        public readonly Behaviour target;
        public readonly Rect screenRect;
        public HitItem(Behaviour target, Rect screenRect) { this.target = target; this.screenRect = screenRect; }
    }

    private readonly List<HitItem> items = new(64);

    public void Clear() => items.Clear();

    public void Add(Behaviour target, Rect screenRect) => items.Add(new HitItem(target, screenRect));

    public int Count => items.Count;

    public Behaviour TargetAt(int index) => items[index].target;

    /// <summary>Puts the target at this place in the order (where it was) at a new rectangle.</summary>
    public void Set(int index, Behaviour target, Rect screenRect) => items[index] = new HitItem(target, screenRect);

    /// <summary>The top-most target under this pixel (origin bottom left), or null.</summary>
    public Behaviour TopmostAt(Vector2 pixel)
    {
        for (int i = items.Count - 1; i >= 0; i--)
            if (items[i].screenRect.Contains(pixel)) return items[i].target;
        return null;
    }

    public bool Contains(Behaviour target) => TryRectOf(target, out _);

    /// <summary>The rectangle of a target that can take a press.</summary>
    public bool TryRectOf(Behaviour target, out Rect rect)
    {
        for (int i = 0; i < items.Count; i++)
        {
            if (!ReferenceEquals(items[i].target, target)) continue;
            rect = items[i].screenRect;
            return true;
        }
        rect = default;
        return false;
    }

    /// <summary>The rectangle of the top-most button or text box of that name that can take a press.</summary>
    public bool TryFindControl(string name, out Rect rect)
    {
        for (int i = items.Count - 1; i >= 0; i--)
        {
            if (items[i].target is Button or InputField && items[i].target.gameObject.name == name)
            {
                rect = items[i].screenRect;
                return true;
            }
        }
        rect = default;
        return false;
    }

    /// <summary>
    /// The buttons and text boxes a press at their centre would reach, with their rectangles: a control under
    /// a panel's catcher is out of the keyboard's reach too, and so is the catcher, which does nothing.
    /// </summary>
    public void Reachable(List<(Behaviour control, Rect rect)> into)
    {
        into.Clear();
        for (int i = 0; i < items.Count; i++)
        {
            var t = items[i].target;
            // A button that does nothing is a panel's catcher: it blocks presses and is never a control to ring.
            // A card that draws its own states (no target graphic) is a control like any other.
            bool control = t is InputField || (t is Button b && b.onClick.HasListeners);
            if (control && ReferenceEquals(TopmostAt(items[i].screenRect.center), t)) into.Add((t, items[i].screenRect));
        }
    }
}
