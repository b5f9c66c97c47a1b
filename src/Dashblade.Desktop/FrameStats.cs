using System.Diagnostics;

namespace Dashblade.Desktop;

/// <summary>
/// Once a second of wall time: how many frames ran, their mean length and the bytes the game loop allocated
/// per frame. The line's own formatting happens outside the measured span, so a loop that allocates nothing
/// reads 0.
/// </summary>
internal sealed class FrameStats
{
    private readonly TextWriter output;
    private readonly Stopwatch clock = Stopwatch.StartNew();
    private long windowStart;
    private long bytesAtStart;
    private int frames;
    private long busyTicks, busyStart;

    public FrameStats(TextWriter output)
    {
        this.output = output;
        Restart();
    }

    public long LastBytesPerFrame { get; private set; } = -1;

    /// <summary>Marks the start of the frame's own work (input, game step, drawing).</summary>
    public void WorkStarts() => busyStart = clock.ElapsedTicks;

    /// <summary>Marks the end of the frame's work, before the wait for the next frame.</summary>
    public void WorkEnds() => busyTicks += clock.ElapsedTicks - busyStart;

    /// <summary>Called at the end of every frame.</summary>
    public void FrameDone()
    {
        frames++;
        long now = clock.ElapsedTicks;
        if (now - windowStart < Stopwatch.Frequency) return;
        long bytes = GC.GetAllocatedBytesForCurrentThread() - bytesAtStart;
        double ms = (now - windowStart) * 1000.0 / Stopwatch.Frequency / frames;
        double busy = busyTicks * 1000.0 / Stopwatch.Frequency / frames;
        LastBytesPerFrame = bytes / frames;
        output.WriteLine(busyTicks > 0
            ? $"stats: {frames} frames, {ms:0.00} ms/frame ({busy:0.00} ms of work), {LastBytesPerFrame} bytes allocated/frame"
            : $"stats: {frames} frames, {ms:0.00} ms/frame, {LastBytesPerFrame} bytes allocated/frame");
        Restart();
    }

    private void Restart()
    {
        frames = 0;
        busyTicks = 0;
        windowStart = clock.ElapsedTicks;
        bytesAtStart = GC.GetAllocatedBytesForCurrentThread();
    }
}
