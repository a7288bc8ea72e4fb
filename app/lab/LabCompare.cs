/*
 * Judges whether a change made levels easier or harder by setting the human-like runs of two
 * finished labs side by side. Run parses the folders and loads each into a Lab; Compare turns the
 * pair into one Row per level, and the table, JSON and chart are all drawn from those rows.
 * Compare works in two passes: the first gives each level its own raw p-value, the second adjusts
 * the p-values across levels and writes the verdicts back into the same Row objects. The output
 * methods must therefore run after Compare has returned. Levels are numbered from 1 here, while
 * the jobs in the runs file count from 0.
 */
using System.CommandLine;
using System.Globalization;
using System.Text;
using System.Text.Json;
using ScottPlot;
using Sweepshot.App.Host;

namespace Sweepshot.App.Lab;

/// <summary>
/// `sweepshot lab compare A B`: the judge of a change that alters games. Per level it sets the human-like bot's
/// win rate in lab A against lab B: runs of the same seed are paired (exact McNemar test on the pairs that
/// differ), otherwise the two samples are taken as independent (Fisher's exact test). A level "differs" when its
/// Holm-adjusted p-value is below 0.05, the family being the levels whose runs could show a change at all (Tarone's
/// rule for discrete tests), so that the whole comparison calls a change falsely at most once in twenty, however
/// many levels it holds. Exit 0 when every level is the same difficulty,
/// 1 when one differs (or is in one lab only), 2 for a bad command line, 5 when the output cannot be written.
/// </summary>
public static class LabCompare
{
    public const string Command = "compare";
    /// <summary>
    /// The one threshold for Tarone's count, the choice of tested levels and the final verdict; the
    /// three must share it for the family-wise promise to hold.
    /// </summary>
    public const double FamilyAlpha = 0.05;
    /// <summary>
    /// Doubles as the default verdict and as the marker that Run, ToJson and SaveChart compare
    /// against, so any other text, "only in A" included, counts as a difference.
    /// </summary>
    public const string SameVerdict = "same difficulty";

    /// <summary>
    /// Takes the arguments after "lab compare". Bad arguments and unreadable labs end as usage
    /// errors before anything is written.
    /// </summary>
    public static int Run(string[] args, TextWriter stdout, TextWriter stderr)
    {
        var a = new Argument<string>("A") { Description = "The first lab's output folder (the reference)" };
        var b = new Argument<string>("B") { Description = "The second lab's output folder (the change)" };
        var output = new Option<string>("--out") { Description = "Folder for compare.json and compare.png", HelpName = "DIR", DefaultValueFactory = _ => "lab-compare" };
        var command = new Command(Command, "Compares two labs level by level and says which levels changed difficulty") { a, b, output };
        // The command is nested under root and "lab", and both words are put back before args, so
        // that parsing sees the command line as the user typed it.
        ParseResult parsed = new RootCommand { new Command(LabCommand.Command) { command } }.Parse([LabCommand.Command, Command, .. args]);
        if (FlagErrors.Answered(parsed, $"{LabCommand.Command} {Command}", stdout, stderr) is { } answered) return answered;

        string dirA = parsed.GetValue(a)!, dirB = parsed.GetValue(b)!, outDir = parsed.GetValue(output)!;
        foreach ((string flag, string value) in new[] { ("A", dirA), ("B", dirB), ("--out", outDir) })
        {
            if (string.IsNullOrWhiteSpace(value))
            {
                stderr.WriteLine($"sweepshot lab compare: {flag} is an empty path");
                return AppHost.ExitUsage;
            }
        }
        // The || stops at the first failure: when A cannot be loaded, B is not read and only A's
        // error is printed.
        if (Load(dirA, stderr) is not { } labA || Load(dirB, stderr) is not { } labB) return AppHost.ExitUsage;

        List<Row> rows = Compare(labA, labB);
        try
        {
            Directory.CreateDirectory(outDir);
            // The JSON goes first, so a chart that fails to save still leaves compare.json behind.
            // The table is printed only after both succeed.
            File.WriteAllText(Path.Combine(outDir, "compare.json"), ToJson(dirA, dirB, rows));
            SaveChart(rows, dirA, dirB, Path.Combine(outDir, "compare.png"));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            stderr.WriteLine($"sweepshot lab compare: {outDir} cannot be written ({e.Message})");
            return AppHost.ExitDataDirectory;
        }

        stdout.Write(LabReport.PlainTable(TableRows(rows)));
        // Levels are matched by their number in the list: a level that is another file in the other lab is said so.
        foreach ((int level, string asset) in labA.Assets)
            if (labB.Assets.TryGetValue(level, out string? other) && other != asset)
                stdout.WriteLine($"lab compare: note: level {level} is {asset} in A and {other} in B");
        // Levels found in one lab only are counted too, so two labs with different level lists
        // exit 1 even when every shared level matches.
        int differ = rows.Count(static r => r.Verdict != SameVerdict);
        stdout.WriteLine(differ == 0
            ? $"lab compare: every one of {rows.Count} levels is the same difficulty (Holm, family-wise {FamilyAlpha:0.00})"
            : $"lab compare: {differ} of {rows.Count} levels differ: {string.Join(", ", rows.Where(static r => r.Verdict != SameVerdict).Select(static r => $"level {r.Level} {r.Verdict}"))}");
        return differ == 0 ? AppHost.ExitOk : AppHost.ExitFault;
    }

