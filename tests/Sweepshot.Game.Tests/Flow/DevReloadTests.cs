/*
 * Plays a designer's edit from file to screen: copy the resources, start a game on the copy with
 * developer keys, change a file as text, press R and look at the running game. A good edit must
 * show, and a bad one must leave the loaded level in play and log an error that begins with
 * "reload:".
 */
using Sweepshot.Engine;


/// <summary>The designer's loop: with the developer keys, R reads the level files and the tuning file again before it reloads the level.</summary>
public sealed class DevReloadTests
{
    private const string Level10 = "levels/level_10.json";

    /// <summary>
    /// Each test edits its own copy, because the resources beside the test binaries are shared with
    /// the other tests.
    /// </summary>
    private static string CopyResources(TempDir dir)
    {
        string to = dir["resources"];
        string from = Path.Combine(AppContext.BaseDirectory, "resources");
        foreach (string file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            string target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
        return to;
    }

    /// <summary>
    /// The two refused rows fail at different stages: -5 is well-formed JSON with a value out of
    /// range, while the double comma breaks the JSON itself.
    /// </summary>
    [Theory]
    // The edit, and the first enemy's hit points after R: the new value, or the loaded one when the edit is bad.
    [InlineData("\"HitPoints\": 60", "\"HitPoints\": 33", 33, false)]
    [InlineData("\"HitPoints\": 60", "\"HitPoints\": -5", 60, true)]
    [InlineData("\"HitPoints\": 60", "\"HitPoints\": 60,,", 60, true)]
    public void R_shows_an_edit_of_the_level_file_and_keeps_the_loaded_level_when_the_edit_is_bad(string from, string to, int hp, bool refused)
    {
        using var dir = new TempDir();
        string resources = CopyResources(dir);
        // The stored index counts from zero, so 9 selects level_10.
        using var host = new GameHost(resourcesDir: resources, devKeys: true, prepareStore: s => s.SetInt(Constants.CURRENT_LEVEL, 9));
        host.Step(2);
        Assert.Equal(60, host.CurrentEnemy.CurrentHP);

        string path = Path.Combine(resources, Level10);
        string text = File.ReadAllText(path);
        // Replace does nothing when the text is absent, so a retuned level_10 is caught here and
        // not as a puzzling failure after R.
        Assert.Contains(from, text);
        File.WriteAllText(path, text.Replace(from, to, StringComparison.Ordinal));
        host.PressKey(Key.R).Step(2);

        Assert.Equal(hp, host.CurrentEnemy.CurrentHP);
        Assert.Equal(9, host.Controller.CurrentLevelIndex);
        string[] errors = [.. host.Sink.Messages(LogLevel.Error).Where(static m => m.StartsWith("reload:", StringComparison.Ordinal))];
        if (refused) Assert.Contains("level_10", Assert.Single(errors), StringComparison.Ordinal);
        else Assert.Empty(errors);
    }

    [Fact]
    public void R_reads_the_tuning_file_again()
    {
        using var dir = new TempDir();
        string resources = CopyResources(dir);
        using var host = new GameHost(resourcesDir: resources, devKeys: true);
        host.Step(2);
        int reward = Config.Instance.LevelReward;
        string path = Path.Combine(resources, "Config.json");
        string text = File.ReadAllText(path);
        // Matches whatever number the file holds now, so a retune of the reward does not break the
        // test. The check below catches a pattern that no longer matches.
        string edited = System.Text.RegularExpressions.Regex.Replace(text, "\"LevelReward\"\\s*:\\s*\\d+", "\"LevelReward\": 7");
        Assert.NotEqual(text, edited);
        File.WriteAllText(path, edited);
        host.PressKey(Key.R).Step(2);
        Assert.Equal(7, Config.Instance.LevelReward);
        // The reward must not have been 7 already, or the reload would prove nothing.
        Assert.NotEqual(7, reward);
    }
}
