/*
 * Tests the comparison of two labs in two layers. The first calls LabStats directly and checks its
 * p-values, corrections and intervals against numbers that can be worked out by hand. The second
 * plays no game: Wins makes up results, Folder writes them as a lab's runs file, Compare runs the
 * command on two such folders, and the tests read the verdicts from compare.json. Whether two runs
 * are paired depends on their seeds, so the first seeds given to Folder matter as much as the win
 * counts.
 */
using System.Text.Json.Nodes;
using Sweepshot.App.Host;
using Sweepshot.App.Lab;

namespace Sweepshot.App.Tests;

/// <summary>`lab compare`: its tests against known values, and its verdicts on lab folders made of chosen runs.</summary>
public sealed class LabCompareTests
{
    /// <summary>
    /// Only seeds won on one side count, each a fair coin toss if nothing changed. For 0 against 10
    /// the two-sided p is 2 / 1024 = 0.001953; for 2 against 8 it is 2 × (1 + 10 + 45) / 1024 =
    /// 0.109375. With 1 against 1 the doubled tail would be 1.5 and is capped at 1, and with no
    /// such seeds p is 1.
    /// </summary>
    [Theory]
    [InlineData(0, 10, 0.001953)]
    [InlineData(1, 1, 1.0)]
    [InlineData(0, 0, 1.0)]
    [InlineData(2, 8, 0.109375)]
    public void McNemar_is_the_exact_binomial_test_on_the_discordant_pairs(int onlyA, int onlyB, double p) =>
        Assert.Equal(p, LabStats.McNemarExact(onlyA, onlyB), 0.00001);

    /// <summary>
    /// Ten wins of ten against none of ten is one of the two most extreme tables among 184756,
    /// which gives 2 / 184756 = 0.0000108.
    /// </summary>
    [Theory]
    [InlineData(10, 10, 0, 10, 0.0000108)]
    [InlineData(3, 10, 3, 10, 1.0)]
    [InlineData(7, 12, 2, 10, 0.0991)]
    public void Fisher_is_the_two_sided_exact_test(int winsA, int runsA, int winsB, int runsB, double p) =>
        Assert.Equal(p, LabStats.FisherExact(winsA, runsA, winsB, runsB), 0.0001);

    [Fact]
    public void Holm_adjusts_in_steps_and_keeps_the_order_given()
    {
        // The smallest, 0.01, is multiplied by 3 and the next, 0.03, by 2. The largest, 0.04,
        // would stay 0.04 but is raised to 0.06, as an adjusted value may not fall below the one
        // before it. Results come back in the order of the input, not sorted.
        Assert.Equal([0.03, 0.06, 0.06], LabStats.Holm([0.01, 0.04, 0.03]).Select(static v => Math.Round(v, 6)));
        // 0.7 × 2 is capped at 1, and 0.9 is then raised to match it.
        Assert.Equal([1.0, 1.0], LabStats.Holm([0.9, 0.7]));
        // A family larger than the list raises the factors: 0.01 × 4 and 0.04 × 3.
        Assert.Equal([0.04, 0.12], LabStats.Holm([0.01, 0.04], family: 4).Select(static v => Math.Round(v, 6)));
    }

    /// <summary>
    /// The family is the smallest K for which no more than K tests have a least p-value within α /
    /// K. In the second case three tests are within 0.05 and within 0.025, too many for K = 1 and K
    /// = 2; at K = 3 the bound is 0.0167, two tests are within it, and 3 is the answer.
    /// </summary>
    [Theory]
    // Least p-values of the tests → Tarone's family at α = 0.05.
    [InlineData(new[] { 0.0078, 1.0, 1.0, 1.0 }, 1)]
    [InlineData(new[] { 0.0001, 0.0001, 0.02, 1.0 }, 3)]
    [InlineData(new[] { 0.0001, 0.0001, 0.0001 }, 3)]
    public void Tarone_counts_only_the_tests_that_could_reject(double[] least, int family)
    {
        Assert.Equal(family, LabStats.TaroneFamily(least, 0.05));
        // Eight pairs all going one way give 2 / 256, the least p they can reach. With no pairs
        // nothing can be rejected, so the least is 1.
        Assert.Equal(0.0078125, LabStats.McNemarLeast(8), 1e-9);
        Assert.Equal(1.0, LabStats.McNemarLeast(0));
    }

