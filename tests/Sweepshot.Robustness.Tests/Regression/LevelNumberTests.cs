using System.Text.Json.Nodes;
using Sweepshot.Robustness.Tests.Robustness;

namespace Sweepshot.Robustness.Tests.Regression;

/// <summary>
/// A roof size no float can hold once reached the physics step as an infinite box, which threw inside the step
/// and left the roof without a collider while the game ran on. Such a number must be met as damaged data.
/// </summary>
public sealed class LevelNumberTests
{
    [Theory, Trait(Forms.Trait, Forms.Short)]
    [InlineData("-1e308")]
    [InlineData("1e39")]
    public void A_roof_size_beyond_a_float_is_met_as_damaged_data(string number)
    {
        using var dir = new TempDir();
        string res = dir.File("resources");
        string source = Path.Combine(AppContext.BaseDirectory, "resources");
        foreach (string f in Directory.GetFiles(source, "*", SearchOption.AllDirectories))
        {
            string to = Path.Combine(res, Path.GetRelativePath(source, f));
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(f, to);
        }
        string level = Path.Combine(res, "levels", "level_01.json");
        JsonNode doc = JsonNode.Parse(File.ReadAllText(level))!;
        doc["Arenas"]![0]!["RoofSize"]![0] = "__roof__";
        File.WriteAllText(level, doc.ToJsonString().Replace("\"__roof__\"", number, StringComparison.Ordinal));

        ChildResult r = ChildProcess.App(ChildProcess.HeadlessArgs(dir.File("data"), frames: 120, resources: res));
        Assert.Null(AssetMutationTests.Judge(r, "levels/level_01.json"));
        Assert.DoesNotContain(r.StderrLines, static l => l.StartsWith("[exception]", StringComparison.Ordinal));
    }
}
