/*
 * Runs the app's lab command in a child process against a temporary folder and judges it by exit
 * code, problem lines and what is left on disk. Lab builds the arguments of a small lab and
 * OneLine holds what a refusal must look like; the tune, merge and compare cases write out their
 * own arguments. The expected codes are 2 for bad arguments or input folders, 5 for an unusable
 * output folder, 6 for a folder in use and 1 for runs the lab could not play. Faults such as
 * FIFOs, held locks and file modes are set up before the child starts, since the lab has to meet
 * them at its start.
 */
using Sweepshot.Robustness.Tests.Support;

namespace Sweepshot.Robustness.Tests.Robustness;

/// <summary>
/// The balance lab as a hostile user drives it: every mistake on its command line or with its output folder is one
/// line and a documented exit code before any run is played, a second lab is kept out of a folder in use, and a run
/// the lab itself could not play is its own failure (never "level N is not winnable") that a resume plays again.
/// </summary>
public sealed class LabFaultTests
{
    /// <summary>
    /// The smallest lab these tests use: one level with one ordinary and one perfect run, so two
    /// runs in all, pinging only the loopback address. Extra arguments go after these.
    /// </summary>
    private static List<string> Lab(string outDir, params string[] more) =>
        ["lab", "--levels", "1", "--runs", "1", "--perfect-runs", "1", "--ping-address", "127.0.0.1", "--out", outDir, .. more];

    /// <summary>
    /// A refusal is the exact exit code, no escaped fault and exactly one problem line. The code is
    /// checked first because its message carries the child's output.
    /// </summary>
    private static void OneLine(ChildResult r, int exit)
    {
        Assert.True(r.ExitCode == exit, $"expected exit {exit}, got {r.Said()}");
        Assert.Null(r.EscapedFault);
        Assert.True(r.ProblemLines.Length == 1, $"expected one line, got: {string.Join(" | ", r.ProblemLines)}");
    }

    /// <summary>
    /// Several values parse and must be refused by range instead: NaN and Infinity are valid
    /// doubles, 2147483647 is the largest int, and both ends of 1-2000000000 fit an int though the
    /// range spans two billion levels. 99999999999 overflows an int. The last row has two bad
    /// values and still has to give one line.
    /// </summary>
    public static TheoryData<string[]> BadOptions => new()
    {
        { new[] { "--runs", "abc" } },
        { new[] { "--runs", "99999999999" } },
        { new[] { "--workers", "-3" } },
        { new[] { "--seed", "-1" } },
        { new[] { "--seed", "2147483647" } },
        { new[] { "--timeout", "NaN" } },
        { new[] { "--timeout", "Infinity" } },
        { new[] { "--max-fight-seconds", "1e300" } },
        { new[] { "--out", "" } },
        { new[] { "--resources", "" } },
        { new[] { "--levels", "" } },
        { new[] { "--levels", "1-2000000000" } },
        { new[] { "--levels", "99999999999" } },
        { new[] { "--workers", "y", "--timeout", "z" } },
    };

    [Theory, Trait(Forms.Trait, Forms.Short)]
    [MemberData(nameof(BadOptions))]
    public void An_option_error_is_exit_2_with_one_line_and_nothing_made(string[] bad)
    {
        using var dir = new TempDir();
        ChildResult r = ChildProcess.App([.. Lab(dir["out"]), .. bad]);
        OneLine(r, 2);
        Assert.False(Directory.Exists(Path.Combine(dir["out"], "workers")), "a worker folder was made for a lab that was refused");
    }

    /// <summary>
    /// Zero runs parses as a number but is refused all the same, and a targets file that does not
    /// exist counts as an option error, so it expects 2 like the rest.
    /// </summary>
    public static TheoryData<string[]> BadTuneOptions => new()
    {
        { new[] { "--runs", "abc" } },
        { new[] { "--runs", "0" } },
        { new[] { "--tolerance", "x" } },
        { new[] { "--tolerance", "NaN" } },
        { new[] { "--budget", "1000" } },
        { new[] { "--workers", "many" } },
        { new[] { "--seed", "-5" } },
        { new[] { "--out", "" } },
        { new[] { "--levels", "1-2000000000" } },
        { new[] { "--targets", "/nonexistent/targets.json" } },
        { new[] { "--round-command", "" } },
    };

    [Theory, Trait(Forms.Trait, Forms.Short)]
    [MemberData(nameof(BadTuneOptions))]
    public void A_tune_option_error_is_exit_2_with_one_line_and_no_round_played(string[] bad)
    {
        using var dir = new TempDir();
        // Nothing but the bad option beside the output folder: a flag given twice would be refused for that alone.
        ChildResult r = ChildProcess.App(["lab", "tune", "--ping-address", "127.0.0.1", "--out", dir["out"], .. bad]);
        OneLine(r, 2);
        Assert.False(Directory.Exists(Path.Combine(dir["out"], "rounds")), "a round was played for a tune that was refused");
    }

    // A name is made a folder in the output folder; "fifo:" makes it a FIFO, which would block the lab for good.
    public static TheoryData<string> BadFolders => ["report.json", "runs.jsonl", "report.png", "the folder is a file", "fifo:runs.jsonl", "fifo:lab.json"];

