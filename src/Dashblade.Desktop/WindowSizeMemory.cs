using Dashblade.Platform;

namespace Dashblade.Desktop;

/// <summary>
/// The window's size, kept in the stored settings between launches. A stored size that no display could show
/// (zero, negative, smaller than a usable window or larger than the display) is ignored and the default used.
/// </summary>
internal static class WindowSizeMemory
{
    public const string KeyWidth = "WINDOW_WIDTH";
    public const string KeyHeight = "WINDOW_HEIGHT";
    /// <summary>Below this the screens could not be read; the window is not allowed smaller either.</summary>
    public const int MinWidth = 240, MinHeight = 240;

    /// <summary>The stored size, or null to keep the default.</summary>
    public static (int width, int height)? Restore(PrefsStore prefs, int displayWidth, int displayHeight)
    {
        if (!prefs.HasKey(KeyWidth) || !prefs.HasKey(KeyHeight)) return null;
        int w = prefs.GetInt(KeyWidth, 0), h = prefs.GetInt(KeyHeight, 0);
        if (w < MinWidth || h < MinHeight) return null;
        if (displayWidth > 0 && w > displayWidth) return null;
        if (displayHeight > 0 && h > displayHeight) return null;
        return (w, h);
    }

    /// <summary>Remembers the size; unchanged sizes write nothing.</summary>
    public static void Store(PrefsStore prefs, int width, int height)
    {
        if (width < MinWidth || height < MinHeight) return;
        if (prefs.GetInt(KeyWidth, 0) == width && prefs.GetInt(KeyHeight, 0) == height) return;
        prefs.SetInt(KeyWidth, width);
        prefs.SetInt(KeyHeight, height);
    }
}
