/*
 * Proves that bad tuning or level data is refused at load with a message that names the file and
 * the field, and that values on the edge of a range still load. Each case goes through
 * LoadChanged, which copies the shipped resources to a temporary folder, applies one change and
 * loads the copy. Edit and Set build that change as a delegate working on parsed JSON. The shipped
 * files are only read, so cases do not affect one another.
 */
using System.Text.Json.Nodes;
using Sweepshot.Engine;

/// <summary>Values that would freeze, flood or mis-pay the game stop its start with the file and the field.</summary>
public class ConfigCheckTests
{
    private static readonly string Shipped = Path.Combine(AppContext.BaseDirectory, "resources");

    /// <summary>A copy of the shipped resources with one change, loaded; the failure it gives, or null.</summary>
    private static AssetException? LoadChanged(Action<string> change)
    {
        // The new GUID gives each call its own folder, so cases running side by side cannot
        // overwrite or delete each other's files.
        string dir = Path.Combine(Path.GetTempPath(), "sweepshot-game-tests", Guid.NewGuid().ToString("N"));
        try
        {
            foreach (string file in Directory.GetFiles(Shipped, "*", SearchOption.AllDirectories))
            {
                string to = Path.Combine(dir, Path.GetRelativePath(Shipped, file));
                Directory.CreateDirectory(Path.GetDirectoryName(to)!);
                File.Copy(file, to);
            }
            // The change runs outside the inner try, so an error in the edit itself fails the test
            // and is not returned as a load failure.
            change(dir);
            try
            {
                Config.Load(new AssetLibrary(dir));
                return null;
            }
            catch (AssetException e) { return e; }
        }
        finally { Directory.Delete(dir, recursive: true); }
    }

    /// <summary>
    /// Nothing is edited when this is called: it returns a delegate that LoadChanged runs later,
    /// once the folder to work in exists.
    /// </summary>
    private static Action<string> Edit(string relative, Action<JsonNode> edit) => dir =>
    {
        string path = Path.Combine(dir, relative);
        JsonNode node = JsonNode.Parse(File.ReadAllText(path))!;
        edit(node);
        File.WriteAllText(path, node.ToJsonString());
    };

    /// <summary>
    /// Reaches top-level fields of Config.json. The field is added if it is absent, so a misspelt
    /// name here would test an unknown field and not a bad value.
    /// </summary>
    private static Action<string> Set(string field, JsonNode? value) => Edit("Config.json", n => n[field] = value);

    /// <summary>
    /// One field is changed per row while the rest keep their shipped values, so the rows about
    /// order depend on those: a minimum of 7 is refused because the shipped maximum is 6.
    /// </summary>
    public static TheoryData<string, JsonNode?> BadValues => new()
    {
        { "ListLevels", new JsonArray() },
        { "TimeBetweenArenas", 0 },
        { "TimeBetweenArenas", -2 },
        { "TimeDelayFirstPlayerShot", 0 },
        { "TimeDelayingPlayerShot", -0.8 },
        { "TimeDelayFirstEnemyShot", 0 },
        { "TimeDelayingEnemyShotMin", 0 },
        { "TimeDelayingEnemyShotMax", -1 },
        { "TimeDelayedEnemyShotAfterDamage", -1 },
        { "TimeDelayingEnemyShotMin", 7 },      // above the maximum (6)
        { "BottomMaxScreenPosition", 0.8 },     // above the top (0.7)
        { "LevelReward", -1 },
        { "LevelReward", 1_000_001 },
        { "MaxDepthBelowRoof", 0 },
    };

    [Theory]
    [MemberData(nameof(BadValues))]
    public void A_bad_tuning_value_names_the_file_and_the_field(string field, JsonNode? value)
    {
        AssetException? e = LoadChanged(Set(field, value));
        Assert.NotNull(e);
        // The prefix pins the file and the exact field; the reason after the colon is left free.
        Assert.StartsWith($"Config.json: field '{field}': ", e!.Message);
    }

    // A null list, field or entry used to end the start in a NullReferenceException (exit 1) instead of a named field.
    public static TheoryData<string, string, string> Nulls => new()
    {
        { "Config.json", "ListLevels", "ListLevels" },
        { "Config.json", "ListLevels[0]", "ListLevels[0]" },
        { "Config.json", "ListSkinGroupsWeapon", "ListSkinGroupsWeapon" },
        { "Config.json", "ListSkinGroupsWeapon[0]", "ListSkinGroupsWeapon[0]" },
        { "Config.json", "ListAudioHit[1]", "ListAudioHit[1]" },
        { "levels/level_03.json", "TravelCurveY", "TravelCurveY" },
        { "levels/level_03.json", "TravelCurveY[0]", "TravelCurveY[0]" },
        { "levels/level_03.json", "Arenas", "Arenas" },
        { "levels/level_03.json", "Arenas[0]", "Arenas[0]" },
        { "levels/level_03.json", "Arenas[0].Enemy", "Arenas[0].Enemy" },
        { "levels/level_03.json", "Arenas[0].Position", "Arenas[0].Position" },
        { "levels/level_03.json", "Arenas[0].Scenery", "Arenas[0].Scenery" },
        { "levels/level_03.json", "Arenas[0].Scenery[0]", "Arenas[0].Scenery[0]" },
        { "levels/level_03.json", "Arenas[0].Enemy.Color", "Arenas[0].Enemy.Color" },
    };

