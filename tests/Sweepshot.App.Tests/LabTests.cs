/*
 * Tests the balance lab from whole runs down to single lines of its protocol. Lab and
 * LabCommand.Run play real games in worker processes, and the tests then read the output folder:
 * the runs file, with one JSON line per run, and report.json, built from those runs. Other tests
 * hand made-up results to LabReport.Build or call the parsers directly. Levels count from 0 in
 * LabJob but from 1 in options, messages and levelNumber, so check which side a number is on
 * before changing it. The class is in the host collection because some tests also run the game in
 * this process.
 */
using System.Text.Json.Nodes;
using Sweepshot.App.Host;
using Sweepshot.App.Lab;

namespace Sweepshot.App.Tests;

/// <summary>The balance lab: worker processes playing real runs, the report's checks, resume and failed workers.</summary>
[Collection(HostCollection.Name)]
public sealed class LabTests
{
    private static string Resources => Path.Combine(AppContext.BaseDirectory, "resources");

    /// <summary>
    /// Defaults to the least that is still a lab: two human-like runs and one perfect run on each
    /// of two levels, six runs in all.
    /// </summary>
    private static LabOptions Options(string dir, int workers, int runs = 2, int perfect = 1, string levels = "1-2") => new()
    {
        Runs = runs,
        PerfectRuns = perfect,
        Workers = workers,
        OutputDirectory = dir,
        ResourcesDirectory = Resources,
        Levels = levels,
    };

