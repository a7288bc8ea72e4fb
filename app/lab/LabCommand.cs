using System.CommandLine;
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

    /// <summary>The largest first seed: every seed of the lab (the first plus up to 10000 a level) stays an int.</summary>
    public const int MaxSeed = 1_000_000_000;

    public static int Run(string[] args, TextWriter stdout, TextWriter stderr, bool? interactive = null)
    {
        if (args is [LabCompare.Command, .. var compare]) return LabCompare.Run(compare, stdout, stderr);
        if (args is [LabMerge.Command, .. var merge]) return LabMerge.Run(merge, stdout, stderr);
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
        if (FlagErrors.Answered(parsed, Command, stdout, stderr) is { } answered)
        {
            exit = answered;
            return null;
        }
        string? list = parsed.GetValue(flags.Only);
        if (list is not null && ParseLevelRanges(list) is null)
        {
            stderr.WriteLine($"sweepshot lab: --levels: '{list}' is not a list of level numbers such as 1,4-6");
            exit = AppHost.ExitUsage;
            return null;
        }
        (int shardIndex, int shardCount) = (0, 1);
        if (parsed.GetValue(flags.Shard) is { } shard)
        {
            if (ParseShard(shard) is not { } slice)
            {
                stderr.WriteLine($"sweepshot lab: --shard: '{shard}' is not a slice I/N with 0 <= I < N <= {MaxShards}");
                exit = AppHost.ExitUsage;
                return null;
            }
            (shardIndex, shardCount) = slice;
        }
        return new LabOptions
        {
            ShardIndex = shardIndex,
            ShardCount = shardCount,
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
            Levels = list,
        };
    }

    public const int MaxShards = 10000;

    /// <summary>A --shard slice "I/N", numbered from 0 as job arrays and indexed jobs number their tasks; null when it is not one.</summary>
    internal static (int Index, int Count)? ParseShard(string text)
    {
        string[] parts = text.Split('/');
        if (parts.Length != 2
            || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int index)
            || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int count)
            || count is < 1 or > MaxShards || index >= count) return null;
        return (index, count);
    }

    /// <summary>The runs of this lab's slice: every job whose place in the whole lab's list leaves the shard's index (the same runs on any machine).</summary>
    public static List<LabJob> Slice(List<LabJob> jobs, int index, int count) => count <= 1 ? jobs : [.. jobs.Where((_, k) => k % count == index)];

    /// <summary>The ranges of a --levels list such as "1,4-6", numbered from 1; null when it is not one.</summary>
    internal static List<(int First, int Last)>? ParseLevelRanges(string text)
    {
        var ranges = new List<(int, int)>();
        foreach (string part in text.Split(',', StringSplitOptions.TrimEntries))
        {
            string[] ends = part.Split('-', StringSplitOptions.TrimEntries);
            if (ends.Length is < 1 or > 2) return null;
            if (!int.TryParse(ends[0], NumberStyles.None, CultureInfo.InvariantCulture, out int a)) return null;
            int b = a;
            if (ends.Length == 2 && !int.TryParse(ends[1], NumberStyles.None, CultureInfo.InvariantCulture, out b)) return null;
            if (a < 1 || b < a) return null;
            ranges.Add((a, b));
        }
        return ranges.Count > 0 ? ranges : null;
    }

    /// <summary>
    /// The zero-based levels a --levels list names in a list of <paramref name="count"/> levels, or the first number
    /// past its end; the ranges are checked against the list before any is spelt out, so "1-2000000000" costs nothing.
    /// </summary>
    internal static List<int>? ResolveLevels(string text, int count, out int beyond)
    {
        beyond = 0;
        List<(int First, int Last)> ranges = ParseLevelRanges(text) ?? throw new FormatException($"'{text}' is not a list of levels");
        foreach ((int first, int last) in ranges)
        {
            if (last > count)
            {
                beyond = first > count ? first : count + 1;
                return null;
            }
        }
        var levels = new SortedSet<int>();
        foreach ((int first, int last) in ranges)
            for (int i = first; i <= last; i++) levels.Add(i - 1);
        return [.. levels];
    }

    /// <summary>Workers per core at most: beyond a few a core, more workers only share the same cores.</summary>
    public const int MaxWorkersPerCore = 4;

    /// <summary>The file whose lock keeps a second lab out of an output folder.</summary>
    public const string LockFile = "lab.lock";

    /// <summary>The files a lab writes in its output folder, checked before the first run is played.</summary>
    public static readonly string[] OutputFiles = ["report.json", "report.csv", "report.png", LabCoordinator.RunsFile, ManifestFile];

    public static int Run(LabOptions options, TextWriter stdout, TextWriter stderr, bool interactive)
    {
        if (ChooseLevels(options, stderr, out IReadOnlyList<LabLevel> all, out IReadOnlyList<LabLevel> levels) is { } badLevels) return badLevels;
        if (LockOutput(options.OutputDirectory, stderr, out FileStream? folderLock) is { } locked) return locked;
        using FileStream held = folderLock!;
        if (PrepareOutput(options, levels, stderr, out Dictionary<string, LabRunResult> finished) is { } badOutput) return badOutput;

        List<LabJob> jobs = Slice(LabCoordinator.Jobs(options, [.. levels.Select(static l => l.Index)]), options.ShardIndex, options.ShardCount);
        options = options with { Workers = WorkersFor(options.Workers, jobs.Count(j => !finished.ContainsKey(j.Key)), Environment.ProcessorCount) };
        var clock = Stopwatch.StartNew();
        double ownCpuBefore = Process.GetCurrentProcess().TotalProcessorTime.TotalSeconds, workerCpu = 0;
        List<LabRunResult> results;
        try
        {
            results = Play(options, jobs, finished, interactive, stdout, stderr, out workerCpu);
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException or UnauthorizedAccessException)
        {
            stderr.WriteLine($"sweepshot lab: lab failure: a worker could not be started ({e.Message})");
            return AppHost.ExitFault;
        }
        double wall = clock.Elapsed.TotalSeconds;
        double cpu = workerCpu + Process.GetCurrentProcess().TotalProcessorTime.TotalSeconds - ownCpuBefore;
        double coreUse = wall > 0 ? cpu / (wall * Environment.ProcessorCount) : 0;

        LabReport report = LabReport.Build(options, levels, all.Count, results, wall);
        report.CoreUse = coreUse;
        try
        {
            WriteReport(report, options.OutputDirectory);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            stderr.WriteLine($"sweepshot lab: the report cannot be written in {options.OutputDirectory} ({e.Message})");
            return AppHost.ExitDataDirectory;
        }
        PrintTable(report, interactive, stdout);
        int played = results.Count - finished.Count;
        stdout.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"lab: {results.Count} runs of {levels.Count} levels ({played} played now) in {wall:0.0} s with {options.Workers} workers; core use {coreUse:P0} of {Environment.ProcessorCount} cores ({cpu:0} CPU s)"));
        stdout.WriteLine($"lab: report in {options.OutputDirectory}");
        if (options.ShardCount > 1)
        {
            // A slice's win rates are a sample of a sample: the levels are judged by the merge of all the shards. A shard
            // fails only when the lab could not play one of its runs, so that a job array's merge waits for it to be resumed.
            stdout.WriteLine($"lab: shard {options.ShardIndex}/{options.ShardCount} done; the levels are judged when the shards are joined with 'lab merge'");
            foreach (LabRunResult f in report.Failures)
                stderr.WriteLine($"sweepshot lab: lab failure: level {f.Job.Level + 1}, seed {f.Job.Seed} ({LabJob.BotName(f.Job.Bot)} bot): {f.FailureText}");
            return report.Failures.Count == 0 ? AppHost.ExitOk : AppHost.ExitFault;
        }
        foreach (LabLevelSummary off in report.OffRamp())
            stdout.WriteLine(string.Create(CultureInfo.InvariantCulture, $"lab: note: level {off.Level.Index + 1} ({off.Level.Name}) wins {off.WinRate:P0}, the ramp asks about {off.RampTarget:P0}"));

        IReadOnlyList<string> problems = report.Problems();
        foreach (string p in problems) stderr.WriteLine($"sweepshot lab: {p}");
        return problems.Count == 0 ? AppHost.ExitOk : AppHost.ExitFault;
    }

    /// <summary>The workers a lab starts: as asked, but never more than it has runs to play nor <see cref="MaxWorkersPerCore"/> a core.</summary>
    public static int WorkersFor(int asked, int jobs, int cores) => Math.Max(1, Math.Min(asked, Math.Min(jobs, MaxWorkersPerCore * Math.Max(1, cores))));

    /// <summary>
    /// One lab per output folder: an exclusive lock on a file in it, which the operating system drops when the lab
    /// ends however it ends (as the game locks its data folder). Exit 6 when another lab holds it, 5 when the folder
    /// cannot be made or locked.
    /// </summary>
    internal static int? LockOutput(string directory, TextWriter stderr, out FileStream? held)
    {
        held = null;
        string path = Path.Combine(directory, LockFile);
        try
        {
            Directory.CreateDirectory(directory);
            held = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            return null;
        }
        catch (IOException e) when (File.Exists(path) && IsHeldElsewhere(e))
        {
            stderr.WriteLine($"sweepshot lab: another lab is using the output folder {directory}");
            return AppHost.ExitDataInUse;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            stderr.WriteLine($"sweepshot lab: the output folder {directory} cannot be used ({e.Message})");
            return AppHost.ExitDataDirectory;
        }
    }

    // EWOULDBLOCK/EAGAIN from flock on Unix; a sharing or lock violation on Windows.
    private static bool IsHeldElsewhere(IOException e) =>
        OperatingSystem.IsWindows() ? (e.HResult & 0xFFFF) is 32 or 33 : e.HResult is 11 or 35 || e.Message.Contains("being used by another process", StringComparison.Ordinal);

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
        if (options.Levels is null)
        {
            levels = list;
            return null;
        }
        if (ParseLevelRanges(options.Levels) is null)
        {
            stderr.WriteLine($"sweepshot lab: --levels: '{options.Levels}' is not a list of level numbers such as 1,4-6");
            return AppHost.ExitUsage;
        }
        if (ResolveLevels(options.Levels, list.Count, out int beyond) is not { } chosen)
        {
            stderr.WriteLine($"sweepshot lab: --levels: the list has {list.Count} levels, there is no level {beyond}");
            return AppHost.ExitUsage;
        }
        levels = [.. chosen.Select(i => list[i])];
        return null;
    }

    /// <summary>
    /// Makes the output folder and either starts a new runs file under a fresh manifest or, with --resume, takes the
    /// finished runs of the interrupted lab the manifest matches; an exit code when neither can be done.
    /// </summary>
    private static int? PrepareOutput(LabOptions options, IReadOnlyList<LabLevel> levels, TextWriter stderr, out Dictionary<string, LabRunResult> finished)
    {
        finished = [];
        string manifestPath = Path.Combine(options.OutputDirectory, ManifestFile);
        string runsPath = Path.Combine(options.OutputDirectory, LabCoordinator.RunsFile);
        string manifest = Manifest(options, levels);
        try
        {
            // Every file the lab will write must be one it can write, before an hour of runs is spent on it.
            foreach (string name in OutputFiles)
                if (LabFile.Fault(Path.Combine(options.OutputDirectory, name)) is { } fault) throw new IOException($"{name} {fault}");
            string probe = Path.Combine(options.OutputDirectory, ".lab-write-check");
            File.WriteAllText(probe, "");
            File.Delete(probe);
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
            using (new FileStream(runsPath, FileMode.Append, FileAccess.Write, FileShare.Read)) { }
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            stderr.WriteLine($"sweepshot lab: the output folder {options.OutputDirectory} cannot be written ({e.Message})");
            return AppHost.ExitDataDirectory;
        }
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
            // Escaped because Spectre reads square brackets as markup, and text containing them
            // would not be shown as it stands.
            foreach (string h in tableRows[0]) table.AddColumn(new TableColumn(Markup.Escape(h)));
            foreach (string[] r in tableRows.Skip(1)) table.AddRow([.. r.Select(Markup.Escape)]);
            AnsiConsole.Write(table);
        }
        else
        {
            stdout.Write(LabReport.PlainTable(tableRows));
        }
    }

    private static List<LabRunResult> Play(LabOptions options, List<LabJob> jobs, Dictionary<string, LabRunResult> finished, bool interactive, TextWriter stdout, TextWriter stderr, out double workerCpu)
    {
        if (!interactive)
        {
            var plain = new PlainProgress(stdout);
            var quiet = new LabCoordinator(options, plain.Update, n => stderr.WriteLine(n));
            List<LabRunResult> played = quiet.RunAsync(jobs, finished).GetAwaiter().GetResult();
            workerCpu = quiet.WorkerCpuSeconds;
            return played;
        }
        LabCoordinator? live = null;
        // The live bar owns the terminal while it runs, so what workers had to say waits until it is done.
        var notes = new List<string>();
        List<LabRunResult> results = AnsiConsole.Progress()
            .AutoClear(false)
            .Columns(new TaskDescriptionColumn(), new ProgressBarColumn(), new PercentageColumn(), new ElapsedTimeColumn(), new SpinnerColumn())
            .Start(ctx =>
            {
                ProgressTask task = ctx.AddTask("lab", maxValue: jobs.Count);
                live = new LabCoordinator(options, p =>
                {
                    task.Value = p.RunsDone;
                    task.Description = Describe(p);
                }, notes.Add);
                return live.RunAsync(jobs, finished).GetAwaiter().GetResult();
            });
        foreach (string n in notes) stderr.WriteLine(n);
        workerCpu = live?.WorkerCpuSeconds ?? 0;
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
        /// <summary>
        /// Starts at -1, which no level count equals, so the first update is printed at once.
        /// </summary>
        private int _levels = -1;

        public void Update(LabProgressInfo p)
        {
            bool done = p.RunsDone == p.RunsTotal;
            if (p.LevelsDone == _levels && _since.Elapsed.TotalSeconds < 2 && !done) return;
            // The coordinator reports once more after its last run; that repeat of a finished
            // state is dropped here.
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
        // Config.Load comes first for its checks: an AssetException from it ends LoadLevels before
        // a list exists, and ChooseLevels turns it into an exit code.
        var levels = new List<LabLevel>();
        for (int i = 0; i < config.ListLevels.Count; i++)
        {
            string asset = config.ListLevels[i];
            LevelAsset a = assets.Load(asset, GameJson.Default.LevelAsset)!;
            // The list position i becomes the Index that jobs, seeds and the manifest use. A level
            // without a name of its own goes by its asset name.
            levels.Add(new LabLevel(i, asset, string.IsNullOrEmpty(a.Name) ? asset : a.Name, a.Arenas.Count));
        }
        return levels;
    }

    // What a resumed lab must share with the one it finishes, and the shards of one lab with each other.
    internal static string Manifest(LabOptions o, IReadOnlyList<LabLevel> levels)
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
            if (o.ShardCount > 1) w.WriteString("shard", string.Create(CultureInfo.InvariantCulture, $"{o.ShardIndex}/{o.ShardCount}"));
            w.WriteEndObject();
        }
        return System.Text.Encoding.UTF8.GetString(buffer.ToArray());
    }

    /// <summary>An option's value for its checks: a value that did not convert has its error already, and its checks must not throw on it.</summary>
    internal static T? Value<T>(System.CommandLine.Parsing.OptionResult r)
    {
        try
        {
            return r.GetValueOrDefault<T>();
        }
        catch (InvalidOperationException)
        {
            return default;
        }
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
        public readonly Option<string> Shard = new("--shard") { Description = "Play only slice I of N of the lab's runs (I from 0), for a cluster; join the slices with 'lab merge'", HelpName = "I/N" };
        public readonly Option<string> Only = new("--levels") { Description = "Play only these levels of the list, numbered from 1 (e.g. 1,4-6)", HelpName = "LIST" };

        public Flags()
        {
            foreach (Option<int> positive in new[] { Runs, Workers })
                positive.Validators.Add(r => { if (Value<int>(r) < 1) r.AddError($"{r.Option.Name} must be 1 or more"); });
            Perfect.Validators.Add(r => { if (Value<int>(r) is < 0 or > 5000) r.AddError("--perfect-runs must be from 0 to 5000"); });
            Runs.Validators.Add(r => { if (Value<int>(r) > 5000) r.AddError("--runs must be 5000 or fewer (seeds of one level must not meet the next's)"); });
            foreach (Option<double> positive in new[] { Timeout, MaxFight })
                positive.Validators.Add(r => { if (!(Value<double>(r) > 0)) r.AddError($"{r.Option.Name} must be more than 0"); });
            foreach (Option<string> path in new[] { Output, Resources })
                path.Validators.Add(r => { if (r.Tokens.Count > 0 && string.IsNullOrWhiteSpace(Value<string>(r))) r.AddError($"{r.Option.Name} is an empty path"); });
            Seed.Validators.Add(r => { if (Value<int>(r) is < 0 or > MaxSeed) r.AddError($"--seed must be from 0 to {MaxSeed}"); });
            Timeout.Validators.Add(r => { if (Value<double>(r) > 86400) r.AddError("--timeout must be a day (86400) or less"); });
            MaxFight.Validators.Add(r => { if (Value<double>(r) > 3600) r.AddError("--max-fight-seconds must be an hour (3600) or less"); });
            Ping.Validators.Add(r => { if (!System.Net.IPAddress.TryParse(Value<string>(r), out _)) r.AddError("--ping-address must be an IP address"); });
        }


        public Command ToCommand() => new(LabCommand.Command, "Plays every level of the configured list with a perfect and a human-like bot across worker processes, and reports each level's difficulty. "
            + "Also: 'lab compare A B' judges two labs level by level; 'lab merge DIR...' joins the shards of a lab played with --shard")
        {
            Runs, Perfect, Workers, Seed, Output, Resources, Ping, Resume, Timeout, MaxFight, Only, Shard,
        };
    }
}
