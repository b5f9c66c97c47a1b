/*
 * Paints hero sprites pixel by pixel from small distance functions, with no image files.
 * PortraitLayers and Figure turn a look and a weapon into shapes measured as shares of the
 * picture's size, and Paint samples those shapes at every pixel and blends their colours into a
 * new sprite. Coordinates are in pixels with y growing downwards, so a smaller y is higher up.
 * Dist, Box, Segment, Hat and Horn are the building blocks, and GameIcon paints with Paint and the
 * basic distances as well.
 */
namespace Dashblade.Content;

/// <summary>
/// A hero's pictures, painted at start-up from its look: the portrait of its slot, the dark portrait of a
/// locked hero, and the full-figure silhouettes that fill up on the victory screen. Layers are signed
/// distances (positive inside) painted over each other with a one-pixel soft edge.
/// </summary>
public static class HeroPictures
{
    /// <summary>
    /// Gives roughly how many pixels a point lies inside the edge, negative outside. Paint takes
    /// the value as a pixel distance, so a shape whose value climbs much faster or slower than one
    /// per pixel gets a hard or blurred edge. Max of two shapes joins them, Min keeps their
    /// overlap, and subtracting a constant shrinks them.
    /// </summary>
    internal delegate float Shape(float x, float y);

    private static readonly Color LockedInk = Color.FromHex("#252B4A");
    private static readonly Color LockedRim = Color.FromHex("#4A5384");

    public static Sprite Avatar(HeroLook look, HeroWeapon weapon, int size = 192)
        => Paint("avatar-" + look.name, size, size, PortraitLayers(look, weapon, size, locked: false));

    /// <summary>The portrait as a dark shape with a lighter rim: the player sees who waits, not what it looks like.</summary>
    public static Sprite AvatarLocked(HeroLook look, HeroWeapon weapon, int size = 192)
        => Paint("avatar-locked-" + look.name, size, size, PortraitLayers(look, weapon, size, locked: true));

    /// <summary>The whole figure in white, for tinting: the back of the unlock progress.</summary>
    public static Sprite Silhouette(HeroLook look, HeroWeapon weapon, int width = 200, int height = 300)
        => Paint("silhouette-" + look.name, width, height, new[] { (Figure(look, weapon, width, height, 0f), Color.white) });

    /// <summary>The figure with a lighter core, so the rising fill reads as liquid light rather than a flat block.</summary>
    public static Sprite SilhouetteFill(HeroLook look, HeroWeapon weapon, int width = 200, int height = 300)
        => Paint("silhouette-fill-" + look.name, width, height, new[]
        {
            (Figure(look, weapon, width, height, 0f), new Color(0.86f, 0.86f, 0.86f, 1f)),
            (Figure(look, weapon, width, height, width * 0.035f), Color.white),
        });