    [Fact]
    public void Pairing_narrows_the_interval_of_a_change_when_the_runs_agree()
    {
        // 40 seeds, 30 won in A; B wins the same 30 and 6 more.
        (double pl, double ph) = LabStats.ChangeInterval(30, 40, 36, 40, (30, 0, 6, 4));
        (double ul, double uh) = LabStats.ChangeInterval(30, 40, 36, 40, null);
        // The change is 36/40 − 30/40 = 0.15, and both intervals must hold it. The tuple splits
        // the 40 seeds into won by both, only by A, only by B, and by neither.
        Assert.InRange(0.15, pl, ph);
        Assert.InRange(0.15, ul, uh);
        Assert.True(ph - pl < uh - ul, $"paired {pl:0.000}..{ph:0.000}, unpaired {ul:0.000}..{uh:0.000}");
        Assert.True(pl > 0, "six wins gained and none lost on the same seeds is a change");
    }

    /// <summary>A lab folder with one runs file: per level, the seeds and which of them the human-like bot won.</summary>
    private static string Folder(TempDir dir, string name, params (int Level, int FirstSeed, bool[] Won)[] levels)
    {
        string folder = dir[name];
        Directory.CreateDirectory(folder);
        var lines = new List<string>();
        // Levels are given from 1 here but LabJob counts from 0, hence the subtraction. Run r gets
        // seed first + r, so two folders with the same first seed can be paired run by run.
        foreach ((int level, int first, bool[] won) in levels)
            for (int r = 0; r < won.Length; r++)
                lines.Add(new LabRunResult { Job = new LabJob(level - 1, first + r, BotKind.Human), Won = won[r], Endings = 1, FightFrames = 600 }.ToJsonLine());
        File.WriteAllLines(Path.Combine(folder, LabCoordinator.RunsFile), lines);
        return folder;
    }

    /// <summary>
    /// The first wins of the runs are won, shifted round by offset. With 40 runs, 34 wins and
    /// offset 2, runs 32 and 33 turn to losses and 38 and 39 to wins, so the total stays at 34.
    /// </summary>
    private static bool[] Wins(int runs, int wins, int offset = 0) => [.. Enumerable.Range(0, runs).Select(i => (i + offset) % runs < wins)];

