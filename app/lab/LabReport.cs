using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Sweepshot.App.Lab;

/// <summary>
/// The lab's report: per level the human-like bot's win rate with its 95% interval, fight durations, shots and
/// hits of each side, and the checks (perfect bot wins, one ending per run, no exceptions). Everything but the
/// "timing" object depends on the runs alone, so the same seeds give the same bytes whatever the workers.
/// </summary>
public sealed class LabReport
{
    /// <summary>The ramp the list is designed to: this win rate on the first level, falling evenly to the last.</summary>
    public const double RampFirst = 0.95, RampLast = 0.45;

    /// <summary>How far a level may sit from the ramp before the report flags it (about the interval of 40 runs).</summary>
    public const double RampTolerance = 0.15;

    public required LabOptions Options { get; init; }
    public required IReadOnlyList<LabLevelSummary> Levels { get; init; }
    /// <summary>
    /// Kept in the order of the results given to Build, and written in that order, so a stable
    /// report needs results in a stable order.
    /// </summary>
    public required IReadOnlyList<LabRunResult> Failures { get; init; }
    public double WallSeconds { get; init; }

    /// <summary>Processor seconds of the lab and its workers over wall seconds times cores (0 when not measured).</summary>
    public double CoreUse { get; set; }

    /// <param name="listLength">Levels in the configured list: a level's place on the ramp is its place in the whole list.</param>
    public static LabReport Build(LabOptions options, IReadOnlyList<LabLevel> levels, int listLength, IReadOnlyList<LabRunResult> results, double wallSeconds)
    {
        var summaries = new List<LabLevelSummary>();
        for (int i = 0; i < levels.Count; i++)
        {
            LabLevel level = levels[i];
            // A run can match by its level index only, since the index is the zero-based place in
            // the whole configured list and not the position i within the levels played.
            var mine = results.Where(r => r.Job.Level == level.Index).ToList();
            // Crashed and hung runs carry no game figures, so they are left out of the statistics
            // below and only counted as Failures.
            var played = mine.Where(static r => r.Failure is null).ToList();
            var human = played.Where(static r => r.Job.Bot == BotKind.Human).OrderBy(static r => r.Job.Seed).ToList();
            var perfect = played.Where(static r => r.Job.Bot == BotKind.Perfect).ToList();
            // Percentile needs ascending values. Lost fights are included, and a run that never
            // saw an ending enters with 0 seconds.
            double[] seconds = [.. human.Select(static r => r.FightSeconds).Order()];
            int wins = human.Count(static r => r.Won);
            // Win rate, durations, shots and falls come from the human runs alone, while the
            // ending and exception counts cover both bots. The ramp target is linear in the
            // level's index: in a list of 11 levels, index 5 gets 0.95 - 0.50 * 5 / 10 = 0.70. A
            // list of one level takes RampFirst, as the division by listLength - 1 would otherwise
            // be by zero.
            summaries.Add(new LabLevelSummary
            {
                Level = level,
                Runs = human.Count,
                Wins = wins,
                Interval = Wilson(wins, human.Count),
                MedianSeconds = Percentile(seconds, 0.5),
                P90Seconds = Percentile(seconds, 0.9),
                Player = SideTally.Sum(human.Select(static r => r.Player)),
                Enemy = SideTally.Sum(human.Select(static r => r.Enemy)),
                FallOffs = human.Sum(static r => r.FallOffs),
                EndedOnce = played.Count(static r => r.Endings == 1),
                EndedOtherwise = played.Count(static r => r.Endings != 1),
                Exceptions = played.Sum(static r => r.Exceptions),
                Failures = mine.Count(static r => r.Failure is not null),
                PerfectRuns = perfect.Count,
                PerfectWins = perfect.Count(static r => r.Won),
                RampTarget = listLength <= 1 ? RampFirst : RampFirst + (RampLast - RampFirst) * level.Index / (listLength - 1),
            });
        }
        // Failures are taken from the full results rather than from the level groups, so one on a
        // level missing from the levels argument is still listed.
        return new LabReport
        {
            Options = options,
            Levels = summaries,
            Failures = [.. results.Where(static r => r.Failure is not null)],
            WallSeconds = wallSeconds,
        };
    }