    /// <summary>
    /// Builds the layers from back to front, so the order of the Add calls decides what hides what.
    /// The locked picture is made from the same list with its colours dropped, so a layer added
    /// here changes its outline too.
    /// </summary>
    private static (Shape, Color)[] PortraitLayers(HeroLook look, HeroWeapon weapon, int size, bool locked)
    {
        float s = size;
        float cx = s * 0.5f;
        float headR = s * 0.2f * look.head;
        float headY = s * 0.42f;
        var layers = new List<(Shape, Color)>();
        void Add(Shape shape, Color c) => layers.Add((shape, c));

        // The weapon rises behind the right shoulder.
        float bladeLen = s * (weapon == HeroWeapon.Dagger ? 0.35f : 0.55f) * Math.Clamp(look.bladeLength / 0.9f, 0.8f, 1.2f);
        // At size 192 a blade of length 0.9 that isn't a dagger's is 105.6 pixels tall: it runs
        // from (142, 182) up to (179, 77), leaning right by 0.35 of its height.
        float bx0 = s * 0.74f, by0 = s * 0.95f, bx1 = bx0 + bladeLen * 0.35f, by1 = by0 - bladeLen;
        // Half the blade's thickness, since Segment measures from the centre line. The clamp keeps
        // it between about 5.2 and 12.1 pixels at size 192.
        float bw = s * Math.Clamp(look.bladeWidth, 0.06f, 0.14f) * 0.45f;
        // For an axe the long stroke is the haft: thinner, and in the gloves' colour, leaving the
        // blade's colour to the head.
        bool axe = weapon == HeroWeapon.Axe;
        Add((x, y) => (axe ? bw * 0.6f : bw) - Segment(x, y, bx0, by0, bx1, by1), axe ? look.gloves : look.blade);
        // The axe's head hangs off the haft's end, towards the middle of the picture.
        if (axe) Add((x, y) => -Box(x - (bx1 - s * 0.08f), y - (by1 + s * 0.1f), s * 0.09f, s * 0.1f, s * 0.03f), look.blade);
        Add((x, y) => s * 0.03f - Segment(x, y, bx0 - s * 0.07f, by0 - s * 0.02f, bx0 + s * 0.07f, by0 - s * 0.05f), look.hilt);

        // Shoulders and chest, widened by the build.
        float shoulder = s * 0.33f * Math.Clamp(look.build, 0.85f, 1.25f);
        // The box spans 0.68 to 1.12 of the height, so its lower edge and corners fall outside the
        // picture and the chest looks cut off by the frame.
        Add((x, y) => -Box(x - cx, y - s * 0.9f, shoulder, s * 0.22f, s * 0.12f), look.tunic);
        Add((x, y) => -Box(x - cx, y - s * 0.8f, shoulder * 0.95f, s * 0.025f, s * 0.01f), look.belt);
        if (look.pauldrons)
        {
            Add((x, y) => s * 0.095f - Dist(x, y, cx - shoulder + s * 0.05f, s * 0.72f), look.armour);
            Add((x, y) => s * 0.095f - Dist(x, y, cx + shoulder - s * 0.05f, s * 0.72f), look.armour);
        }
        // The neck goes in before the head, which covers its upper end.
        Add((x, y) => -Box(x - cx, y - (headY + headR * 0.95f), headR * 0.45f, headR * 0.35f, 2f), look.skin);

        // Behind the head: a hood's back.
        if (look.headGear == HeroHeadGear.Hood) Add((x, y) => headR * 1.3f - Dist(x, y, cx, headY - headR * 0.05f), Darker(look.tunic));
        // Covers the middle of a hood's back, leaving a ring 0.3 of the head's radius wide.
        Add((x, y) => headR - Dist(x, y, cx, headY), look.skin);
        Color eyes = look.eyes;
        float eyeY = headY + headR * 0.1f;
        Add((x, y) => headR * 0.12f - Dist(x, y, cx - headR * 0.36f, eyeY), eyes);
        Add((x, y) => headR * 0.12f - Dist(x, y, cx + headR * 0.36f, eyeY), eyes);

        // Caps of hair, helm or hood are a disc slightly larger than the head, cut by Min with a
        // horizontal line so that only the part above it stays. The helmet's line is 0.12 of the
        // radius above the head's centre and the eyes reach up to 0.02 above it, so the face stays
        // clear.
        switch (look.headGear)
        {
            case HeroHeadGear.Helmet:
                Add((x, y) => Math.Min(headR * 1.1f - Dist(x, y, cx, headY), headY - headR * 0.12f - y), look.armour);
                // The nose guard, 0.09 of the radius to either side of the middle; the eyes begin
                // at 0.24, so it passes between them.
                Add((x, y) => -Box(x - cx, y - (headY + headR * 0.05f), headR * 0.09f, headR * 0.3f, 2f), look.armour);
                Add((x, y) => s * 0.04f - Dist(x, y, cx, headY - headR * 1.15f), look.tunic);
                break;
            case HeroHeadGear.Hood:
                Add((x, y) => Math.Min(headR * 1.15f - Dist(x, y, cx, headY), headY - headR * 0.3f - y), look.tunic);
                break;
            case HeroHeadGear.Topknot:
                Add((x, y) => Math.Min(headR * 1.04f - Dist(x, y, cx, headY), headY - headR * 0.35f - y), look.hair);
                Add((x, y) => headR * 0.32f - Dist(x, y, cx, headY - headR * 1.15f), look.hair);
                break;
            case HeroHeadGear.StrawHat:
                Add((x, y) => Math.Min(headR * 1.04f - Dist(x, y, cx, headY), headY - headR * 0.35f - y), look.hair);
                Add(Hat(cx, headY, headR), look.hat);
                break;
            case HeroHeadGear.HornedHelm:
                // Horns before the helm: their roots lie 0.87 of the radius from the head's
                // centre, under the helm's 1.1, and are hidden by it.
                Add(Horn(cx, headY, headR, -1f), look.hat);
                Add(Horn(cx, headY, headR, 1f), look.hat);
                Add((x, y) => Math.Min(headR * 1.1f - Dist(x, y, cx, headY), headY - headR * 0.12f - y), look.armour);
                break;
            // Also takes any head gear without a case of its own, drawing plain hair with two
            // tufts.
            default:
                Add((x, y) => Math.Min(headR * 1.06f - Dist(x, y, cx, headY), headY - headR * 0.25f - y), look.hair);
                Add((x, y) => headR * 0.3f - Dist(x, y, cx - headR * 0.7f, headY - headR * 0.55f), look.hair);
                Add((x, y) => headR * 0.3f - Dist(x, y, cx + headR * 0.6f, headY - headR * 0.7f), look.hair);
                break;
        }

        if (!locked) return layers.ToArray();
        // One dark shape of the same outline, with a lighter rim a few pixels wide.
        var outline = layers.Select(l => l.Item1).ToArray();
        // The largest value among the shapes is positive wherever at least one of them is, which
        // merges them into a single outline. Eyes and belt vanish in it, as they lie within larger
        // shapes.
        float Union(float x, float y) { float d = float.MinValue; foreach (var o in outline) d = Math.Max(d, o(x, y)); return d; }
        // The dark layer is the same outline drawn in by 0.025 of the size, so at 192 a rim of 4.8
        // pixels stays visible.
        return new (Shape, Color)[] { (Union, LockedRim), ((x, y) => Union(x, y) - s * 0.025f, LockedInk) };
    }

