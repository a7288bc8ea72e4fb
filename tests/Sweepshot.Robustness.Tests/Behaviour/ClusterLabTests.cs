/*
 * Checks that splitting a lab run into shards changes nothing in its result. One test needs no
 * cluster: it expands the Kubernetes manifest's command with a shell and reads the shard arguments
 * back. The two Slurm tests first bring the cluster up through the local script, then run the app
 * directly as the reference, then run the same work through the Slurm scripts and compare the
 * files both leave in a temporary folder. The attribute at the end decides, when a test is
 * declared with it, whether this machine can run those two.
 */
using System.Diagnostics;
using System.Text.Json.Nodes;
using Sweepshot.Robustness.Tests.Support;

namespace Sweepshot.Robustness.Tests.Behaviour;

/// <summary>
/// The lab on a cluster, for real: a one-node Slurm cluster set up by the shipped script, the shipped job array with
/// its merge queued behind it, and the joined report against the same lab played on this machine alone.
/// </summary>
public sealed class ClusterLabTests
{
    /// <summary>
    /// Shared by the direct run and the job array, so both play the same lab. The array gets them
    /// joined by spaces in LAB_ARGS, so an argument that itself holds a space would lose its
    /// boundary there.
    /// </summary>
    private static readonly string[] LabArgs = ["--levels", "1-3", "--runs", "6", "--perfect-runs", "1"];

    /// <summary>
    /// Walks up from the test's output folder to the first one holding the solution file, because
    /// the packaging scripts are read from the source tree. Parent is null above the drive's root,
    /// which ends the loop and leads to the throw.
    /// </summary>
    private static string Root
    {
        get
        {
            for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
                if (File.Exists(Path.Combine(d.FullName, "Sweepshot.slnx"))) return d.FullName;
            throw new DirectoryNotFoundException("Sweepshot.slnx above " + AppContext.BaseDirectory);
        }
    }

    /// <summary>
    /// Drops the top-level "timing" entry, which differs between runs, and writes the rest out
    /// again. Layout therefore does not count in the comparison, but the order of properties still
    /// does.
    /// </summary>
    private static string Untimed(string reportJson)
    {
        JsonObject report = JsonNode.Parse(File.ReadAllText(reportJson))!.AsObject();
        report.Remove("timing");
        return report.ToJsonString();
    }

