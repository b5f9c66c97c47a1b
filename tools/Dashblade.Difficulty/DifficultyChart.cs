/*
 * Turns a DifficultyTable into a PNG with ScottPlot. Save adds the skill lines, then compares
 * neighbouring levels to place the stage marks and names, and finally sets the axes and writes the
 * image. The marks rely on the levels of a stage standing next to each other in the table.
 */
using Dashblade.Hosting;
using ScottPlot;

namespace Dashblade.Difficulty;

/// <summary>The first-try pass rate per level, one line per skill, stage boundaries marked.</summary>
public static class DifficultyChart
{
    public static void Save(DifficultyTable table, string path, int width = 1400, int height = 600)
    {
        var plot = new Plot();
        var colors = new[] { Colors.OrangeRed, Colors.SeaGreen, Colors.RoyalBlue };
        double[] xs = table.Levels.Select(l => (double)l.Number).ToArray();
        for (int k = 0; k < table.Skills.Count; k++)
        {
            // PassRate takes positions in the lists, not level numbers, and its fraction becomes a
            // percentage.
            double[] ys = Enumerable.Range(0, table.Levels.Count).Select(i => 100.0 * table.PassRate(i, k)).ToArray();
            var line = plot.Add.Scatter(xs, ys);
            line.LegendText = HumanModel.SkillName(table.Skills[k]) + " skill";
            // The colours wrap round, so a fourth skill would reuse the first.
            line.Color = colors[k % colors.Length];
            line.LineWidth = 2.5f;
            line.MarkerSize = 6;
        }
        for (int i = 1; i < table.Levels.Count; i++)
        {
            if (table.Levels[i].Stage == table.Levels[i - 1].Stage) continue;
            // Half a step back falls between two levels: a stage starting at level 11 is marked at
            // 10.5.
            var v = plot.Add.VerticalLine(table.Levels[i].Number - 0.5);
            v.Color = Colors.Gray.WithAlpha(0.6);
            v.LinePattern = LinePattern.Dashed;
            v.LineWidth = 1;
        }
        int stage = -1;
        foreach (var l in table.Levels)
        {
            if (l.Stage == stage) continue;
            stage = l.Stage;
            var t = plot.Add.Text(l.StageName, l.Number - 0.3, 4);
            t.LabelFontSize = 12;
            t.LabelFontColor = Colors.DimGray;
        }
        // The 2 spare units keep markers at 100% clear of the top edge.
        plot.Axes.SetLimits(0.5, table.Levels.Count + 0.5, 0, 102);
        plot.Title($"First-try pass rate per level ({table.Runs} runs per level and skill)");
        plot.XLabel("level");
        plot.YLabel("first-try pass rate, %");
        plot.ShowLegend(Edge.Right);
        plot.SavePng(path, width, height);
    }
}