    /// <summary>A standing figure seen from the front, weapon raised at its side.</summary>
    private static Shape Figure(HeroLook look, HeroWeapon weapon, int width, int height, float inset)
    {
        float w = width, h = height, cx = w * 0.5f;
        float b = Math.Clamp(look.build, 0.85f, 1.25f);
        float headR = h * 0.085f * look.head;
        float headY = h * 0.14f;
        // Unlike the portrait's layers these parts merge into one shape of one colour, so their
        // order doesn't matter.
        var parts = new List<Shape>
        {
            (x, y) => headR - Dist(x, y, cx, headY),
            (x, y) => -Box(x - cx, y - h * 0.37f, w * 0.17f * b, h * 0.14f, w * 0.05f),
            (x, y) => -Box(x - cx, y - h * 0.5f, w * 0.15f * b, h * 0.04f, w * 0.02f),
            (x, y) => w * 0.05f * b - Segment(x, y, cx - w * 0.07f, h * 0.5f, cx - w * 0.1f, h * 0.92f),
            (x, y) => w * 0.05f * b - Segment(x, y, cx + w * 0.07f, h * 0.5f, cx + w * 0.1f, h * 0.92f),
            (x, y) => w * 0.04f * b - Segment(x, y, cx - w * 0.16f * b, h * 0.27f, cx - w * 0.25f, h * 0.5f),
            (x, y) => w * 0.04f * b - Segment(x, y, cx + w * 0.16f * b, h * 0.27f, cx + w * 0.3f, h * 0.42f),
        };
        float len = h * (weapon == HeroWeapon.Dagger ? 0.18f : 0.36f);
        // The hand: the same point where the right arm's segment ends. Move one without the other
        // and the weapon floats free.
        float hx = cx + w * 0.3f, hy = h * 0.42f;
        parts.Add((x, y) => w * 0.022f - Segment(x, y, hx, hy, hx + len * 0.25f, hy - len));
        if (weapon == HeroWeapon.Axe) parts.Add((x, y) => -Box(x - (hx + len * 0.25f + w * 0.05f), y - (hy - len + h * 0.05f), w * 0.08f, h * 0.05f, w * 0.02f));
        // No default case: a head gear not listed leaves the bare round head.
        switch (look.headGear)
        {
            case HeroHeadGear.Helmet: parts.Add((x, y) => w * 0.035f - Dist(x, y, cx, headY - headR * 1.1f)); break;
            case HeroHeadGear.Hood: parts.Add((x, y) => Math.Min(headR * 1.25f - Dist(x, y, cx, headY), headY + headR * 0.2f - y)); break;
            case HeroHeadGear.Topknot: parts.Add((x, y) => headR * 0.35f - Dist(x, y, cx, headY - headR * 1.1f)); break;
            case HeroHeadGear.StrawHat: parts.Add(Hat(cx, headY, headR)); break;
            case HeroHeadGear.HornedHelm: parts.Add(Horn(cx, headY, headR, -1f)); parts.Add(Horn(cx, headY, headR, 1f)); break;
        }
        var all = parts.ToArray();
        return (x, y) =>
        {
            float d = float.MinValue;
            for (int i = 0; i < all.Length; i++) d = Math.Max(d, all[i](x, y));
            // A positive inset draws the edge inwards and drops parts thinner than it. At width
            // 200 the fill's inset is 7 pixels while the weapon's stroke has a half width of 4.4,
            // so that stroke gets no light core.
            return d - inset;
        };
    }