    [Theory, Trait(Forms.Trait, Forms.Short)]
    [MemberData(nameof(BadFolders))]
    public void An_output_folder_that_cannot_take_the_lab_is_exit_5_before_any_run(string fault)
    {
        using var dir = new TempDir();
        string outDir = dir["out"];
        // Three kinds of fault: a plain file where the folder should be, a FIFO under the name
        // after the prefix, or a directory under a report file's name. CreateDirectory makes the
        // output folder on the way.
        if (fault.StartsWith("the folder", StringComparison.Ordinal)) File.WriteAllText(outDir, "");
        else if (fault.StartsWith("fifo:", StringComparison.Ordinal)) MakeFifo(outDir, fault["fifo:".Length..]);
        else Directory.CreateDirectory(Path.Combine(outDir, fault));
        ChildResult r = ChildProcess.App(Lab(outDir));
        OneLine(r, 5);
        Assert.False(Directory.Exists(Path.Combine(outDir, "workers")), "runs were played into a folder that cannot take the report");
    }

    private static void MakeFifo(string dir, string name)
    {
        // mkfifo does not create parent folders, so the folder comes first. Its exit code is
        // asserted because without the FIFO the case would test an ordinary folder.
        Directory.CreateDirectory(dir);
        ChildResult made = ChildProcess.Run("/usr/bin/mkfifo", [Path.Combine(dir, name)]);
        Assert.True(made.ExitCode == 0, made.Said());
    }

    [Theory, Trait(Forms.Trait, Forms.Short)]
    [InlineData("compare")]
    [InlineData("merge")]
    public void Compare_and_merge_refuse_a_fifo_in_place_of_a_lab_file(string command)
    {
        using var dir = new TempDir();
        // The FIFO is put where each command reads: lab.json for merge, runs.jsonl for compare.
        // Compare gets the same folder on both sides and must still print one line.
        MakeFifo(dir["lab"], command == "merge" ? "lab.json" : "runs.jsonl");
        string[] args = command == "merge" ? ["lab", "merge", dir["lab"], "--out", dir["out"]] : ["lab", "compare", dir["lab"], dir["lab"], "--out", dir["out"]];
        OneLine(ChildProcess.App(args), 2);
    }

    [NeedsFact(Need.BindingFileModes), Trait(Forms.Trait, Forms.Short)]
    public void A_read_only_output_folder_is_exit_5_before_any_run()
    {
        using var dir = new TempDir();
        string outDir = dir["out"];
        Directory.CreateDirectory(outDir);
        // Root ignores permission bits, so under root the child runs as nobody, who needs read and
        // execute for others on the parent to reach the output folder.
        ChildProcess.SetMode(dir.Path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute | UnixFileMode.OtherRead | UnixFileMode.OtherExecute);
        ChildProcess.SetMode(outDir, UnixFileMode.UserRead | UnixFileMode.UserExecute | UnixFileMode.OtherRead | UnixFileMode.OtherExecute);
        ChildResult r = ChildProcess.App(Lab(outDir), asNobody: ChildProcess.IsRoot);
        // Write permission comes back before the assertion, so a failing check does not leave a
        // read-only folder behind.
        ChildProcess.SetMode(outDir, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        OneLine(r, 5);
    }

    [Fact, Trait(Forms.Trait, Forms.Short)]
    public void A_second_lab_on_a_folder_in_use_is_exit_6()
    {
        using var dir = new TempDir();
        Directory.CreateDirectory(dir["out"]);
        // The first lab's lock, held as a running lab holds it.
        using (new FileStream(Path.Combine(dir["out"], "lab.lock"), FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None))
        {
            ChildResult r = ChildProcess.App(Lab(dir["out"]));
            OneLine(r, 6);
        }
        // Closing the stream frees the lock but does not delete the file, so a lock file that
        // nobody holds must not keep a lab out.
        Assert.Equal(0, ChildProcess.App(Lab(dir["out"])).ExitCode);
    }

    [Fact, Trait(Forms.Trait, Forms.Short)]
    public void Workers_far_above_the_runs_start_one_per_run()
    {
        using var dir = new TempDir();
        ChildResult r = ChildProcess.App([.. Lab(dir["out"]), "--workers", "5000"]);
        Assert.True(r.ExitCode == 0, r.Said());
        // One level times one ordinary plus one perfect run is two runs, so 5000 workers come down
        // to 2, in the output and in the worker folders alike.
        Assert.Contains("with 2 workers", r.Stdout);
        Assert.Equal(2, Directory.GetDirectories(Path.Combine(dir["out"], "workers")).Length);
    }

    [Fact, Trait(Forms.Trait, Forms.Short)]
    public void A_run_whose_data_folder_is_in_use_is_a_lab_failure_and_a_resume_plays_it_again()
    {
        using var dir = new TempDir();
        // With a single worker both runs go to w01, the folder held below; a second worker would
        // have a free folder to play in.
        string worker = Path.Combine(dir["out"], "workers", "w01");
        Directory.CreateDirectory(worker);
        ChildResult failed;
        // Another game holds the worker's data folder: every run it is given cannot even boot.
        using (new FileStream(Path.Combine(worker, "sweepshot.lock"), FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None))
            failed = ChildProcess.App(Lab(dir["out"], "--workers", "1"));
        Assert.True(failed.ExitCode == 1, failed.Said());
        Assert.Null(failed.EscapedFault);
        Assert.DoesNotContain("not winnable", failed.Stderr);
        Assert.Contains("lab failure: level 1, seed", failed.Stderr);
        string report = File.ReadAllText(Path.Combine(dir["out"], "report.json"));
        Assert.Contains("\"failure\": \"error\"", report);

        // The lock is released by now. Both failed runs must be played again, hence 2 played now;
        // had the failures counted as finished results, the resume would have had nothing to play.
        ChildResult resumed = ChildProcess.App(Lab(dir["out"], "--workers", "1", "--resume"));
        Assert.True(resumed.ExitCode == 0, resumed.Said());
        Assert.Contains("(2 played now)", resumed.Stdout);
    }
}
