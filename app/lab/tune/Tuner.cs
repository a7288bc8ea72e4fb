using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Sweepshot.App.Host;
using Sweepshot.Engine;

namespace Sweepshot.App.Lab.Tune;

/// <summary>
/// `lab tune`: searches each level's enemy strength until its human-bot win rate is within the tolerance of its
/// target. The search goes in rounds; a round is one lab over a copy of the resources in which every level still
/// searching holds its next candidate, so all the machine's workers play all the levels' candidates at once.
/// After every round `tune.json` holds every candidate and its result, so a killed tune resumes from it (and a
/// round's own lab resumes its runs). Out: `levels/` (the proposed files), `tune.json`, `rounds/NN/` (each
/// round's resources and lab), `before/` and `after/` (labs of the current and the proposed levels, same seeds)
/// and `compare/` (`lab compare` of the two).
/// </summary>
public sealed class Tuner(TuneOptions options, TextWriter stdout, TextWriter stderr, bool interactive)
{
    public const string StateFile = "tune.json";

    private sealed record Tuned(LabLevel Level, string File, string Authored, LevelSearch Search, DifficultyAxis.Defaults Defaults)
    {
        private readonly Dictionary<double, DifficultyAxis.Result> _files = [];

        /// <summary>The level file at a strength, made once: the search, its state file and the proposal all ask again.</summary>
        public DifficultyAxis.Result At(double log2) =>
            _files.TryGetValue(log2, out DifficultyAxis.Result? made) ? made : _files[log2] = DifficultyAxis.Apply(Authored, log2, Defaults);
    }

    public int Run()
    {
        IReadOnlyList<LabLevel> all;
        DifficultyAxis.Defaults defaults;
        try
        {
            all = LabCommand.LoadLevels(options.Lab.ResourcesDirectory);
            defaults = LoadDefaults(options.Lab.ResourcesDirectory);
        }
        catch (AssetException e)
        {
            stderr.WriteLine(e.Message);
            return AppHost.ExitBadAsset;
        }
        if (options.Targets is { } given && given.Count != all.Count)
        {
            stderr.WriteLine($"sweepshot lab tune: --targets: the file gives {given.Count} targets for a list of {all.Count} levels");
            return AppHost.ExitUsage;
        }
        IEnumerable<LabLevel> chosen = all;
        if (options.Lab.Levels is not null)
        {
            if (LabCommand.ResolveLevels(options.Lab.Levels, all.Count, out int beyond) is not { } indices)
            {
                stderr.WriteLine($"sweepshot lab tune: --levels: the list has {all.Count} levels, there is no level {beyond}");
                return AppHost.ExitUsage;
            }
            chosen = indices.Select(i => all[i]);
        }

        var levels = new List<Tuned>();
        foreach (LabLevel l in chosen)
        {
            string file = Path.Combine(options.Lab.ResourcesDirectory, l.Asset + ".json");
            double target = options.Targets?[l.Index] ?? TuneOptions.RampTarget(l.Index, all.Count);
            levels.Add(new Tuned(l, file, File.ReadAllText(file), new LevelSearch(target, options.Tolerance, options.Budget), defaults));
        }

        string manifest = Manifest(levels);
        if (Prepare(manifest, out Dictionary<(int, double), LevelSearch.Candidate> known, out int roundsDone) is { } bad) return bad;

        while (true)
        {
            var pending = new List<(Tuned Level, double Log2, DifficultyAxis.Result File)>();
            foreach (Tuned t in levels)
            {
                // Candidates measured before a resume replay into the search, which asks for the same ones again.
                while (t.Search.Next() is { } x)
                {
                    if (known.TryGetValue((t.Level.Index, x), out LevelSearch.Candidate? c)) { t.Search.Record(c); continue; }
                    DifficultyAxis.Result file = t.At(x);
                    // A step too small to move any number rounds to a file already played: same file, same seeds, same games.
                    if (t.Search.Tried.FirstOrDefault(c => t.At(c.Log2).Json == file.Json) is { } same)
                    {
                        t.Search.Record(same with { Log2 = x });
                        continue;
                    }
                    pending.Add((t, x, file));
                    break;
                }
            }
            if (pending.Count == 0) break;
            // Rounds are counted in tune.json, so a resumed tune finishes the round it was in, in that round's folder.
            int round = roundsDone;

            string dir = Path.Combine(options.Lab.OutputDirectory, "rounds", round.ToString("00", CultureInfo.InvariantCulture));
            string resources = Path.Combine(dir, "resources");
            CopyResources(options.Lab.ResourcesDirectory, resources);
            foreach (var p in pending) File.WriteAllText(Path.Combine(resources, p.Level.Level.Asset + ".json"), p.File.Json);

            stdout.WriteLine($"lab tune: round {round + 1}: {pending.Count} level(s) at their next candidate");
            // The first round plays the authored numbers of every level: with the perfect bot's runs too, it is the "before" lab.
            if (PlayLab(resources, Path.Combine(dir, "lab"), [.. pending.Select(p => p.Level.Level.Index)], round == 0) is { } failed) return failed;
            Dictionary<int, (int Wins, int Runs)> measured = ReadWins(Path.Combine(dir, "lab"));
            foreach (var p in pending)
            {
                var (wins, runs) = measured[p.Level.Level.Index];
                var c = new LevelSearch.Candidate(p.Log2, wins, runs, p.File.AtBound);
                p.Level.Search.Record(c);
                known[(p.Level.Level.Index, p.Log2)] = c;
            }
            roundsDone++;
            WriteState(manifest, levels, roundsDone);
            foreach (var p in pending.Where(static p => p.Level.Search.Next() is null))
                stdout.WriteLine("lab tune: " + p.Level.Search.Describe(p.Level.Level.Index + 1));
        }

        WriteState(manifest, levels, roundsDone);
        string proposed = Path.Combine(options.Lab.OutputDirectory, "levels");
        Directory.CreateDirectory(proposed);
        foreach (Tuned t in levels)
        {
            string json = t.At(t.Search.Best!.Log2).Json;
            File.WriteAllText(Path.Combine(proposed, Path.GetFileName(t.File)), json);
            if (options.Apply) File.WriteAllText(t.File, json);
        }
        return Judge(levels);
    }

