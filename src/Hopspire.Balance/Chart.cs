/*
 * Renders the rows as two ScottPlot plots and joins them with SkiaSharp into one PNG. Save is the
 * way in: WinRate and Outcomes each build a plot from the same rows, and Save sizes, stacks and
 * writes them. The rows are expected to carry the same settings in the same order, because the
 * first row alone decides whether there is a sweep and what the upper axis is called.
 */
using System.Globalization;
using Hopspire.Game;
using ScottPlot;

namespace Hopspire.Balance;

/// <summary>
/// The chart of a run, one PNG: on top the win rate against the first swept setting, one line per policy (and per
/// value of any further sweep) with its 95 % interval as a band; below, every row's races as a stacked bar of
/// wins and losses by cause. A run without a sweep shows one point per policy.
/// </summary>
public static class Chart
{
    /// <summary>
    /// Used in turn and then from the start again, so a ninth line gets the first colour.
    /// </summary>
    private static readonly Color[] Lines =
    [
        new("#1f77b4"), new("#ff7f0e"), new("#2ca02c"), new("#d62728"), new("#9467bd"), new("#8c564b"), new("#e377c2"), new("#7f7f7f"),
    ];

    /// <summary>
    /// The order has to match the parts array in Outcomes, which picks its colours from here by
    /// index.
    /// </summary>
    private static readonly (string Label, Color Color)[] Causes =
    [
        ("won", new Color("#4caf50")), ("fell", new Color("#ff9800")), ("bumped", new Color("#e53935")), ("bot first", new Color("#5c6bc0")),
    ];

    public static void Save(IReadOnlyList<LabRow> rows, string path, string title)
    {
        var top = WinRate(rows, title);
        var bottom = Outcomes(rows);
        const int width = 1200, height = 900;
        // The upper plot gets 900 × 11 / 20 = 495 pixels. The lower one takes the remaining 405 by
        // subtraction, so rounding cannot leave a gap if the height changes.
        var upper = top.GetImage(width, height * 11 / 20);
        var lower = bottom.GetImage(width, height - height * 11 / 20);
        using var surface = SkiaSharp.SKSurface.Create(new SkiaSharp.SKImageInfo(width, height));
        surface.Canvas.Clear(SkiaSharp.SKColors.White);
        using (var a = SkiaSharp.SKImage.FromEncodedData(upper.GetImageBytes()))
            surface.Canvas.DrawImage(a, 0, 0);
        using (var b = SkiaSharp.SKImage.FromEncodedData(lower.GetImageBytes()))
            surface.Canvas.DrawImage(b, 0, height * 11 / 20);
        using var image = surface.Snapshot();
        using var data = image.Encode(SkiaSharp.SKEncodedImageFormat.Png, 100);
        // The full path is taken first, so that a bare file name resolves to the current folder.
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        using var file = File.Create(path);
        data.SaveTo(file);
    }

    /// <summary>
    /// Leaves out the first skip settings. With skip 1, a steady row with breakDelay 1.5 and rows
    /// 24 becomes "steady, rows 24", since breakDelay is already the x axis.
    /// </summary>
    private static string Label(LabRow r, int skip) =>
        string.Join(", ", new[] { r.Policy.ToString().ToLowerInvariant() }
            .Concat(r.Settings.Skip(skip).Select(s => $"{s.Name} {s.Value.ToString(CultureInfo.InvariantCulture)}")));

    private static Plot WinRate(IReadOnlyList<LabRow> rows, string title)
    {
        var plot = new Plot();
        plot.Title(title);
        plot.YLabel("win rate, % (band: 95 % interval)");
        bool swept = rows.Count > 0 && rows[0].Settings.Count > 0;
        plot.XLabel(swept ? rows[0].Settings[0].Name : "policy");
        // GroupBy keeps the order of first appearance, and rows keep their order within a group,
        // so each line runs through its points as the rows list them.
        var groups = rows.GroupBy(r => Label(r, 1)).ToList();
        int colour = 0;
        for (int g = 0; g < groups.Count; g++)
        {
            var list = groups[g].ToList();
            // Without a sweep a group is one row, placed at its own index; the ticks set below
            // name these positions.
            double[] xs = swept ? list.Select(r => (double)r.Settings[0].Value).ToArray() : [g];
            double[] ys = list.Select(r => 100 * r.Summary.WinRate).ToArray();
            double[] lo = list.Select(r => 100 * r.Summary.WinInterval.Low).ToArray();
            double[] hi = list.Select(r => 100 * r.Summary.WinInterval.High).ToArray();
            var c = Lines[colour++ % Lines.Length];
            // A band needs two points to span, so a single point shows its interval as a thick
            // vertical line instead.
            if (xs.Length > 1)
            {
                var band = plot.Add.FillY(xs, lo, hi);
                band.FillColor = c.WithAlpha(0.18);
                band.LineWidth = 0;
            }
            else
            {
                var whisker = plot.Add.Line(xs[0], lo[0], xs[0], hi[0]);
                whisker.Color = c.WithAlpha(0.5);
                whisker.LineWidth = 8;
            }
            var line = plot.Add.Scatter(xs, ys);
            line.Color = c;
            line.LineWidth = 2;
            line.MarkerSize = 6;
            line.LegendText = groups[g].Key;
        }
        if (!swept)
        {
            plot.Axes.Bottom.SetTicks(Enumerable.Range(0, groups.Count).Select(i => (double)i).ToArray(), groups.Select(g => g.Key).ToArray());
            plot.Axes.SetLimitsX(-0.5, groups.Count - 0.5);
        }
        // A little room past 0 and 100 keeps markers at the extremes whole.
        plot.Axes.SetLimitsY(-3, 103);
        plot.ShowLegend(Alignment.UpperRight);
        return plot;
    }

