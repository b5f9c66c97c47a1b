using System.Diagnostics;
using Dashblade.Hosting;

namespace Dashblade.Desktop;

/// <summary>
/// Once a second of wall time: how many frames ran, their mean length and the bytes the game loop allocated
/// per frame. The line's own formatting happens outside the measured span, so a loop that allocates nothing
/// reads 0. At the end of a run, the median and 90th percentile of the frame lengths, for comparing runs.
/// </summary>
internal sealed class FrameStats
{
    private readonly TextWriter output;
    private readonly Stopwatch clock = Stopwatch.StartNew();
    private long windowStart;
    private long bytesAtStart;
    private int frames;
    private long busyTicks, busyStart;
    private long stepBytes, drawBytes;
    private bool windowSide;
    /// <summary>Frame lengths in ticks, kept from the start of the run (the first ones left out of the summary).</summary>
    private readonly long[] lengths = new long[1 << 16];
    private int recorded;
    private long lastFrameEnd;
    /// <summary>Each frame's parts in ticks, by <see cref="Part"/>, kept beside <see cref="lengths"/>.</summary>
    private long[][] parts;

    /// <summary>
    /// The parts of a window frame on the main thread: the game's step, handing the world and the interface
    /// to the GPU, and presenting (the GPU's work on the frame, which software GL does only now, and the swap).
    /// </summary>
    private enum Part { Game, World, Interface, Present }

    private static readonly string[] PartNames = { "game", "world", "interface", "presenting" };

    /// <summary>Frames at the start of a run that the summary leaves out: start-up and the first compilations.</summary>
    public const int WarmupFrames = 60;

    /// <param name="frameParts">Whether the frames are a window's, whose parts <see cref="Parts"/> records.</param>
    public FrameStats(TextWriter output, bool frameParts = false)
    {
        this.output = output;
        if (frameParts)
        {
            // Made now, so that recording a frame's parts allocates nothing.
            parts = new long[PartNames.Length][];
            for (int i = 0; i < parts.Length; i++) parts[i] = new long[lengths.Length];
        }
        Restart();
    }

    public long LastBytesPerFrame { get; private set; } = -1;

    /// <summary>What the frames of play allocate from the first level's middle on, told at the end of the run.</summary>
    public SteadyPlayCounter Play { get; } = new();

    /// <summary>
    /// In the window: what the game's step allocated (drawing included) and what its drawing did, so the line
    /// can tell the window's own share (the loop around the step, and the drawing) from the game's.
    /// </summary>
    public void Step(long allocatedInStep, long allocatedInDrawing)
    {
        windowSide = true;
        stepBytes += allocatedInStep;
        drawBytes += allocatedInDrawing;
    }

    /// <summary>Marks the start of the frame's own work (input, game step, drawing).</summary>
    public void WorkStarts() => busyStart = clock.ElapsedTicks;

    /// <summary>Marks the end of the frame's work, before the wait for the next frame.</summary>
    public void WorkEnds() => busyTicks += clock.ElapsedTicks - busyStart;

    /// <summary>The parts of the frame about to end, in Stopwatch ticks.</summary>
    public void Parts(long game, long world, long ui, long present)
    {
        if (parts == null || recorded >= lengths.Length) return;
        parts[(int)Part.Game][recorded] = game;
        parts[(int)Part.World][recorded] = world;
        parts[(int)Part.Interface][recorded] = ui;
        parts[(int)Part.Present][recorded] = present;
    }

    /// <summary>Called at the end of every frame.</summary>
    public void FrameDone()
    {
        frames++;
        long now = clock.ElapsedTicks;
        if (recorded < lengths.Length) lengths[recorded++] = now - lastFrameEnd;
        lastFrameEnd = now;
        if (now - windowStart < Stopwatch.Frequency) return;
        long bytes = GC.GetAllocatedBytesForCurrentThread() - bytesAtStart;
        double ms = (now - windowStart) * 1000.0 / Stopwatch.Frequency / frames;
        double busy = busyTicks * 1000.0 / Stopwatch.Frequency / frames;
        LastBytesPerFrame = bytes / frames;
        string side = windowSide ? $" ({(bytes - stepBytes + drawBytes) / frames} by the window and its drawing)" : "";
        output.WriteLine(busyTicks > 0
            ? $"stats: {frames} frames, {ms:0.00} ms/frame ({busy:0.00} ms of work), {LastBytesPerFrame} bytes allocated/frame{side}"
            : $"stats: {frames} frames, {ms:0.00} ms/frame, {LastBytesPerFrame} bytes allocated/frame{side}");
        Restart();
    }

    /// <summary>The median and 90th percentile frame length of the run, past its first frames; null when too short.</summary>
    public string Summary()
    {
        int n = recorded - WarmupFrames;
        if (n < 10) return null;
        var sorted = lengths.AsSpan(WarmupFrames, n).ToArray();
        Array.Sort(sorted);
        string line = $"stats: frame time p50 {Ms(sorted[n / 2]):0.000} ms, p90 {Ms(sorted[n * 9 / 10]):0.000} ms over {n} frames";
        if (parts == null) return line;
        // Each part's own median: they need not add up to the frame's.
        var part = new string[parts.Length];
        for (int i = 0; i < parts.Length; i++)
        {
            var values = parts[i].AsSpan(WarmupFrames, n).ToArray();
            Array.Sort(values);
            part[i] = $"{PartNames[i]} {Ms(values[n / 2]):0.000} ms";
        }
        return line + Environment.NewLine + "stats: medians of the frame's parts on the main thread: " + string.Join(", ", part);
    }

    private static double Ms(long ticks) => ticks * 1000.0 / Stopwatch.Frequency;

    private void Restart()
    {
        frames = 0;
        busyTicks = 0;
        stepBytes = drawBytes = 0;
        windowStart = clock.ElapsedTicks;
        bytesAtStart = GC.GetAllocatedBytesForCurrentThread();
    }
}
