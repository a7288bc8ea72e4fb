/*
 * Checks that the given folders fit together, rebuilds the lab's full job list from their shared
 * manifest, and takes each job's result from the shard that owns it. Run only settles the command
 * line; Merge does the work, with ReadShards loading all shards into memory before the output
 * folder is locked and written. The results are put back in job order, so the report depends
 * neither on the order of the folders nor on the order in which runs finished. Each refusal writes
 * its own line to stderr before its exit code goes back up, so callers add no message.
 */
using System.CommandLine;
using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Sweepshot.App.Host;
using Sweepshot.Engine;

namespace Sweepshot.App.Lab;

/// <summary>
/// `sweepshot lab merge DIR…`: joins the output folders of the shards of one lab (`lab --shard I/N`, every I of one
/// N, same settings) into one output folder whose report is the report the same lab makes on one machine, byte for
/// byte apart from its timing. Exit 0 when every check of the report holds, 1 when one fails, 2 for a bad command
/// line or folders that are not the whole of one lab, 4 for a malformed data asset, 5 when the output cannot be written,
/// 6 when a lab is using the output folder.
/// </summary>
public static class LabMerge
{
    public const string Command = "merge";

    public static int Run(string[] args, TextWriter stdout, TextWriter stderr)
    {
        var dirs = new Argument<string[]>("DIR") { Description = "The shards' output folders", Arity = ArgumentArity.OneOrMore };
        var output = new Option<string>("--out") { Description = "Output folder of the joined lab", HelpName = "DIR", DefaultValueFactory = _ => "lab-report" };
        var resources = new Option<string>("--resources") { Description = "The data assets the shards played (default resources/ beside the executable)", HelpName = "DIR" };
        var command = new Command(Command, "Joins the shards of one lab into its report") { dirs, output, resources };
        // The command is hung under the lab command and both words are put before the arguments,
        // so the parser sees the full path as it would be typed.
        ParseResult parsed = new RootCommand { new Command(LabCommand.Command) { command } }.Parse([LabCommand.Command, Command, .. args]);
        if (FlagErrors.Answered(parsed, $"{LabCommand.Command} {Command}", stdout, stderr) is { } answered) return answered;
        string[] shardDirs = parsed.GetValue(dirs)!;
        string outDir = parsed.GetValue(output)!;
        string? res = parsed.GetValue(resources);
        // A missing --resources stays null and gets its default below, so only one given as blank
        // is refused. This comes before Path.GetFullPath, which throws on an empty path.
        if (shardDirs.Any(string.IsNullOrWhiteSpace) || string.IsNullOrWhiteSpace(outDir) || res is not null && string.IsNullOrWhiteSpace(res))
        {
            stderr.WriteLine("sweepshot lab merge: a path is empty");
            return AppHost.ExitUsage;
        }
        return Merge(shardDirs, Path.GetFullPath(outDir), Path.GetFullPath(res ?? Path.Combine(AppContext.BaseDirectory, "resources")), stdout, stderr);
    }

