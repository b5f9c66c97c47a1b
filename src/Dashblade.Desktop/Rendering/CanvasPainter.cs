using System.Text;
using Dashblade.Platform;
using Raylib_cs;
using EColor = Dashblade.Platform.Color;
using EImage = Dashblade.Platform.Image;
using RColor = Raylib_cs.Color;

namespace Dashblade.Desktop.Rendering;

/// <summary>
/// Draws the screen interface over the 3D scene from the layout's draw list: pictures (uploaded once per
/// sprite version), plain panels, fills and labels. Texts are turned into UTF-8 once per change of their
/// string, so a steady frame allocates nothing.
/// </summary>
internal sealed unsafe class CanvasPainter : IDisposable
{
    private const int RlQuads = 0x0007;
    private const int MaxFanPoints = 96;
    /// <summary>Distance between the tops of two lines of a label, in font sizes.</summary>
    private const float LineSpacing = 1.15f;

    /// <summary>A label's text as raylib wants it: UTF-8, one zero-terminated run per line.</summary>
    private sealed class TextBytes
    {
        public string source;
        public byte[] utf8 = new byte[64];
        public int[] lineStarts = new int[4];
        public float[] lineWidths = new float[4];
        public int lines;
        public float measuredSize = -1f;
        public float wrapWidth = -1f;
    }

    private sealed class SpriteTexture
    {
        public bool uploaded;
        public int version;
        public Texture2D texture;
        public long bytes;
    }

    // Pictures stay on the GPU while they fit: the game's are a fixed set that comes back with its screens,
    // and one let go after a spell unseen was uploaded again, garbage and all, the next time its screen showed.
    // Past the budget, the longest unseen go first.
    private const long TextureBudget = 64L << 20;
    private const int UnseenFrames = 1200;
    private long textureBytes;
    private readonly Comparison<Sprite> byLastUse;

    private readonly Dictionary<Text, TextBytes> texts = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<Sprite, SpriteTexture> sprites = new(ReferenceEqualityComparer.Instance);
    private readonly List<Text> staleTexts = new(64);
    private readonly List<Sprite> staleSprites = new(64);
    private readonly Dictionary<Sprite, int> spriteUse = new(ReferenceEqualityComparer.Instance);
    private readonly List<(int start, int end)> wrapped = new();
    private int frame;

    public Font Font { get; }

    public CanvasPainter(Font font)
    {
        Font = font;
        measure = MeasureSpan;
        byLastUse = (a, b) => spriteUse[a].CompareTo(spriteUse[b]);
    }

    /// <summary>
    /// Makes the cache entries of every label and picture of these objects, shown or not, so that a screen
    /// part first shown in play (the finish's hint, its strike count) makes nothing when it is first drawn.
    /// Pictures are still uploaded only when first drawn.
    /// </summary>
    public void Prepare(IReadOnlyList<GameObject> objects)
    {
        var labels = new List<Text>();
        var images = new List<EImage>();
        for (int i = 0; i < objects.Count; i++)
        {
            labels.Clear();
            objects[i].GetComponents(labels);
            foreach (var text in labels)
                if (!texts.ContainsKey(text))
                {
                    var e = new TextBytes();
                    int count = Encoding.UTF8.GetByteCount(text.text ?? "");
                    if (e.utf8.Length < count + 1) e.utf8 = new byte[count + 1];
                    texts[text] = e;
                }
            images.Clear();
            objects[i].GetComponents(images);
            foreach (var img in images)
                if (img.sprite != null && !sprites.ContainsKey(img.sprite)) sprites[img.sprite] = new SpriteTexture();
        }
        spriteUse.EnsureCapacity(sprites.Count);
    }

