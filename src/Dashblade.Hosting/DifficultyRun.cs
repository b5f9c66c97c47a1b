using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Threading;

namespace Dashblade.Hosting;

/// <summary>One level of the shipped stages, with its number over all stages (from 1).</summary>
public readonly record struct LevelPlace(int Stage, int Level, int Number, string StageName);

/// <summary>First-try results of every level at each skill: wins out of runs.</summary>
public sealed class DifficultyTable
{
    public required IReadOnlyList<LevelPlace> Levels { get; init; }
    public required IReadOnlyList<double> Skills { get; init; }
    public required int Runs { get; init; }
    public required int Seed { get; init; }
    /// <summary>Wins per level (first index) and skill (second).</summary>
    public required int[,] Wins { get; init; }
    public double WallSeconds { get; set; }

    public double PassRate(int level, int skill) => (double)Wins[level, skill] / Runs;

    public string Csv()
    {
        var sb = new StringBuilder("level,stage,stage_level,stage_name");
        foreach (var s in Skills) sb.Append(",pass_").Append(HumanModel.SkillName(s));
        sb.Append('\n');
        for (int i = 0; i < Levels.Count; i++)
        {
            var p = Levels[i];
            sb.Append(CultureInfo.InvariantCulture, $"{p.Number},{p.Stage + 1},{p.Level + 1},{p.StageName}");
            for (int k = 0; k < Skills.Count; k++) sb.Append(CultureInfo.InvariantCulture, $",{PassRate(i, k):0.000}");
            sb.Append('\n');
        }
        return sb.ToString();
    }

    public string Markdown()
    {
        var sb = new StringBuilder("| level | stage | ");
        sb.Append(string.Join(" | ", Skills.Select(s => HumanModel.SkillName(s) + " %")));
        sb.Append(" |\n|---:|---|");
        foreach (var _ in Skills) sb.Append("---:|");
        sb.Append('\n');
        for (int i = 0; i < Levels.Count; i++)
        {
            var p = Levels[i];
            sb.Append(CultureInfo.InvariantCulture, $"| {p.Number} | {p.Stage + 1}.{p.Level + 1} {p.StageName} |");
            for (int k = 0; k < Skills.Count; k++) sb.Append(CultureInfo.InvariantCulture, $" {100 * PassRate(i, k):0} |");
            sb.Append('\n');
        }
        return sb.ToString();
    }

    /// <summary>What the curve must do at the middle skill; each broken rule is one line, none when it holds.</summary>
    public IReadOnlyList<string> CurveProblems(int skill, double firstMin = 0.95, double maxDrop = 0.15, double finalMin = 0.30, double finalMax = 0.60)
    {
        var problems = new List<string>();
        var c = CultureInfo.InvariantCulture;
        if (PassRate(0, skill) < firstMin) problems.Add(string.Create(c, $"level 1 passes {PassRate(0, skill):P0}, under {firstMin:P0}"));
        for (int i = 1; i < Levels.Count; i++)
        {
            double drop = PassRate(i - 1, skill) - PassRate(i, skill);
            if (drop > maxDrop + 1e-9) problems.Add(string.Create(c, $"level {Levels[i].Number} passes {PassRate(i, skill):P0}, {drop * 100:0} points under level {Levels[i - 1].Number}"));
        }
        int finalStage = Levels[^1].Stage;
        for (int i = 0; i < Levels.Count; i++)
        {
            if (Levels[i].Stage != finalStage) continue;
            double p = PassRate(i, skill);
            if (p < finalMin - 1e-9 || p > finalMax + 1e-9) problems.Add(string.Create(c, $"final-stage level {Levels[i].Number} passes {p:P0}, outside {finalMin:P0}..{finalMax:P0}"));
        }
        return problems;
    }
}

/// <summary>
/// Plays every shipped level from its own start, first try (no revive), many times at each skill of the
/// human bot, on all cores. Each level and skill runs on a game of its own, and each run reseeds the game's
/// random source and the bot from the seed, the skill and the run's number: the table is the same whatever
/// the number of workers or the order they finish in. Run r of every level draws the same sequence of taps
/// (common random numbers): each level's rate is as honest as with unrelated draws, and the difference
/// between neighbouring levels, which the curve is judged by, is far less noisy.
/// </summary>
public static class DifficultyRun
{
    /// <summary>A run that has not ended by then counts as lost (a stuck level is a fault worth seeing).</summary>
    public const int MaxFramesPerRun = 60 * 240;

    public static IReadOnlyList<LevelPlace> ShippedLevels(GameHost host) => host.With(() =>
    {
        var stages = GameController.Instance.levelGenerator.stages;
        var list = new List<LevelPlace>();
        for (int s = 0; s < stages.Length; s++)
            for (int l = 0; l < stages[s].levels.Length; l++)
                list.Add(new LevelPlace(s, l, list.Count + 1, stages[s].name));
        return list;
    });

