using ScottPlot;

namespace Sweepshot.App.Lab;

/// <summary>The report's picture: per level the human-like bot's win rate with its 95% interval (left axis), the designed ramp, and the median and p90 fight durations (right axis).</summary>
public static class LabChart
{
    public static void Save(LabReport report, string path, int width = 1400, int height = 760)
    {
        var plot = new Plot();
        int n = report.Levels.Count;
        double[] xs = [.. report.Levels.Select(static s => (double)(s.Level.Index + 1))];
        double[] rate = [.. report.Levels.Select(static s => s.WinRate * 100)];
        double[] low = [.. report.Levels.Select(static s => (s.WinRate - s.Interval.Low) * 100)];
        double[] high = [.. report.Levels.Select(static s => (s.Interval.High - s.WinRate) * 100)];
        double[] ramp = [.. report.Levels.Select(static s => s.RampTarget * 100)];
        double[] median = [.. report.Levels.Select(static s => s.MedianSeconds)];
        double[] p90 = [.. report.Levels.Select(static s => s.P90Seconds)];

        var rampLine = plot.Add.Scatter(xs, ramp);
        rampLine.LegendText = "designed ramp";
        rampLine.Color = Colors.Gray.WithAlpha(0.7);
        rampLine.LinePattern = LinePattern.Dashed;
        // A line of one point is not drawn: one level shows its ramp target as a mark.
        rampLine.MarkerSize = n == 1 ? 8 : 0;

        var bars = new ScottPlot.Plottables.ErrorBar(xs, rate, new double[n], new double[n], high, low);
        plot.Add.Plottable(bars);
        bars.Color = Colors.Black;
        bars.LineWidth = 1.5f;
        var wins = plot.Add.Scatter(xs, rate);
        wins.LegendText = "human-like bot win rate (95% interval)";
        wins.Color = Color.FromHex("#2B6CB0");
        wins.LineWidth = 2.5f;
        wins.MarkerSize = 9;

        var medianLine = plot.Add.Scatter(xs, median);
        medianLine.LegendText = "median fight (s)";
        medianLine.Color = Color.FromHex("#DD6B20");
        medianLine.LineWidth = 2;
        medianLine.MarkerSize = 6;
        medianLine.Axes.YAxis = plot.Axes.Right;
        var p90Line = plot.Add.Scatter(xs, p90);
        p90Line.LegendText = "p90 fight (s)";
        p90Line.Color = Color.FromHex("#C53030");
        p90Line.LineWidth = 1.5f;
        p90Line.LinePattern = LinePattern.Dotted;
        p90Line.MarkerSize = 5;
        p90Line.Axes.YAxis = plot.Axes.Right;

        plot.Title($"Sweepshot levels: {report.Options.Runs} human-like runs per level");
        plot.Axes.Bottom.Label.Text = "level";
        plot.Axes.Left.Label.Text = "win rate (%)";
        plot.Axes.Right.Label.Text = "fight duration (s)";
        plot.Axes.SetLimitsY(0, 105, plot.Axes.Left);
        double top = p90.Length > 0 ? p90.Max() : 1;
        plot.Axes.SetLimitsY(0, Math.Max(1, top * 1.15), plot.Axes.Right);
        // The levels played, which need not start at 1 nor follow on (--levels 10 is one point at 10).
        plot.Axes.SetLimitsX(n > 0 ? xs.Min() - 0.6 : 0.4, n > 0 ? xs.Max() + 0.6 : 1.6);
        var ticks = new ScottPlot.TickGenerators.NumericManual();
        foreach (double x in xs) ticks.AddMajor(x, x.ToString(System.Globalization.CultureInfo.InvariantCulture));
        plot.Axes.Bottom.TickGenerator = ticks;
        // Below the plot, where it hides no point.
        plot.ShowLegend(Edge.Bottom);
        plot.SavePng(path, width, height);
    }
}
