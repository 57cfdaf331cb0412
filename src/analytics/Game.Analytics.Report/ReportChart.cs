/*
 * Turns the levels of a finished report into one PNG in a single pass: data first, then titles,
 * limits and ticks, and the file last. The level number is the x position in both series, which
 * keeps a bar and its line point aligned. Nothing is kept between calls, and exceptions go to the
 * caller.
 */
using ScottPlot;

namespace Game.Analytics.Report;

/// <summary>Draws win rate (bars, left axis) and median play time (line, right axis) per level into a PNG.</summary>
public static class ReportChart
{
    public static void Save(AnalyticsReport report, string pngPath, int width = 1100, int height = 560)
    {
        var plot = new Plot();
        var rows = report.Levels;
        var positions = rows.Select(r => (double)r.Level).ToArray();
        // WinRate is a share, so 0.4 is drawn as a bar of 40.
        var bars = plot.Add.Bars(positions, rows.Select(r => r.WinRate * 100).ToArray());
        bars.LegendText = "Win rate (%)";
        bars.Color = Color.FromHex("#5B9BD5");

        // Levels without a median are left out, not drawn as 0; the line then joins their
        // neighbours directly.
        var timed = rows.Where(r => r.MedianPlaySeconds.HasValue).ToArray();
        // Max below throws on an empty array, so the line needs at least one timed level.
        if (timed.Length > 0)
        {
            var line = plot.Add.Scatter(timed.Select(r => (double)r.Level).ToArray(), timed.Select(r => r.MedianPlaySeconds!.Value).ToArray());
            line.LegendText = "Median play time (s)";
            line.Color = Color.FromHex("#ED7D31");
            line.LineWidth = 3;
            line.MarkerSize = 9;
            line.Axes.YAxis = plot.Axes.Right;
            // Leaves 15% of headroom: a longest median of 80 s puts the top at 92.
            plot.Axes.SetLimitsY(0, timed.Max(r => r.MedianPlaySeconds!.Value) * 1.15, plot.Axes.Right);
        }

        plot.Title($"Win rate and play time per level ({report.LevelsPlayed} levels played, {report.Sessions} session{(report.Sessions == 1 ? "" : "s")})");
        plot.Axes.Bottom.Label.Text = "Level";
        plot.Axes.Left.Label.Text = "Win rate (%)";
        plot.Axes.Right.Label.Text = "Median play time (s)";
        plot.Axes.SetLimitsY(0, 105, plot.Axes.Left);
        // Min and Max would throw for a report without levels.
        if (positions.Length > 0)
        {
            plot.Axes.Bottom.SetTicks(positions, rows.Select(r => r.Level.ToString(System.Globalization.CultureInfo.InvariantCulture)).ToArray());
            plot.Axes.SetLimitsX(positions.Min() - 0.7, positions.Max() + 0.7, plot.Axes.Bottom);
        }

        plot.ShowLegend(Edge.Bottom);
        // The path is made full first because a bare file name has an empty directory part, which
        // CreateDirectory rejects.
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(pngPath))!);
        plot.SavePng(pngPath, width, height);
    }
}
