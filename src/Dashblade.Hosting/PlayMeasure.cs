using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace Dashblade.Hosting;

/// <summary>What one measured bot run saw.</summary>
public sealed class PlayFigures
{
    public int Levels;
    public long Frames;
    public double WallSeconds;
    public double FramesPerSecond => Frames / WallSeconds;
    /// <summary>Simulated time over wall time, at the fixed 1/60 s step.</summary>
    public double RealTimeMultiple => Frames * GameHost.FixedStep / WallSeconds;
    public long SteadyFrames;
    public long SteadyBytes;
    public long SteadyWorstFrameBytes;
    /// <summary>Frames on or between the menu, victory and defeat screens (a screen came, went or stayed).</summary>
    public long ScreenFrames;
    public long ScreenBytes;
    public int LevelChanges;
    public long LevelChangeBytes;
    public long HeapAtLevel10 = -1;
    public long HeapAtEnd;
    public int BaselineObjects = -1;
    /// <summary>Scene object counts seen right after each restart, lowest and highest.</summary>
    public int MinObjectsAtRestart = int.MaxValue, MaxObjectsAtRestart;
    public int ObjectsAtEnd;
    /// <summary>Objects that outlive a level (all but the level's encounters, tiles and world dressing), right after each new level.</summary>
    public readonly List<int> PersistentAtRestarts = new();
    /// <summary>Preparation times of a 20-encounter level, in milliseconds, first included.</summary>
    public readonly List<double> PrepareMs = new();
    public long PrepareBytes;
    /// <summary>Encounters in each measured level when the run played synthetic long levels; 0 for the authored ones.</summary>
    public int Encounters;
    /// <summary>Wall time of every frame of play (no screen came or went, no level was built), in microseconds.</summary>
    public readonly List<float> PlayFrameMicros = new();

    public double PlayFrameMeanMicros => PlayFrameMicros.Count == 0 ? double.NaN : PlayFrameMicros.Average();
    public double PlayFrameMedianMicros => Median(PlayFrameMicros);

    public double SteadyBytesPerFrame => SteadyFrames == 0 ? 0 : (double)SteadyBytes / SteadyFrames;
    public double BytesPerLevelChange => LevelChanges == 0 ? 0 : (double)LevelChangeBytes / LevelChanges;

    public double PrepareMedianFromSecond => PrepareMs.Count < 2 ? double.NaN : Median(PrepareMs.Skip(1).Select(x => (float)x));

    private static double Median(IEnumerable<float> values)
    {
        var v = values.OrderBy(x => x).ToArray();
        if (v.Length == 0) return double.NaN;
        return v.Length % 2 == 1 ? v[v.Length / 2] : (v[v.Length / 2 - 1] + (double)v[v.Length / 2]) * 0.5;
    }

    public string Report()
    {
        var sb = new StringBuilder();
        var c = CultureInfo.InvariantCulture;
        sb.AppendLine(string.Create(c, $"levels played            {Levels}"));
        sb.AppendLine(string.Create(c, $"frames                   {Frames} in {WallSeconds:F2} s wall"));
        sb.AppendLine(string.Create(c, $"frames per wall second   {FramesPerSecond:F0} ({RealTimeMultiple:F0}x real time)"));
        sb.AppendLine(string.Create(c, $"steady play              {SteadyBytesPerFrame:F2} bytes/frame over {SteadyFrames} frames (worst frame {SteadyWorstFrameBytes} B)"));
        sb.AppendLine(string.Create(c, $"screens and level ends   {(ScreenFrames == 0 ? 0 : (double)ScreenBytes / ScreenFrames):F2} bytes/frame over {ScreenFrames} frames"));
        sb.AppendLine(string.Create(c, $"level changes            {BytesPerLevelChange:F0} bytes each over {LevelChanges}"));
        if (PlayFrameMicros.Count > 0)
            sb.AppendLine(string.Create(c, $"play frame               {PlayFrameMeanMicros:F2} us mean, {PlayFrameMedianMicros:F2} us median over {PlayFrameMicros.Count} frames"));
        if (Encounters > 0 && PrepareMs.Count > 0)
            sb.AppendLine(string.Create(c, $"{Encounters}-encounter preparation first {PrepareMs[0]:F2} ms, median after {PrepareMedianFromSecond:F2} ms, {PrepareBytes / PrepareMs.Count} bytes each"));
        else if (PrepareMs.Count > 0)
            sb.AppendLine(string.Create(c, $"20-encounter preparation first {PrepareMs[0]:F2} ms, median after {PrepareMedianFromSecond:F2} ms, {PrepareBytes / PrepareMs.Count} bytes each"));
        sb.AppendLine(string.Create(c, $"live heap after full GC  level 10: {Mib(HeapAtLevel10)}, level {Levels}: {Mib(HeapAtEnd)}"));
        sb.AppendLine(string.Create(c, $"objects outliving levels {BaselineObjects} after the first restart, {MinObjectsAtRestart}..{MaxObjectsAtRestart} after each; {ObjectsAtEnd} in the scene at the end"));
        return sb.ToString();
    }

