/*
 * Checks the human-like bot at three depths: the random draws of HumanModel, the taps HumanBot
 * makes in a running GameHost, and the pass rates DifficultyRun gathers per level and skill. The
 * model tests draw large samples from a fixed seed, reduce them with Stats and hold mean and
 * spread against known values, so tolerances and sample sizes belong together. The game test adds
 * the bot as a driver, listens to the tap bar and compares taps with their plans. The last two
 * read a DifficultyTable, one filled by real runs and one by hand.
 */
using Dashblade.Content;
using Dashblade.Hosting;

namespace Dashblade.Tests.Hosting;

/// <summary>The human bot's timing model, the bot's taps in a real game, and the difficulty run built on it.</summary>
public class HumanBotTests
{
    /// <summary>
    /// Divides by n - 1, the sample form, so xs needs at least two values: a single one gives 0 /
    /// 0, which is NaN, and an empty list makes Average throw.
    /// </summary>
    private static (double mean, double sd) Stats(IReadOnlyList<double> xs)
    {
        double mean = xs.Average();
        return (mean, Math.Sqrt(xs.Sum(x => (x - mean) * (x - mean)) / (xs.Count - 1)));
    }

    public static TheoryData<double, double, double> Skills => new()
    {
        // skill, timing error sd, lapse chance (seconds, share of taps)
        { 0.0, 0.060, 0.020 },
        { 0.5, 0.041, 0.0125 },
        { 1.0, 0.022, 0.005 },
    };

    [Theory]
    [MemberData(nameof(Skills))]
    public void Timing_errors_are_normal_around_a_slight_early_bias_with_the_skills_spread(double skill, double sd, double lapses)
    {
        const int n = 200_000;
        var model = new HumanModel(skill, seed: 5);
        var errors = Enumerable.Range(0, n).Select(_ => model.DrawTimingError()).ToArray();
        var (mean, spread) = Stats(errors);
        // At the widest spread the mean of 200,000 draws strays by about 0.060 / sqrt(200,000) =
        // 0.00013 s, so the 0.0005 s allowed is more than three times the noise.
        Assert.InRange(mean, -0.010 - 0.0005, -0.010 + 0.0005);
        Assert.InRange(spread, sd * 0.99, sd * 1.01);
        // Normal, not merely of that spread: about 68 % within one sd, 95 % within two.
        Assert.InRange(errors.Count(e => Math.Abs(e - mean) < spread) / (double)n, 0.676, 0.690);
        Assert.InRange(errors.Count(e => Math.Abs(e - mean) < 2 * spread) / (double)n, 0.950, 0.958);

        int lapsed = Enumerable.Range(0, n).Count(_ => model.DrawLapse() > 0);
        // At the highest skill a share of 0.005 is about 1,000 lapses, give or take some 32, so a
        // tenth either way leaves room for chance.
        Assert.InRange(lapsed / (double)n, lapses * 0.9, lapses * 1.1);
        var reactions = Enumerable.Range(0, n).Select(_ => model.DrawReaction()).ToArray();
        Assert.True(reactions.Min() >= HumanModel.ReactionFloor);
        Assert.InRange(reactions.Average(), model.ReactionMean - 0.003, model.ReactionMean + 0.003);
    }

    [Fact]
    public void A_planned_tap_aims_at_the_first_section_middle_it_can_react_to_and_never_comes_before_the_reaction()
    {
        var model = new HumanModel(0.5, seed: 9);
        // A sweep of 1 s, rightwards: the middle at 0.2 comes before any reaction, the one at 0.7 after.
        var sections = new List<(float, float)> { (0.15f, 0.25f), (0.65f, 0.75f) };
        var taps = Enumerable.Range(0, 50_000).Select(_ => model.PlanTap(1.0, sections, dirRight: true)).ToArray();
        // Those who react before 0.2 s aim at the first middle; lapses come 0.15 s late or more: both left out.
        var (mean, sd) = Stats(taps.Where(t => Math.Abs(t - 0.69) < 0.14).ToArray());
        // These are the quick reactors, who still catch the middle at 0.2 s. The window above,
        // 0.55 to 0.83 s, keeps them out of the mean and spread, which belong to the second middle
        // only.
        Assert.InRange(taps.Count(t => t < 0.45) / (double)taps.Length, 0.08, 0.2);
        Assert.InRange(mean, 0.7 - 0.010 - 0.002, 0.7 - 0.010 + 0.002);
        Assert.InRange(sd, 0.041 * 0.97, 0.041 * 1.03);
        // Leftwards the cursor reaches 0.7 first (at 0.3 s): that middle is the aim now.
        var left = Enumerable.Range(0, 50_000).Select(_ => model.PlanTap(1.0, sections, dirRight: false)).Where(t => t < 0.6).ToArray();
        // Leftwards the middle at 0.2 is reached at 0.8 s, so the cut at 0.6 s drops the plans
        // made for that one.
        Assert.InRange(left.Average(), 0.29, 0.33);

        // A single section reached before anyone can react (its middle at 0.08 s) is tapped at the reaction,
        // never before it; later only when the timing error is larger still.
        var early = new List<(float, float)> { (0.15f, 0.17f) };
        var m2 = new HumanModel(0.5, seed: 9);
        // Has the same seed as m2 and repeats the draws of PlanTap in their order, reaction,
        // timing error, lapse, so each round knows the numbers behind the tap it checks.
        var r2 = new HumanModel(0.5, seed: 9);
        int atReaction = 0;
        for (int i = 0; i < 2000; i++)
        {
            double tap = m2.PlanTap(0.5, early, dirRight: true);
            double reaction = r2.DrawReaction();
            // The value is not needed but the draw is: without it the lapse would come from the
            // wrong place in the sequence and later rounds would be out of step.
            r2.DrawTimingError();
            double lapse = r2.DrawLapse();
            Assert.True(tap >= reaction + lapse - 1e-12);
            if (Math.Abs(tap - (reaction + lapse)) < 1e-12) atReaction++;
        }
        Assert.True(atReaction >= 1990, $"{atReaction} of 2000 at the reaction");
    }

