namespace Dashblade.Content;

/// <summary>Pictures that the hero roster and the menu panels share, drawn once.</summary>
public static class UiPictures
{
    // Kept for the whole process, so painted whoever asks first (a headless scene would leave them blank).
    private static readonly Lazy<Sprite> circle = new(() => Painted(() => Pictures.Circle(256, "ui-circle")));
    private static readonly Lazy<Sprite> ring = new(() => Painted(() => Pictures.Ring(256, 18, "ui-ring")));
    private static readonly Lazy<Sprite> pill = new(() => Painted(() => Pictures.RoundedRect(128, 64, 32, "ui-pill")));
    private static readonly Lazy<Sprite> spark = new(() => Star(64));
    private static readonly Lazy<Sprite> glow = new(() => SoftDisc(256));

    public static Sprite Circle => circle.Value;
    public static Sprite Ring => ring.Value;
    public static Sprite Pill => pill.Value;
    public static Sprite Spark => spark.Value;
    public static Sprite Glow => glow.Value;

    /// <summary>A four-pointed twinkle.</summary>
    private static Sprite Star(int size)
    {
        var s = new Sprite("ui-spark", size, size);
        float c = size * 0.5f;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float dx = Math.Abs(x + 0.5f - c) / c, dy = Math.Abs(y + 0.5f - c) / c;
                // An astroid: thin arms along the axes, a bright middle.
                float d = MathF.Sqrt(dx) + MathF.Sqrt(dy);
                float a = Math.Clamp((1f - d) * 3f, 0f, 1f);
                Put(s, x, y, a);
            }
        return s;
    }

    /// <summary>A disc that fades out from its middle, for glows.</summary>
    private static Sprite SoftDisc(int size)
    {
        var s = new Sprite("ui-glow", size, size);
        float c = size * 0.5f;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float r = MathF.Sqrt((x + 0.5f - c) * (x + 0.5f - c) + (y + 0.5f - c) * (y + 0.5f - c)) / c;
                float a = Math.Clamp(1f - r, 0f, 1f);
                Put(s, x, y, a * a);
            }
        return s;
    }

    private static Sprite Painted(Func<Sprite> make)
    {
        using var painted = Pictures.LeaveBlank(false);
        return make();
    }

    private static void Put(Sprite s, int x, int y, float a)
    {
        int i = (y * s.width + x) * 4;
        s.rgba[i] = s.rgba[i + 1] = s.rgba[i + 2] = 255;
        s.rgba[i + 3] = (byte)(a * 255f + 0.5f);
    }
}