    [Theory]
    [MemberData(nameof(Nulls))]
    public void A_null_where_a_value_belongs_names_the_file_and_the_field(string file, string path, string field)
    {
        // Walks from the root to the parent of the last step and sets null there, because a JSON
        // node cannot turn itself into null. For "Arenas[0].Scenery[0]" the first step moves to
        // the first arena and the second nulls entry 0 of its Scenery list.
        AssetException? e = LoadChanged(Edit(file, root =>
        {
            // path is dot-separated names, each optionally indexed once: "Arenas[0].Scenery[0]"
            JsonNode node = root;
            string[] steps = path.Split('.');
            for (int i = 0; i < steps.Length; i++)
            {
                string step = steps[i];
                int bracket = step.IndexOf('[');
                string name = bracket < 0 ? step : step[..bracket];
                bool last = i == steps.Length - 1;
                // A plain name addresses a property of the current object; a bracketed one goes on
                // to the array code below.
                if (bracket < 0)
                {
                    if (last) node[name] = null;
                    else node = node[name]!;
                    continue;
                }
                // Takes the digits between the brackets: in "Scenery[0]" the bracket is at 7, so
                // the slice runs from 8 up to the closing bracket and gives "0".
                int index = int.Parse(step[(bracket + 1)..^1], System.Globalization.CultureInfo.InvariantCulture);
                if (last) node[name]!.AsArray()[index] = null;
                else node = node[name]!.AsArray()[index]!;
            }
        }));
        Assert.NotNull(e);
        Assert.Contains(file, e!.Message);
        // The closing quote makes the match end at the field, so "Arenas'" is not satisfied by a
        // message about 'Arenas[0]'. Text before the field is not checked.
        Assert.Contains($"{field}'", e.Message);
    }

    /// <summary>
    /// These are the last accepted values beside refused ones in BadValues: a reward of 0 against
    /// -1, and 1,000,000 against 1,000,001.
    /// </summary>
    [Theory]
    [InlineData("LevelReward", 0)]
    [InlineData("LevelReward", 1_000_000)]
    [InlineData("TimeDelayedEnemyShotAfterDamage", 0)]
    [InlineData("TimeDelayingEnemyShotMin", 6)] // equal to the maximum: a fixed delay
    public void Values_at_the_edges_load(string field, double value) => Assert.Null(LoadChanged(Set(field, value)));

    /// <summary>
    /// Each row breaks one cap by a single item. A scenery count of 0 leaves the pieces as shipped,
    /// since the loops below only ever add.
    /// </summary>
    public static TheoryData<int, int, string> Caps => new()
    {
        { Config.MaxArenasPerLevel + 1, 0, "levels/level_03.json: field 'Arenas': " },
        { 3, Config.MaxSceneryPerArena + 1, "levels/level_03.json: field 'Arenas[1].Scenery': " },
    };

    [Theory]
    [MemberData(nameof(Caps))]
    public void A_level_over_its_caps_names_the_level_and_the_list(int arenas, int scenery, string message)
    {
        AssetException? e = LoadChanged(Edit("levels/level_03.json", level =>
        {
            // Entries are cloned because a JsonNode that already has a parent cannot be added to
            // another place. The arenas grow first, so that index 1 exists when its scenery is
            // filled.
            var list = level["Arenas"]!.AsArray();
            while (list.Count < arenas) list.Add(list[^1]!.DeepClone());
            var pieces = list[1]!["Scenery"]!.AsArray();
            while (pieces.Count < scenery) pieces.Add(pieces[0]!.DeepClone());
        }));
        Assert.NotNull(e);
        Assert.StartsWith(message, e!.Message);
    }

    [Fact]
    public void Five_arenas_of_the_most_scenery_load()
    {
        // If the arena cap were below five, the load would fail for the number of arenas and say
        // nothing about scenery.
        Assert.True(Config.MaxArenasPerLevel >= 5);
        Assert.Null(LoadChanged(Edit("levels/level_03.json", level =>
        {
            var list = level["Arenas"]!.AsArray();
            while (list.Count < 5) list.Add(list[^1]!.DeepClone());
            // Fills the second arena to exactly the cap, the highest count that must load; one
            // more is the refused case in Caps.
            var pieces = list[1]!["Scenery"]!.AsArray();
            while (pieces.Count < Config.MaxSceneryPerArena) pieces.Add(pieces[0]!.DeepClone());
        })));
    }
}