    /// <summary>The labs of the current and the proposed levels, side by side; exit 0 when every level met its target.</summary>
    private int Judge(List<Tuned> levels)
    {
        string after = Path.Combine(options.Lab.OutputDirectory, "after", "resources");
        CopyResources(options.Lab.ResourcesDirectory, after);
        foreach (Tuned t in levels) File.Copy(Path.Combine(options.Lab.OutputDirectory, "levels", Path.GetFileName(t.File)), Path.Combine(after, t.Level.Asset + ".json"), true);
        int[] indices = [.. levels.Select(static t => t.Level.Index)];
        if (PlayLab(after, Path.Combine(options.Lab.OutputDirectory, "after", "lab"), indices, withPerfect: true) is { } failed) return failed;
        LinkBefore();
        // The judge of any change to games, here of the tune's: on the same seeds, which levels moved.
        var verdict = new StringWriter();
        int compared = LabCompare.Run([Path.Combine(options.Lab.OutputDirectory, "before"), Path.Combine(options.Lab.OutputDirectory, "after", "lab"),
            "--out", Path.Combine(options.Lab.OutputDirectory, "compare")], verdict, stderr);
        if (compared is not (AppHost.ExitOk or AppHost.ExitFault)) return compared;
        stdout.Write(verdict.ToString().Split('\n').LastOrDefault(static l => l.StartsWith("lab compare:", StringComparison.Ordinal)) is { } line ? line + "\n" : "");

        Dictionary<int, (int Wins, int Runs)> before = ReadWins(Path.Combine(options.Lab.OutputDirectory, "rounds", "00", "lab"));
        Dictionary<int, (int Wins, int Runs)> now = ReadWins(Path.Combine(options.Lab.OutputDirectory, "after", "lab"));
        stdout.WriteLine("level  target  before  after   strength  outcome");
        foreach (Tuned t in levels)
        {
            var (bw, br) = before[t.Level.Index];
            var (aw, ar) = now[t.Level.Index];
            stdout.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{t.Level.Index + 1,5}  {t.Search.Target,6:P0}  {bw / (double)br,6:P1}  {aw / (double)ar,6:P1}  {DifficultyAxis.Describe(t.Search.Best!.Log2),8}  {t.Search.State}"));
        }
        int missed = levels.Count(static t => t.Search.State != LevelSearch.Outcome.Met);
        stdout.WriteLine($"lab tune: {levels.Count - missed} of {levels.Count} levels met their targets; proposed files in {Path.Combine(options.Lab.OutputDirectory, "levels")}" +
            (options.Apply ? " and written over the resources" : ""));
        foreach (Tuned t in levels.Where(static t => t.Search.State != LevelSearch.Outcome.Met))
            stderr.WriteLine("sweepshot lab tune: " + t.Search.Describe(t.Level.Index + 1));
        return missed == 0 ? AppHost.ExitOk : AppHost.ExitFault;
    }