    /// <summary>What makes the lab fail, one line each, naming the level.</summary>
    public IReadOnlyList<string> Problems()
    {
        var problems = new List<string>();
        foreach (LabLevelSummary s in Levels)
        {
            string name = $"level {s.Level.Index + 1} ({s.Level.Name})";
            if (s.PerfectRuns > 0 && s.PerfectWins == 0) problems.Add($"{name} is not winnable: the perfect bot lost all {s.PerfectRuns} of its runs");
            if (s.EndedOtherwise > 0) problems.Add($"{name}: {s.EndedOtherwise} run(s) ended other than once");
            if (s.Exceptions > 0) problems.Add($"{name}: {s.Exceptions} exception(s)");
        }
        foreach ((LabLevelSummary before, LabLevelSummary after, (double low, double high)) in RampRises())
            problems.Add(string.Create(CultureInfo.InvariantCulture,
                $"level {after.Level.Index + 1} ({after.Level.Name}) is easier than level {before.Level.Index + 1} before it: {Pct(after.WinRate)} against {Pct(before.WinRate)} (rise {low * 100:0.0} to {high * 100:0.0} points, 95%)"));
        foreach (LabRunResult f in Failures)
            problems.Add($"lab failure: level {f.Job.Level + 1}, seed {f.Job.Seed} ({LabJob.BotName(f.Job.Bot)} bot): {f.FailureText}");
        return problems;
    }

    /// <summary>
    /// How much easier than the level before it a level may be before the report lists it: none. A level is listed
    /// when the 95% interval of its rise over the level before it (Newcombe's score interval for two independent win
    /// rates) lies wholly above this, i.e. when the rise is more than the runs' noise.
    /// </summary>
    public const double RampRiseTolerance = 0;

    /// <summary>Pairs of neighbouring levels (in list order) where the later one is significantly easier: the ramp goes up.</summary>
    public IEnumerable<(LabLevelSummary Before, LabLevelSummary After, (double Low, double High) Rise)> RampRises()
    {
        for (int i = 1; i < Levels.Count; i++)
        {
            LabLevelSummary before = Levels[i - 1], after = Levels[i];
            if (after.Level.Index != before.Level.Index + 1 || before.Runs == 0 || after.Runs == 0) continue;
            (double low, double high) = LabStats.ChangeInterval(before.Wins, before.Runs, after.Wins, after.Runs, null);
            if (low > RampRiseTolerance) yield return (before, after, (low, high));
        }
    }

    /// <summary>Levels whose win rate lies further from the designed ramp than the tolerance.</summary>
    public IEnumerable<LabLevelSummary> OffRamp() => Levels.Where(static s => s.Runs > 0 && Math.Abs(s.WinRate - s.RampTarget) > RampTolerance);