    /// <summary>
    /// The seed of one run's stream (0: the bot, 1: the game's sections), mixed so that neighbouring runs and
    /// the two streams draw unrelated sequences.
    /// </summary>
    public static int RunSeed(int seed, int stream, int skill, int run)
    {
        unchecked
        {
            uint h = (uint)seed * 0x9E3779B1u;
            h = (h ^ (uint)stream) * 0x85EBCA77u;
            h = (h ^ (uint)skill) * 0xC2B2AE3Du;
            h = (h ^ (uint)run) * 0x27D4EB2Fu;
            h ^= h >> 15;
            return (int)(h & 0x7FFFFFFF);
        }
    }

    /// <param name="progress">Called from the workers after each level-and-skill job with (jobs done, jobs in all).</param>
    public static DifficultyTable Run(int runs, int seed = 1, IReadOnlyList<double> skills = null, int workers = 0,
        Action<int, int> progress = null, Func<LevelPlace, bool> only = null)
    {
        if (runs < 1) throw new ArgumentOutOfRangeException(nameof(runs), runs, "at least one run per level");
        skills ??= HumanModel.Named.Select(n => n.Skill).ToArray();
        if (workers <= 0) workers = Environment.ProcessorCount;
        long t0 = Stopwatch.GetTimestamp();
        IReadOnlyList<LevelPlace> levels;
        using (var probe = NewGame()) levels = ShippedLevels(probe);
        if (only != null) levels = levels.Where(only).ToArray();
        if (levels.Count == 0) throw new ArgumentException("no shipped level was chosen to play", nameof(only));
        var wins = new int[levels.Count, skills.Count];
        var jobs = new List<(int level, int skill)>();
        // Later levels take longer: hand them out first so the last jobs are short ones.
        for (int i = levels.Count - 1; i >= 0; i--)
            for (int k = 0; k < skills.Count; k++) jobs.Add((i, k));
        int next = -1, done = 0;
        var threads = new Thread[Math.Min(workers, jobs.Count)];
        Exception failure = null;
        for (int w = 0; w < threads.Length; w++)
        {
            threads[w] = new Thread(() =>
            {
                try
                {
                    int j;
                    while ((j = Interlocked.Increment(ref next)) < jobs.Count && Volatile.Read(ref failure) == null)
                    {
                        var (i, k) = jobs[j];
                        using var host = NewGame();
                        int won = 0;
                        for (int r = 0; r < runs; r++)
                            if (PlayOnce(host, levels[i], skills[k], RunSeed(seed, 0, k, r), RunSeed(seed, 1, k, r))) won++;
                        wins[i, k] = won;
                        progress?.Invoke(Interlocked.Increment(ref done), jobs.Count);
                    }
                }
                catch (Exception e) { Interlocked.CompareExchange(ref failure, e, null); }
            }, 16 * 1024 * 1024) { IsBackground = true, Name = "difficulty-" + w };
            threads[w].Start();
        }
        foreach (var t in threads) t.Join();
        if (failure != null) throw new InvalidOperationException("A difficulty run failed: " + failure.Message, failure);
        return new DifficultyTable
        {
            Levels = levels, Skills = skills, Runs = runs, Seed = seed, Wins = wins,
            WallSeconds = Stopwatch.GetElapsedTime(t0).TotalSeconds,
        };
    }

    /// <summary>A game in memory, its first frames stepped, ready to be placed anywhere.</summary>
    public static GameHost NewGame()
    {
        var host = new GameHost(new GameHostOptions { Seed = 1 });
        host.PauseEnabled = false;
        host.Step(2);
        return host;
    }

    /// <summary>
    /// Plays one level from its start as a first try: the place set, the level built, the bar's sections
    /// drawn from <paramref name="gameSeed"/>, no tutorial (as on a first launch), and the human bot, seeded
    /// with <paramref name="botSeed"/>, on the bar. True when the victory screen comes before the defeat screen.
    /// </summary>
    public static bool PlayOnce(GameHost host, LevelPlace place, double skill, int botSeed, int gameSeed)
    {
        var bot = new HumanBot(skill, 0, botSeed, pressScreens: false);
        host.Finished = false;
        var ui = host.With(() => UIController.Instance);
        host.With(() =>
        {
            var gc = GameController.Instance;
            gc.stage = place.Stage;
            gc.level = place.Level;
            host.Runtime.Random.Reseed(gameSeed);
            gc.RestartGame();
            gc.tutorialMode = false;
            gc.StartGame();
        });
        host.AddDriver(bot);
        try
        {
            for (int f = 0; f < MaxFramesPerRun; f++)
            {
                host.Step();
                if (ui.currentScreen == ui.screenWin) return true;
                if (ui.currentScreen == ui.screenLoose) return false;
            }
            host.Runtime.Log.Error($"[Difficulty] level {place.Number} did not end within {MaxFramesPerRun} frames");
            return false;
        }
        finally { host.RemoveDriver(bot); }
    }
}