    // The first round's lab is the current levels' lab: `before/` names it so the two folders sit side by side.
    private void LinkBefore()
    {
        string before = Path.Combine(options.Lab.OutputDirectory, "before");
        if (Directory.Exists(before)) Directory.Delete(before, true);
        Directory.CreateDirectory(before);
        string lab = Path.Combine(options.Lab.OutputDirectory, "rounds", "00", "lab");
        foreach (string name in new[] { "report.json", "report.csv", "report.png", LabCoordinator.RunsFile, LabCommand.ManifestFile })
            if (File.Exists(Path.Combine(lab, name))) File.Copy(Path.Combine(lab, name), Path.Combine(before, name));
    }

    private int? PlayLab(string resources, string output, int[] levels, bool withPerfect)
    {
        LabOptions lab = options.Lab with
        {
            PerfectRuns = withPerfect ? LabOptions.DefaultPerfectRuns : 0,
            OutputDirectory = output,
            ResourcesDirectory = resources,
            Levels = string.Join(",", levels.Select(static i => i + 1)),
            // A round killed half-way finishes its own runs.
            Resume = options.Lab.Resume && File.Exists(Path.Combine(output, LabCommand.ManifestFile)),
        };
        var quiet = new StringWriter();
        int exit;
        if (options.RoundCommand is { } command)
        {
            exit = PlayElsewhere(command, lab, quiet);
        }
        else
        {
            exit = LabCommand.Run(lab, interactive ? stdout : quiet, quiet, interactive);
            if (exit == AppHost.ExitUsage && lab.Resume)
                exit = LabCommand.Run(lab with { Resume = false }, interactive ? stdout : quiet, quiet, interactive);
        }
        // The lab's exit 1 also covers checks that say nothing of a candidate (a level easier than the one
        // before it in a partial list, say): the report's own counts tell whether its runs can be trusted.
        if (exit is not (AppHost.ExitOk or AppHost.ExitFault))
        {
            stderr.Write(quiet.ToString());
            return exit;
        }
        string report = Path.Combine(output, "report.json");
        JsonNode? parsed = File.Exists(report) ? JsonNode.Parse(File.ReadAllText(report)) : null;
        foreach (JsonNode? level in parsed?["levels"]?.AsArray() ?? [])
        {
            int exceptions = (int?)level?["exceptions"] ?? 0, failures = (int?)level?["failedRuns"] ?? 0;
            if (exceptions > 0 || failures > 0)
            {
                stderr.Write(quiet.ToString());
                stderr.WriteLine($"sweepshot lab tune: the lab in {output} had {exceptions} exception(s) and {failures} failed run(s) on level {level!["level"]}: its win rate cannot be trusted");
                return AppHost.ExitFault;
            }
        }
        if (parsed is null)
        {
            stderr.Write(quiet.ToString());
            stderr.WriteLine($"sweepshot lab tune: the lab in {output} wrote no report");
            return AppHost.ExitFault;
        }
        return null;
    }

