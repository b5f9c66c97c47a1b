namespace Dashblade.Platform;

/// <summary>
/// Where the portrait play area, which holds the screens, sits in a window of any shape: as large as fits,
/// its aspect kept, centred, with room at the sides (a wide window) or above and below (a tall one) that the
/// world fills. Whole pixels, so the picture and the pointer mapping agree to the pixel.
/// </summary>
public static class Letterbox
{
    /// <summary>The play area's width over its height: the canvas's reference resolution, 1080 × 1920.</summary>
    public const float PortraitAspect = 1080f / 1920f;

    /// <summary>The play area in window pixels, x and y from the window's top left corner.</summary>
    public static Rect Fit(int windowWidth, int windowHeight, float aspect = PortraitAspect)
    {
        if (windowWidth <= 0 || windowHeight <= 0 || aspect <= 0f) return new Rect(0, 0, Math.Max(windowWidth, 0), Math.Max(windowHeight, 0));
        float w = windowWidth, h = windowHeight;
        bool heightBound = h * aspect <= w;
        float pw = heightBound ? MathF.Max(1f, MathF.Round(h * aspect)) : w;
        float ph = heightBound ? h : MathF.Max(1f, MathF.Min(h, MathF.Round(w / aspect)));
        return new Rect(MathF.Floor((w - pw) * 0.5f), MathF.Floor((h - ph) * 0.5f), pw, ph);
    }

    /// <summary>A pointer at a window pixel (top left origin) as the game sees it: play-area pixels, bottom left origin.</summary>
    public static Vector2 ToPlayArea(Rect area, Vector2 windowPixel)
        => new(windowPixel.X - area.x, area.y + area.height - windowPixel.Y);
}
