/*
 * Turns the words after `lab tune` into a TuneOptions and hands it to a Tuner, whose exit code
 * becomes the command's. Checks come in two stages: the validators in Flags judge a value by
 * itself during parsing, then Parse judges what needs a file read or two flags together.
 * ReadTargets loads the optional list of win rates for Parse. What depends on the loaded levels,
 * such as whether the number of targets fits, is left to Tuner.Run. Percentages become fractions
 * here, because the search compares rates from 0 to 1.
 */
using System.CommandLine;
using System.Globalization;
using System.Text.Json;
using Sweepshot.App.Host;

namespace Sweepshot.App.Lab.Tune;

/// <summary>
/// `sweepshot lab tune`: the flags of the tuner and their checks. Exit 0 when every level met its target; 1 when a
/// level ended at a bound of the axis, its budget or the axis's finest step (each named), or a lab failed; 2 for a
/// bad command line; 4 for a malformed data asset, 5 for an output folder that cannot be used.
/// </summary>
public static class TuneCommand
{
    public const string Command = "tune";

    public static int Run(string[] args, TextWriter stdout, TextWriter stderr, bool interactive)
    {
        // A null result means the run ends here and exit already holds the code to return;
        // otherwise exit is ignored and the Tuner's own code counts.
        TuneOptions? options = Parse(args, stdout, stderr, out int exit);
        return options is null ? exit : new Tuner(options, stdout, stderr, interactive).Run();
    }

    /// <summary>
    /// Returns null whenever exit is final. The order matters: parse errors are answered before any
    /// value is read, so the code below can rely on the ranges the validators enforce.
    /// </summary>
    internal static TuneOptions? Parse(string[] args, TextWriter stdout, TextWriter stderr, out int exit)
    {
        var flags = new Flags();
        var root = new RootCommand { flags.ToCommand() };
        // The caller's args lack the command's own name, so it is put back in front for the root
        // command to find the subcommand that owns the flags.
        ParseResult parsed = root.Parse([Command, .. args]);
        exit = AppHost.ExitOk;
        if (FlagErrors.Answered(parsed, $"{LabCommand.Command} {Command}", stdout, stderr) is { } answered)
        {
            exit = answered;
            return null;
        }
        // Only the syntax is checked here, since the length of the level list is not known until
        // the assets load. The text itself is passed on, and Tuner.Run resolves it and reports a
        // level beyond the list.
        string? levels = parsed.GetValue(flags.Only);
        if (levels is not null && LabCommand.ParseLevelRanges(levels) is null)
        {
            stderr.WriteLine($"sweepshot lab tune: --levels: '{levels}' is not a list of level numbers such as 1,4-6");
            exit = AppHost.ExitUsage;
            return null;
        }
        // Null has two meanings below: without the flag it stays null and selects the designed
        // ramp, while with the flag it means ReadTargets failed and has already said why.
        IReadOnlyList<double>? targets = null;
        if (parsed.GetValue(flags.Targets) is { } file && (targets = ReadTargets(file, stderr)) is null)
        {
            exit = AppHost.ExitUsage;
            return null;
        }
        string output = Path.GetFullPath(parsed.GetValue(flags.Output)!);
        // The fallback is relative to the executable, whereas a path given by the user is resolved
        // against the current directory.
        string resources = Path.GetFullPath(parsed.GetValue(flags.Resources) ?? Path.Combine(AppContext.BaseDirectory, "resources"));
        // Made absolute against the current directory, so a bare program name means a file there
        // and is not looked up on PATH.
        string? roundCommand = parsed.GetValue(flags.RoundCommand) is { } c ? Path.GetFullPath(c) : null;
        // The round command's lab flags travel as words in one variable, as the cluster's job scripts take them.
        if (roundCommand is not null && (output + resources).Any(char.IsWhiteSpace))
        {
            // Each round's resources folder lies under the output folder and is written into
            // LAB_ARGS without quotes, so one space would split it into two words.
            stderr.WriteLine("sweepshot lab tune: --round-command: the --out and --resources paths must hold no spaces, since the lab's flags reach the cluster as words");
            exit = AppHost.ExitUsage;
            return null;
        }
        // The tolerance is divided by 100, so `--tolerance 4` becomes 0.04; the targets were
        // already scaled by ReadTargets.
        return new TuneOptions
        {
            Lab = new LabOptions
            {
                Runs = parsed.GetValue(flags.Runs),
                Workers = parsed.GetValue(flags.Workers) ?? Environment.ProcessorCount,
                Seed = parsed.GetValue(flags.Seed),
                OutputDirectory = output,
                ResourcesDirectory = resources,
                PingAddress = parsed.GetValue(flags.Ping)!,
                Resume = parsed.GetValue(flags.Resume),
                Levels = levels,
            },
            RoundCommand = roundCommand,
            Tolerance = parsed.GetValue(flags.Tolerance) / 100,
            Budget = parsed.GetValue(flags.Budget),
            Apply = parsed.GetValue(flags.Apply),
            Targets = targets,
        };
    }