    private static int Merge(string[] shardDirs, string outDir, string resources, TextWriter stdout, TextWriter stderr)
    {
        // Both sides are full paths without a trailing slash, so "out" and "out/" count as the
        // same folder. Writing there would replace the shard's own runs, manifest and report with
        // the joined ones.
        if (shardDirs.FirstOrDefault(d => Path.GetFullPath(d).TrimEnd('/') == outDir.TrimEnd('/')) is { } same)
        {
            stderr.WriteLine($"sweepshot lab merge: --out is the shard folder {same}: the joined lab needs a folder of its own");
            return AppHost.ExitUsage;
        }
        if (ReadShards(shardDirs, stderr) is not { } shards) return AppHost.ExitUsage;
        // The joined folder is a lab folder: no lab may be writing there meanwhile.
        if (LabCommand.LockOutput(outDir, stderr, out FileStream? folderLock) is { } locked) return locked;
        using FileStream held = folderLock!;
        // ReadShards has checked that the manifests are the same text once the shard entry is
        // gone, so the first speaks for all.
        JsonObject manifest = shards[0].Manifest;

        IReadOnlyList<LabLevel> all;
        try
        {
            all = LabCommand.LoadLevels(resources);
        }
        catch (AssetException e)
        {
            stderr.WriteLine(e.Message);
            return AppHost.ExitBadAsset;
        }
        // Keys pair the one-based place with the asset, so index 2 with asset "x" is "3 x". A
        // level that has since moved in the list or changed its asset is therefore not found,
        // rather than silently matched to another.
        var byName = all.ToDictionary(static l => $"{l.Index + 1} {l.Asset}", StringComparer.Ordinal);
        var levels = new List<LabLevel>();
        foreach (JsonNode? l in manifest["levels"]!.AsArray())
        {
            if (!byName.TryGetValue((string)l!, out LabLevel? level))
            {
                stderr.WriteLine($"sweepshot lab merge: the shards played level '{(string)l!}', which the list in {resources} does not have");
                return AppHost.ExitUsage;
            }
            levels.Add(level);
        }
        // ShardIndex and ShardCount keep their defaults, 0 and 1, because these options describe
        // the whole lab. Workers is a sum, 4 and 8 giving 12, and reaches only the report's
        // timing.
        var options = new LabOptions
        {
            Runs = (int)manifest["runs"]!,
            PerfectRuns = (int)manifest["perfectRuns"]!,
            Seed = (int)manifest["seed"]!,
            MaxFightSeconds = (double)manifest["maxFightSeconds"]!,
            Workers = shards.Sum(static s => s.Workers),
            OutputDirectory = outDir,
            ResourcesDirectory = resources,
        };
        // This order decides which shard owns a run and the order of the results below, so it must
        // be the one the shards were cut from.
        List<LabJob> jobs = LabCoordinator.Jobs(options, [.. levels.Select(static l => l.Index)]);

        // Each run from the shard that owns it; a later line of a run (a resumed shard) replaces an earlier one.
        var results = new Dictionary<string, LabRunResult>(StringComparer.Ordinal);
        foreach (Shard shard in shards)
        {
            // Only runs of the shard's own slice are taken; any other run in its file is ignored
            // and cannot stand in for a missing one.
            foreach (LabJob job in LabCommand.Slice(jobs, shard.Index, shard.Count))
                if (shard.Runs.TryGetValue(job.Key, out LabRunResult? r)) results[job.Key] = r;
        }
        // Must come before the lookup by key below, which throws for a job without a result.
        int missing = jobs.Count(j => !results.ContainsKey(j.Key));
        if (missing > 0)
        {
            stderr.WriteLine($"sweepshot lab merge: {missing} of the lab's {jobs.Count} runs are in no shard (a shard did not finish: finish it with --resume)");
            return AppHost.ExitUsage;
        }
        List<LabRunResult> ordered = [.. jobs.Select(j => results[j.Key])];
        // The whole list's length is passed, not the number of levels played, since a level's ramp
        // target follows from its place in that list. Wall time is the longest shard's, as if all
        // ran side by side: 100 s and 130 s give 130 s.
        LabReport report = LabReport.Build(options, levels, all.Count, ordered, shards.Max(static s => s.WallSeconds));
        try
        {
            Directory.CreateDirectory(outDir);
            File.WriteAllText(Path.Combine(outDir, "report.json"), report.ToJson());
            File.WriteAllText(Path.Combine(outDir, "report.csv"), report.ToCsv());
            LabChart.Save(report, Path.Combine(outDir, "report.png"));
            // The joined folder is a lab folder like any other: lab compare reads it.
            File.WriteAllText(Path.Combine(outDir, LabCoordinator.RunsFile), string.Concat(ordered.Select(static r => r.ToJsonLine() + "\n")));
            File.WriteAllText(Path.Combine(outDir, LabCommand.ManifestFile), LabCommand.Manifest(options, levels));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            stderr.WriteLine($"sweepshot lab merge: {outDir} cannot be written ({e.Message})");
            return AppHost.ExitDataDirectory;
        }
        stdout.Write(LabReport.PlainTable(report.TableRows()));
        stdout.WriteLine(string.Create(CultureInfo.InvariantCulture, $"lab merge: {ordered.Count} runs of {levels.Count} levels from {shards.Count} shards; report in {outDir}"));
        // The files are already written by now, so exit 1 still leaves a complete report to look
        // into.
        IReadOnlyList<string> problems = report.Problems();
        foreach (string p in problems) stderr.WriteLine($"sweepshot lab merge: {p}");
        return problems.Count == 0 ? AppHost.ExitOk : AppHost.ExitFault;
    }

    /// <summary>
    /// One folder as read: Manifest has lost its shard entry, Runs is keyed by LabJob.Key, and
    /// Workers and WallSeconds are 0 when its timing could not be read.
    /// </summary>
    private sealed record Shard(int Index, int Count, JsonObject Manifest, Dictionary<string, LabRunResult> Runs, int Workers, double WallSeconds);

