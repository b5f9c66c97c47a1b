namespace Dashblade.Content;

/// <summary>
/// The pictures of the screens, drawn at start-up: white shapes with soft (anti-aliased) edges that images
/// tint with their colour, so one rounded panel serves every button and bar.
/// </summary>
public static class Pictures
{
    private static readonly AsyncLocal<bool> blank = new();

    /// <summary>
    /// Whether pictures made here (and by the work this started) are left blank: the name and size they
    /// always have, no pixels painted. A headless game's scene is built so, since nothing ever shows a picture
    /// there and painting them is most of the work of its start-up.
    /// </summary>
    public static bool LeftBlank => blank.Value;

    /// <summary>Leaves the pictures made until the scope ends blank (or paints them, for false), here and in the work started meanwhile.</summary>
    public static BlankScope LeaveBlank(bool leave = true) => new(leave);

    public readonly struct BlankScope : IDisposable
    {
        private readonly bool before;

        internal BlankScope(bool leave)
        {
            before = blank.Value;
            blank.Value = leave;
        }

        public void Dispose() => blank.Value = before;
    }

    /// <summary>A rounded rectangle; <paramref name="radius"/> in pixels.</summary>
    public static Sprite RoundedRect(int width, int height, float radius, string name = "rounded")
        => Draw(name, width, height, (x, y) => -RoundedRectDistance(x, y, width, height, radius));

    /// <summary>The edge of a rounded rectangle, the given thickness in pixels (the keyboard's focus ring).</summary>
    public static Sprite RoundedOutline(int width, int height, float radius, float thickness, string name = "outline")
        => Draw(name, width, height, (x, y) =>
        {
            float inside = -RoundedRectDistance(x, y, width, height, radius);
            return Math.Min(inside, thickness - inside);
        });

    /// <summary>
    /// A light edge of a rounded rectangle between two dark ones, the given thicknesses in pixels: the
    /// keyboard's focus ring, which must stand out on pale cards and dark panels alike.
    /// </summary>
    public static Sprite RoundedOutlineEdged(int width, int height, float radius, float light, float dark, string name = "outline-edged")
    {
        var sprite = RoundedOutline(width, height, radius, light + 2f * dark, name);
        if (LeftBlank) return sprite;
        var px = sprite.rgba;
        for (int y = 0; y < height; y++)
        {
            for (int x = 0; x < width; x++)
            {
                float inside = -RoundedRectDistance(x + 0.5f, y + 0.5f, width, height, radius);
                // 1 in the middle of the band, 0 at and beyond its dark edges, with a pixel of blend between.
                float lit = Math.Clamp(Math.Min(inside - dark, dark + light - inside) + 0.5f, 0f, 1f);
                int i = (y * width + x) * 4;
                px[i] = (byte)(20 + 235 * lit);
                px[i + 1] = (byte)(24 + 231 * lit);
                px[i + 2] = (byte)(48 + 207 * lit);
            }
        }
        return sprite;
    }

    public static Sprite Circle(int size, string name = "circle")
        => Draw(name, size, size, (x, y) => size * 0.5f - Dist(x, y, size * 0.5f, size * 0.5f));

    /// <summary>A ring of the given thickness in pixels.</summary>
    public static Sprite Ring(int size, float thickness, string name = "ring")
        => Draw(name, size, size, (x, y) =>
        {
            float r = Dist(x, y, size * 0.5f, size * 0.5f);
            float outer = size * 0.5f - 1f;
            return Math.Min(outer - r, r - (outer - thickness));
        });

    /// <summary>A pointing hand: a rounded palm with one raised finger, for the tutorial hint.</summary>
    public static Sprite Finger(int size, string name = "finger")
    {
        float s = size;
        return Draw(name, size, size, (x, y) =>
        {
            float palm = -RoundedRectDistance(x - s * 0.2f, y - s * 0.45f, (int)(s * 0.6f), (int)(s * 0.5f), s * 0.16f);
            float finger = -RoundedRectDistance(x - s * 0.38f, y - s * 0.05f, (int)(s * 0.2f), (int)(s * 0.55f), s * 0.1f);
            return Math.Max(palm, finger);
        });
    }

