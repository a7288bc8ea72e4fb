using System.Text.Json.Nodes;
using Sweepshot.App.Host;
using Sweepshot.App.Lab;
using Sweepshot.App.Lab.Tune;

namespace Sweepshot.App.Tests;

/// <summary>`lab tune`: the search over a level's enemy strength, played by the real game, and its resume.</summary>
[Collection(HostCollection.Name)]
public sealed class TuneTests
{
    private static string Resources => Path.Combine(AppContext.BaseDirectory, "resources");

    private static (int Exit, string Stdout, string Stderr) Tune(params string[] args)
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        int exit = LabCommand.Run(["tune", .. args], stdout, stderr, interactive: false);
        return (exit, stdout.ToString(), stderr.ToString());
    }

    [Fact]
    public void A_tune_meets_its_targets_and_a_resumed_one_proposes_the_same_files()
    {
        using var dir = new TempDir();
        // Level 1 is won every time as authored: a target of 50% makes the search climb, and level 2 with it.
        string targets = Path.Combine(dir.Path, "targets.json");
        File.WriteAllText(targets, "[" + string.Join(",", Enumerable.Repeat("50", LabCommand.LoadLevels(Resources).Count)) + "]");
        string[] common = ["--levels", "1-2", "--runs", "16", "--tolerance", "15", "--workers", "4", "--targets", targets, "--resources", Resources];

        var whole = Tune([.. common, "--budget", "8", "--out", dir["whole"]]);

        Assert.True(whole.Exit == AppHost.ExitOk, whole.Stdout + whole.Stderr);
        JsonNode state = JsonNode.Parse(File.ReadAllText(Path.Combine(dir["whole"], Tuner.StateFile)))!;
        foreach (JsonNode? level in state["levels"]!.AsArray())
        {
            Assert.Equal("met", (string)level!["outcome"]!);
            JsonArray tried = level["candidates"]!.AsArray();
            Assert.True(tried.Count >= 2, "the authored numbers miss 50%, so the search had to move");
            JsonNode chosen = tried.Single(c => (double)c!["log2Strength"]! == (double)level["chosenLog2Strength"]!)!;
            Assert.InRange((double)chosen["winRate"]!, 0.35, 0.65);
            Assert.True((double)level["chosenLog2Strength"]! > 0, "a level won too often gets a stronger enemy");
        }
        // The after lab plays the proposed files on the same seeds: its win rates are the chosen candidates'.
        JsonNode after = JsonNode.Parse(File.ReadAllText(Path.Combine(dir["whole"], "after", "lab", "report.json")))!;
        Assert.InRange((double)after["levels"]![0]!["winRate"]!, 0.35, 0.65);
        // Only difficulty numbers change.
        string authored = File.ReadAllText(Path.Combine(Resources, "levels", "level_01.json"));
        string proposed = File.ReadAllText(Path.Combine(dir["whole"], "levels", "level_01.json"));
        string[] changed = [.. authored.Split('\n').Except(proposed.Split('\n'))];
        Assert.NotEmpty(changed);
        Assert.All(changed, l => Assert.Matches("\"(HitPoints|FirstShotDelay|ShotDelayMin|ShotDelayMax)\"", l));

        // A tune killed after its first round: its state holds the authored numbers' results alone.
        var first = Tune([.. common, "--budget", "1", "--out", dir["killed"]]);
        Assert.Equal(AppHost.ExitFault, first.Exit);
        JsonNode killed = JsonNode.Parse(File.ReadAllText(Path.Combine(dir["killed"], Tuner.StateFile)))!;
        killed["inputs"]!["budget"] = 8;
        File.WriteAllText(Path.Combine(dir["killed"], Tuner.StateFile), killed.ToJsonString());
        foreach (string gone in new[] { "levels", "after", "before" }) Directory.Delete(Path.Combine(dir["killed"], gone), true);

        var resumed = Tune([.. common, "--budget", "8", "--out", dir["killed"], "--resume"]);

        Assert.True(resumed.Exit == AppHost.ExitOk, resumed.Stdout + resumed.Stderr);
        // The resumed tune replayed the first round from tune.json instead of playing it again: it took as many
        // rounds in all as the tune that was never killed.
        int Rounds(string d) => (int)JsonNode.Parse(File.ReadAllText(Path.Combine(d, Tuner.StateFile)))!["rounds"]!;
        Assert.Equal(Rounds(dir["whole"]), Rounds(dir["killed"]));
        foreach (string file in new[] { "level_01.json", "level_02.json" })
            Assert.Equal(File.ReadAllText(Path.Combine(dir["whole"], "levels", file)), File.ReadAllText(Path.Combine(dir["killed"], "levels", file)));
        Assert.Equal(Untimed(Path.Combine(dir["whole"], "after", "lab")), Untimed(Path.Combine(dir["killed"], "after", "lab")));
    }

    private static string Untimed(string lab)
    {
        JsonObject report = JsonNode.Parse(File.ReadAllText(Path.Combine(lab, "report.json")))!.AsObject();
        report.Remove("timing");
        return report.ToJsonString();
    }

    public static TheoryData<string, double[], LevelSearch.Outcome> Searches => new()
    {
        // Won every time however strong the enemy: the search walks to the axis's hard end and says so.
        { "always won", [1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1], LevelSearch.Outcome.Bound },
        // Never won however weak: the easy end.
        { "never won", [0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0], LevelSearch.Outcome.Bound },
        // Too easy, then too hard, then on target.
        { "bracketed", [0.9, 0.2, 0.52], LevelSearch.Outcome.Met },
        // A level that barely moves with its numbers spends the budget on small steps.
        { "slow", [0.6, 0.6, 0.6, 0.6, 0.6, 0.6, 0.6, 0.6], LevelSearch.Outcome.Budget },
        // Noise that never settles: fresh steps beside the crossing until the budget is spent.
        { "noisy", [0.9, 0.1, 0.9, 0.1, 0.9, 0.1, 0.9, 0.1], LevelSearch.Outcome.Budget },
    };

    [Theory]
    [MemberData(nameof(Searches))]
    public void A_search_ends_at_its_target_a_bound_or_its_budget(string _, double[] rates, LevelSearch.Outcome expected)
    {
        var search = new LevelSearch(target: 0.5, tolerance: 0.04, budget: 8);
        var asked = new List<double>();
        int i = 0;
        while (search.Next() is { } x)
        {
            asked.Add(x);
            search.Record(new LevelSearch.Candidate(x, (int)Math.Round(rates[i++] * 100), 100, AtBound: false));
        }
        Assert.Equal(expected, search.State);
        Assert.Equal(asked.Count, asked.Distinct().Count());
        Assert.All(asked, x => Assert.InRange(x, DifficultyAxis.MinLog2, DifficultyAxis.MaxLog2));
        if (expected == LevelSearch.Outcome.Bound)
            Assert.Equal(rates[0] > 0.5 ? DifficultyAxis.MaxLog2 : DifficultyAxis.MinLog2, asked[^1]);
        if (rates is [> 0.5, < 0.5, ..])
            Assert.InRange(asked[2], asked[0], asked[1]);
    }

    [Fact]
    public void Along_the_axis_a_level_s_enemies_gain_a_hit_point_one_at_a_time()
    {
        // Three enemies of 60 hit points (as level 14 had two): one more to kill for all at once would move such a
        // level by twenty points or more in a single step.
        const string text = """{ "Arenas": [ { "Enemy": { "HitPoints": 60 } }, { "Enemy": { "HitPoints": 60 } }, { "Enemy": { "HitPoints": 60 } } ] }""";
        int[] Hp(double x) => [.. DifficultyAxis.Apply(text, x, new DifficultyAxis.Defaults(1, 1, 6)).HitPoints];
        int[] last = Hp(0);
        for (double x = DifficultyAxis.Step; x <= 0.25; x += DifficultyAxis.Step)
        {
            int[] now = Hp(DifficultyAxis.Snap(x));
            Assert.InRange(now.Sum() - last.Sum(), 0, 1);
            last = now;
        }
        Assert.True(last.Sum() > 180, "the walk never added a hit point");
    }

    [Fact]
    public void Strength_one_leaves_a_level_file_as_written_and_the_axis_keeps_the_loader_s_ranges()
    {
        var defaults = new DifficultyAxis.Defaults(1, 1, 6);
        foreach (string file in Directory.GetFiles(Path.Combine(Resources, "levels"), "*.json"))
        {
            string text = File.ReadAllText(file);
            Assert.Equal(text, DifficultyAxis.Apply(text, 0, defaults).Json);
            // At both ends of the axis the file must still load: the tuner's candidates are checked as the game checks them.
            foreach (double end in new[] { DifficultyAxis.MinLog2, DifficultyAxis.MaxLog2 })
            {
                JsonNode level = JsonNode.Parse(DifficultyAxis.Apply(text, end, defaults).Json)!;
                foreach (JsonNode? arena in level["Arenas"]!.AsArray())
                {
                    JsonNode enemy = arena!["Enemy"]!;
                    Assert.InRange((int)enemy["HitPoints"]!, 1, DifficultyAxis.MaxHitPoints);
                    Assert.InRange((double)enemy["ShotDelayMin"]!, DifficultyAxis.MinShotDelay, (double)enemy["ShotDelayMax"]!);
                    Assert.True((double)enemy["FirstShotDelay"]! > 0);
                }
            }
        }
    }
}