    private static string Mib(long bytes) => bytes < 0 ? "n/a" : string.Create(CultureInfo.InvariantCulture, $"{bytes / 1048576.0:F2} MiB ({bytes} B)");
}

/// <summary>
/// A bot run that counts what matters for long play: speed, garbage per frame in play and at level changes,
/// the live heap after a full collection, and whether restarts leave objects behind.
/// </summary>
public static class PlayMeasure
{
    /// <summary>The live heap after a full, finalised collection.</summary>
    public static long LiveHeap()
    {
        GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
        GC.WaitForPendingFinalizers();
        GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
        return GC.GetTotalMemory(false);
    }

    /// <summary>Prepares a level of <paramref name="encounters"/> encounters drawn in turn from the authored levels, <paramref name="times"/> times.</summary>
    public static void MeasurePreparation(GameHost host, PlayFigures into, int encounters = 20, int times = 21, Level level = null)
    {
        host.With(() =>
        {
            var gen = GameController.Instance.levelGenerator;
            var stage = gen.stages[0];
            level ??= LongLevel(gen.stages, encounters);
            for (int i = 0; i < times; i++)
            {
                long bytes = GC.GetAllocatedBytesForCurrentThread();
                long t0 = Stopwatch.GetTimestamp();
                gen.PrepareLevel(stage, level);
                into.PrepareMs.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
                into.PrepareBytes += GC.GetAllocatedBytesForCurrentThread() - bytes;
            }
        });
    }

    public static Level LongLevel(Stage[] stages, int encounters)
    {
        var all = new List<SubLevel>();
        SubLevel finish = null;
        foreach (var s in stages)
            foreach (var l in s.levels)
            {
                all.AddRange(l.blocks);
                finish ??= l.finishBlock;
            }
        var level = new Level { finishBlock = finish };
        for (int i = 0; i < encounters; i++) level.blocks.Add(all[i % all.Count]);
        return level;
    }

    /// <summary>
    /// A level of <paramref name="encounters"/> encounters of every kind the authored levels use: the kinds come
    /// round in turn, each round in an order shuffled from the seed, so any length has them all in even shares.
    /// </summary>
    public static Level SyntheticLevel(Stage[] stages, int encounters, int seed)
    {
        var kinds = new List<SubLevel>();
        SubLevel finish = null;
        foreach (var s in stages)
            foreach (var l in s.levels)
            {
                finish ??= l.finishBlock;
                foreach (var b in l.blocks)
                    if (!kinds.Exists(k => ReferenceEquals(k.block, b.block))) kinds.Add(new SubLevel { block = b.block });
            }
        var rng = new System.Random(seed);
        var level = new Level { finishBlock = finish };
        var round = kinds.ToArray();
        while (level.blocks.Count < encounters)
        {
            rng.Shuffle(round);
            for (int i = 0; i < round.Length && level.blocks.Count < encounters; i++) level.blocks.Add(round[i]);
        }
        return level;
    }

    /// <summary>
    /// Every level of every stage becomes a synthetic level of <paramref name="encounters"/> encounters, whose
    /// preparation is timed, then the bot plays <paramref name="levels"/> of them with every frame of play timed:
    /// the cost of a frame against the length of the level.
    /// </summary>
    public static PlayFigures RunLongLevels(GameHost host, int encounters, int levels, AutoplayMode mode = AutoplayMode.Good, int seed = 7)
    {
        var f = new PlayFigures { Encounters = encounters };
        host.Step(2);
        host.With(() =>
        {
            var gen = GameController.Instance.levelGenerator;
            var level = SyntheticLevel(gen.stages, encounters, seed);
            foreach (var s in gen.stages)
                for (int i = 0; i < s.levels.Length; i++) s.levels[i] = level;
            MeasurePreparation(host, f, times: 11, level: level);
            GameController.Instance.RestartGame();
        });
        var played = Run(host, levels, mode, prepare: false, seed: seed, timeFrames: true);
        played.Encounters = encounters;
        played.PrepareMs.AddRange(f.PrepareMs);
        played.PrepareBytes = f.PrepareBytes;
        return played;
    }