    /// <summary>
    /// Draws the layout, made for the play area, at its place in the window; screen-covering graphics fill the
    /// window. The face of the button under the pointer lightens, and of the one being pressed darkens and sinks.
    /// </summary>
    public void Draw(IReadOnlyList<UIDrawItem> items, Rect area, int windowWidth, int windowHeight, InputField focused, Button hovered, Button pressed)
    {
        var hoveredFace = hovered?.targetGraphic;
        var pressedFace = pressed?.targetGraphic;
        frame++;
        Rlgl.DrawRenderBatchActive();
        // Fans and flipped rectangles come in either winding; nothing 2D needs culling.
        Rlgl.DisableBackfaceCulling();
        var caretTarget = focused != null ? focused.textComponent : null;
        for (int i = 0; i < items.Count; i++)
        {
            var item = items[i];
            var r = item.screenRect;
            // Layout rectangles start at the bottom left; raylib draws from the top left.
            var box = item.graphic.coversScreen
                ? new Rectangle(0, 0, windowWidth, windowHeight)
                : new Rectangle(area.x + r.x, area.y + area.height - r.y - r.height, r.width, r.height);
            float alpha = item.alpha;
            switch (item.graphic)
            {
                case EImage img when ReferenceEquals(img, pressedFace):
                    float inset = MathF.Min(box.Width, box.Height) * 0.04f;
                    DrawImage(img, new Rectangle(box.X + inset, box.Y + inset, box.Width - 2f * inset, box.Height - 2f * inset), Tint(Shade(img.color, 0.72f), alpha, item.dimmed));
                    break;
                case EImage img when ReferenceEquals(img, hoveredFace):
                    DrawImage(img, box, Tint(Lighten(img.color, 0.14f), alpha, item.dimmed));
                    break;
                case EImage img:
                    DrawImage(img, box, Tint(img.color, alpha, item.dimmed));
                    break;
                case Text text:
                    DrawText(text, box, item.pixelsPerUnit, Tint(text.color, alpha, item.dimmed), Tint(text.outlineColor, alpha * alpha, item.dimmed), ReferenceEquals(text, caretTarget));
                    break;
            }
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        if (frame % 600 == 0) ForgetStale();
    }

    /// <summary>Draws a line of text centred on a point (the pause overlay uses it).</summary>
    public void DrawCentered(byte[] utf8, Vector2 center, float size, RColor color)
    {
        fixed (byte* p = utf8)
        {
            var m = Raylib.MeasureTextEx(Font, (sbyte*)p, size, 0f);
            Raylib.DrawTextEx(Font, (sbyte*)p, new Vector2(center.X - m.X * 0.5f, center.Y - m.Y * 0.5f), size, 0f, color);
        }
    }

    private static EColor Shade(EColor c, float by) => new(c.r * by, c.g * by, c.b * by, c.a);

    private static EColor Lighten(EColor c, float by) => new(c.r + (1f - c.r) * by, c.g + (1f - c.g) * by, c.b + (1f - c.b) * by, c.a);

    private static RColor Tint(EColor c, float alpha, bool dimmed)
    {
        // What cannot be pressed goes grey and see-through, so it reads as off on any colour of button.
        if (dimmed)
        {
            float grey = 0.3f * c.r + 0.59f * c.g + 0.11f * c.b;
            c = new EColor((c.r + (grey - c.r) * 0.7f) * 0.8f, (c.g + (grey - c.g) * 0.7f) * 0.8f, (c.b + (grey - c.b) * 0.7f) * 0.8f, c.a * 0.55f);
        }
        return new RColor(Byte(c.r), Byte(c.g), Byte(c.b), Byte(c.a * alpha));
    }

    private static byte Byte(float v) => (byte)(MathEx.Clamp01(v) * 255f + 0.5f);

    private void DrawImage(EImage img, Rectangle box, RColor tint)
    {
        if (tint.A == 0 || box.Width <= 0f || box.Height <= 0f) return;
        Texture2D tex = default;
        bool textured = img.sprite != null && TryTexture(img.sprite, out tex);
        float fill = img.type == ImageType.Filled ? MathEx.Clamp01(img.fillAmount) : 1f;
        if (fill <= 0f) return;
        if (fill < 1f && img.fillMethod == FillMethod.Radial360)
        {
            DrawRadial(box, fill, img.fillOrigin, img.fillClockwise, tint, textured ? tex.Id : Rlgl.GetTextureIdDefault());
            return;
        }
        // Horizontal and vertical fills cut the rectangle and the picture alike.
        float u0 = 0f, v0 = 0f, u1 = 1f, v1 = 1f;
        if (fill < 1f)
        {
            if (img.fillMethod == FillMethod.Horizontal)
            {
                float w = box.Width * fill;
                if (img.fillOrigin == 1) { box.X += box.Width - w; u0 = 1f - fill; } else u1 = fill;
                box.Width = w;
            }
            else
            {
                float h = box.Height * fill;
                // Bottom origin keeps the lower part, which sits lower on a top-down screen.
                if (img.fillOrigin == 1) v1 = fill; else { box.Y += box.Height - h; v0 = 1f - fill; }
                box.Height = h;
            }
        }
        if (!textured)
        {
            Raylib.DrawRectangleRec(box, tint);
            return;
        }
        if (img.type == ImageType.Sliced && img.sprite.border > 0)
        {
            DrawSliced(tex, img.sprite.border, box, tint);
            return;
        }
        var src = new Rectangle(u0 * tex.Width, v0 * tex.Height, (u1 - u0) * tex.Width, (v1 - v0) * tex.Height);
        Raylib.DrawTexturePro(tex, src, box, Vector2.Zero, 0f, tint);
    }

    /// <summary>Nine parts: the corners kept in shape, the edges stretched along, the middle both ways.</summary>
    private static void DrawSliced(Texture2D tex, int border, Rectangle box, RColor tint)
    {
        float b = MathF.Min(border, MathF.Min(tex.Width, tex.Height) * 0.5f);
        float c = MathF.Min(MathF.Min(box.Width, box.Height) * b / MathF.Min(tex.Width, tex.Height), MathF.Min(box.Width, box.Height) * 0.5f);
        Span<float> sx = stackalloc float[] { 0f, b, tex.Width - b, tex.Width };
        Span<float> sy = stackalloc float[] { 0f, b, tex.Height - b, tex.Height };
        Span<float> dx = stackalloc float[] { box.X, box.X + c, box.X + box.Width - c, box.X + box.Width };
        Span<float> dy = stackalloc float[] { box.Y, box.Y + c, box.Y + box.Height - c, box.Y + box.Height };
        for (int j = 0; j < 3; j++)
        {
            for (int i = 0; i < 3; i++)
            {
                if (dx[i + 1] - dx[i] <= 0f || dy[j + 1] - dy[j] <= 0f) continue;
                var src = new Rectangle(sx[i], sy[j], sx[i + 1] - sx[i], sy[j + 1] - sy[j]);
                Raylib.DrawTexturePro(tex, src, new Rectangle(dx[i], dy[j], dx[i + 1] - dx[i], dy[j + 1] - dy[j]), Vector2.Zero, 0f, tint);
            }
        }
    }

    /// <summary>A pie-shaped part of the rectangle, from the origin side round by the fill fraction.</summary>
    private static void DrawRadial(Rectangle box, float fill, int origin, bool clockwise, RColor tint, uint textureId)
    {
        // Angles in the usual maths sense on a y-up plane: 0 right, 90 top.
        float start = origin switch { 1 => 0f, 2 => 90f, 3 => 180f, _ => -90f };
        float sweep = 360f * fill * (clockwise ? -1f : 1f);
        Span<float> angles = stackalloc float[MaxFanPoints];
        int n = 0;
        int steps = Math.Max(2, (int)MathF.Ceiling(MathF.Abs(sweep) / 10f));
        for (int i = 0; i <= steps && n < MaxFanPoints - 4; i++) angles[n++] = start + sweep * i / steps;
        // The corners must be points of the fan, or the pie would cut them off.
        float hw = box.Width * 0.5f, hh = box.Height * 0.5f;
        float cornerAngle = MathF.Atan2(hh, hw) * MathEx.Rad2Deg;
        Span<float> corners = stackalloc float[] { cornerAngle, 180f - cornerAngle, 180f + cornerAngle, 360f - cornerAngle };
        float lo = MathF.Min(start, start + sweep), hi = MathF.Max(start, start + sweep);
        for (int k = 0; k < 4; k++)
        {
            for (float a = corners[k] - 720f; a <= hi; a += 360f)
                if (a > lo && a < hi && n < MaxFanPoints) angles[n++] = a;
        }
        angles = angles.Slice(0, n);
        angles.Sort();
        var center = new Vector2(box.X + hw, box.Y + hh);
        // Textured 2D drawing stays in quads, as raylib's own shapes do: a change of mode would start a new
        // draw with the default texture. Each fan triangle is a quad with its last corner twice.
        Rlgl.SetTexture(textureId);
        Rlgl.Begin(RlQuads);
        Rlgl.Color4ub(tint.R, tint.G, tint.B, tint.A);
        var prev = Edge(center, hw, hh, angles[0]);
        for (int i = 1; i < n; i++)
        {
            var next = Edge(center, hw, hh, angles[i]);
            Vertex(box, center);
            Vertex(box, prev);
            Vertex(box, next);
            Vertex(box, next);
            prev = next;
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <summary>Where a ray from the centre at this angle leaves the rectangle (screen space, y down).</summary>
    private static Vector2 Edge(Vector2 center, float hw, float hh, float degrees)
    {
        float a = degrees * MathEx.Deg2Rad;
        float dx = MathF.Cos(a), dy = -MathF.Sin(a);
        float tx = MathF.Abs(dx) > 1e-6f ? hw / MathF.Abs(dx) : float.MaxValue;
        float ty = MathF.Abs(dy) > 1e-6f ? hh / MathF.Abs(dy) : float.MaxValue;
        float t = MathF.Min(tx, ty);
        return new Vector2(center.X + dx * t, center.Y + dy * t);
    }

    private static void Vertex(Rectangle box, Vector2 p)
    {
        Rlgl.TexCoord2f((p.X - box.X) / box.Width, (p.Y - box.Y) / box.Height);
        Rlgl.Vertex2f(p.X, p.Y);
    }

    private void DrawText(Text text, Rectangle box, float pixelsPerUnit, RColor tint, RColor edge, bool caret)
    {
        var s = text.text;
        if (tint.A == 0 || (string.IsNullOrEmpty(s) && !caret)) return;
        float size = MathF.Max(1f, text.fontSize * pixelsPerUnit);
        // A caret needs room at the line's end, so a field's text does not wrap.
        var e = Bytes(text, s ?? "", size, caret || text.GetComponent<InputField>() != null ? 0f : box.Width);
        float lineHeight = size * LineSpacing;
        float outline = text.outlineWidth * pixelsPerUnit;
        var (ax, ay) = Align(text.alignment);
        fixed (byte* p = e.utf8)
        {
            float blockHeight = size + lineHeight * (e.lines - 1);
            float y = box.Y + (box.Height - blockHeight) * ay;
            float x = 0f;
            for (int i = 0; i < e.lines; i++, y += lineHeight)
            {
                x = box.X + (box.Width - e.lineWidths[i]) * ax;
                if (e.lineWidths[i] <= 0f) continue;
                var at = new Vector2(MathF.Round(x), MathF.Round(y));
                if (outline >= 0.5f && edge.A > 0)
                {
                    for (int k = 0; k < 8; k++)
                    {
                        float a = k * MathF.PI / 4f;
                        Raylib.DrawTextEx(Font, (sbyte*)(p + e.lineStarts[i]), at + new Vector2(MathF.Cos(a), MathF.Sin(a)) * outline, size, 0f, edge);
                    }
                }
                Raylib.DrawTextEx(Font, (sbyte*)(p + e.lineStarts[i]), at, size, 0f, tint);
            }
            // A steady caret after the last line (blinking would only distract on a phone-sized screen).
            if (caret)
            {
                float lastY = y - lineHeight;
                Raylib.DrawRectangleRec(new Rectangle(x + e.lineWidths[e.lines - 1] + size * 0.05f, lastY + size * 0.1f, MathF.Max(2f, size * 0.07f), size * 0.8f), tint);
            }
        }
    }

    private static (float x, float y) Align(TextAnchor a) => a switch
    {
        TextAnchor.UpperLeft => (0f, 0f), TextAnchor.UpperCenter => (0.5f, 0f), TextAnchor.UpperRight => (1f, 0f),
        TextAnchor.MiddleLeft => (0f, 0.5f), TextAnchor.MiddleRight => (1f, 0.5f),
        TextAnchor.LowerLeft => (0f, 1f), TextAnchor.LowerCenter => (0.5f, 1f), TextAnchor.LowerRight => (1f, 1f),
        _ => (0.5f, 0.5f),
    };

    /// <summary>
    /// The label's text as zero-terminated UTF-8 lines, broken at its newlines and wrapped to the box; worked
    /// out again only when the text, the size or the box's width changes.
    /// </summary>
    private TextBytes Bytes(Text text, string s, float size, float wrapWidth)
    {
        if (!texts.TryGetValue(text, out var e))
        {
            e = new TextBytes();
            texts[text] = e;
        }
        if (ReferenceEquals(e.source, s) && e.measuredSize == size && e.wrapWidth == wrapWidth) return e;
        Rewrap(e, s, size, wrapWidth);
        return e;
    }

    // The text being wrapped, read by one measuring delegate made once: a closure over it would be made
    // at every wrap, and a label that grows or shrinks is wrapped again every frame.
    private byte[] measuring;
    private float measuringSize;
    private readonly Func<int, int, float> measure;

    private float MeasureSpan(int from, int to)
    {
        fixed (byte* p = measuring)
        {
            byte keep = p[to];
            p[to] = 0;
            float w = Raylib.MeasureTextEx(Font, (sbyte*)(p + from), measuringSize, 0f).X;
            p[to] = keep;
            return w;
        }
    }

    /// <summary>Kept apart from the cached path, which must stay cheap.</summary>
    private void Rewrap(TextBytes e, string s, float size, float wrapWidth)
    {
        int count = Encoding.UTF8.GetByteCount(s);
        if (e.utf8.Length < count + 1) e.utf8 = new byte[Math.Max(count + 1, e.utf8.Length * 2)];
        Encoding.UTF8.GetBytes(s, 0, s.Length, e.utf8, 0);
        e.utf8[count] = 0;
        wrapped.Clear();
        var bytes = e.utf8;
        measuring = bytes;
        measuringSize = size;
        int paragraph = 0;
        for (int i = 0; i <= count; i++)
        {
            if (i < count && bytes[i] != (byte)'\n') continue;
            TextWrap.Break<byte>(bytes, paragraph, i, wrapWidth, measure, (byte)' ', wrapped);
            paragraph = i + 1;
        }
        e.lines = wrapped.Count;
        if (e.lineStarts.Length < e.lines)
        {
            e.lineStarts = new int[e.lines * 2];
            e.lineWidths = new float[e.lines * 2];
        }
        for (int i = 0; i < e.lines; i++)
        {
            var (from, to) = wrapped[i];
            e.lineWidths[i] = MeasureSpan(from, to);
            e.lineStarts[i] = from;
        }
        for (int i = 0; i < e.lines; i++) bytes[wrapped[i].end] = 0;
        e.source = s;
        e.measuredSize = size;
        e.wrapWidth = wrapWidth;
    }

    private bool TryTexture(Sprite sprite, out Texture2D texture)
    {
        spriteUse[sprite] = frame;
        if (sprites.TryGetValue(sprite, out var e) && e.uploaded && e.version == sprite.version)
        {
            texture = e.texture;
            return true;
        }
        texture = default;
        if (sprite.width <= 0 || sprite.height <= 0 || sprite.rgba == null || sprite.rgba.Length < sprite.width * sprite.height * 4) return false;
        if (e == null) { e = new SpriteTexture(); sprites[sprite] = e; }
        else if (e.uploaded) Raylib.UnloadTexture(e.texture);
        fixed (byte* px = sprite.rgba)
        {
            var image = new Raylib_cs.Image { Data = px, Width = sprite.width, Height = sprite.height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            e.texture = Raylib.LoadTextureFromImage(image);
        }
        long bytes = (long)sprite.width * sprite.height * 4;
        textureBytes += bytes - e.bytes;
        e.bytes = bytes;
        Raylib.SetTextureFilter(e.texture, TextureFilter.Bilinear);
        e.version = sprite.version;
        e.uploaded = true;
        texture = e.texture;
        return true;
    }

    /// <summary>Drops the cached bytes of destroyed labels, and over the budget the textures of pictures not drawn for a while.</summary>
    private void ForgetStale()
    {
        staleTexts.Clear();
        foreach (var kv in texts) if (kv.Key.IsDestroyed) staleTexts.Add(kv.Key);
        foreach (var t in staleTexts) texts.Remove(t);
        if (textureBytes <= TextureBudget) return;
        staleSprites.Clear();
        foreach (var kv in spriteUse) if (frame - kv.Value > UnseenFrames) staleSprites.Add(kv.Key);
        staleSprites.Sort(byLastUse);
        foreach (var s in staleSprites)
        {
            if (textureBytes <= TextureBudget) break;
            spriteUse.Remove(s);
            if (sprites.Remove(s, out var e))
            {
                if (e.uploaded) Raylib.UnloadTexture(e.texture);
                textureBytes -= e.bytes;
            }
        }
    }

    public void Dispose()
    {
        foreach (var e in sprites.Values)
            if (e.uploaded) Raylib.UnloadTexture(e.texture);
        sprites.Clear();
        if (Font.Texture.Id != Raylib.GetFontDefault().Texture.Id) Raylib.UnloadFont(Font);
    }
}
