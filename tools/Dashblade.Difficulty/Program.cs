using System.Diagnostics;
using System.Globalization;
using Dashblade.Hosting;

namespace Dashblade.Difficulty;

/// <summary>
/// <c>dotnet run -c Release --project tools/Dashblade.Difficulty -- [--runs N (200)] [--seed N (1)] [--workers N] [--out DIR (docs)] [--stage S]</c>:
/// plays every level first-try N times at the low, mid and high skills of the human bot, prints its progress,
/// then writes difficulty.csv, difficulty.md and difficulty.png into DIR and says whether the mid curve holds
/// (exit status 1 when it does not, 2 for a bad command line).
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        CultureInfo.DefaultThreadCurrentCulture = CultureInfo.InvariantCulture;
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        int runs = 200, seed = 1, workers = Environment.ProcessorCount, stage = 0;
        string outDir = "docs";
        try
        {
            for (int i = 0; i < args.Length; i++)
            {
                string a = args[i];
                string Value() => i + 1 < args.Length ? args[++i] : throw new ArgumentException(a + " needs a value");
                switch (a)
                {
                    case "--runs": runs = Whole(a, Value(), 1); break;
                    case "--seed": seed = Whole(a, Value(), int.MinValue); break;
                    case "--workers": workers = Whole(a, Value(), 1); break;
                    case "--stage": stage = Whole(a, Value(), 1); break;
                    case "--out": outDir = Value(); break;
                    case "--help":
                        Console.WriteLine("difficulty [--runs N (200)] [--seed N (1)] [--workers N (all cores)] [--stage S (all)] [--out DIR (docs)]");
                        return 0;
                    default:
                        Console.Error.WriteLine($"difficulty: unknown option '{a}' (try --help)");
                        return 2;
                }
            }
        }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine("difficulty: " + e.Message + " (try --help)");
            return 2;
        }

        if (stage > 0 && !StageExists(stage))
        {
            Console.Error.WriteLine($"difficulty: --stage {stage}: the game has no such stage");
            return 2;
        }
        var clock = Stopwatch.StartNew();
        int lastShown = -1;
        var gate = new object();
        Func<LevelPlace, bool> only = stage > 0 ? p => p.Stage == stage - 1 : null;
        var table = DifficultyRun.Run(runs, seed, workers: workers, only: only, progress: (done, all) =>
        {
            lock (gate)
            {
                if (done <= lastShown) return;
                // In a terminal the line is redrawn; in a log, a line every tenth of the way.
                bool terminal = !Console.IsErrorRedirected;
                if (!terminal && done != all && done * 10 / all == lastShown * 10 / all) return;
                lastShown = done;
                double elapsed = clock.Elapsed.TotalSeconds;
                double left = elapsed / done * (all - done);
                string line = $"difficulty: {done}/{all} level-skill jobs done, {elapsed:0} s gone, about {left:0} s left";
                if (terminal) Console.Error.Write("\r" + line + "   ");
                else Console.Error.WriteLine(line);
                if (terminal && done == all) Console.Error.WriteLine();
            }
        });

        Directory.CreateDirectory(outDir);
        string csv = Path.Combine(outDir, "difficulty.csv"), md = Path.Combine(outDir, "difficulty.md"), png = Path.Combine(outDir, "difficulty.png");
        File.WriteAllText(csv, table.Csv());
        File.WriteAllText(md, table.Markdown());
        DifficultyChart.Save(table, png);
        Console.Out.Write(table.Markdown());
        Console.Out.WriteLine($"{table.Levels.Count} levels x {table.Skills.Count} skills x {runs} runs in {table.WallSeconds:0.0} s on {workers} workers; wrote {csv}, {md}, {png}");
        int mid = Array.IndexOf(table.Skills.ToArray(), 0.5);
        if (mid >= 0 && only == null)
        {
            var problems = table.CurveProblems(mid);
            foreach (var p in problems) Console.Out.WriteLine("curve: " + p);
            if (problems.Count == 0) Console.Out.WriteLine("curve: the mid-skill curve holds (level 1 >= 95%, no drop over 15 points, final stage 30..60%)");
            // A broken curve is a failed check for a script that runs this one.
            else return 1;
        }
        return 0;
    }

    private static bool StageExists(int stage)
    {
        using var game = DifficultyRun.NewGame();
        return DifficultyRun.ShippedLevels(game).Any(p => p.Stage == stage - 1);
    }

    private static int Whole(string option, string text, int min)
    {
        if (!int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int v) || v < min)
            throw new ArgumentException($"{option}: '{text}' must be a whole number of {min} or more");
        return v;
    }
}