    private static (int Exit, JsonNode Json, string Stdout) Compare(TempDir dir, string a, string b)
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        int exit = LabCommand.Run([LabCompare.Command, a, b, "--out", dir["out"]], stdout, stderr);
        // Either verdict's exit code is let through, for the caller to check; a usage error fails
        // here and shows its message.
        Assert.True(exit is 0 or 1, stderr.ToString());
        Assert.True(File.Exists(Path.Combine(dir["out"], "compare.png")));
        return (exit, JsonNode.Parse(File.ReadAllText(Path.Combine(dir["out"], "compare.json")))!, stdout.ToString());
    }

    private static string[] Verdicts(JsonNode json) => [.. json["levels"]!.AsArray().Select(static l => (string)l!["verdict"]!)];

    [Fact]
    public void Twenty_levels_with_one_changed_flag_that_one_and_call_the_rest_the_same()
    {
        using var dir = new TempDir();
        var a = new List<(int, int, bool[])>();
        var b = new List<(int, int, bool[])>();
        for (int level = 1; level <= 20; level++)
        {
            // Falls from 37 wins on level 1 to 18 on level 20. Level 10 has 28, so the 12 added
            // below make it 40 of 40.
            int wins = 38 - level;
            a.Add((level, 10000 * level, Wins(40, wins)));
            // Level 10 is made easier (12 seeds lost before are won); level 4 moves by two seeds each way, which is noise.
            bool[] after = level == 10 ? Wins(40, wins + 12) : level == 4 ? Wins(40, wins, offset: 2) : Wins(40, wins);
            b.Add((level, 10000 * level, after));
        }
        // Both folders use the same seeds level by level, so the levels are compared as pairs.
        var (exit, json, stdout) = Compare(dir, Folder(dir, "a", [.. a]), Folder(dir, "b", [.. b]));

        Assert.Equal(AppHost.ExitFault, exit);
        string[] verdicts = Verdicts(json);
        // Verdicts are in level order from index 0, so level 10 is at 9 and level 4 at 3.
        Assert.Equal("easier", verdicts[9]);
        Assert.All(verdicts.Where((_, i) => i != 9), v => Assert.Equal(LabCompare.SameVerdict, v));
        Assert.Equal([10], json["differ"]!.AsArray().Select(static l => (int)l!));
        Assert.True((bool)json["levels"]![3]!["paired"]!);
        Assert.All(stdout.Split('\n'), l => Assert.True(l.Length <= 100, l));
    }

    [Fact]
    public void A_change_is_not_lost_among_levels_whose_runs_cannot_differ()
    {
        // As after editing one enemy: 19 levels play the same 40 games, one wins 8 more (65% to 85%). Holm over all 20
        // would ask p < 0.0025 of it (0.0078 is all 8 pairs can give); the 19 that cannot differ take no share.
        using var dir = new TempDir();
        var a = new List<(int, int, bool[])>();
        var b = new List<(int, int, bool[])>();
        for (int level = 1; level <= 20; level++)
        {
            a.Add((level, 10000 * level, Wins(40, level == 10 ? 26 : 30)));
            b.Add((level, 10000 * level, Wins(40, level == 10 ? 34 : 30)));
        }
        var (exit, json, _) = Compare(dir, Folder(dir, "a", [.. a]), Folder(dir, "b", [.. b]));
        Assert.Equal(AppHost.ExitFault, exit);
        Assert.Equal([10], json["differ"]!.AsArray().Select(static l => (int)l!));
        // A level with no differing pair has a least p of 1 and is not counted. That leaves a
        // family of one, and 0.0078 passes 0.05 unmultiplied.
        Assert.Equal(1, json["levels"]!.AsArray().Count(static l => (bool)l!["counted"]!));
    }

    [Fact]
    public void The_same_lab_twice_is_the_same_difficulty_and_exits_0()
    {
        using var dir = new TempDir();
        string a = Folder(dir, "a", (1, 1, Wins(40, 30)), (2, 10001, Wins(40, 20)));
        var (exit, json, _) = Compare(dir, a, a);
        Assert.Equal(AppHost.ExitOk, exit);
        Assert.Equal(LabCompare.SameVerdict, (string)json["verdict"]!);
    }

    [Theory]
    // Other seeds: the runs are independent samples, and a big enough change still shows.
    [InlineData(40, 10, 500, "harder")]
    [InlineData(40, 36, 500, LabCompare.SameVerdict)]
    // A level the second lab did not play counts as a difference.
    [InlineData(40, 0, 1, "only in A")]
    public void Unpaired_and_missing_levels_are_judged_as_such(int winsA, int winsB, int seedB, string verdict)
    {
        using var dir = new TempDir();
        string a = Folder(dir, "a", (1, 1, Wins(40, 39)), (2, 1001, Wins(40, winsA)));
        // Zero wins for B stands for a level left out of its folder, not for a level played and
        // lost. Otherwise B's seeds 500 to 539 share none with A's 1001 to 1040, which makes the
        // level unpaired.
        string b = winsB == 0 ? Folder(dir, "b", (1, 1, Wins(40, 39))) : Folder(dir, "b", (1, 1, Wins(40, 39)), (2, seedB, Wins(40, winsB)));
        var (exit, json, _) = Compare(dir, a, b);
        Assert.Equal(verdict, Verdicts(json)[1]);
        Assert.Equal(verdict == LabCompare.SameVerdict ? AppHost.ExitOk : AppHost.ExitFault, exit);
        Assert.False((bool)json["levels"]![1]!["paired"]!);
    }

    [Theory]
    [InlineData("missing")]
    [InlineData("")]
    public void A_folder_without_a_lab_is_a_usage_error(string name)
    {
        using var dir = new TempDir();
        string a = Folder(dir, "a", (1, 1, Wins(4, 3)));
        var stderr = new StringWriter();
        int exit = LabCommand.Run([LabCompare.Command, a, name == "" ? "" : dir[name], "--out", dir["out"]], TextWriter.Null, stderr);
        Assert.Equal(AppHost.ExitUsage, exit);
        // The user gets one line that names the problem, not a stack trace.
        Assert.Single(stderr.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
    }
}