    /// <summary>A downward chevron, for "tap here" hints.</summary>
    public static Sprite Chevron(int size, string name = "chevron")
    {
        float s = size;
        return Draw(name, size, size, (x, y) =>
        {
            float t = s * 0.12f;
            float d1 = SegmentDistance(x, y, s * 0.15f, s * 0.3f, s * 0.5f, s * 0.7f);
            float d2 = SegmentDistance(x, y, s * 0.85f, s * 0.3f, s * 0.5f, s * 0.7f);
            return t - Math.Min(d1, d2);
        });
    }

    /// <summary>A small coin: a disc with an inner ring.</summary>
    public static Sprite Coin(int size, string name = "coin")
    {
        float c = size * 0.5f;
        return Draw(name, size, size, (x, y) =>
        {
            float r = Dist(x, y, c, c);
            float disc = c - 1f - r;
            float groove = Math.Abs(r - c * 0.7f) - size * 0.03f;
            return Math.Min(disc, groove);
        });
    }

    /// <summary>A five-pointed star, point up, for a level's grade.</summary>
    public static Sprite Star(int size, string name = "star")
    {
        // The star's ten corners, tips and notches in turn; y grows downwards in the picture.
        var corners = new (float x, float y)[10];
        for (int i = 0; i < 10; i++)
        {
            float r = (i % 2 == 0 ? 0.5f : 0.21f) * size - 1f;
            float a = -MathF.PI / 2f + i * MathF.PI / 5f;
            corners[i] = (size * 0.5f + r * MathF.Cos(a), size * 0.53f + r * MathF.Sin(a));
        }
        return Draw(name, size, size, (x, y) =>
        {
            float d = float.MaxValue;
            bool inside = false;
            for (int i = 0, j = 9; i < 10; j = i++)
            {
                var (ax, ay) = corners[j];
                var (bx, by) = corners[i];
                d = Math.Min(d, SegmentDistance(x, y, ax, ay, bx, by));
                if ((ay > y) != (by > y) && x < ax + (bx - ax) * (y - ay) / (by - ay)) inside = !inside;
            }
            return inside ? d : -d;
        });
    }

    /// <summary>Fills a sprite from a signed distance (positive inside), with a one-pixel soft edge.</summary>
    private static Sprite Draw(string name, int width, int height, Func<float, float, float> inside)
    {
        var sprite = new Sprite(name, width, height);
        if (LeftBlank) return sprite;
        var px = sprite.rgba;
        for (int y = 0; y < height; y++)
        {
            for (int x = 0; x < width; x++)
            {
                float d = inside(x + 0.5f, y + 0.5f);
                float a = Math.Clamp(d + 0.5f, 0f, 1f);
                int i = (y * width + x) * 4;
                px[i] = px[i + 1] = px[i + 2] = 255;
                px[i + 3] = (byte)(a * 255f + 0.5f);
            }
        }
        return sprite;
    }

    private static float Dist(float x, float y, float cx, float cy) => MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy));

    private static float RoundedRectDistance(float x, float y, int w, int h, float r)
    {
        r = Math.Min(r, Math.Min(w, h) * 0.5f);
        float qx = Math.Abs(x - w * 0.5f) - (w * 0.5f - r);
        float qy = Math.Abs(y - h * 0.5f) - (h * 0.5f - r);
        float outside = MathF.Sqrt(Math.Max(qx, 0) * Math.Max(qx, 0) + Math.Max(qy, 0) * Math.Max(qy, 0));
        return outside + Math.Min(Math.Max(qx, qy), 0f) - r;
    }

    private static float SegmentDistance(float px, float py, float ax, float ay, float bx, float by)
    {
        float vx = bx - ax, vy = by - ay, wx = px - ax, wy = py - ay;
        float t = Math.Clamp((wx * vx + wy * vy) / (vx * vx + vy * vy), 0f, 1f);
        return Dist(px, py, ax + vx * t, ay + vy * t);
    }
}