    /// <summary>A lab folder as compare reads it: the finished human-like runs of each level (1-based) and the level names.</summary>
    private sealed record Lab(SortedDictionary<int, Dictionary<int, bool>> Runs, Dictionary<int, string> Names, Dictionary<int, string> Assets);

    /// <summary>
    /// Reads a lab folder, or writes one line to stderr and returns null. The runs file is
    /// required; the report and manifest only add names and assets, so a lab interrupted before its
    /// report can still be compared.
    /// </summary>
    private static Lab? Load(string dir, TextWriter stderr)
    {
        string runsPath = Path.Combine(dir, LabCoordinator.RunsFile);
        string reportPath = Path.Combine(dir, "report.json");
        foreach (string path in new[] { runsPath, reportPath })
        {
            if (LabFile.Fault(path) is { } fault)
            {
                stderr.WriteLine($"sweepshot lab compare: {path} {fault}");
                return null;
            }
        }
        if (!File.Exists(runsPath))
        {
            stderr.WriteLine($"sweepshot lab compare: {dir} holds no lab ({LabCoordinator.RunsFile} is missing)");
            return null;
        }
        var runs = new SortedDictionary<int, Dictionary<int, bool>>();
        Dictionary<string, LabRunResult> finished;
        try
        {
            finished = LabCoordinator.LoadFinished(runsPath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            stderr.WriteLine($"sweepshot lab compare: {runsPath} cannot be read ({e.Message})");
            return null;
        }
        foreach (LabRunResult r in finished.Values)
        {
            // Perfect bot runs say whether a level can be won, not how hard it is, so they stay
            // out of the win rates.
            if (r.Job.Bot != BotKind.Human) continue;
            // Job.Level counts from 0 and everything here from 1: index 2 is stored as level 3,
            // the number that the report and manifest also use.
            if (!runs.TryGetValue(r.Job.Level + 1, out Dictionary<int, bool>? bySeed)) runs[r.Job.Level + 1] = bySeed = [];
            // Keyed by seed so that Compare can find the same seed in the other lab.
            bySeed[r.Job.Seed] = r.Won;
        }
        var names = new Dictionary<int, string>();
        try
        {
            // A missing report leaves the names empty, and one that breaks off in the middle of
            // the loop keeps the names already read.
            if (File.Exists(reportPath))
            {
                using JsonDocument doc = JsonDocument.Parse(File.ReadAllText(reportPath));
                foreach (JsonElement l in doc.RootElement.GetProperty("levels").EnumerateArray())
                    names[l.GetProperty("level").GetInt32()] = l.GetProperty("name").GetString() ?? "";
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or KeyNotFoundException or InvalidOperationException)
        {
            // The names are a courtesy; the runs are what is compared.
        }
        return new Lab(runs, names, Assets(Path.Combine(dir, LabCommand.ManifestFile)));
    }

    /// <summary>Each level's asset as the lab's manifest names it ("3 levels/level_03"), to tell two lists apart.</summary>
    private static Dictionary<int, string> Assets(string manifest)
    {
        var assets = new Dictionary<int, string>();
        try
        {
            if (LabFile.Fault(manifest) is not null || !File.Exists(manifest)) return assets;
            using JsonDocument doc = JsonDocument.Parse(File.ReadAllText(manifest));
            foreach (JsonElement l in doc.RootElement.GetProperty("levels").EnumerateArray())
            {
                // At most two parts, so an asset name containing spaces stays whole: "3
                // levels/level_03" gives level 3 and "levels/level_03". Entries without a plain
                // leading number are skipped.
                string[] parts = (l.GetString() ?? "").Split(' ', 2);
                if (parts.Length == 2 && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int n)) assets[n] = parts[1];
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or KeyNotFoundException or InvalidOperationException)
        {
            // Without a manifest the levels are matched by number alone.
        }
        return assets;
    }

    /// <summary>
    /// One level's comparison. Change and Interval are B minus A as fractions, so +0.15 means B
    /// wins 15 points more often. OnlyA and OnlyB count the seeds won in one lab only and stay 0
    /// when unpaired. P is the raw value, before adjustment.
    /// </summary>
    private sealed record Row(int Level, string Name, int RunsA, int WinsA, int RunsB, int WinsB, bool Paired, int OnlyA, int OnlyB,
        double Change, (double Low, double High) Interval, double P)
    {
        /// <summary>The smallest p-value this level's test could give with its runs.</summary>
        public double Least => Paired ? LabStats.McNemarLeast(OnlyA + OnlyB) : LabStats.FisherLeast(WinsA, RunsA, WinsB, RunsB);
        /// <summary>
        /// True once the level has taken part in the Holm step; otherwise PHolm and Verdict keep
        /// the values they start with, unless Compare set the verdict itself.
        /// </summary>
        public bool Counted { get; set; }
        public double PHolm { get; set; } = 1;
        public string Verdict { get; set; } = SameVerdict;
        public double RateA => RunsA == 0 ? 0 : WinsA / (double)RunsA;
        public double RateB => RunsB == 0 ? 0 : WinsB / (double)RunsB;
    }

    /// <summary>
    /// Builds the rows in level order, then judges them together, because an adjusted p-value
    /// depends on how many levels are tested.
    /// </summary>
    private static List<Row> Compare(Lab a, Lab b)
    {
        var rows = new List<Row>();
        foreach (int level in a.Runs.Keys.Union(b.Runs.Keys).Order())
        {
            // B's name wins where both labs have one, as B is the changed side.
            string name = b.Names.GetValueOrDefault(level) ?? a.Names.GetValueOrDefault(level) ?? "";
            Dictionary<int, bool> ra = a.Runs.GetValueOrDefault(level) ?? [], rb = b.Runs.GetValueOrDefault(level) ?? [];
            int winsA = ra.Values.Count(static w => w), winsB = rb.Values.Count(static w => w);
            // With no runs on one side there is nothing to test: the row gets p 1 and the widest
            // possible interval, -1 to 1, and its verdict is set here because the second pass
            // leaves it out.
            if (ra.Count == 0 || rb.Count == 0)
            {
                rows.Add(new Row(level, name, ra.Count, winsA, rb.Count, winsB, false, 0, 0, 0, (-1, 1), 1) { Verdict = ra.Count == 0 ? "only in B" : "only in A" });
                continue;
            }
            // Same seeds on both sides: each seed is one pair (the same bot noise, the same level but for the change).
            bool paired = ra.Count == rb.Count && ra.Keys.All(rb.ContainsKey);
            // Equal counts plus every seed of A being in B means the two seed sets are identical,
            // so the lookup rb[seed] below cannot fail. One missing or extra seed makes the whole
            // level unpaired.
            if (paired)
            {
                // Each seed falls in one of four cells. If A wins seeds 1 and 2 and B wins 2 and 3
                // out of 1 to 4, each cell holds one. McNemar's test uses only onlyA and onlyB;
                // the interval takes all four.
                int both = 0, onlyA = 0, onlyB = 0, neither = 0;
                foreach ((int seed, bool wonA) in ra)
                {
                    bool wonB = rb[seed];
                    if (wonA && wonB) both++;
                    else if (wonA) onlyA++;
                    else if (wonB) onlyB++;
                    else neither++;
                }
                // The change equals (onlyB - onlyA) / runs, as seeds won in both cancel out: 10
                // only in A and 25 only in B over 100 seeds is +0.15.
                rows.Add(new Row(level, name, ra.Count, winsA, rb.Count, winsB, true, onlyA, onlyB, (winsB - winsA) / (double)ra.Count,
                    LabStats.ChangeInterval(winsA, ra.Count, winsB, rb.Count, (both, onlyA, onlyB, neither)), LabStats.McNemarExact(onlyA, onlyB)));
            }
            else
            {
                // The rates are divided separately because the run counts may differ. The null
                // tells ChangeInterval that there are no pairs.
                rows.Add(new Row(level, name, ra.Count, winsA, rb.Count, winsB, false, 0, 0, winsB / (double)rb.Count - winsA / (double)ra.Count,
                    LabStats.ChangeInterval(winsA, ra.Count, winsB, rb.Count, null), LabStats.FisherExact(winsA, ra.Count, winsB, rb.Count)));
            }
        }
        List<Row> compared = [.. rows.Where(static r => r.RunsA > 0 && r.RunsB > 0)];
        // Tarone: a level whose test cannot reach the threshold at all (its runs agree seed by seed) takes no share of α.
        int family = LabStats.TaroneFamily([.. compared.Select(static r => r.Least)], FamilyAlpha);
        // Keeps the levels that could reach the family's share of α. With a family of 5 the bar is
        // 0.01: 8 differing pairs can give 2 × 0.5^8 ≈ 0.0078 and stay in, while 5 give at best
        // 0.0625 and drop out.
        List<Row> tested = [.. compared.Where(r => r.Least <= FamilyAlpha / family)];
        foreach (Row r in tested) r.Counted = true;
        // Holm is given the family size, not just the tested p-values, and its results are read
        // back by the same index as tested.
        double[] holm = LabStats.Holm([.. tested.Select(static r => r.P)], family);
        for (int i = 0; i < tested.Count; i++)
        {
            tested[i].PHolm = holm[i];
            // These are the same objects as in rows, so setting them here is what puts the verdict
            // in the returned list. The sign of Change gives the direction: a higher win rate in B
            // means easier.
            if (holm[i] < FamilyAlpha) tested[i].Verdict = tested[i].Change > 0 ? "easier" : "harder";
        }
        return rows;
    }

    private static IEnumerable<string[]> TableRows(List<Row> rows)
    {
        yield return ["level", "name", "A win", "B win", "change", "95% interval", "pairs", "p (Holm)", "verdict"];
        foreach (Row r in rows)
        {
            // Pairs reads as seeds won only in A / only in B. A dash under p marks a level that
            // one lab lacks, while an untested level shows 1.000.
            yield return
            [
                I(r.Level), Clip(r.Name, 18), $"{Pct(r.RateA)} of {r.RunsA}", $"{Pct(r.RateB)} of {r.RunsB}", Points(r.Change),
                $"{Points(r.Interval.Low)} to {Points(r.Interval.High)}", r.Paired ? $"{r.OnlyA}/{r.OnlyB}" : "-",
                r.RunsA > 0 && r.RunsB > 0 ? r.PHolm.ToString("0.000", CultureInfo.InvariantCulture) : "-", r.Verdict,
            ];
        }
    }

    private static string ToJson(string dirA, string dirB, List<Row> rows)
    {
        var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteString("a", dirA);
            w.WriteString("b", dirB);
            w.WriteStartObject("rule");
            w.WriteNumber("familyAlpha", FamilyAlpha);
            w.WriteString("adjustment", "Holm step-down over the levels Tarone's rule counts");
            w.WriteString("pairedTest", "exact McNemar on the seeds won in one lab only");
            w.WriteString("unpairedTest", "two-sided Fisher exact");
            w.WriteString("interval", "Newcombe hybrid score, 95%");
            w.WriteEndObject();
            w.WriteStartArray("levels");
            foreach (Row r in rows)
            {
                w.WriteStartObject();
                w.WriteNumber("level", r.Level);
                w.WriteString("name", r.Name);
                w.WriteStartObject("a");
                w.WriteNumber("runs", r.RunsA);
                w.WriteNumber("wins", r.WinsA);
                w.WriteNumber("winRate", Round(r.RateA));
                w.WriteEndObject();
                w.WriteStartObject("b");
                w.WriteNumber("runs", r.RunsB);
                w.WriteNumber("wins", r.WinsB);
                w.WriteNumber("winRate", Round(r.RateB));
                w.WriteEndObject();
                w.WriteBoolean("paired", r.Paired);
                // Left out for unpaired levels, where the zeros would read as real counts.
                if (r.Paired)
                {
                    w.WriteNumber("wonInAOnly", r.OnlyA);
                    w.WriteNumber("wonInBOnly", r.OnlyB);
                }
                w.WriteNumber("change", Round(r.Change));
                w.WriteStartArray("change95");
                w.WriteNumberValue(Round(r.Interval.Low));
                w.WriteNumberValue(Round(r.Interval.High));
                w.WriteEndArray();
                // Rounded for reading only, since the verdict was taken from the full value: an
                // adjusted p of 0.04996 is written as 0.05 beside "easier" or "harder".
                w.WriteNumber("p", Round(r.P));
                w.WriteBoolean("counted", r.Counted);
                w.WriteNumber("pHolm", Round(r.PHolm));
                w.WriteString("verdict", r.Verdict);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteStartArray("differ");
            foreach (Row r in rows.Where(static r => r.Verdict != SameVerdict)) w.WriteNumberValue(r.Level);
            w.WriteEndArray();
            w.WriteString("verdict", rows.All(static r => r.Verdict == SameVerdict) ? SameVerdict : "differs");
            w.WriteEndObject();
        }
        // Read after the using block has closed, because the writer flushes its last bytes to the
        // buffer on disposal.
        return Encoding.UTF8.GetString(buffer.ToArray()) + "\n";
    }

    private static void SaveChart(List<Row> rows, string dirA, string dirB, string path)
    {
        var plot = new Plot();
        // The two labs are shifted to either side of the level number so their error bars do not
        // cover each other: level 3 is drawn at 2.92 for A and 3.08 for B.
        foreach ((bool isA, string label, string colour, double shift) in new[] { (true, $"A: {dirA}", "#2B6CB0", -0.08), (false, $"B: {dirB}", "#DD6B20", 0.08) })
        {
            // A lab without runs of a level gets no point there, rather than a false 0%.
            Row[] mine = [.. rows.Where(r => (isA ? r.RunsA : r.RunsB) > 0)];
            double[] xs = [.. mine.Select(r => r.Level + shift)];
            double[] rate = [.. mine.Select(r => (isA ? r.RateA : r.RateB) * 100)];
            (double Low, double High)[] ci = [.. mine.Select(r => isA ? LabReport.Wilson(r.WinsA, r.RunsA) : LabReport.Wilson(r.WinsB, r.RunsB))];
            // Error bars take lengths from the point, not end positions: a rate of 60 with an
            // interval of 50 to 69 gives 9 up and 10 down. The horizontal errors are zero.
            var bars = new ScottPlot.Plottables.ErrorBar(xs, rate, new double[xs.Length], new double[xs.Length],
                [.. ci.Select((c, i) => c.High * 100 - rate[i])], [.. ci.Select((c, i) => rate[i] - c.Low * 100)]);
            plot.Add.Plottable(bars);
            bars.Color = Color.FromHex(colour);
            var line = plot.Add.Scatter(xs, rate);
            line.LegendText = label + " (95% interval)";
            line.Color = Color.FromHex(colour);
            line.LineWidth = 2;
            line.MarkerSize = 8;
        }
        // The ring goes around B's point, so a level only in A has nowhere to put one.
        Row[] differ = [.. rows.Where(static r => r.Verdict != SameVerdict && r.RunsB > 0)];
        if (differ.Length > 0)
        {
            // The 0.08 must equal B's shift above, or the rings miss their points.
            double[] mx = [.. differ.Select(static r => r.Level + 0.08)], my = [.. differ.Select(static r => r.RateB * 100)];
            var marks = plot.Add.Scatter(mx, my);
            marks.LegendText = "differs (Holm, family-wise 5%)";
            marks.LineWidth = 0;
            marks.MarkerSize = 18;
            marks.MarkerShape = MarkerShape.OpenCircle;
            marks.Color = Colors.Red;
        }
        plot.Title("Sweepshot lab compare: human-like bot win rate per level");
        plot.Axes.Bottom.Label.Text = "level";
        plot.Axes.Left.Label.Text = "win rate (%)";
        plot.Axes.SetLimitsY(0, 105);
        // Max and Min throw on an empty list, so a comparison without rows falls back to level 1
        // and an axis from 0.4 to 1.6.
        double last = rows.Count > 0 ? rows.Max(static r => r.Level) : 1, first = rows.Count > 0 ? rows.Min(static r => r.Level) : 1;
        plot.Axes.SetLimitsX(first - 0.6, last + 0.6);
        var ticks = new ScottPlot.TickGenerators.NumericManual();
        // Ticks stand only at compared levels, on the whole number between the two shifted points.
        foreach (Row r in rows) ticks.AddMajor(r.Level, I(r.Level));
        plot.Axes.Bottom.TickGenerator = ticks;
        plot.ShowLegend(Edge.Bottom);
        plot.SavePng(path, 1200, 700);
    }

    private static double Round(double v) => Math.Round(v, 4, MidpointRounding.AwayFromZero);
    private static string I(int v) => v.ToString(CultureInfo.InvariantCulture);
    private static string Pct(double v) => (v * 100).ToString("0", CultureInfo.InvariantCulture) + "%";
    /// <summary>
    /// The three formats are for plus, minus and zero: 0.15 gives "+15", -0.15 gives "-15", and a
    /// change that rounds to nothing, such as 0.004, gives a bare "0".
    /// </summary>
    private static string Points(double v) => (v * 100).ToString("+0;-0;0", CultureInfo.InvariantCulture);
    /// <summary>
    /// The ellipsis counts towards the width: at 18, a longer name keeps 17 characters.
    /// </summary>
    private static string Clip(string s, int width) => s.Length <= width ? s : s[..(width - 1)] + "…";
}