    /// <summary>A JSON array of win rates in percent, one per level of the list from the first.</summary>
    internal static IReadOnlyList<double>? ReadTargets(string file, TextWriter stderr)
    {
        // The checks inside throw the same exception types as the file and JSON calls, so one
        // handler turns them all into a single stderr line and a null.
        try
        {
            var info = new FileInfo(file);
            // A designer's list of twenty numbers; anything far larger is not one.
            if (!info.Exists || info.Length > 64 * 1024) throw new IOException(info.Exists ? "the file is over 64 KB" : "no such file");
            // A file holding just the JSON word null deserializes to null without an exception,
            // hence the test that follows.
            double[]? percents = JsonSerializer.Deserialize(File.ReadAllText(file), TuneJson.Default.DoubleArray);
            if (percents is null || percents.Length == 0) throw new JsonException("expected an array of win rates in percent");
            // The negated range also catches a NaN, which fails every comparison. For [95, 120]
            // the index is 1 and the message names target 2 (120); 0 and 100 themselves pass.
            int bad = Array.FindIndex(percents, static p => !(p is >= 0 and <= 100));
            if (bad >= 0) throw new JsonException(string.Create(CultureInfo.InvariantCulture, $"target {bad + 1} ({percents[bad]}) is not a percentage from 0 to 100"));
            return [.. percents.Select(static p => p / 100)];
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            stderr.WriteLine($"sweepshot lab tune: --targets: {file}: {e.Message}");
            return null;
        }
    }

    /// <summary>
    /// Parse must read values through the same instance that built the command, because a parsed
    /// value is looked up by its option object.
    /// </summary>
    private sealed class Flags
    {
        public readonly Option<int> Runs = new("--runs") { Description = "Human-like bot runs of every candidate (all candidates of a level play the same seeds)", HelpName = "R", DefaultValueFactory = _ => TuneOptions.DefaultRuns };
        public readonly Option<double> Tolerance = new("--tolerance") { Description = "Points a level's win rate may lie from its target", HelpName = "P", DefaultValueFactory = _ => TuneOptions.DefaultTolerance * 100 };
        public readonly Option<int> Budget = new("--budget") { Description = "Candidates a level may try, its authored numbers among them", HelpName = "N", DefaultValueFactory = _ => TuneOptions.DefaultBudget };
        public readonly Option<string> Targets = new("--targets") { Description = "A JSON array of target win rates in percent, one per level (default: the designed ramp, 95 to 45)", HelpName = "FILE" };
        /// <summary>
        /// Nullable, so that an omitted flag can be told from a number; Parse then uses the
        /// processor count.
        /// </summary>
        public readonly Option<int?> Workers = new("--workers") { Description = "Worker processes (default: the machine's cores)", HelpName = "W" };
        public readonly Option<int> Seed = new("--seed") { Description = "First seed, as the lab's", HelpName = "N", DefaultValueFactory = _ => 1 };
        public readonly Option<string> Output = new("--out") { Description = "Output folder: tune.json, the proposed levels, every round's lab, the before and after labs", HelpName = "DIR", DefaultValueFactory = _ => "tune-report" };
        public readonly Option<string> Resources = new("--resources") { Description = "The data assets (default resources/ beside the executable)", HelpName = "DIR" };
        public readonly Option<string> Ping = new("--ping-address") { Description = "Address the workers' connectivity probe pings", HelpName = "ADDR", DefaultValueFactory = _ => "127.0.0.1" };
        public readonly Option<bool> Resume = new("--resume") { Description = "Go on with an interrupted tune of the same settings and level files" };
        public readonly Option<bool> Apply = new("--apply") { Description = "Also write the proposed level files over the resources folder's" };
        public readonly Option<string> RoundCommand = new("--round-command") { Description = "A program that plays each round's lab elsewhere, e.g. packaging/slurm/tune-round.sh for a Slurm cluster (LAB_DIR, LAB_ARGS, LAB_RESOURCES are set; the joined lab in LAB_DIR/report)", HelpName = "FILE" };
        public readonly Option<string> Only = new("--levels") { Description = "Tune only these levels of the list, numbered from 1 (e.g. 1,4-6)", HelpName = "LIST" };

        public Flags()
        {
            Runs.Validators.Add(r => { if (LabCommand.Value<int>(r) is < 1 or > 5000) r.AddError("--runs must be from 1 to 5000"); });
            Budget.Validators.Add(r => { if (LabCommand.Value<int>(r) is < 1 or > 64) r.AddError("--budget must be from 1 to 64"); });
            // An omitted flag gives null, which matches neither pattern and so passes.
            Workers.Validators.Add(r => { if (LabCommand.Value<int?>(r) is < 1 or > 1024) r.AddError("--workers must be from 1 to 1024"); });
            Seed.Validators.Add(r => { if (LabCommand.Value<int>(r) is < 0 or > LabCommand.MaxSeed) r.AddError($"--seed must be from 0 to {LabCommand.MaxSeed}"); });
            // Zero is refused and 50 accepted; the negated form refuses NaN as well.
            Tolerance.Validators.Add(r => { if (!(LabCommand.Value<double>(r) is > 0 and <= 50)) r.AddError("--tolerance must be more than 0 and at most 50 points"); });
            Ping.Validators.Add(r => { if (!System.Net.IPAddress.TryParse(LabCommand.Value<string>(r), out _)) r.AddError("--ping-address must be an IP address"); });
            // The token count limits the test to flags actually typed, since an omitted --targets
            // is legitimately null and would otherwise look blank.
            foreach (Option<string> path in new[] { Targets, Output, Resources, RoundCommand })
                path.Validators.Add(r => { if (r.Tokens.Count > 0 && string.IsNullOrWhiteSpace(LabCommand.Value<string>(r))) r.AddError($"{r.Option.Name} is an empty path"); });
        }

        /// <summary>
        /// An option has to be listed here to be recognised on the command line; declaring the
        /// field is not enough.
        /// </summary>
        public Command ToCommand() => new(Command, "Searches each level's enemy strength until the human-like bot's win rate meets the level's target on the ramp")
        {
            Runs, Tolerance, Budget, Targets, Workers, Seed, Output, Resources, Ping, Resume, Apply, Only, RoundCommand,
        };
    }
}

[System.Text.Json.Serialization.JsonSerializable(typeof(double[]), TypeInfoPropertyName = "DoubleArray")]
internal sealed partial class TuneJson : System.Text.Json.Serialization.JsonSerializerContext;