    private static Plot Outcomes(IReadOnlyList<LabRow> rows)
    {
        // Bars grouped by combination of swept values, one bar per policy in each group, the policy's first two letters on
        // top: the groups line up with the points of the win-rate chart above.
        var plot = new Plot();
        plot.YLabel("share of races, %");
        var policies = rows.Select(r => r.Policy).Distinct().ToList();
        var groups = rows.Select(r => string.Join(", ", r.Settings.Select(x => $"{x.Name} {x.Value.ToString(CultureInfo.InvariantCulture)}"))).Distinct().ToList();
        var ticks = new List<(double, string)>();
        for (int i = 0; i < rows.Count; i++)
        {
            var s = rows[i].Summary;
            // The key has to be built exactly as in the groups list above, or IndexOf finds
            // nothing and returns -1.
            int group = groups.IndexOf(string.Join(", ", rows[i].Settings.Select(x => $"{x.Name} {x.Value.ToString(CultureInfo.InvariantCulture)}")));
            // A group takes one slot per policy and one empty slot as a gap. With four policies,
            // the third policy of the second group stands at 1 × 5 + 2 = 7.
            double position = group * (policies.Count + 1) + policies.IndexOf(rows[i].Policy);
            // At least 1, so that a row without races divides to zeros rather than NaN. Unfinished
            // races are not among the parts.
            double n = Math.Max(1, s.Races);
            double[] parts = [s.Wins / n * 100, s.Fell / n * 100, s.Bumped / n * 100, s.BotFirst / n * 100];
            double baseline = 0;
            Bar? last = null;
            for (int k = 0; k < parts.Length; k++)
            {
                if (parts[k] <= 0) continue;
                // Each part starts where the last one ended: after 60 % won, 25 % fell spans 60 to
                // 85.
                last = new Bar { Position = position, ValueBase = baseline, Value = baseline + parts[k], FillColor = Causes[k].Color, Size = 0.85, LineWidth = 0 };
                plot.Add.Bar(last);
                baseline += parts[k];
            }
            // Sits just above a full bar, which ends at 100. The slice needs policy names of at
            // least two letters.
            var initial = plot.Add.Text(rows[i].Policy.ToString()[..2], position, 101);
            initial.LabelFontSize = 11;
            initial.LabelAlignment = Alignment.LowerCenter;
        }
        // The tick goes under the middle of the group: with four policies the second group's bars
        // stand at 5 to 8 and its tick at 6.5.
        for (int g = 0; g < groups.Count; g++) ticks.Add((g * (policies.Count + 1) + (policies.Count - 1) / 2.0, groups[g].Length == 0 ? "no sweep" : groups[g]));
        // The bars carry no legend text of their own, so the legend is filled by hand, once per
        // cause.
        foreach (var (label, color) in Causes) plot.Legend.ManualItems.Add(new LegendItem { LabelText = label, FillColor = color });
        plot.Axes.Bottom.SetTicks(ticks.Select(t => t.Item1).ToArray(), ticks.Select(t => t.Item2).ToArray());
        plot.Axes.Bottom.TickLabelStyle.FontSize = groups.Count > 12 ? 9 : 11;
        plot.XLabel("bars left to right in each group: " + string.Join(", ", policies.Select(p => p.ToString().ToLowerInvariant())) + " (named on top)");
        // The space above 100 holds the policy letters and the legend.
        plot.Axes.SetLimitsY(0, 118);
        plot.Legend.Orientation = Orientation.Horizontal;
        plot.ShowLegend(Alignment.UpperRight);
        return plot;
    }
}