    /// <summary>
    /// A round's lab played by the round command (a cluster's job array and its merge, say): it gets the lab's
    /// flags in LAB_ARGS, a folder for its shards in LAB_DIR and the resources in LAB_RESOURCES, and leaves the
    /// joined lab in LAB_DIR/report, which becomes the round's lab folder.
    /// </summary>
    private int PlayElsewhere(string command, LabOptions lab, TextWriter said)
    {
        string output = lab.OutputDirectory;
        // A round the command already played, before a kill, is not queued again.
        if (lab.Resume && File.Exists(Path.Combine(output, "report.json")) && File.Exists(Path.Combine(output, LabCoordinator.RunsFile))) return AppHost.ExitOk;
        string shards = output + ".shards";
        if (Directory.Exists(shards)) Directory.Delete(shards, true);
        Directory.CreateDirectory(shards);
        string args = string.Create(CultureInfo.InvariantCulture,
            $"--runs {lab.Runs} --perfect-runs {lab.PerfectRuns} --seed {lab.Seed} --levels {lab.Levels} --max-fight-seconds {lab.MaxFightSeconds} --timeout {lab.TimeoutSeconds} --resources {lab.ResourcesDirectory}");
        var start = new System.Diagnostics.ProcessStartInfo(command) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        start.Environment["LAB_DIR"] = shards;
        start.Environment["LAB_ARGS"] = args;
        start.Environment["LAB_RESOURCES"] = lab.ResourcesDirectory;
        string log = output + ".log";
        int exit;
        try
        {
            using System.Diagnostics.Process process = System.Diagnostics.Process.Start(start)!;
            Task<string> outText = process.StandardOutput.ReadToEndAsync(), errText = process.StandardError.ReadToEndAsync();
            process.WaitForExit();
            File.WriteAllText(log, outText.Result + errText.Result);
            exit = process.ExitCode;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            said.WriteLine($"sweepshot lab tune: --round-command {command} could not be started ({e.Message})");
            return AppHost.ExitUsage;
        }
        string joined = Path.Combine(shards, "report");
        if (exit != 0 || !File.Exists(Path.Combine(joined, "report.json")))
        {
            said.WriteLine($"sweepshot lab tune: --round-command {command} ended with exit {exit} and no joined lab in {joined}; its output is in {log}");
            return AppHost.ExitFault;
        }
        if (Directory.Exists(output)) Directory.Delete(output, true);
        CopyResources(joined, output);
        return AppHost.ExitOk;
    }

    private static Dictionary<int, (int Wins, int Runs)> ReadWins(string lab)
    {
        var wins = new Dictionary<int, (int, int)>();
        JsonNode report = JsonNode.Parse(File.ReadAllText(Path.Combine(lab, "report.json")))!;
        foreach (JsonNode? level in report["levels"]!.AsArray())
            wins[(int)level!["level"]! - 1] = ((int)level["wins"]!, (int)level["runs"]!);
        return wins;
    }

    private static DifficultyAxis.Defaults LoadDefaults(string resources)
    {
        ConfigAsset config = new AssetLibrary(resources).Load("Config", GameJson.Default.ConfigAsset)
            ?? throw new AssetException("Config.json", null, null, $"no Config asset in {resources}");
        return new DifficultyAxis.Defaults(config.TimeDelayFirstEnemyShot, config.TimeDelayingEnemyShotMin, config.TimeDelayingEnemyShotMax);
    }

