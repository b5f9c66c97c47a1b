namespace Dashblade.Content;

/// <summary>
/// The game's icon, painted like the hero pictures: a blade slashing up across a bright rounded tile with a
/// flat-shaded facet, and dash streaks behind it. Drawn at each size rather than scaled, so the small ones
/// keep clean edges; strokes never get thinner than a pixel, so 16 px still reads as a sword.
/// </summary>
public static class GameIcon
{
    /// <summary>The sizes desktops look for.</summary>
    public static readonly int[] Sizes = { 16, 32, 48, 64, 128, 256 };

    private static readonly Color Tile = Color.FromHex("#FF6B3D");
    private static readonly Color Facet = Color.FromHex("#FF9A4D");
    private static readonly Color Ink = Color.FromHex("#252B4A");
    private static readonly Color Steel = Color.FromHex("#FFF8E7");
    private static readonly Color Gold = Color.FromHex("#FFC83D");
    private static readonly Color Streak = new(1f, 0.97f, 0.9f, 0.7f);

    public static Sprite Draw(int size)
    {
        if (size < 8) throw new ArgumentOutOfRangeException(nameof(size), size, "an icon needs at least 8 pixels");
        float s = size;
        float Px(float share) => Math.Max(share * s, 0.75f);
        float margin = s * 0.04f, tileR = s * 0.22f;
        HeroPictures.Shape tile = (x, y) => -HeroPictures.Box(x - s * 0.5f, y - s * 0.5f, s * 0.5f - margin, s * 0.5f - margin, tileR);
        // Hilt at the lower left, tip at the upper right.
        float hx = s * 0.34f, hy = s * 0.66f, tx = s * 0.80f, ty = s * 0.20f;
        float bladeW = Px(0.075f);
        HeroPictures.Shape blade = (x, y) => Blade(x, y, hx, hy, tx, ty, bladeW);
        float edge = Px(0.035f);
        return HeroPictures.Paint("icon-" + size, size, size, new (HeroPictures.Shape, Color)[]
        {
            (tile, Tile),
            // The facet: the tile's upper left half, a shade lighter, as the worlds' flat-shaded faces are.
            ((x, y) => Math.Min(tile(x, y), (s - x - y) * 0.7071f), Facet),
            (Streaks(s, Px(0.03f), 0f), Streak),
            ((x, y) => blade(x, y) + edge, Ink),
            (blade, Steel),
            ((x, y) => Px(0.055f) + edge - HeroPictures.Segment(x, y, s * 0.24f, s * 0.56f, s * 0.44f, s * 0.76f), Ink),
            ((x, y) => Px(0.055f) - HeroPictures.Segment(x, y, s * 0.24f, s * 0.56f, s * 0.44f, s * 0.76f), Gold),
            ((x, y) => Px(0.04f) + edge - HeroPictures.Segment(x, y, hx, hy, s * 0.20f, s * 0.80f), Ink),
            ((x, y) => Px(0.075f) + edge - HeroPictures.Dist(x, y, s * 0.19f, s * 0.81f), Ink),
            ((x, y) => Px(0.075f) - HeroPictures.Dist(x, y, s * 0.19f, s * 0.81f), Gold),
        });
    }

    /// <summary>Three short strokes parallel to the blade, trailing it: the dash.</summary>
    private static HeroPictures.Shape Streaks(float s, float width, float inset) => (x, y) =>
    {
        float d = float.MinValue;
        d = Math.Max(d, width - HeroPictures.Segment(x, y, s * 0.16f, s * 0.50f, s * 0.34f, s * 0.32f));
        d = Math.Max(d, width - HeroPictures.Segment(x, y, s * 0.24f, s * 0.30f, s * 0.40f, s * 0.14f));
        d = Math.Max(d, width - HeroPictures.Segment(x, y, s * 0.56f, s * 0.86f, s * 0.72f, s * 0.70f));
        return d - inset;
    };

    /// <summary>A straight blade of half width <paramref name="w"/> that narrows to a point over its last third.</summary>
    private static float Blade(float px, float py, float ax, float ay, float bx, float by, float w)
    {
        float vx = bx - ax, vy = by - ay, wx = px - ax, wy = py - ay;
        float t = Math.Clamp((wx * vx + wy * vy) / (vx * vx + vy * vy), 0f, 1f);
        float half = w * Math.Min(1f, (1f - t) * 3f);
        return half - HeroPictures.Dist(px, py, ax + vx * t, ay + vy * t);
    }
}
