namespace Dashblade.Platform;

/// <summary>One graphic to draw, in drawing order, with its rectangle in screen pixels (origin bottom left).</summary>
public readonly struct UIDrawItem
{
    public readonly Graphic graphic;
    public readonly Rect screenRect;
    /// <summary>The product of the group opacities above (and on) the graphic's object.</summary>
    public readonly float alpha;
    /// <summary>Screen pixels per canvas unit on the graphic's object (its scale included), for text sizes; a label's is raised to the least readable size.</summary>
    public readonly float pixelsPerUnit;
    /// <summary>The target graphic of a button that cannot be pressed, or a caption on it.</summary>
    public readonly bool dimmed;

    public UIDrawItem(Graphic graphic, Rect screenRect, float alpha, float pixelsPerUnit, bool dimmed)
    {
        this.graphic = graphic; this.screenRect = screenRect; this.alpha = alpha; this.pixelsPerUnit = pixelsPerUnit; this.dimmed = dimmed;
    }
}