    /// <summary>
    /// Colours each pixel by running through the layers in array order, later ones over earlier
    /// ones. Every shape is evaluated for every pixel, so the cost grows with area times layers.
    /// </summary>
    internal static Sprite Paint(string name, int width, int height, (Shape shape, Color color)[] layers)
    {
        var sprite = new Sprite(name, width, height);
        // The sprite still has its name and size, but its pixels are left as created and no shape
        // is evaluated.
        if (Pictures.LeftBlank) return sprite;
        var px = sprite.rgba;
        for (int y = 0; y < height; y++)
        {
            for (int x = 0; x < width; x++)
            {
                float r = 0, g = 0, b = 0, a = 0;
                foreach (var (shape, c) in layers)
                {
                    // Samples the pixel's centre. A distance of 0 gives half cover, 0.5 or more
                    // full cover and -0.5 or less none, which makes the one-pixel soft edge; the
                    // colour's own alpha then scales it.
                    float cover = Math.Clamp(shape(x + 0.5f, y + 0.5f) + 0.5f, 0f, 1f) * c.a;
                    if (cover <= 0f) continue;
                    // Straight "over" compositing in premultiplied terms.
                    r = c.r * cover + r * (1 - cover);
                    g = c.g * cover + g * (1 - cover);
                    b = c.b * cover + b * (1 - cover);
                    // Half cover over an opaque pixel gives 0.5 + 1 * 0.5 = 1, so soft edges
                    // inside the figure leave no see-through seams.
                    a = cover + a * (1 - cover);
                }
                int i = (y * width + x) * 4;
                // The sums above are weighted by alpha but the sprite stores plain colours, so
                // they are divided by it again. An untouched pixel has alpha 0 and takes 0 here,
                // avoiding a division by zero.
                float inv = a > 0 ? 1f / a : 0f;
                // Adding 0.5 rounds to the nearest byte instead of cutting off. The clamp matters
                // because a ratio a hair above 1 could otherwise pass 255.
                px[i] = (byte)(Math.Clamp(r * inv, 0, 1) * 255f + 0.5f);
                px[i + 1] = (byte)(Math.Clamp(g * inv, 0, 1) * 255f + 0.5f);
                px[i + 2] = (byte)(Math.Clamp(b * inv, 0, 1) * 255f + 0.5f);
                px[i + 3] = (byte)(a * 255f + 0.5f);
            }
        }
        return sprite;
    }