    private static void CopyResources(string from, string to)
    {
        foreach (string file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            string target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target, true);
        }
    }

    /// <summary>Makes the output folder and, with --resume, takes the candidates an interrupted tune of the same inputs measured.</summary>
    private int? Prepare(string manifest, out Dictionary<(int, double), LevelSearch.Candidate> known, out int roundsDone)
    {
        known = [];
        roundsDone = 0;
        string state = Path.Combine(options.Lab.OutputDirectory, StateFile);
        try
        {
            Directory.CreateDirectory(options.Lab.OutputDirectory);
            if (!options.Lab.Resume)
            {
                foreach (string sub in new[] { "rounds", "levels", "before", "after" })
                    if (Directory.Exists(Path.Combine(options.Lab.OutputDirectory, sub))) Directory.Delete(Path.Combine(options.Lab.OutputDirectory, sub), true);
                File.Delete(state);
                return null;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            stderr.WriteLine($"sweepshot lab tune: the output folder {options.Lab.OutputDirectory} cannot be used ({e.Message})");
            return AppHost.ExitDataDirectory;
        }
        JsonNode? saved = File.Exists(state) ? JsonNode.Parse(File.ReadAllText(state)) : null;
        if (saved?["inputs"]?.ToJsonString() != JsonNode.Parse(manifest)!.ToJsonString())
        {
            stderr.WriteLine($"sweepshot lab tune: --resume: {options.Lab.OutputDirectory} holds no interrupted tune of these settings and level files");
            return AppHost.ExitUsage;
        }
        roundsDone = (int?)saved["rounds"] ?? 0;
        foreach (JsonNode? level in saved["levels"]!.AsArray())
        {
            int index = (int)level!["level"]! - 1;
            foreach (JsonNode? c in level["candidates"]!.AsArray())
            {
                double log2 = (double)c!["log2Strength"]!;
                known[(index, log2)] = new LevelSearch.Candidate(log2, (int)c["wins"]!, (int)c["runs"]!, (bool)c["atBound"]!);
            }
        }
        return null;
    }

    // What a resumed tune must share with the one it finishes: its settings and the exact level files it started from.
    private string Manifest(List<Tuned> levels)
    {
        var o = new JsonObject
        {
            ["runs"] = options.Lab.Runs,
            ["tolerance"] = options.Tolerance,
            ["budget"] = options.Budget,
            ["seed"] = options.Lab.Seed,
            ["maxFightSeconds"] = options.Lab.MaxFightSeconds,
            ["levels"] = new JsonArray([.. levels.Select(t => (JsonNode)new JsonObject
            {
                ["level"] = t.Level.Index + 1,
                ["asset"] = t.Level.Asset,
                ["target"] = t.Search.Target,
                ["sha256"] = Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(t.Authored))),
            })]),
        };
        return o.ToJsonString();
    }

    private void WriteState(string manifest, List<Tuned> levels, int rounds)
    {
        var root = new JsonObject
        {
            ["inputs"] = JsonNode.Parse(manifest),
            ["rounds"] = rounds,
            ["axis"] = "every enemy of the level: hit points × s, each shot delay ÷ s; s = 2^log2Strength, log2Strength from -2 to 2 in steps of 1/256",
            ["levels"] = new JsonArray([.. levels.Select(t => (JsonNode)new JsonObject
            {
                ["level"] = t.Level.Index + 1,
                ["asset"] = t.Level.Asset,
                ["target"] = t.Search.Target,
                ["outcome"] = t.Search.State.ToString().ToLowerInvariant(),
                ["summary"] = t.Search.Tried.Count > 0 ? t.Search.Describe(t.Level.Index + 1) : null,
                ["chosenLog2Strength"] = t.Search.Best?.Log2,
                ["candidates"] = new JsonArray([.. t.Search.Tried.Select(c => (JsonNode)new JsonObject
                {
                    ["log2Strength"] = c.Log2,
                    ["strength"] = Math.Round(Math.Pow(2, c.Log2), 4),
                    ["hitPoints"] = new JsonArray([.. t.At(c.Log2).HitPoints.Select(static h => (JsonNode)h)]),
                    ["wins"] = c.Wins,
                    ["runs"] = c.Runs,
                    ["winRate"] = Math.Round(c.WinRate, 4),
                    ["atBound"] = c.AtBound,
                })]),
            })]),
        };
        string path = Path.Combine(options.Lab.OutputDirectory, StateFile);
        // Written aside and moved, so a kill mid-write leaves the last round's state whole.
        File.WriteAllText(path + ".tmp", root.ToJsonString(new JsonSerializerOptions { WriteIndented = true }) + "\n");
        File.Move(path + ".tmp", path, true);
    }
}
