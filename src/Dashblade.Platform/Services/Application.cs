namespace Dashblade.Platform;

public sealed class ApplicationState
{
    /// <summary>True only inside the authoring editor; the shipped program never sets it, tests may.</summary>
    public bool isEditor { get; set; }

    /// <summary>How many times the game asked to reclaim memory (level preparations do, once each).</summary>
    public int MemoryReclaimRequests { get; private set; }

    /// <summary>The host decides whether a request really collects; headless tests only count them.</summary>
    public bool CollectOnReclaim { get; set; }

    public void RequestReclaim()
    {
        MemoryReclaimRequests++;
        if (CollectOnReclaim) GC.Collect(GC.MaxGeneration, GCCollectionMode.Optimized, blocking: false);
    }
}

public static class Application
{
    public static bool isEditor => Runtime.Current.Application.isEditor;
    public static int targetFrameRate
    {
        get => Runtime.Current.Time.targetFrameRate;
        set => Runtime.Current.Time.targetFrameRate = value;
    }
}

/// <summary>The engine's request to reclaim memory no longer in use.</summary>
public static class Resources
{
    public static void UnloadUnusedAssets() => Runtime.Current.Application.RequestReclaim();
}

public sealed class ScreenState
{
    /// <summary>What the player asked of the window: the host follows these (headless, they are only kept).</summary>
    public bool fullScreen { get; set; }
    public bool vSync { get; set; }
    public int width { get; set; } = 1080;
    public int height { get; set; } = 1920;
    /// <summary>The part of the display not covered by notches or system bars, in pixels, origin bottom left.</summary>
    public Rect? safeAreaOverride { get; set; }
    /// <summary>
    /// The screen size the override was given for. The override keeps its share of the screen when the screen
    /// has another size (a resized window), so the same notch is the same share of the picture.
    /// </summary>
    public Vector2 safeAreaOverrideScreen { get; set; }

    public Rect safeArea
    {
        get
        {
            if (safeAreaOverride is not Rect r) return new Rect(0, 0, width, height);
            var from = safeAreaOverrideScreen;
            if (from.X <= 0f || from.Y <= 0f || (from.X == width && from.Y == height)) return r;
            float sx = width / from.X, sy = height / from.Y;
            return new Rect(r.x * sx, r.y * sy, r.width * sx, r.height * sy);
        }
    }
}

public static class Screen
{
    public static int width => Runtime.Current.Screen.width;
    public static int height => Runtime.Current.Screen.height;
    public static Rect safeArea => Runtime.Current.Screen.safeArea;
}

public static class Time
{
    public static float timeScale { get => Runtime.Current.Time.timeScale; set => Runtime.Current.Time.timeScale = value; }
    public static float deltaTime => Runtime.Current.Time.deltaTime;
    public static float unscaledDeltaTime => Runtime.Current.Time.unscaledDeltaTime;
    public static float time => Runtime.Current.Time.time;
    public static float realtimeSinceStartup => Runtime.Current.Time.realtimeSinceStartup;
    public static double realtimeSinceStartupAsDouble => Runtime.Current.Time.realtimeSinceStartupAsDouble;
    public static int frameCount => Runtime.Current.Time.frameCount;
}