    [Fact, Trait(Forms.Trait, Forms.Short)]
    public void The_kubernetes_indexed_job_gives_each_pod_its_own_shard_of_the_same_count()
    {
        // No cluster runs here: the manifest is read, and each pod's command line is expanded as its shell would.
        string yaml = File.ReadAllText(Path.Combine(Root, "packaging", "kubernetes", "lab-shards.yaml"));
        Assert.Contains("completionMode: Indexed", yaml, StringComparison.Ordinal);
        int completions = int.Parse(System.Text.RegularExpressions.Regex.Match(yaml, @"completions: (\d+)").Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture);
        // The dot stops at the line's end, so this takes the one command line from "lab" on.
        // Without a match the group is empty, which the next assertion catches before the shell
        // runs.
        string command = System.Text.RegularExpressions.Regex.Match(yaml, @"- exec /app/sweepshot (lab .*)").Groups[1].Value;
        Assert.NotEmpty(command);
        var seen = new List<string>();
        for (int index = 0; index < completions; index++)
        {
            // printf reuses its format for each argument, so the shell's expansion comes back one
            // argument per line, with the index variable already filled in.
            ChildResult pod = ChildProcess.Run("/bin/sh", ["-c", "printf '%s\\n' " + command],
                new Dictionary<string, string?> { ["JOB_COMPLETION_INDEX"] = index.ToString(System.Globalization.CultureInfo.InvariantCulture) });
            string[] args = pod.Stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries);
            // A missing "--shard" gives index -1, so args[0], the word "lab", is taken and the
            // comparison after the loop fails.
            seen.Add(args[Array.IndexOf(args, "--shard") + 1]);
            Assert.Equal($"/lab/shard-{index}", args[Array.IndexOf(args, "--out") + 1]);
        }
        // With 4 completions this expects 0/4, 1/4, 2/4, 3/4 in that order: no shard missing,
        // doubled or counted against another total.
        Assert.Equal(Enumerable.Range(0, completions).Select(i => $"{i}/{completions}"), seen);
        Assert.Contains("lab merge /lab/shard-* --out /lab/report", File.ReadAllText(Path.Combine(Root, "packaging", "kubernetes", "lab-merge.yaml")), StringComparison.Ordinal);
    }

    [SlurmFact, Trait(Forms.Trait, Forms.Long)]
    public void A_slurm_job_array_and_its_merge_give_the_report_of_one_machine()
    {
        string slurm = Path.Combine(Root, "packaging", "slurm");
        ChildResult cluster = ChildProcess.Run("/bin/bash", [Path.Combine(slurm, "local-cluster.sh")], timeout: TimeSpan.FromMinutes(5));
        Assert.True(cluster.ExitCode == 0 && cluster.Stdout.Contains("ready", StringComparison.Ordinal), $"the one-node cluster did not come up: {cluster.Said(5)}");

        using var dir = new TempDir();
        ChildResult one = ChildProcess.Run(ChildProcess.AppPath, ["lab", .. LabArgs, "--out", dir["one"], "--ping-address", "127.0.0.1"], timeout: TimeSpan.FromMinutes(5));
        Assert.True(one.ExitCode == 0, one.Said());

        string labDir = dir["cluster"];
        var env = new Dictionary<string, string?>
        {
            ["SWEEPSHOT"] = ChildProcess.AppPath,
            ["LAB_DIR"] = labDir,
            ["LAB_ARGS"] = string.Join(' ', LabArgs),
        };
        // The 3 is the shard count checked further down. The chdir puts the jobs' relative output
        // files in the temporary folder, where the failure message looks for them.
        ChildResult submit = ChildProcess.Run("/bin/bash", [Path.Combine(slurm, "submit-lab.sh"), "3", "-c", "2", $"--chdir={dir.Path}"], env);
        Assert.True(submit.ExitCode == 0, submit.Said());
        // Cuts the job number out of the script's output: "merge job 42; ..." gives "42". Without
        // that wording the index throws and the test fails here.
        string merge = submit.Stdout.Split("merge job ")[1].Split(';')[0].Trim();

        // The merge runs only after every task of the array ended well; it is done when the queue no longer holds it.
        var clock = Stopwatch.StartNew();
        while (ChildProcess.Run("squeue", ["-h", "-j", merge]).Stdout.Trim().Length > 0)
        {
            Assert.True(clock.Elapsed < TimeSpan.FromMinutes(10), "the array and its merge did not finish in 10 minutes");
            Thread.Sleep(1000);
        }
        string report = Path.Combine(labDir, "report", "report.json");
        // An empty queue tells only that the merge has left it, not that it succeeded, so the
        // report's presence is checked and the merge job's own output is quoted if it is absent.
        Assert.True(File.Exists(report), "the merge wrote no report: " + string.Join(" | ", Directory.GetFiles(dir.Path, "sweepshot-lab-merge-*.txt").Select(File.ReadAllText)));
        Assert.Equal(3, Directory.GetDirectories(labDir, "shard-*").Length);
        Assert.Equal(Untimed(Path.Combine(dir["one"], "report.json")), Untimed(report));
    }

    [SlurmFact, Trait(Forms.Trait, Forms.Long)]
    public void A_tune_whose_rounds_run_as_slurm_arrays_proposes_the_files_of_one_machine()
    {
        string slurm = Path.Combine(Root, "packaging", "slurm");
        ChildResult cluster = ChildProcess.Run("/bin/bash", [Path.Combine(slurm, "local-cluster.sh")], timeout: TimeSpan.FromMinutes(5));
        Assert.True(cluster.ExitCode == 0 && cluster.Stdout.Contains("ready", StringComparison.Ordinal), $"the one-node cluster did not come up: {cluster.Said(5)}");

        using var dir = new TempDir();
        string targets = Path.Combine(dir.Path, "targets.json");
        File.WriteAllText(targets, "[" + string.Join(",", Enumerable.Repeat("60", 20)) + "]");
        // Both runs share these search arguments; only the output folder and the way rounds are
        // carried out differ.
        string[] tune = ["lab", "tune", "--levels", "1-2", "--runs", "8", "--tolerance", "20", "--budget", "4", "--targets", targets, "--ping-address", "127.0.0.1"];
        ChildResult one = ChildProcess.Run(ChildProcess.AppPath, [.. tune, "--out", dir["one"]], timeout: TimeSpan.FromMinutes(5));
        // Either code is accepted from the direct run, but the cluster run must then end with the
        // same one.
        Assert.True(one.ExitCode is 0 or 1, one.Said());

        var env = new Dictionary<string, string?> { ["SWEEPSHOT"] = ChildProcess.AppPath, ["TUNE_SHARDS"] = "2", ["TUNE_SBATCH"] = "-c 2" };
        ChildResult spread = ChildProcess.Run(ChildProcess.AppPath, [.. tune, "--out", dir["cluster"], "--round-command", Path.Combine(slurm, "tune-round.sh")], env, timeout: TimeSpan.FromMinutes(10));
        Assert.Equal(one.ExitCode, spread.ExitCode);
        // Every round went through the array and its merge, and the search saw the same win rates.
        Assert.NotEmpty(Directory.GetDirectories(Path.Combine(dir["cluster"], "rounds", "00", "lab.shards"), "shard-*"));
        foreach (string file in new[] { "level_01.json", "level_02.json" })
            Assert.Equal(File.ReadAllText(Path.Combine(dir["one"], "levels", file)), File.ReadAllText(Path.Combine(dir["cluster"], "levels", file)));
        // Compares only the "levels" part of the tune's result, re-serialised so that layout plays
        // no part.
        JsonNode Levels(string d) => JsonNode.Parse(File.ReadAllText(Path.Combine(d, "tune.json")))!["levels"]!;
        Assert.Equal(Levels(dir["one"]).ToJsonString(), Levels(dir["cluster"]).ToJsonString());
    }
}

/// <summary>The cluster case: long form only, and only where a one-node Slurm cluster can be had (one running, or root with apt-get).</summary>
internal sealed class SlurmFactAttribute : FactAttribute
{
    /// <summary>
    /// Only the first reason that applies is set. When none does, Skip stays null and the test
    /// runs.
    /// </summary>
    public SlurmFactAttribute()
    {
        if (!Forms.LongSelected) Skip = $"long form: set {Forms.LongVariable}=1 (and --filter {Forms.Trait}={Forms.Long}) to run it";
        else if (!OperatingSystem.IsLinux()) Skip = "a one-node Slurm cluster is set up on Linux only";
        else if (!File.Exists("/usr/bin/sinfo") && !(ChildProcess.IsRoot && File.Exists("/usr/bin/apt-get")))
            Skip = "Slurm is not installed and cannot be (installing slurm-wlm and munge needs root and apt-get)";
    }
}