    /// <summary>
    /// Properties are written in a fixed order with timing last, which keeps the part that varies
    /// in one place at the end.
    /// </summary>
    public string ToJson()
    {
        var buffer = new MemoryStream();
        // The writer must be disposed before the buffer is read, because disposal flushes what it
        // still holds; reading inside the block could give truncated JSON.
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            WriteSettings(w);

            w.WriteStartArray("levels");
            foreach (LabLevelSummary s in Levels) WriteLevel(w, s);
            w.WriteEndArray();

            w.WriteStartArray("failedRuns");
            foreach (LabRunResult f in Failures) WriteFailure(w, f);
            w.WriteEndArray();

            w.WriteStartArray("problems");
            foreach (string p in Problems()) w.WriteStringValue(p);
            w.WriteEndArray();

            WriteTiming(w);
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray()) + "\n";
    }

    /// <summary>
    /// The worker count is not among these settings: it belongs in the timing object, since it must
    /// not alter the rest of the report. The bot's constants and the ramp are included because the
    /// win rates and the off-ramp check depend on them.
    /// </summary>
    private void WriteSettings(Utf8JsonWriter w)
    {
        w.WriteStartObject("settings");
        w.WriteNumber("runsPerLevel", Options.Runs);
        w.WriteNumber("perfectRunsPerLevel", Options.PerfectRuns);
        w.WriteNumber("seed", Options.Seed);
        w.WriteNumber("maxFightSeconds", Options.MaxFightSeconds);
        w.WriteStartObject("humanBot");
        w.WriteNumber("reactionSeconds", Round(AutoplayBot.HumanReactionSeconds, 3));
        w.WriteNumber("timingNoiseSeconds", Round(AutoplayBot.HumanTimingNoiseSeconds, 3));
        w.WriteNumber("timingBiasSeconds", Round(AutoplayBot.HumanTimingBiasSeconds, 3));
        w.WriteEndObject();
        w.WriteStartObject("ramp");
        w.WriteNumber("first", RampFirst);
        w.WriteNumber("last", RampLast);
        w.WriteNumber("tolerance", RampTolerance);
        w.WriteEndObject();
        w.WriteEndObject();
    }

    /// <summary>
    /// Levels are numbered from one here, unlike the workers' result lines, which carry the
    /// zero-based index. Rates are written as fractions with four decimals and durations as seconds
    /// with three.
    /// </summary>
    private static void WriteLevel(Utf8JsonWriter w, LabLevelSummary s)
    {
        w.WriteStartObject();
        w.WriteNumber("level", s.Level.Index + 1);
        w.WriteString("asset", s.Level.Asset);
        w.WriteString("name", s.Level.Name);
        w.WriteNumber("arenas", s.Level.Arenas);
        w.WriteNumber("runs", s.Runs);
        w.WriteNumber("wins", s.Wins);
        w.WriteNumber("winRate", Round(s.WinRate, 4));
        w.WriteStartArray("winRate95");
        w.WriteNumberValue(Round(s.Interval.Low, 4));
        w.WriteNumberValue(Round(s.Interval.High, 4));
        w.WriteEndArray();
        w.WriteNumber("rampTarget", Round(s.RampTarget, 4));
        w.WriteStartObject("fightSeconds");
        w.WriteNumber("median", Round(s.MedianSeconds, 3));
        w.WriteNumber("p90", Round(s.P90Seconds, 3));
        w.WriteEndObject();
        Side(w, "player", s.Player);
        Side(w, "enemy", s.Enemy);
        w.WriteNumber("fallOffs", s.FallOffs);
        w.WriteStartObject("endings");
        w.WriteNumber("once", s.EndedOnce);
        w.WriteNumber("otherwise", s.EndedOtherwise);
        w.WriteEndObject();
        w.WriteNumber("exceptions", s.Exceptions);
        w.WriteNumber("failedRuns", s.Failures);
        w.WriteStartObject("perfectBot");
        w.WriteNumber("runs", s.PerfectRuns);
        w.WriteNumber("wins", s.PerfectWins);
        w.WriteEndObject();
        w.WriteEndObject();
    }

    /// <summary>
    /// The seed, bot and level together identify the run, so it can be played again; the level is
    /// one-based and has to be lowered by one for a worker job.
    /// </summary>
    private static void WriteFailure(Utf8JsonWriter w, LabRunResult f)
    {
        w.WriteStartObject();
        w.WriteNumber("level", f.Job.Level + 1);
        w.WriteNumber("seed", f.Job.Seed);
        w.WriteString("bot", LabJob.BotName(f.Job.Bot));
        w.WriteString("failure", f.Failure);
        w.WriteStartArray("lastLogLines");
        foreach (string l in f.LastLogLines) w.WriteStringValue(l);
        w.WriteEndArray();
        w.WriteEndObject();
    }

    // The only part that differs between two labs of the same seeds.
    private void WriteTiming(Utf8JsonWriter w)
    {
        w.WriteStartObject("timing");
        w.WriteNumber("workers", Options.Workers);
        w.WriteNumber("wallSeconds", Round(WallSeconds, 2));
        int runs = Levels.Sum(static s => s.Runs + s.PerfectRuns);
        w.WriteNumber("runsPerWallSecond", WallSeconds > 0 ? Round(runs / WallSeconds, 1) : 0);
        if (CoreUse > 0) w.WriteNumber("coreUse", Round(CoreUse, 3));
        w.WriteEndObject();
    }

    /// <summary>
    /// Expects HitsByPart to hold at least BodyZones.Count entries, indexed by the zone's number; a
    /// shorter array throws here.
    /// </summary>
    private static void Side(Utf8JsonWriter w, string name, SideTally t)
    {
        w.WriteStartObject(name);
        w.WriteNumber("shots", t.Shots);
        w.WriteNumber("hits", t.Hits);
        w.WriteStartObject("hitsByPart");
        for (int z = 0; z < BodyZones.Count; z++) w.WriteNumber(BodyZones.Label((BodyZone)z), t.HitsByPart[z]);
        w.WriteEndObject();
        w.WriteNumber("headKills", t.HeadKills);
        w.WriteEndObject();
    }

    /// <summary>
    /// Cells are matched to headings by position alone, so a column added to head needs its value
    /// at the same place in row.
    /// </summary>
    public string ToCsv()
    {
        var sb = new StringBuilder();
        var head = new List<string>
        {
            "level", "name", "arenas", "runs", "wins", "win_rate", "win_rate_low95", "win_rate_high95", "ramp_target", "median_s", "p90_s",
            "player_shots", "player_hits", "enemy_shots", "enemy_hits",
        };
        // One column for each body zone and side, so the header grows with BodyZones.Count.
        for (int z = 0; z < BodyZones.Count; z++) head.Add($"player_hits_{BodyZones.Label((BodyZone)z)}");
        for (int z = 0; z < BodyZones.Count; z++) head.Add($"enemy_hits_{BodyZones.Label((BodyZone)z)}");
        head.AddRange(["player_head_kills", "enemy_head_kills", "fall_offs", "ended_once", "ended_otherwise", "exceptions", "failed_runs", "perfect_runs", "perfect_wins"]);
        sb.Append(string.Join(',', head)).Append('\n');
        foreach (LabLevelSummary s in Levels)
        {
            // The level name is the only free text and so the only cell quoted; the numbers use a
            // decimal point and cannot contain the separator.
            var row = new List<string>
            {
                I(s.Level.Index + 1), Quote(s.Level.Name), I(s.Level.Arenas), I(s.Runs), I(s.Wins), F(s.WinRate, 4), F(s.Interval.Low, 4), F(s.Interval.High, 4),
                F(s.RampTarget, 4), F(s.MedianSeconds, 3), F(s.P90Seconds, 3), I(s.Player.Shots), I(s.Player.Hits), I(s.Enemy.Shots), I(s.Enemy.Hits),
            };
            // This adds as many cells as the array holds, while the header has BodyZones.Count
            // columns. The two must be equal, or the cells after them shift under the wrong
            // headings.
            row.AddRange(s.Player.HitsByPart.Select(I));
            row.AddRange(s.Enemy.HitsByPart.Select(I));
            row.AddRange([I(s.Player.HeadKills), I(s.Enemy.HeadKills), I(s.FallOffs), I(s.EndedOnce), I(s.EndedOtherwise), I(s.Exceptions), I(s.Failures), I(s.PerfectRuns), I(s.PerfectWins)]);
            sb.Append(string.Join(',', row)).Append('\n');
        }
        return sb.ToString();
    }

    /// <summary>
    /// The console table: one line per level, narrow enough for a 100-column terminal (the files hold every figure).
    /// "fight s" is the median and p90 fight; "hit%" and "foe%" the shots of each side that hit; "faults" counts runs that
    /// ended other than once, exceptions and failed runs.
    /// </summary>
    public IEnumerable<string[]> TableRows()
    {
        yield return ["lvl", "name", "win", "95%", "ramp", "fight s", "hit%", "foe%", "heads", "falls", "perfect", "faults"];
        foreach (LabLevelSummary s in Levels)
        {
            yield return
            [
                I(s.Level.Index + 1), Clip(s.Level.Name, 14), s.Runs == 0 ? "-" : Pct(s.WinRate),
                s.Runs == 0 ? "-" : $"{(s.Interval.Low * 100).ToString("0", CultureInfo.InvariantCulture)}–{Pct(s.Interval.High)}", Pct(s.RampTarget),
                $"{Short(s.MedianSeconds)}/{Short(s.P90Seconds)}",
                Share(s.Player.Hits, s.Player.Shots), Share(s.Enemy.Hits, s.Enemy.Shots), I(s.Player.HeadKills), I(s.FallOffs),
                $"{s.PerfectWins}/{s.PerfectRuns}", I(s.EndedOtherwise + s.Exceptions + s.Failures),
            ];
        }
    }

    // Tenths below 100 s, whole seconds above: the column stays narrow up to the longest fight allowed.
    private static string Short(double seconds) => F(seconds, seconds < 100 ? 1 : 0);
    private static string Share(int part, int whole) => whole == 0 ? "-" : Pct(part / (double)whole);
    private static string Clip(string s, int width) => s.Length <= width ? s : s[..(width - 1)] + "…";

    /// <summary>
    /// Needs at least one row, and the first row fixes the number of columns: a later row may be
    /// shorter but not longer.
    /// </summary>
    public static string PlainTable(IEnumerable<string[]> rows)
    {
        // Copied into a list because the rows are walked twice, first to measure and then to
        // print, and a lazy sequence would be produced again.
        List<string[]> all = [.. rows];
        int[] widths = new int[all[0].Length];
        foreach (string[] r in all)
            for (int c = 0; c < r.Length; c++) widths[c] = Math.Max(widths[c], r[c].Length);
        var sb = new StringBuilder();
        foreach (string[] r in all)
        {
            for (int c = 0; c < r.Length; c++)
            {
                if (c > 0) sb.Append("  ");
                // Column 1, the name, is aligned left as text; the others are aligned right so
                // that their digits line up.
                sb.Append(c == 1 ? r[c].PadRight(widths[c]) : r[c].PadLeft(widths[c]));
            }
            sb.Append('\n');
        }
        return sb.ToString();
    }

    /// <summary>The Wilson score interval at 95%: sound near 0 and 1, where the normal one is not.</summary>
    public static (double Low, double High) Wilson(int wins, int runs)
    {
        // No runs say nothing about the win rate, so the interval is the whole range; this also
        // avoids dividing by zero below.
        if (runs == 0) return (0, 1);
        const double z = 1.959963984540054;
        double p = wins / (double)runs, n = runs;
        // The centre is pulled from p towards one half, more strongly for few runs. For 38 wins in
        // 40 runs p is 0.95, the centre about 0.911 and half about 0.076, giving roughly 0.835 to
        // 0.986.
        double centre = (p + z * z / (2 * n)) / (1 + z * z / n);
        double half = z * Math.Sqrt(p * (1 - p) / n + z * z / (4 * n * n)) / (1 + z * z / n);
        // At 0 wins or all wins one bound equals 0 or 1 exactly in theory, and floating-point
        // rounding could push it slightly outside, hence the clamping.
        return (Math.Max(0, centre - half), Math.Min(1, centre + half));
    }

    /// <summary>The value at fraction q of sorted values, interpolated between neighbours; 0 for none.</summary>
    public static double Percentile(double[] sorted, double q)
    {
        if (sorted.Length == 0) return 0;
        // The position runs from 0 to the last index, so q must lie between 0 and 1. For 10, 20,
        // 30, 40 and q = 0.9 it is 2.7, which gives 30 + (40 - 30) * 0.7 = 37. On a whole position
        // lo equals hi and the value is taken as it is.
        double at = q * (sorted.Length - 1);
        int lo = (int)Math.Floor(at), hi = (int)Math.Ceiling(at);
        return sorted[lo] + (sorted[hi] - sorted[lo]) * (at - lo);
    }

    /// <summary>
    /// Halves go away from zero, where Math.Round by default would send them to the even neighbour:
    /// 2.5 to 0 digits gives 3, not 2.
    /// </summary>
    private static double Round(double v, int digits) => Math.Round(v, digits, MidpointRounding.AwayFromZero);
    private static string I(int v) => v.ToString(CultureInfo.InvariantCulture);
    /// <summary>
    /// The digits are a maximum, as the pattern drops trailing zeros: 0.95 with 4 digits prints as
    /// 0.95 and 12 with 3 digits as 12.
    /// </summary>
    private static string F(double v, int digits) => Round(v, digits).ToString("0." + new string('#', digits), CultureInfo.InvariantCulture);
    /// <summary>
    /// Takes a fraction and shows whole percent, so 0.954 becomes 95%; the JSON and CSV keep the
    /// finer value.
    /// </summary>
    private static string Pct(double v) => (v * 100).ToString("0", CultureInfo.InvariantCulture) + "%";
    /// <summary>
    /// CSV quoting: a name with a comma or a quote is wrapped in quotes and its inner quotes are
    /// doubled, while other names pass unchanged.
    /// </summary>
    private static string Quote(string s) => s.Contains(',') || s.Contains('"') ? "\"" + s.Replace("\"", "\"\"", StringComparison.Ordinal) + "\"" : s;
}
