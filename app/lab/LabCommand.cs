using System.CommandLine;
using System.CommandLine.Help;
using System.CommandLine.Parsing;
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Spectre.Console;
using Sweepshot.App.Host;
using Sweepshot.Engine;

namespace Sweepshot.App.Lab;

/// <summary>
/// `sweepshot lab`: plays every configured level many times with two bots across worker processes and
/// writes report.json, report.csv and report.png in the output folder. Exit 0 when every check holds; 1
/// (naming the level) when a level is not winnable by the perfect bot, a run ended other than once, a run
/// logged an exception or a worker crashed or hung; 2 for a bad command line; 4 for a malformed data asset.
/// </summary>
public static class LabCommand
{
    public const string Command = "lab";
    public const string ManifestFile = "lab.json";

    public static int Run(string[] args, TextWriter stdout, TextWriter stderr, bool? interactive = null)
    {
        bool live = interactive ?? (!Console.IsOutputRedirected && ReferenceEquals(stdout, Console.Out));
        if (args is [Tune.TuneCommand.Command, .. var tune]) return Tune.TuneCommand.Run(tune, stdout, stderr, live);
        LabOptions? options = Parse(args, stdout, stderr, out int exit);
        if (options is null) return exit;
        return Run(options, stdout, stderr, interactive ?? (!Console.IsOutputRedirected && ReferenceEquals(stdout, Console.Out)));
    }

    internal static LabOptions? Parse(string[] args, TextWriter stdout, TextWriter stderr, out int exit)
    {
        var flags = new Flags();
        var root = new RootCommand { flags.ToCommand() };
        ParseResult parsed = root.Parse([Command, .. args]);
        exit = 0;
        if (parsed.Errors.Count > 0)
        {
            foreach (ParseError e in parsed.Errors) stderr.WriteLine($"sweepshot lab: {e.Message}");
            exit = AppHost.ExitUsage;
            return null;
        }
        if (parsed.Action is HelpAction or not null)
        {
            exit = parsed.Invoke(new InvocationConfiguration { Output = stdout, Error = stderr });
            return null;
        }
        List<int>? levels = null;
        if (parsed.GetValue(flags.Only) is { } list)
        {
            levels = ParseLevels(list);
            if (levels is null)
            {
                stderr.WriteLine($"sweepshot lab: --levels: '{list}' is not a list of level numbers such as 1,4-6");
                exit = AppHost.ExitUsage;
                return null;
            }
        }
        return new LabOptions
        {
            Runs = parsed.GetValue(flags.Runs),
            PerfectRuns = parsed.GetValue(flags.Perfect),
            Workers = parsed.GetValue(flags.Workers),
            Seed = parsed.GetValue(flags.Seed),
            OutputDirectory = Path.GetFullPath(parsed.GetValue(flags.Output)!),
            ResourcesDirectory = Path.GetFullPath(parsed.GetValue(flags.Resources) ?? Path.Combine(AppContext.BaseDirectory, "resources")),
            PingAddress = parsed.GetValue(flags.Ping)!,
            Resume = parsed.GetValue(flags.Resume),
            TimeoutSeconds = parsed.GetValue(flags.Timeout),
            MaxFightSeconds = parsed.GetValue(flags.MaxFight),
            Levels = levels,
        };
    }

    internal static List<int>? ParseLevels(string text)
    {
        var levels = new SortedSet<int>();
        foreach (string part in text.Split(',', StringSplitOptions.TrimEntries))
        {
            string[] ends = part.Split('-', StringSplitOptions.TrimEntries);
            if (ends.Length is < 1 or > 2) return null;
            if (!int.TryParse(ends[0], NumberStyles.None, CultureInfo.InvariantCulture, out int a)) return null;
            int b = a;
            if (ends.Length == 2 && !int.TryParse(ends[1], NumberStyles.None, CultureInfo.InvariantCulture, out b)) return null;
            if (a < 1 || b < a) return null;
            for (int i = a; i <= b; i++) levels.Add(i - 1);
        }
        return levels.Count > 0 ? [.. levels] : null;
    }