    /// <summary>The shards, in index order, when they are every slice of one lab exactly once; null (with one line said) otherwise.</summary>
    private static List<Shard>? ReadShards(string[] dirs, TextWriter stderr)
    {
        var shards = new List<Shard>();
        string? common = null;
        foreach (string dir in dirs)
        {
            string manifestPath = Path.Combine(dir, LabCommand.ManifestFile);
            // A file that is not there passes this check. Further down, a missing manifest is
            // refused, a missing runs file gives no runs and a missing report gives zero timing.
            foreach (string name in new[] { LabCommand.ManifestFile, LabCoordinator.RunsFile, "report.json" })
            {
                if (LabFile.Fault(Path.Combine(dir, name)) is { } fault)
                {
                    stderr.WriteLine($"sweepshot lab merge: {Path.Combine(dir, name)} {fault}");
                    return null;
                }
            }
            JsonObject manifest;
            try
            {
                // A file holding only "null" ends in the NullReferenceException caught below, and
                // JSON that is not an object in the InvalidOperationException.
                manifest = JsonNode.Parse(File.ReadAllText(manifestPath))!.AsObject();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or InvalidOperationException or NullReferenceException)
            {
                stderr.WriteLine($"sweepshot lab merge: {dir} holds no lab shard ({LabCommand.ManifestFile}: {e.Message})");
                return null;
            }
            (int, int)? slice = manifest["shard"] is JsonValue v && v.TryGetValue(out string? text) ? LabCommand.ParseShard(text) : (0, 1);
            // Null here means ParseShard refused the text. A manifest without a shard text counts
            // as 0/1, so the folder of an undivided lab can be merged alone.
            if (slice is not { } s)
            {
                stderr.WriteLine($"sweepshot lab merge: {manifestPath} names no shard I/N");
                return null;
            }
            // The shard entry differs from folder to folder by design, so it has to go before the
            // manifests are compared. They are compared as text, which makes the order of entries
            // count too.
            manifest.Remove("shard");
            string rest = manifest.ToJsonString();
            if (common is not null && rest != common)
            {
                stderr.WriteLine($"sweepshot lab merge: {dir} is a shard of another lab (its settings or levels differ from {dirs[0]}'s)");
                return null;
            }
            common = rest;
            (int workers, double wall) = Timing(dir);
            shards.Add(new Shard(s.Item1, s.Item2, manifest, LoadRuns(Path.Combine(dir, LabCoordinator.RunsFile)), workers, wall));
        }
        // The first element exists because the DIR argument needs at least one value.
        int count = shards[0].Count;
        int[] seen = [.. shards.Select(static s => s.Index).Order()];
        // The sorted indexes must be exactly 0 to N-1: 0, 1, 2 pass for N = 3, while 0, 2 (one
        // absent) and 0, 0, 1, 2 (one given twice) are refused.
        if (shards.Any(s => s.Count != count) || !seen.SequenceEqual(Enumerable.Range(0, count)))
        {
            stderr.WriteLine($"sweepshot lab merge: the folders are shards {string.Join(", ", shards.Select(static s => $"{s.Index}/{s.Count}"))}, not each of 0/{count} to {count - 1}/{count} once");
            return null;
        }
        return [.. shards.OrderBy(static s => s.Index)];
    }

    // Every run a shard wrote, the last line of each winning, as a lab that is resumed counts them.
    private static Dictionary<string, LabRunResult> LoadRuns(string path)
    {
        var runs = new Dictionary<string, LabRunResult>(StringComparer.Ordinal);
        // Without a runs file the shard simply has no results, and Merge then reports the runs it
        // owns as missing.
        if (!File.Exists(path)) return runs;
        // A line that does not read back, such as one cut short, is skipped; its run counts as
        // missing unless another line holds it.
        foreach (string line in File.ReadLines(path, Encoding.UTF8))
            if (LabRunResult.FromJsonLine(line) is { } r) runs[r.Job.Key] = r;
        return runs;
    }

    /// <summary>
    /// Timing never stops a merge, because no check of the report rests on it. A missing entry
    /// surfaces as a NullReferenceException and ends in the fallback.
    /// </summary>
    private static (int Workers, double Wall) Timing(string dir)
    {
        try
        {
            JsonNode timing = JsonNode.Parse(File.ReadAllText(Path.Combine(dir, "report.json")))!["timing"]!;
            return ((int)timing["workers"]!, (double)timing["wallSeconds"]!);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or InvalidOperationException or NullReferenceException or FormatException)
        {
            // Zeros add nothing to the sum of workers and cannot raise the longest wall time.
            return (0, 0);
        }
    }
}