    private static (int Exit, string Stdout, string Stderr) Lab(LabOptions o)
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        int exit = LabCommand.Run(o, stdout, stderr, interactive: false);
        return (exit, stdout.ToString(), stderr.ToString());
    }

    // The report without its timing, which is all that may differ between labs of the same seeds.
    private static string Untimed(string dir)
    {
        JsonObject report = JsonNode.Parse(File.ReadAllText(Path.Combine(dir, "report.json")))!.AsObject();
        // Timing is dropped before comparing, as it changes from one lab to the next. The rest is
        // compared as text, so the order of levels and fields counts too.
        report.Remove("timing");
        return report.ToJsonString();
    }

    [Fact]
    public void The_same_seeds_give_the_same_report_with_one_worker_and_with_several()
    {
        using var dir = new TempDir();
        var one = Lab(Options(dir["one"], workers: 1));
        var three = Lab(Options(dir["three"], workers: 3));
        Assert.True(one.Exit == AppHost.ExitOk, one.Stderr);
        Assert.Equal(AppHost.ExitOk, three.Exit);
        // With three workers the runs finish in no fixed order, so equal reports show that the
        // order of arrival does not reach the report.
        Assert.Equal(Untimed(dir["one"]), Untimed(dir["three"]));

        foreach (string file in new[] { "report.json", "report.csv", "report.png" }) Assert.True(File.Exists(Path.Combine(dir["one"], file)), file);
        JsonNode level = JsonNode.Parse(File.ReadAllText(Path.Combine(dir["one"], "report.json")))!["levels"]![0]!;
        Assert.Equal(2, (int)level["runs"]!);
        // Endings count the perfect run as well, 2 + 1 = 3, while "runs" above counts the
        // human-like ones only.
        Assert.Equal(3, (int)level["endings"]!["once"]!);
        Assert.Equal(0, (int)level["exceptions"]!);
        Assert.Equal(1, (int)level["perfectBot"]!["wins"]!);
        // Each worker keeps its own data folder with its log.
        Assert.True(File.Exists(Path.Combine(dir["three"], "workers", "w03", "logs", "sweepshot.log")));
        Assert.Contains("level", one.Stdout);
    }

    [Fact]
    public void Resume_plays_only_the_runs_an_interrupted_lab_left_undone()
    {
        using var dir = new TempDir();
        // One level with three human-like runs and no perfect one gives exactly three lines in the
        // runs file, which the cut below relies on.
        LabOptions o = Options(dir["lab"], workers: 2, runs: 3, perfect: 0, levels: "1");
        Assert.Equal(AppHost.ExitOk, Lab(o).Exit);
        string full = Untimed(dir["lab"]);

        // As if killed after two runs, in the middle of writing the third.
        string runs = Path.Combine(dir["lab"], LabCoordinator.RunsFile);
        string[] lines = File.ReadAllLines(runs);
        // Leaves two whole lines and half of the third with no line end. The torn line must count
        // as not played, so that one run is played again.
        File.WriteAllText(runs, lines[0] + "\n" + lines[1] + "\n" + lines[2][..(lines[2].Length / 2)]);
        // With the old report gone, the comparison below can only pass on a report the resumed lab
        // wrote.
        File.Delete(Path.Combine(dir["lab"], "report.json"));

        var resumed = Lab(o with { Resume = true });
        Assert.Equal(AppHost.ExitOk, resumed.Exit);
        Assert.Contains("(1 played now)", resumed.Stdout);
        Assert.Equal(full, Untimed(dir["lab"]));

        // Other settings than the interrupted lab's are refused rather than mixed in.
        var other = Lab(o with { Resume = true, Runs = 4 });
        Assert.Equal(AppHost.ExitUsage, other.Exit);
    }

    [Fact]
    public void A_worker_that_crashes_or_hangs_is_reported_and_the_lab_goes_on()
    {
        using var dir = new TempDir();
        // A stand-in worker that speaks the protocol: it answers every run, but hangs on one seed and dies on another.
        // The lab's clock here counts the answers of all workers: a run counts as hung once six others were answered
        // while it was out, however fast or slow the machine (three workers answer about two runs while one plays).
        string script = dir["worker.sh"], answers = dir["answers.txt"];
        // The file has to exist before the lab starts, because Answered opens it and does not
        // create it.
        File.WriteAllText(answers, "");
        // The script finds its data folder among the arguments, then answers each job line from
        // stdin with one result line. It notes the answer in the answers file before sending it,
        // and it writes its log where a real worker would, so the lab can pick up the last lines
        // after the crash.
        File.WriteAllText(script, """
            dir=""
            while [ $# -gt 0 ]; do [ "$1" = "--data-dir" ] && dir="$2"; shift; done
            mkdir -p "$dir/logs"
            while read -r cmd level seed bot; do
              echo "[I] playing $level $seed" >> "$dir/logs/sweepshot.log"
              if [ "$seed" = "10002" ]; then sleep 30; fi
              if [ "$seed" = "3" ]; then echo "[X] the worker fell over" >> "$dir/logs/sweepshot.log"; exit 3; fi
              sleep 0.2
              echo "$seed" >> "$ANSWERS"
              echo "result {\"level\":$level,\"seed\":$seed,\"bot\":\"$bot\",\"won\":true,\"endings\":1,\"fightFrames\":600,\"arenasWon\":1,\"playerShots\":3,\"enemyShots\":2,\"playerHits\":2,\"enemyHits\":1,\"playerHitsByPart\":[2,0,0,0,0],\"enemyHitsByPart\":[0,1,0,0,0],\"playerHeadKills\":1,\"enemyHeadKills\":0,\"fallOffs\":0,\"exceptions\":0}"
            done
            """);
        // Clock returns the number of answers in place of seconds, so TimeoutSeconds = 6 means six
        // answers. Two levels of 20 runs make 40 jobs, enough for the other workers to move that
        // clock past the limit while one hangs.
        LabOptions o = Options(dir["lab"], workers: 3, runs: 20, perfect: 0) with { WorkerCommand = ["/usr/bin/env", "ANSWERS=" + answers, "/bin/sh", script], TimeoutSeconds = 6, Clock = () => Answered(answers) };

        var lab = Lab(o);

        Assert.Equal(AppHost.ExitFault, lab.Exit);
        Assert.Contains("level 1, seed 3 (human bot): the worker crashed", lab.Stderr);
        Assert.Contains("level 2, seed 10002 (human bot): the worker hung", lab.Stderr);
        JsonNode report = JsonNode.Parse(File.ReadAllText(Path.Combine(dir["lab"], "report.json")))!;
        JsonArray failed = report["failedRuns"]!.AsArray();
        Assert.Equal(2, failed.Count);
        JsonNode crash = failed.Single(f => (string)f!["failure"]! == "crash")!;
        // The reason comes from the crashed worker's own log file, whose last lines are copied
        // into the report.
        Assert.Contains(crash["lastLogLines"]!.AsArray(), l => ((string)l!).Contains("the worker fell over", StringComparison.Ordinal));
        // The other runs were played by fresh workers.
        Assert.Equal(19, (int)report["levels"]![0]!["runs"]!);
        // Each level loses just the one run that failed, 20 − 1 = 19. Failed runs are left out of
        // the count and are not played again.
        Assert.Equal(19, (int)report["levels"]![1]!["runs"]!);
        // The silent worker was ended while the other still answered, not only once it ran out of work.
        string[] runs = File.ReadAllLines(Path.Combine(dir["lab"], LabCoordinator.RunsFile));
        int hang = Array.FindIndex(runs, l => l.Contains("\"hang\"", StringComparison.Ordinal));
        // At least three lines must follow the hang. The lower bound also catches a missing one,
        // since FindIndex then gives -1.
        Assert.InRange(hang, 0, runs.Length - 4);
    }

    /// <summary>
    /// Counts the answers so far by reading the file anew on each call. It serves as the lab's
    /// clock, so it must never go down; the script only appends.
    /// </summary>
    private static int Answered(string file)
    {
        // Shares the file for writing, because the workers append to it while it is being read.
        using var s = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        using var r = new StreamReader(s);
        int n = 0;
        while (r.ReadLine() is not null) n++;
        return n;
    }

    [Fact]
    public void Shards_merged_give_the_report_of_one_machine_and_a_missing_or_foreign_shard_is_refused()
    {
        using var dir = new TempDir();
        // The yardstick is one unsharded lab of (3 + 1) × 2 = 8 runs, which do not divide evenly
        // by three, so the shards differ in size.
        Assert.Equal(AppHost.ExitOk, Lab(Options(dir["one"], workers: 2, runs: 3)).Exit);
        for (int i = 0; i < 3; i++)
            Assert.Equal(AppHost.ExitOk, Lab(Options(dir[$"s{i}"], workers: 1, runs: 3) with { ShardIndex = i, ShardCount = 3 }).Exit);

        (int exit, string stderr) Merge(params string[] dirs)
        {
            var err = new StringWriter();
            int code = LabCommand.Run([LabMerge.Command, .. dirs, "--out", dir["merged"], "--resources", Resources], TextWriter.Null, err);
            return (code, err.ToString());
        }
        // The shards are given out of order on purpose: the merged report may not depend on it.
        Assert.Equal(AppHost.ExitOk, Merge(dir["s2"], dir["s0"], dir["s1"]).exit);
        Assert.Equal(Untimed(dir["one"]), Untimed(dir["merged"]));

        Assert.Equal(AppHost.ExitUsage, Merge(dir["s0"], dir["s1"]).exit);
        // All three shards are there, but one is given twice, and its runs would count double.
        Assert.Equal(AppHost.ExitUsage, Merge(dir["s0"], dir["s0"], dir["s1"], dir["s2"]).exit);
        // This shard has the right index and count, but its lab had four runs per level instead of
        // three. It is the settings that give it away.
        Assert.Equal(AppHost.ExitOk, Lab(Options(dir["other"], workers: 1, runs: 4) with { ShardIndex = 1, ShardCount = 3 }).Exit);
        Assert.Contains("another lab", Merge(dir["s0"], dir["other"], dir["s2"]).stderr, StringComparison.Ordinal);
    }

    /// <summary>
    /// An index of -1 marks text that must be refused. The index runs from 0 to count − 1, so 8/8
    /// is already past the last slice, and the count has an upper limit too.
    /// </summary>
    [Theory]
    [InlineData("0/1", 0, 1)]
    [InlineData("3/8", 3, 8)]
    [InlineData("8/8", -1, 0)]
    [InlineData("-1/8", -1, 0)]
    [InlineData("1/0", -1, 0)]
    [InlineData("1", -1, 0)]
    [InlineData("1/2/3", -1, 0)]
    [InlineData("0/10001", -1, 0)]
    public void A_shard_is_a_slice_from_0_and_the_slices_of_a_lab_hold_each_run_once(string text, int index, int count)
    {
        Assert.Equal(index < 0 ? null : (index, count), LabCommand.ParseShard(text));
        if (index < 0) return;
        // Three levels with 7 + 2 runs make 27 jobs. Cut in eight, that leaves uneven slices,
        // where a lost or doubled job at the edges would show.
        List<LabJob> jobs = LabCoordinator.Jobs(Options("/nowhere", 1, runs: 7, perfect: 2), [0, 1, 2]);
        List<LabJob> all = [.. Enumerable.Range(0, count).SelectMany(i => LabCommand.Slice(jobs, i, count))];
        // Both sides are sorted, so the slices may deal the jobs out in any way as long as each
        // key turns up once.
        Assert.Equal(jobs.Select(static j => j.Key).Order(StringComparer.Ordinal), all.Select(static j => j.Key).Order(StringComparer.Ordinal));
    }

    [Fact]
    public void Autoplay_takes_the_perfect_bot_and_it_wins_the_first_level()
    {
        using var dir = new TempDir();
        HostRun run = HostRun.Of("--headless", "--autoplay", "--bot", "perfect", "--levels", "1", "--seed", "1", "--data-dir", dir["data"]);
        Assert.Equal(AppHost.ExitOk, run.ExitCode);
        JsonNode summary = JsonNode.Parse(run.StdoutLines[^1])!;
        Assert.Equal(1, (int)summary["levelsWon"]!);
    }

    /// <summary>
    /// Ties the lab to the game: a run that looks odd in the report can be replayed by its level,
    /// seed and bot, and must end the same way.
    /// </summary>
    [Theory]
    [InlineData("10")]
    [InlineData("19")] // its second human-like run is lost
    public void The_game_at_a_level_with_a_seed_and_a_bot_plays_each_run_of_the_lab(string level)
    {
        using var dir = new TempDir();
        Assert.Equal(AppHost.ExitOk, Lab(Options(dir["lab"], workers: 2, runs: 2, perfect: 1, levels: level)).Exit);
        string[] lines = File.ReadAllLines(Path.Combine(dir["lab"], LabCoordinator.RunsFile));
        Assert.Equal(3, lines.Length);
        foreach (string line in lines)
        {
            JsonNode run = JsonNode.Parse(line)!;
            int number = (int)run["levelNumber"]!;
            // The level is passed as it stands in the runs file, counted from 1. Each seed gets a
            // data folder of its own, so no progress saved by one game reaches the next.
            HostRun game = HostRun.Of("--headless", "--level", $"{number}", "--autoplay", "--bot", (string)run["bot"]!, "--levels", "1",
                "--seed", $"{(int)run["seed"]!}", "--no-audio", "--data-dir", dir[$"game-{(int)run["seed"]!}"]);

            Assert.Equal(AppHost.ExitOk, game.ExitCode);
            JsonNode summary = JsonNode.Parse(game.StdoutLines[^1])!;
            bool won = (bool)run["won"]!;
            // The game played one level, so exactly one of won and lost is 1, and it must match
            // the lab's result.
            Assert.True((won ? 1 : 0) == (int)summary["levelsWon"]! && (won ? 0 : 1) == (int)summary["levelsLost"]!, $"{line} against {summary.ToJsonString()}");
            Assert.Equal((int)run["fallOffs"]!, (int)summary["fallOffs"]!);
            // The summary counts levels from 0, so level 10 is index 9.
            Assert.Equal(number - 1, (int)summary["levelIndex"]!);
            // A preview is not progress: the saved level stays where it was, even after a win.
            Assert.Equal(0, (int)summary["savedLevelIndex"]!);
        }
    }

    /// <summary>
    /// Builds a result without playing. The level counts from 0, so level 0 here is "level 1 (One)"
    /// in the messages.
    /// </summary>
    private static LabRunResult Run(int level, int seed, BotKind bot, bool won = true, int endings = 1, int exceptions = 0) => new()
    {
        Job = new LabJob(level, seed, bot),
        Won = won,
        Endings = endings,
        FightFrames = 600,
        Exceptions = exceptions,
    };

    /// <summary>
    /// Each set has one fault and is otherwise clean, since the test demands a single problem. Some
    /// sets have a level with no perfect run, even beside a lost one: winnability is judged only
    /// where the perfect bot has played.
    /// </summary>
    public static TheoryData<string, LabRunResult[]> Faults => new()
    {
        { "level 1 (One) is not winnable: the perfect bot lost all 2 of its runs", [Run(0, 1, BotKind.Perfect, won: false), Run(0, 2, BotKind.Perfect, won: false), Run(0, 3, BotKind.Human)] },
        { "level 2 (Two): 1 run(s) ended other than once", [Run(0, 1, BotKind.Perfect), Run(1, 2, BotKind.Human, endings: 2)] },
        { "level 2 (Two): 1 run(s) ended other than once", [Run(0, 1, BotKind.Perfect), Run(1, 2, BotKind.Human, won: false, endings: 0)] },
        { "level 1 (One): 3 exception(s)", [Run(0, 1, BotKind.Human, exceptions: 3)] },
        // The ramp going up by more than the runs' noise: 59.5% on level 1, then 70% at 200 runs each.
        { "level 2 (Two) is easier than level 1 before it: 70% against 60% (rise 1.1 to 19.6 points, 95%)", [.. Humans(0, 200, 119), .. Humans(1, 200, 140)] },
    };

    /// <summary>
    /// The first wins of the runs are won and the rest lost. Only the counts matter to the win
    /// rate, not which seeds they fall on.
    /// </summary>
    private static IEnumerable<LabRunResult> Humans(int level, int runs, int wins) =>
        Enumerable.Range(0, runs).Select(r => Run(level, 10000 * level + r, BotKind.Human, won: r < wins));

    [Fact]
    public void A_rise_within_the_noise_is_no_problem()
    {
        LabLevel[] levels = [new(0, "levels/one", "One", 1), new(1, "levels/two", "Two", 1)];
        // 33 of 40 is 82.5% and 34 of 40 is 85%. At 40 runs a rise of 2.5 points is well within
        // chance, unlike the 10.5 points at 200 runs among the faults.
        LabReport report = LabReport.Build(Options("/nowhere", 1), levels, 2, [.. Humans(0, 40, 33), .. Humans(1, 40, 34)], 1);
        Assert.Empty(report.Problems());
        Assert.All(LabReport.PlainTable(report.TableRows()).Split('\n'), l => Assert.True(l.Length <= 100, l));
    }

    [Theory]
    [MemberData(nameof(Faults))]
    public void Each_check_names_its_level(string problem, LabRunResult[] runs)
    {
        LabLevel[] levels = [new(0, "levels/one", "One", 1), new(1, "levels/two", "Two", 1)];
        LabReport report = LabReport.Build(Options("/nowhere", 1), levels, 2, runs, 1);
        Assert.Equal(problem, Assert.Single(report.Problems()));
    }

    /// <summary>
    /// At 95% z² is about 3.84. No wins in 40 gives an upper end of 3.84 / 43.84 = 0.0876, and 40
    /// of 40 mirrors it at 0.9124. One win in one run gives 1 / 4.84 = 0.2065, so even a single run
    /// has an interval with some width.
    /// </summary>
    [Theory]
    [InlineData(0, 40, 0.0, 0.0876)]
    [InlineData(40, 40, 0.9124, 1.0)]
    [InlineData(20, 40, 0.3520, 0.6480)]
    [InlineData(1, 1, 0.2065, 1.0)]
    public void The_win_rate_interval_is_wilsons(int wins, int runs, double low, double high)
    {
        (double l, double h) = LabReport.Wilson(wins, runs);
        Assert.Equal(low, l, 0.0005);
        Assert.Equal(high, h, 0.0005);
    }

    /// <summary>
    /// Numbers count from 1 in the text and from 0 in the result, which comes out sorted and
    /// without repeats: "3-5,1" gives 0, 2, 3, 4. If any number is past the 20 levels there is no
    /// result, and the first one past the end is reported, 21 even for a range up to two billion.
    /// </summary>
    [Theory]
    [InlineData("1", new[] { 0 }, 0)]
    [InlineData("3-5,1", new[] { 0, 2, 3, 4 }, 0)]
    [InlineData("2,2", new[] { 1 }, 0)]
    [InlineData("20", new[] { 19 }, 0)]
    [InlineData("21", null, 21)]
    [InlineData("19-21", null, 21)]
    [InlineData("1-2000000000", null, 21)]
    public void A_level_list_reads_as_numbers_from_one_and_is_checked_against_the_list(string text, int[]? expected, int beyond)
    {
        Assert.Equal(expected, LabCommand.ResolveLevels(text, 20, out int past)?.ToArray());
        Assert.Equal(beyond, past);
    }

    /// <summary>
    /// These fail before any list of levels is known: zero, a backwards range, an empty item, or a
    /// number too large for an int.
    /// </summary>
    [Theory]
    [InlineData("0")]
    [InlineData("5-3")]
    [InlineData("x")]
    [InlineData("1,,2")]
    [InlineData("-1")]
    [InlineData("99999999999")]
    public void A_level_list_that_is_not_one_is_refused(string text) => Assert.Null(LabCommand.ParseLevelRanges(text));

    [Fact]
    public void A_run_reads_back_as_written_and_a_torn_line_reads_as_none()
    {
        var r = new LabRunResult
        {
            Job = new LabJob(3, 30007, BotKind.Perfect), Won = true, Endings = 1, FightFrames = 1234, ArenasWon = 2,
            Player = new SideTally { Shots = 9, Hits = 7, HitsByPart = [4, 1, 1, 1, 0], HeadKills = 2 },
            Enemy = new SideTally { Shots = 4, Hits = 2, HitsByPart = [0, 1, 0, 0, 1] },
            FallOffs = 1,
            Exceptions = 1, FirstException = "NullReferenceException: x",
        };
        // All fields get values of their own here, so one dropped or swapped on the way would
        // change the line.
        string line = r.ToJsonLine();
        Assert.Contains("\"levelNumber\":4,", line);
        Assert.Equal(line, LabRunResult.FromJsonLine(line)!.ToJsonLine());
        // A line of an older lab counts its levels from 0 and still reads.
        Assert.Equal(new LabJob(3, 30007, BotKind.Perfect), LabRunResult.FromJsonLine(line.Replace("\"levelNumber\":4", "\"level\":3", StringComparison.Ordinal))!.Job);
        // Without its last five characters the line is no longer whole JSON, as when a lab is
        // killed while writing. It must give null, not throw, for resume to work.
        Assert.Null(LabRunResult.FromJsonLine(line[..(line.Length - 5)]));
        // Whole JSON, but without the seed and the bot it names no run.
        Assert.Null(LabRunResult.FromJsonLine("{\"level\":1}"));
    }

    /// <summary>
    /// A job line is the word run, a level from 0, a seed and a bot, all four needed. Level 0 is
    /// therefore valid and -1 is not.
    /// </summary>
    [Theory]
    [InlineData("run 3 30007 perfect", true)]
    [InlineData("run 0 1 human", true)]
    [InlineData("run -1 1 human", false)]
    [InlineData("run 1 1 lucky", false)]
    [InlineData("run 1 x human", false)]
    [InlineData("walk 1 1 human", false)]
    [InlineData("run 1 1", false)]
    public void A_job_line_reads_back_as_written_and_anything_else_is_no_job(string line, bool isJob)
    {
        LabJob? job = LabProtocol.ParseJob(line);
        Assert.Equal(isJob, job is not null);
        if (job is { } j) Assert.Equal(line, LabProtocol.JobLine(j));
        var result = new LabRunResult { Job = new LabJob(2, 5, BotKind.Human), Won = true, Endings = 1 };
        Assert.Equal(result.ToJsonLine(), LabProtocol.ParseResult(LabProtocol.ResultLine(result))!.ToJsonLine());
        // Job lines and result lines share one protocol, so a job line may never be taken for a
        // result.
        Assert.Null(LabProtocol.ParseResult(line));
    }

    /// <summary>
    /// The arguments come as params, so an unknown option can stand alone while the others bring a
    /// value. Zero runs or workers read as numbers but are out of range, and that is a usage error
    /// like the rest.
    /// </summary>
    [Theory]
    [InlineData("--runs", "0")]
    [InlineData("--workers", "0")]
    [InlineData("--ping-address", "somewhere")]
    [InlineData("--levels", "3-1")]
    [InlineData("--bogus")]
    public void A_bad_lab_command_line_exits_2(params string[] args)
    {
        var stderr = new StringWriter();
        int exit = LabCommand.Run([.. args, "--out", Path.Combine(Path.GetTempPath(), "never-made")], TextWriter.Null, stderr, interactive: false);
        Assert.Equal(AppHost.ExitUsage, exit);
        Assert.NotEmpty(stderr.ToString());
    }
}