    public static int Run(LabOptions options, TextWriter stdout, TextWriter stderr, bool interactive)
    {
        if (ChooseLevels(options, stderr, out IReadOnlyList<LabLevel> all, out IReadOnlyList<LabLevel> levels) is { } badLevels) return badLevels;
        if (PrepareOutput(options, levels, stderr, out Dictionary<string, LabRunResult> finished) is { } badOutput) return badOutput;

        List<LabJob> jobs = LabCoordinator.Jobs(options, [.. levels.Select(static l => l.Index)]);
        var clock = Stopwatch.StartNew();
        List<LabRunResult> results;
        try
        {
            results = Play(options, jobs, finished, interactive, stdout, stderr);
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            stderr.WriteLine($"sweepshot lab: a worker could not be started ({e.Message})");
            return AppHost.ExitFault;
        }
        double wall = clock.Elapsed.TotalSeconds;

        LabReport report = LabReport.Build(options, levels, all.Count, results, wall);
        WriteReport(report, options.OutputDirectory);
        PrintTable(report, interactive, stdout);
        int played = results.Count - finished.Count;
        stdout.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"lab: {results.Count} runs of {levels.Count} levels ({played} played now) in {wall:0.0} s with {options.Workers} workers; report in {options.OutputDirectory}"));
        foreach (LabLevelSummary off in report.OffRamp())
            stdout.WriteLine(string.Create(CultureInfo.InvariantCulture, $"lab: note: level {off.Level.Index + 1} ({off.Level.Name}) wins {off.WinRate:P0}, the ramp asks about {off.RampTarget:P0}"));

        IReadOnlyList<string> problems = report.Problems();
        foreach (string p in problems) stderr.WriteLine($"sweepshot lab: {p}");
        return problems.Count == 0 ? AppHost.ExitOk : AppHost.ExitFault;
    }

    /// <summary>The whole list and the levels to play from it; an exit code when the list is malformed or --levels goes past it.</summary>
    private static int? ChooseLevels(LabOptions options, TextWriter stderr, out IReadOnlyList<LabLevel> all, out IReadOnlyList<LabLevel> levels)
    {
        levels = [];
        // The levels load (and are checked) here first, so a malformed one stops the lab before any worker starts.
        try
        {
            all = LoadLevels(options.ResourcesDirectory);
        }
        catch (AssetException e)
        {
            all = [];
            stderr.WriteLine(e.Message);
            return AppHost.ExitBadAsset;
        }
        IReadOnlyList<LabLevel> list = all;
        if (options.Levels?.FirstOrDefault(i => i >= list.Count) is { } beyond && beyond >= list.Count)
        {
            stderr.WriteLine($"sweepshot lab: --levels: the list has {list.Count} levels, there is no level {beyond + 1}");
            return AppHost.ExitUsage;
        }
        levels = options.Levels is null ? list : [.. options.Levels.Select(i => list[i])];
        return null;
    }

    /// <summary>
    /// Makes the output folder and either starts a new runs file under a fresh manifest or, with --resume, takes the
    /// finished runs of the interrupted lab the manifest matches; an exit code when neither can be done.
    /// </summary>
    private static int? PrepareOutput(LabOptions options, IReadOnlyList<LabLevel> levels, TextWriter stderr, out Dictionary<string, LabRunResult> finished)
    {
        finished = [];
        try
        {
            Directory.CreateDirectory(options.OutputDirectory);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            stderr.WriteLine($"sweepshot lab: the output folder {options.OutputDirectory} cannot be used ({e.Message})");
            return AppHost.ExitDataDirectory;
        }

        string manifestPath = Path.Combine(options.OutputDirectory, ManifestFile);
        string runsPath = Path.Combine(options.OutputDirectory, LabCoordinator.RunsFile);
        string manifest = Manifest(options, levels);
        if (options.Resume)
        {
            if (!File.Exists(manifestPath) || File.ReadAllText(manifestPath) != manifest)
            {
                stderr.WriteLine($"sweepshot lab: --resume: {options.OutputDirectory} holds no interrupted lab with these settings and levels");
                return AppHost.ExitUsage;
            }
            finished = LabCoordinator.LoadFinished(runsPath);
        }
        else
        {
            File.Delete(runsPath);
            File.WriteAllText(manifestPath, manifest);
        }
        return null;
    }

    private static void WriteReport(LabReport report, string directory)
    {
        File.WriteAllText(Path.Combine(directory, "report.json"), report.ToJson());
        File.WriteAllText(Path.Combine(directory, "report.csv"), report.ToCsv());
        LabChart.Save(report, Path.Combine(directory, "report.png"));
    }

    private static void PrintTable(LabReport report, bool interactive, TextWriter stdout)
    {
        List<string[]> tableRows = [.. report.TableRows()];
        // A bordered table needs room for its fifteen columns; a narrow terminal gets the plain one.
        if (interactive && AnsiConsole.Profile.Width >= LabReport.PlainTable(tableRows).IndexOf('\n') + 3 * tableRows[0].Length + 4)
        {
            var table = new Table().Border(TableBorder.Rounded);
            foreach (string h in tableRows[0]) table.AddColumn(new TableColumn(Markup.Escape(h)));
            foreach (string[] r in tableRows.Skip(1)) table.AddRow([.. r.Select(Markup.Escape)]);
            AnsiConsole.Write(table);
        }
        else
        {
            stdout.Write(LabReport.PlainTable(tableRows));
        }
    }

    private static List<LabRunResult> Play(LabOptions options, List<LabJob> jobs, Dictionary<string, LabRunResult> finished, bool interactive, TextWriter stdout, TextWriter stderr)
    {
        if (!interactive)
        {
            var plain = new PlainProgress(stdout);
            return new LabCoordinator(options, plain.Update, n => stderr.WriteLine(n)).RunAsync(jobs, finished).GetAwaiter().GetResult();
        }
        // The live bar owns the terminal while it runs, so what workers had to say waits until it is done.
        var notes = new List<string>();
        List<LabRunResult> results = AnsiConsole.Progress()
            .AutoClear(false)
            .Columns(new TaskDescriptionColumn(), new ProgressBarColumn(), new PercentageColumn(), new ElapsedTimeColumn(), new SpinnerColumn())
            .Start(ctx =>
            {
                ProgressTask task = ctx.AddTask("lab", maxValue: jobs.Count);
                var coordinator = new LabCoordinator(options, p =>
                {
                    task.Value = p.RunsDone;
                    task.Description = Describe(p);
                }, notes.Add);
                return coordinator.RunAsync(jobs, finished).GetAwaiter().GetResult();
            });
        foreach (string n in notes) stderr.WriteLine(n);
        return results;
    }

    private static string Describe(LabProgressInfo p)
    {
        string left = p.TimeLeft is { } t ? string.Create(CultureInfo.InvariantCulture, $"{t.TotalSeconds:0} s left") : "…";
        return string.Create(CultureInfo.InvariantCulture, $"levels {p.LevelsDone}/{p.LevelsTotal} · runs {p.RunsDone}/{p.RunsTotal} · {p.RunsPerSecond:0.0} runs/s · {left}");
    }

    /// <summary>Progress for a redirected output: a line when a level completes and at most one every two seconds besides.</summary>
    private sealed class PlainProgress(TextWriter to)
    {
        private readonly Stopwatch _since = Stopwatch.StartNew();
        private int _levels = -1;

        public void Update(LabProgressInfo p)
        {
            bool done = p.RunsDone == p.RunsTotal;
            if (p.LevelsDone == _levels && _since.Elapsed.TotalSeconds < 2 && !done) return;
            if (p.LevelsDone == _levels && done && _levels == p.LevelsTotal) return;
            _levels = p.LevelsDone;
            _since.Restart();
            to.WriteLine("lab: " + Describe(p));
        }
    }

    /// <summary>The configured list's levels, each loaded and checked as the game does.</summary>
    public static IReadOnlyList<LabLevel> LoadLevels(string resourcesDirectory)
    {
        var assets = new AssetLibrary(resourcesDirectory);
        ConfigAsset config = assets.Load("Config", GameJson.Default.ConfigAsset)
            ?? throw new AssetException("Config.json", null, null, $"no Config asset in {resourcesDirectory}");
        Config.Reset(assets);
        // Builds every level template the way the game does, with every check.
        _ = Config.Load(assets);
        var levels = new List<LabLevel>();
        for (int i = 0; i < config.ListLevels.Count; i++)
        {
            string asset = config.ListLevels[i];
            LevelAsset a = assets.Load(asset, GameJson.Default.LevelAsset)!;
            levels.Add(new LabLevel(i, asset, string.IsNullOrEmpty(a.Name) ? asset : a.Name, a.Arenas.Count));
        }
        return levels;
    }

    // What a resumed lab must share with the one it finishes.
    private static string Manifest(LabOptions o, IReadOnlyList<LabLevel> levels)
    {
        var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteNumber("runs", o.Runs);
            w.WriteNumber("perfectRuns", o.PerfectRuns);
            w.WriteNumber("seed", o.Seed);
            w.WriteNumber("maxFightSeconds", o.MaxFightSeconds);
            w.WriteStartArray("levels");
            foreach (LabLevel l in levels) w.WriteStringValue($"{l.Index + 1} {l.Asset}");
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return System.Text.Encoding.UTF8.GetString(buffer.ToArray());
    }

    /// <summary>The lab's flags, in the order --help lists them; a fresh set for every parse.</summary>
    private sealed class Flags
    {
        public readonly Option<int> Runs = new("--runs") { Description = "Human-like bot runs per level", HelpName = "R", DefaultValueFactory = _ => LabOptions.DefaultRuns };
        public readonly Option<int> Perfect = new("--perfect-runs") { Description = "Perfect bot runs per level; a level none of them wins fails the lab", HelpName = "N", DefaultValueFactory = _ => LabOptions.DefaultPerfectRuns };
        public readonly Option<int> Workers = new("--workers") { Description = "Worker processes (default: the machine's cores)", HelpName = "W", DefaultValueFactory = _ => Environment.ProcessorCount };
        public readonly Option<int> Seed = new("--seed") { Description = "First seed; every run of the lab plays its own seed from it", HelpName = "N", DefaultValueFactory = _ => 1 };
        public readonly Option<string> Output = new("--out") { Description = "Output folder: report files, the runs file, the workers' data folders", HelpName = "DIR", DefaultValueFactory = _ => "lab-report" };
        public readonly Option<string> Resources = new("--resources") { Description = "The data assets (default resources/ beside the executable)", HelpName = "DIR" };
        public readonly Option<string> Ping = new("--ping-address") { Description = "Address the workers' connectivity probe pings", HelpName = "ADDR", DefaultValueFactory = _ => "127.0.0.1" };
        public readonly Option<bool> Resume = new("--resume") { Description = "Finish only the runs an interrupted lab with the same settings left undone" };
        public readonly Option<double> Timeout = new("--timeout") { Description = "Wall seconds a run may take before its worker counts as hung", HelpName = "S", DefaultValueFactory = _ => LabOptions.DefaultTimeoutSeconds };
        public readonly Option<double> MaxFight = new("--max-fight-seconds") { Description = "Game seconds a fight may last before its run counts as one without an ending", HelpName = "S", DefaultValueFactory = _ => LabOptions.DefaultMaxFightSeconds };
        public readonly Option<string> Only = new("--levels") { Description = "Play only these levels of the list, numbered from 1 (e.g. 1,4-6)", HelpName = "LIST" };

        public Flags()
        {
            foreach (Option<int> positive in new[] { Runs, Workers })
                positive.Validators.Add(r => { if (r.GetValueOrDefault<int>() < 1) r.AddError($"{r.Option.Name} must be 1 or more"); });
            Perfect.Validators.Add(r => { if (r.GetValueOrDefault<int>() is < 0 or > 5000) r.AddError("--perfect-runs must be from 0 to 5000"); });
            Runs.Validators.Add(r => { if (r.GetValueOrDefault<int>() > 5000) r.AddError("--runs must be 5000 or fewer (seeds of one level must not meet the next's)"); });
            foreach (Option<double> positive in new[] { Timeout, MaxFight })
                positive.Validators.Add(r => { if (!(r.GetValueOrDefault<double>() > 0)) r.AddError($"{r.Option.Name} must be more than 0"); });
            Ping.Validators.Add(r => { if (!System.Net.IPAddress.TryParse(r.GetValueOrDefault<string>(), out _)) r.AddError("--ping-address must be an IP address"); });
        }

        public Command ToCommand() => new(LabCommand.Command, "Plays every level of the configured list with a perfect and a human-like bot across worker processes, and reports each level's difficulty")
        {
            Runs, Perfect, Workers, Seed, Output, Resources, Ping, Resume, Timeout, MaxFight, Only,
        };
    }
}
