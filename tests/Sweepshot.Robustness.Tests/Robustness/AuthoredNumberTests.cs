using System.Text;
using System.Text.Json.Nodes;
using Sweepshot.Robustness.Tests.Support;

namespace Sweepshot.Robustness.Tests.Robustness;

/// <summary>
/// Numbers in the data files that size memory or time, set far past anything a designer means: each is met at
/// load, naming file and field (exit 4; a skin is left out of the shop with that line and the game plays on),
/// under a memory limit so a number that slipped through would fail the case instead of the machine. A number
/// past the float range says it is not a finite number. A byte-order mark before any file's JSON is accepted.
/// </summary>
public sealed class AuthoredNumberTests
{
    public static TheoryData<string, string, string, int, string> Cases => new()
    {
        // file, path to the number, the number, exit, words the line must hold
        { "skins/1-revolver.json", "Parts/0/Segments", "100000000", 0, "Parts[0].Segments" },
        { "skins/1-revolver.json", "Parts/0/Radius", "1e39", 0, "is not a finite number" },
        { "skins/1-revolver.json", "Parts/*", "10000", 0, "at most 64" },
        { "levels/level_02.json", "TravelCurveY/2/Value", "3.4e38", 4, "TravelCurveY[2].Value" },
        { "levels/level_02.json", "TravelCurveY/2/Value", "1e39", 4, "is not a finite number" },
        { "levels/level_02.json", "TravelCurveY/*", "100000", 4, "at most 16" },
        { "levels/level_02.json", "Arenas/0/Enemy/HitPoints", "2000000000", 4, "Enemy.HitPoints" },
        { "Config.json", "TimeBetweenArenas", "1e39", 4, "is not a finite number" },
        { "Config.json", "WeaponMovingDelta", "1e30", 4, "WeaponMovingDelta" },
        { "Config.json", "TimeDelayingEnemyShotMax", "1e9", 4, "TimeDelayingEnemyShotMax" },
    };

    [Theory, Trait(Forms.Trait, Forms.Short)]
    [MemberData(nameof(Cases))]
    public void A_number_past_its_cap_is_named_at_load_within_a_memory_limit(string file, string at, string number, int code, string words)
    {
        using var dir = new TempDir();
        string res = dir.File("resources");
        BlockingFileTests.CopyResources(res);
        string path = Path.Combine(res, file);
        File.WriteAllText(path, Set(File.ReadAllText(path), at, number));

        ChildResult r = ChildProcess.Limited(ChildProcess.HeadlessArgs(dir.File("data"), frames: 120, resources: res));
        Assert.True(r.ExitCode == code, $"{file} {at} = {number}: expected exit {code}, got {r.Said()}");
        Assert.True(r.EscapedFault is null, $"a fault escaped: {r.EscapedFault}");
        // A skin left out also leaves its group a button short, which is said on a line of its own.
        string line = Assert.Single(r.ProblemLines, l => l.Contains(Path.GetFileName(file), StringComparison.Ordinal));
        Assert.Contains(words, line, StringComparison.Ordinal);
        if (code == 4) Assert.Single(r.ProblemLines);
    }

    [Fact, Trait(Forms.Trait, Forms.Short)]
    public void A_byte_order_mark_before_any_files_json_is_accepted()
    {
        using var dir = new TempDir();
        string res = dir.File("resources");
        BlockingFileTests.CopyResources(res);
        foreach (string f in Directory.GetFiles(res, "*.json", SearchOption.AllDirectories))
            File.WriteAllBytes(f, [0xEF, 0xBB, 0xBF, .. File.ReadAllBytes(f)]);
        ChildResult r = ChildProcess.App(ChildProcess.HeadlessArgs(dir.File("data"), frames: 120, resources: res));
        Assert.True(r.ExitCode == 0 && r.ProblemLines.Length == 0, r.Said());
    }

    // "a/0/b" walks objects and arrays; a last step of "*" fills the array with copies of its first entry.
    private static string Set(string json, string at, string number)
    {
        JsonNode root = JsonNode.Parse(json)!;
        string[] steps = at.Split('/');
        JsonNode node = root;
        foreach (string step in steps[..^1]) node = int.TryParse(step, out int i) ? node[i]! : node[step]!;
        string last = steps[^1];
        if (last == "*")
        {
            JsonArray list = node.AsArray();
            JsonNode first = list[0]!;
            var many = new StringBuilder("[");
            for (int n = 0; n < int.Parse(number, System.Globalization.CultureInfo.InvariantCulture); n++) many.Append(n == 0 ? "" : ",").Append(first.ToJsonString());
            many.Append(']');
            list.Clear();
            list.Add("__many__");
            return root.ToJsonString().Replace("[\"__many__\"]", many.ToString(), StringComparison.Ordinal);
        }
        if (int.TryParse(last, out int index)) node[index] = "__number__";
        else node[last] = "__number__";
        return root.ToJsonString().Replace("\"__number__\"", number, StringComparison.Ordinal);
    }
}
