namespace Dashblade.Content;

/// <summary>Pictures the demo draws itself.</summary>
public static class DemoPictures
{
    /// <summary>A white rounded rectangle with soft edges, to be tinted by the image colour.</summary>
    public static Sprite RoundedPanel(int width, int height, int radius)
    {
        var s = new Sprite("demo-panel", width, height);
        for (int y = 0; y < height; y++)
        {
            for (int x = 0; x < width; x++)
            {
                float dx = MathF.Max(0f, MathF.Max(radius - x - 0.5f, x + 0.5f - (width - radius)));
                float dy = MathF.Max(0f, MathF.Max(radius - y - 0.5f, y + 0.5f - (height - radius)));
                float d = MathF.Sqrt(dx * dx + dy * dy);
                float a = MathEx.Clamp01(radius - d + 0.5f);
                int i = (y * width + x) * 4;
                s.rgba[i] = s.rgba[i + 1] = s.rgba[i + 2] = 255;
                s.rgba[i + 3] = (byte)(a * 255f);
            }
        }
        s.version = 1;
        return s;
    }
}
