namespace Dashblade.Hosting;

/// <summary>
/// What frames of play allocate on this thread from the hero's arrival at the first level's middle encounter
/// on: frames with the in-game screen up from their start to their end in which no level was built, the same
/// frames <see cref="PlayMeasure"/> counts as steady play. The program's <c>--stats</c> reports it at the end
/// of a run, so the window's own frames can be held to the headless figure. It allocates nothing itself.
/// </summary>
public sealed class SteadyPlayCounter
{
    private bool counting, playingAtStart;
    private object firstBlockAtStart;
    private long bytesAtStart;

    public long Frames { get; private set; }
    public long Bytes { get; private set; }
    public long WorstFrameBytes { get; private set; }

    /// <summary>Called first thing in a frame, before its input.</summary>
    public void FrameStarts(GameHost host)
    {
        var ui = host.With(static () => UIController.Instance);
        var game = host.With(static () => GameController.Instance);
        playingAtStart = ui != null && game != null && ui.currentScreen == ui.screenInGame;
        firstBlockAtStart = game != null ? FirstBlock(game.levelGenerator) : null;
        bytesAtStart = GC.GetAllocatedBytesForCurrentThread();
    }

    /// <summary>Called last thing in a frame, once it is drawn.</summary>
    public void FrameEnds(GameHost host)
    {
        long bytes = GC.GetAllocatedBytesForCurrentThread() - bytesAtStart;
        var ui = host.With(static () => UIController.Instance);
        var game = host.With(static () => GameController.Instance);
        if (ui == null || game == null) return;
        var gen = game.levelGenerator;
        if (!counting)
        {
            int at = gen.spawnedBlocks.IndexOf(game.currentBlock);
            counting = at >= 0 && at >= gen.spawnedBlocks.Count / 2;
            return;
        }
        if (!playingAtStart || ui.currentScreen != ui.screenInGame || !ReferenceEquals(FirstBlock(gen), firstBlockAtStart)) return;
        Frames++;
        Bytes += bytes;
        WorstFrameBytes = Math.Max(WorstFrameBytes, bytes);
    }

    /// <summary>The line the program prints at the end of a run with <c>--stats</c>; null before the first level's middle.</summary>
    public string Report() => counting
        ? $"stats: play from the first level's middle: {Bytes} bytes allocated over {Frames} frames (worst frame {WorstFrameBytes})"
        : null;

    private static object FirstBlock(LevelGenerator gen) => gen.spawnedBlocks.Count > 0 ? gen.spawnedBlocks[0] : null;
}