    private static Color Darker(Color c) => new(c.r * 0.7f, c.g * 0.7f, c.b * 0.7f, c.a);

    /// <summary>A wide, flat cone of straw whose brim reaches well past the head.</summary>
    private static Shape Hat(float cx, float headY, float headR)
    {
        // The half width grows from nothing at the top to 2.1 head radii at the brim, 1.05 radii
        // lower. That side slopes 2 to 1, so its raw value changes about 2.2 per pixel; the factor
        // 0.5 below brings it near 1 and keeps the edge soft.
        float top = headY - headR * 1.45f, brim = headY - headR * 0.4f, half = headR * 2.1f;
        return (x, y) => Math.Min(Math.Min(y - top, brim + headR * 0.14f - y), (half * (y - top) / (brim - top) - MathF.Abs(x - cx)) * 0.5f);
    }

    /// <summary>A horn rising out of a helm's side, thinning to its tip.</summary>
    private static Shape Horn(float cx, float headY, float headR, float side)
    {
        // The side is -1 for the left horn and 1 for the right, mirroring root and tip about the
        // head's centre.
        float ax = cx + side * headR * 0.75f, ay = headY - headR * 0.45f, bx = cx + side * headR * 1.45f, by = headY - headR * 1.5f;
        return (x, y) =>
        {
            // How far along the horn the nearest point lies, 0 at the root and 1 at the tip. The
            // half width shrinks with it from 0.26 to 0.04 of the head's radius.
            float t = Math.Clamp(((x - ax) * (bx - ax) + (y - ay) * (by - ay)) / ((bx - ax) * (bx - ax) + (by - ay) * (by - ay)), 0f, 1f);
            return headR * (0.26f - 0.22f * t) - Segment(x, y, ax, ay, bx, by);
        };
    }

    /// <summary>
    /// Plain distance between two points, never negative. Callers write radius minus Dist to get a
    /// disc that is positive inside.
    /// </summary>
    internal static float Dist(float x, float y, float cx, float cy) => MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy));

    /// <summary>Signed distance to a rounded box centred at the origin (negative inside); half sizes.</summary>
    internal static float Box(float x, float y, float hw, float hh, float r)
    {
        // Measures from an inner box shrunk by the corner radius, then takes the radius off again,
        // which rounds the corners; the half sizes should be no smaller than r. With hw 10, hh 5
        // and r 2, the point (13, 0) gives 5 - 2 = 3 outside and the centre gives -3 - 2 = -5.
        // Callers negate the result to get a Shape.
        float qx = Math.Abs(x) - (hw - r), qy = Math.Abs(y) - (hh - r);
        float outside = MathF.Sqrt(Math.Max(qx, 0) * Math.Max(qx, 0) + Math.Max(qy, 0) * Math.Max(qy, 0));
        return outside + Math.Min(Math.Max(qx, qy), 0f) - r;
    }

    internal static float Segment(float px, float py, float ax, float ay, float bx, float by)
    {
        // Distance to the nearest point of the line from a to b. Clamping t stops at the ends, so
        // a stroke made as half width minus this has round caps. The two ends must differ, as
        // equal ones divide zero by zero and give NaN.
        float vx = bx - ax, vy = by - ay, wx = px - ax, wy = py - ay;
        float t = Math.Clamp((wx * vx + wy * vy) / (vx * vx + vy * vy), 0f, 1f);
        return Dist(px, py, ax + vx * t, ay + vy * t);
    }
}
