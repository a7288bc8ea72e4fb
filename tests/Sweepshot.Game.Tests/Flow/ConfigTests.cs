/*
 * Covers the tuning asset: its code defaults against the shipped file, its loading through the
 * static Config.Instance, and the errors for a missing file or an unknown field. Config.Reset
 * chooses the library that Instance reads from, so a test that calls it must reset it again before
 * it ends.
 */
using Sweepshot.Engine;

public class ConfigTests
{
    // Every tuning number and switch: a fresh asset (the code's defaults) and the shipped file must tell the same
    // game, or a missing field in the file would silently play another one. Any retune changes both.
    private static readonly System.Reflection.FieldInfo[] Tuning =
        [.. typeof(Config).GetFields(System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Instance).Where(f => f.FieldType.IsPrimitive)];

    [Fact]
    public void A_fresh_asset_and_the_shipped_one_agree_on_every_tuning_value()
    {
        var fresh = new Config();
        Config shipped = Config.Load(new AssetLibrary(Path.Combine(AppContext.BaseDirectory, "resources")))!;
        Assert.NotEmpty(Tuning);
        // The fields are found by reflection, so a new number or switch is compared without an
        // edit here. The differences are gathered first, so one run lists them together and not
        // just the first.
        string[] differ = [.. Tuning.Where(f => !Equals(f.GetValue(fresh), f.GetValue(shipped))).Select(f => $"{f.Name}: code {f.GetValue(fresh)}, file {f.GetValue(shipped)}")];
        Assert.True(differ.Length == 0, string.Join("\n", differ));
        // Lists are not primitive, so the comparison above skips them. They start empty in code
        // and get their content from the file alone.
        Assert.Empty(fresh.ListLevels);
        Assert.Empty(fresh.ListAudioShots);
        Assert.Equal(20, shipped.ListLevels.Count);
        Assert.All(shipped.ListAudioShots, c => Assert.NotEmpty(c.Samples));
        Assert.Equal(["shot_1", "shot_2", "shot_3"], shipped.ListAudioShots.Select(c => c.Name));
    }

    [Fact]
    public void Loaded_once_and_kept_missing_stops_the_game_with_its_name_and_is_retried()
    {
        string dir = Path.Combine(Path.GetTempPath(), "sweepshot-game-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(dir, "levels"));
        try
        {
            var assets = new AssetLibrary(dir);
            Config.Reset(assets);
            // The second round shows that a failed load is not remembered: Instance tries again
            // and gives the same message.
            for (int i = 0; i < 2; i++)
                Assert.Equal("Config.json: the tuning file is missing", Assert.Throws<AssetException>(() => Config.Instance).Message);

            File.Copy(Path.Combine(AppContext.BaseDirectory, "resources", "levels", "level_01.json"), Path.Combine(dir, "levels", "level_01.json"));
            File.WriteAllText(Path.Combine(dir, "Config.json"), """{ "LevelReward": 90, "ListLevels": ["levels/level_01"] }""");
            Config first = Config.Instance;
            Assert.Equal(90, first.LevelReward);
            // The file written above leaves this field out, so the value must be the code's
            // default.
            Assert.Equal(3f, first.MaxDistanceFromPosition);
            // An unchanged count proves that the second access read no asset, which Assert.Same
            // alone would not show.
            int loads = assets.LoadCount;
            Assert.Same(first, Config.Instance);
            Assert.Equal(loads, assets.LoadCount);
        }
        finally
        {
            // Instance is static and outlives the test. Left alone, it would go on serving this
            // test's config, with its reward of 90, to whatever runs next.
            Config.Reset(null);
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void A_misspelt_field_names_the_file_and_the_field()
    {
        string dir = Path.Combine(Path.GetTempPath(), "sweepshot-game-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            File.WriteAllText(Path.Combine(dir, "Config.json"), "{\n  \"LevelRewards\": 90\n}");
            // An unknown field has to be an error: if it were ignored, the typing slip would
            // quietly leave LevelReward at its default.
            var e = Assert.Throws<AssetException>(() => Config.Load(new AssetLibrary(dir)));
            Assert.Contains("Config.json", e.Message);
            Assert.Contains("LevelRewards", e.Message);
        }
        finally { Directory.Delete(dir, recursive: true); }
    }
}