    /// <summary>Plays <paramref name="levels"/> levels with the bot; <paramref name="prepare"/> first times the preparation of long levels.</summary>
    /// <param name="warmupLevels">Levels played before frames are counted (first use of caches and pools).</param>
    /// <param name="warmupFirstHalf">The first level's first half warms up too: counting starts when the
    /// hero reaches its middle encounter.</param>
    /// <param name="soak">The random bot as the command line runs it: it also revives, and works the menu.</param>
    public static PlayFigures Run(GameHost host, int levels, AutoplayMode mode = AutoplayMode.Good, bool prepare = true, int maxFrames = int.MaxValue, int warmupLevels = 0, int seed = 7,
        bool timeFrames = false, bool warmupFirstHalf = false, bool soak = false)
    {
        var f = new PlayFigures();
        host.Step(2);
        if (prepare)
        {
            MeasurePreparation(host, f);
            host.With(() => GameController.Instance.RestartGame());
        }
        long wall0 = Stopwatch.GetTimestamp();
        var bot = new QaBot(mode, levels, seed, soak);
        host.AddDriver(bot);
        var gen = host.With(() => GameController.Instance.levelGenerator);
        var ui = host.With(() => UIController.Instance);
        var game = host.With(() => GameController.Instance);
        object firstBlock = FirstBlock(gen);
        var scene = host.Runtime.Scene;
        while (!host.Finished && f.Frames < maxFrames)
        {
            bool playing = ui.currentScreen == ui.screenInGame;
            long before = GC.GetAllocatedBytesForCurrentThread();
            long started = Stopwatch.GetTimestamp();
            host.Step();
            long ticks = Stopwatch.GetTimestamp() - started;
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            f.Frames++;
            var now = FirstBlock(gen);
            if (bot.Played < warmupLevels) { firstBlock = now; continue; }
            if (warmupFirstHalf)
            {
                int at = gen.spawnedBlocks.IndexOf(game.currentBlock);
                if (bot.Played == 0 && at < gen.spawnedBlocks.Count / 2) { firstBlock = now; continue; }
                warmupFirstHalf = false;
            }
            if (!ReferenceEquals(now, firstBlock))
            {
                // This frame built a new level (a restart or the next level).
                firstBlock = now;
                f.LevelChanges++;
                f.LevelChangeBytes += bytes;
                int n = host.With(PersistentObjects);
                f.PersistentAtRestarts.Add(n);
                if (f.BaselineObjects < 0) f.BaselineObjects = n;
                f.MinObjectsAtRestart = Math.Min(f.MinObjectsAtRestart, n);
                f.MaxObjectsAtRestart = Math.Max(f.MaxObjectsAtRestart, n);
            }
            else if (playing && ui.currentScreen == ui.screenInGame)
            {
                // In play from the start of the frame to its end: no screen came or went.
                f.SteadyFrames++;
                f.SteadyBytes += bytes;
                f.SteadyWorstFrameBytes = Math.Max(f.SteadyWorstFrameBytes, bytes);
                if (timeFrames) f.PlayFrameMicros.Add((float)(ticks * 1e6 / Stopwatch.Frequency));
            }
            else
            {
                f.ScreenFrames++;
                f.ScreenBytes += bytes;
            }
            if (f.HeapAtLevel10 < 0 && bot.Played >= 10)
            {
                long t = Stopwatch.GetTimestamp();
                f.HeapAtLevel10 = LiveHeap();
                wall0 += Stopwatch.GetTimestamp() - t; // the collection is the measurement's, not the game's
            }
        }
        f.WallSeconds = Stopwatch.GetElapsedTime(wall0).TotalSeconds;
        f.Levels = bot.Played;
        f.HeapAtEnd = LiveHeap();
        f.ObjectsAtEnd = scene.Objects.Count;
        if (f.MinObjectsAtRestart == int.MaxValue) f.MinObjectsAtRestart = 0;
        return f;
    }

    /// <summary>Scene objects that are not the current level's own: what must stay the same from level to level.</summary>
    public static int PersistentObjects()
    {
        var gc = GameController.Instance;
        var gen = gc.levelGenerator;
        var env = gen.envGenerator;
        int level = Subtree(gen.container.transform) + Subtree(env.tilesContainer.transform)
            + Subtree(env.cameraChildrenContainer.transform) + Subtree(env.lightContainer.transform) - 4;
        return gc.gameObject.Scene.Objects.Count - level;
    }

    private static int Subtree(Transform t)
    {
        int n = 1;
        for (int i = 0; i < t.childCount; i++) n += Subtree(t.GetChild(i));
        return n;
    }

    private static object FirstBlock(LevelGenerator gen) => gen.spawnedBlocks.Count > 0 ? gen.spawnedBlocks[0] : null;
}
