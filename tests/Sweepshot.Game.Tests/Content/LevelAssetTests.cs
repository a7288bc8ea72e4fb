using System.Text.Json.Nodes;
using Sweepshot.Engine;

/// <summary>A level file with a bad number or colour stops at load with the file and field named.</summary>
public class LevelAssetTests
{
    public static TheoryData<string, Action<JsonObject>> Mutations => new()
    {
        { "Arenas[0].RoofSize[0]", level => level["Arenas"]![0]!["RoofSize"]![0] = -1e308 },
        { "Arenas[0].RoofSize[1]", level => level["Arenas"]![0]!["RoofSize"]![1] = 0 },
        { "Arenas[0].Enemy.HitPoints", level => level["Arenas"]![0]!["Enemy"]!["HitPoints"] = 0 },
        { "Arenas[0].RoofColor", level => level["Arenas"]![0]!["RoofColor"] = "#GG0000" },
        { "Arenas[0].Scenery[0].Size", level => level["Arenas"]![0]!["Scenery"] = new JsonArray(new JsonObject { ["Size"] = new JsonArray(1, 0, 1) }) },
    };

    [Theory]
    [MemberData(nameof(Mutations))]
    public void A_bad_value_is_named_when_the_level_loads(string field, Action<JsonObject> mutate)
    {
        string dir = Path.Combine(Path.GetTempPath(), "sweepshot-level-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(dir, "levels"));
        try
        {
            string shipped = Path.Combine(AppContext.BaseDirectory, "resources", "levels", "level_01.json");
            var level = JsonNode.Parse(File.ReadAllText(shipped))!.AsObject();
            mutate(level);
            File.WriteAllText(Path.Combine(dir, "levels", "level_01.json"), level.ToJsonString());

            var e = Assert.Throws<AssetException>(() => LevelBuilder.Load(new AssetLibrary(dir), "levels/level_01"));

            Assert.Contains("level_01.json", e.Message);
            Assert.Contains(field, e.Message);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void Every_shipped_level_loads()
    {
        var assets = new AssetLibrary(Path.Combine(AppContext.BaseDirectory, "resources"));
        foreach (string name in assets.List("levels")) Assert.NotNull(LevelBuilder.Load(assets, name));
    }
}