    /// <summary>
    /// Letter case does not matter, as Mid shows, and a number outside the range or an unknown word
    /// gives null, not an exception.
    /// </summary>
    [Theory]
    [InlineData("low", 0.0)]
    [InlineData("Mid", 0.5)]
    [InlineData("high", 1.0)]
    [InlineData("0.75", 0.75)]
    [InlineData("1.01", null)]
    [InlineData("-0.1", null)]
    [InlineData("best", null)]
    public void Skills_are_named_or_numbers_from_0_to_1(string text, double? skill) => Assert.Equal(skill, HumanModel.ParseSkill(text));

    [Fact]
    public void In_play_each_tap_lands_in_the_frame_nearest_its_plan_and_misses_grow_as_skill_falls()
    {
        var missed = new Dictionary<double, int>();
        foreach (double skill in new[] { 0.0, 1.0 })
        {
            using var host = new GameHost(new GameHostOptions { Seed = 4, BuildScene = GameScene.Build });
            host.PauseEnabled = false;
            var bot = new HumanBot(skill, levelTarget: 12, seed: 21);
            host.AddDriver(bot);
            host.Step();
            var bar = host.With(() => GameController.Instance.tapInput);
            var offsets = new List<double>();
            int misses = 0;
            bar.onGraded += (grade, tapped) =>
            {
                // Only a plan that falls before the bar's inputTime is measured, and only when a
                // tap was really made.
                if (tapped && bot.PlannedTap < bar.inputTime) offsets.Add(bar.timePassed - bot.PlannedTap);
                // A bar left untapped counts as a miss just as a tap graded Fail does.
                if (!tapped || bar.result == InputResult.Fail) misses++;
            };
            Assert.True(host.StepUntil(() => host.Finished, 60 * 60 * 12), "the bot did not play its levels");
            Assert.True(offsets.Count >= 12, $"only {offsets.Count} taps");
            // Taps can fall only on steps, so the nearest one lies at most half a FixedStep before
            // or after the plan; 1e-4 s is left for rounding.
            Assert.All(offsets, o => Assert.InRange(o, -GameHost.FixedStep / 2 - 1e-4, GameHost.FixedStep / 2 + 1e-4));
            missed[skill] = misses;
            Assert.Equal(12, bot.Played);
            Assert.DoesNotContain(host.Log, e => e.Level == LogLevel.Error);
        }
        Assert.True(missed[0.0] > missed[1.0], $"a newcomer missed {missed[0.0]}, a practised player {missed[1.0]}");
    }

    [Fact]
    public void The_difficulty_table_is_the_same_whatever_the_workers_and_skill_orders_the_rates()
    {
        Func<LevelPlace, bool> two = p => p.Number == 1 || p.Number == 42;
        var a = DifficultyRun.Run(runs: 8, seed: 3, workers: 1, only: two);
        var b = DifficultyRun.Run(runs: 8, seed: 3, workers: 4, only: two);
        Assert.Equal(a.Wins, b.Wins);
        Assert.Equal(2, a.Levels.Count);
        // Rows are the chosen levels and columns run low, mid, high, so row 1 is level 42. Level 1
        // must pass at least as often as level 42 at high skill, and that at least as often as at
        // low.
        Assert.True(a.Wins[0, 2] >= a.Wins[1, 2] && a.Wins[1, 2] >= a.Wins[1, 0], a.Markdown());
        Assert.Contains("| 1 | 1.1 Green Road |", a.Markdown());
        Assert.StartsWith("level,stage,stage_level,stage_name,pass_low,pass_mid,pass_high\n1,1,1,Green Road,", a.Csv());
    }

    [Fact]
    public void The_curve_rules_name_each_level_that_breaks_them()
    {
        var levels = Enumerable.Range(1, 4).Select(i => new LevelPlace(i <= 2 ? 0 : 1, (i - 1) % 2, i, i <= 2 ? "A" : "B")).ToArray();
        var table = new DifficultyTable
        {
            Levels = levels, Skills = [0.5], Runs = 100, Seed = 1,
            // 94 % first; a 16-point drop into level 2; the final stage at 66 % and 30 % (a 36-point drop).
            Wins = new int[,] { { 94 }, { 78 }, { 66 }, { 30 } },
        };
        var problems = table.CurveProblems(0);
        // Exactly four: level 3 falls from 78 to 66 %, and those 12 points are not reported as a
        // drop, while the 16 into level 2 are.
        Assert.Equal(4, problems.Count);
        Assert.Contains(problems, p => p.StartsWith("level 1 passes"));
        Assert.Contains(problems, p => p.StartsWith("level 2 passes") && p.Contains("16 points"));
        Assert.Contains(problems, p => p.StartsWith("final-stage level 3"));
        Assert.Contains(problems, p => p.StartsWith("level 4 passes") && p.Contains("36 points"));
        Assert.DoesNotContain(problems, p => p.StartsWith("final-stage level 4"));
    }
}
