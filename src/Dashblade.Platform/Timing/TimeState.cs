namespace Dashblade.Platform;

/// <summary>
/// Game time and real time of one running game. The host feeds real steps; game time is the capped real
/// step multiplied by the time scale.
/// </summary>
public sealed class TimeState
{
    private float timeScale_ = 1f;

    /// <summary>The factor by which game time runs against real time (1 normal, 0 frozen).</summary>
    public float timeScale
    {
        get => timeScale_;
        set
        {
            if (float.IsNaN(value) || value < 0f) throw new ArgumentOutOfRangeException(nameof(value), value, "The time scale must be a number of 0 or more.");
            timeScale_ = value;
        }
    }

    /// <summary>Game-time step of the current frame (seconds).</summary>
    public float deltaTime { get; private set; }

    /// <summary>Real-time step of the current frame (seconds), capped like the game step.</summary>
    public float unscaledDeltaTime { get; private set; }

    /// <summary>Game seconds since start-up.</summary>
    public double timeAsDouble { get; private set; }
    public float time => (float)timeAsDouble;

    /// <summary>Real seconds since start-up, uncapped.</summary>
    public double realtimeSinceStartupAsDouble { get; private set; }
    public float realtimeSinceStartup => (float)realtimeSinceStartupAsDouble;

    public int frameCount { get; private set; }

    /// <summary>The frame rate the host aims at.</summary>
    public int targetFrameRate { get; set; } = 60;

    /// <summary>
    /// The longest real step one frame may take. A stalled or restored window would otherwise hand the game one
    /// huge step; with the cap, the game just runs slower for that frame.
    /// </summary>
    public float maximumDeltaTime { get; set; } = 0.1f;

    internal void BeginFrame(float realStep)
    {
        if (float.IsNaN(realStep) || realStep < 0f) realStep = 0f;
        realtimeSinceStartupAsDouble += realStep;
        unscaledDeltaTime = Math.Min(realStep, maximumDeltaTime);
        deltaTime = unscaledDeltaTime * timeScale_;
        timeAsDouble += deltaTime;
        frameCount++;
    }
}
