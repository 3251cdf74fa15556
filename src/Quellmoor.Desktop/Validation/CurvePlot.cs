/*
 * Draws a validation report as a PNG chart with two vertical axes, death rate on the left and
 * target seconds on the right. Save splits the fault-free rows by index, draws the ordinary levels
 * as lines with a running mean from Smoothed, and places the skin levels by the map that
 * UnlockLevels builds from the static data. No state is kept between calls.
 */
using Quellmoor.Data;
using Quellmoor.Engine;
using Quellmoor.Level.Validation;
using ScottPlot;

namespace Quellmoor.Desktop.Validation;

/// <summary>
/// The difficulty curve a designer reads to find a bump: the noisy death rate and the target time of every level,
/// with the skin levels drawn as diamonds over the level that unlocks their item.
/// </summary>
public static class CurvePlot
{
    public static void Save(ValidationReport report, string assets, string file, int width = 1600, int height = 800)
    {
        // Indices 1 to 999 are ordinary levels and 1000 upwards skin levels; an index of 0 or
        // below lands in neither list.
        var normal = report.Rows.Where(r => r.Fault is null && r.Index is > 0 and < 1000).OrderBy(r => r.Index).ToList();
        var skins = report.Rows.Where(r => r.Fault is null && r.Index >= 1000).OrderBy(r => r.Index).ToList();
        var plot = new Plot();
        plot.Title($"Death rate of the autopilot with steering noise ({report.AttemptsPerLevel} attempts) and target time per level");
        plot.XLabel("level");
        plot.Axes.Left.Label.Text = "death rate";
        plot.Axes.Right.Label.Text = "target time, s";

        var targets = plot.Add.Scatter(normal.Select(r => (double)r.Index).ToArray(), normal.Select(r => (double)r.Target).ToArray());
        targets.LegendText = "target time (right)";
        targets.Color = Colors.SteelBlue.WithAlpha(0.7);
        targets.MarkerSize = 3;
        // Seconds need their own scale: on the left axis, which stops at 1.05, a target of 60
        // would be off the chart.
        targets.Axes.YAxis = plot.Axes.Right;

        var deaths = plot.Add.Scatter(normal.Select(r => (double)r.Index).ToArray(), normal.Select(r => r.DeathRate).ToArray());
        deaths.LegendText = "death rate";
        deaths.Color = Colors.OrangeRed;
        deaths.LineWidth = 1;
        deaths.MarkerSize = 4;

        var trend = Smoothed(normal.Select(r => r.DeathRate).ToList(), 5);
        var smooth = plot.Add.Scatter(normal.Select(r => (double)r.Index).ToArray(), trend);
        smooth.LegendText = "death rate, mean of 5";
        smooth.Color = Colors.DarkRed;
        smooth.LineWidth = 3;
        smooth.MarkerSize = 0;

        if (skins.Count > 0)
        {
            var unlock = UnlockLevels(assets);
            // A skin level without a known unlock level goes one past the count of ordinary rows:
            // with 40 rows, at x = 41.
            var at = skins.Select(r => (double)unlock.GetValueOrDefault(r.Index, normal.Count + 1)).ToArray();
            var marks = plot.Add.ScatterPoints(at, skins.Select(r => r.DeathRate).ToArray());
            marks.LegendText = "skin level (at the level that unlocks it)";
            marks.Color = Colors.MediumPurple;
            marks.MarkerShape = MarkerShape.FilledDiamond;
            marks.MarkerSize = 11;
            for (var i = 0; i < skins.Count; i++)
            {
                var label = plot.Add.Text(skins[i].Index.ToString(), at[i], skins[i].DeathRate);
                label.LabelFontSize = 11;
                label.OffsetY = -10;
            }
        }
        plot.Axes.SetLimitsY(0, 1.05, plot.Axes.Left);
        // The top is a tenth above the longest target but at least 10: 60 s gives 66, and 5 s
        // gives 10. DefaultIfEmpty keeps Max from throwing when there are no ordinary rows.
        plot.Axes.SetLimitsY(0, Math.Max(10, normal.Select(r => (double)r.Target).DefaultIfEmpty(10).Max() * 1.1), plot.Axes.Right);
        plot.ShowLegend(Alignment.UpperLeft);
        plot.SavePng(file, width, height);
    }

    private static double[] Smoothed(List<double> v, int n)
    {
        var s = new double[v.Count];
        for (var i = 0; i < v.Count; i++)
        {
            // The window shrinks at the ends instead of padding: with n = 5, the first point
            // averages rows 0 to 2 and the third rows 0 to 4. It counts rows, not level numbers,
            // so a left-out level closes up.
            int a = Math.Max(0, i - n / 2), b = Math.Min(v.Count - 1, i + n / 2);
            s[i] = v.Skip(a).Take(b - a + 1).Average();
        }
        return s;
    }

    // skin level id → the level from which its item may be unlocked, from the static data
    private static Dictionary<int, int> UnlockLevels(string assets)
    {
        var result = new Dictionary<int, int>();
        // Without static data the map is empty, and Save still draws the skin levels, at its
        // fallback position.
        if (Validator.LoadStaticData(assets) is not { } data) return result;
        foreach (var s in data.SkinsData.All.Values)
            if (data.Items.GetItem(s.itemId) is { } item) result[s.Level] = item.Level;
        return result;
    }
}
