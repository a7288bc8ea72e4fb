/*
 * Runs the whole app in-process and judges it by its exit code, its output and the files it leaves
 * behind. Most tests give the run a data folder inside a new TempDir and hand the result to
 * Summary, which insists on a clean exit and parses the last stdout line as JSON. Where progress
 * has to outlive a run, StoredInt opens progress.db afterwards and reads the key itself. The tests
 * share the host collection because host runs must not overlap.
 */
using System.Text.Json;
using Sweepshot.App.Host;
using Sweepshot.Engine;

namespace Sweepshot.App.Tests;

/// <summary>The real game through the in-process host: real content, real store, scripted input.</summary>
[Collection(HostCollection.Name)]
public sealed class GameRunTests
{
    private static JsonElement Summary(HostRun run)
    {
        // Checked before parsing, so a failed run shows its stderr rather than a JSON error.
        Assert.True(run.ExitCode == AppHost.ExitOk, $"exit {run.ExitCode}: {run.Stderr}");
        using JsonDocument doc = JsonDocument.Parse(run.StdoutLines[^1]);
        // The document is disposed on return; without the clone, the caller's first property read
        // would throw.
        return doc.RootElement.Clone();
    }

    /// <summary>
    /// Reads one number from the store after the run has ended. The fallback of -1 keeps a missing
    /// key apart from a stored 0.
    /// </summary>
    private static int StoredInt(string dataDir, string key)
    {
        using KeyValueStore store = KeyValueStore.Open(Path.Combine(dataDir, "progress.db"), new Log());
        return store.GetInt(key, -1);
    }

    [Fact]
    public void Pressing_W_twice_saves_level_index_2_and_the_next_run_starts_on_level_3()
    {
        using var dir = new TempDir();
        // Level indexes count from zero, so the two presses go 0 to 1 to 2, which is level 3. Both
        // fall inside the 90 frames of the run.
        File.WriteAllText(dir["twice.txt"], "# next level, twice\n30 key W\n60 key W\n");

        JsonElement first = Summary(HostRun.Of("--headless", "--dev", "--frames", "90", "--seed", "1", "--data-dir", dir["data"], "--input", dir["twice.txt"]));
        Assert.Equal(2, first.GetProperty("levelIndex").GetInt32());
        Assert.Equal(2, StoredInt(dir["data"], "CurrentLevel"));

        // No input script this time: index 2 can only come from the data folder the first run
        // filled.
        JsonElement second = Summary(HostRun.Of("--headless", "--frames", "10", "--seed", "1", "--data-dir", dir["data"]));
        Assert.Equal(2, second.GetProperty("levelIndex").GetInt32());
    }

    [Fact]
    public void Autoplay_stops_after_the_levels_asked_for_and_the_store_holds_what_the_wins_imply()
    {
        using var dir = new TempDir();
        JsonElement s = Summary(HostRun.Of("--headless", "--autoplay", "--levels", "2", "--frames", "20000", "--seed", "1", "--data-dir", dir["data"]));
        int won = s.GetProperty("levelsWon").GetInt32(), lost = s.GetProperty("levelsLost").GetInt32();
        Assert.Equal(2, won + lost);
        Assert.True(s.GetProperty("frames").GetInt32() < 20000, "stopped by the level count, not the frame limit");
        // Either bot result is accepted, but the figures must agree: one win and one loss give a
        // balance of 150 and a saved index of 1, since a loss adds nothing.
        Assert.Equal(150 * won, s.GetProperty("balance").GetInt32());
        Assert.Equal(150 * won, StoredInt(dir["data"], "Balance"));
        Assert.Equal(won, StoredInt(dir["data"], "CurrentLevel"));
        Assert.Equal(won, s.GetProperty("savedLevelIndex").GetInt32());
    }

    [Fact]
    public void The_headless_summary_carries_the_game_figures()
    {
        using var dir = new TempDir();
        JsonElement s = Summary(HostRun.Of("--headless", "--frames", "60", "--seed", "2", "--data-dir", dir["data"], "--no-audio"));
        Assert.Equal(60, s.GetProperty("frames").GetInt32());
        Assert.Equal(0, s.GetProperty("levelsWon").GetInt32());
        Assert.Equal(0, s.GetProperty("levelsLost").GetInt32());
        Assert.Equal(0, s.GetProperty("levelIndex").GetInt32());
        Assert.Equal(0, s.GetProperty("balance").GetInt32());
    }

    [Fact]
    public void A_malformed_data_asset_is_one_message_naming_the_file_and_exit_4()
    {
        using var dir = new TempDir();
        string resources = dir["resources"];
        // Works on a copy, because the resources beside the test binaries serve the other runs
        // too.
        CopyDirectory(Path.Combine(AppContext.BaseDirectory, "resources"), resources);
        File.WriteAllText(Path.Combine(resources, "Config.json"), "{\n  \"LevelReward\": \"lots\"\n}\n");

        HostRun run = HostRun.Of("--headless", "--frames", "5", "--data-dir", dir["data"], "--resources", resources);
        Assert.Equal(AppHost.ExitBadAsset, run.ExitCode);
        // Lines opening with '[' are set aside; exactly one other line may remain.
        string line = Assert.Single(run.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries), l => !l.StartsWith('['));
        Assert.Contains("Config.json", line);
        Assert.DoesNotContain("   at ", run.Stderr);
    }

    [Fact]
    public void The_physics_lab_runs_headless()
    {
        using var dir = new TempDir();
        JsonElement s = Summary(HostRun.Of("--headless", "--scene", "physics-lab", "--frames", "240", "--seed", "1", "--data-dir", dir["data"]));
        Assert.Equal("physics-lab", s.GetProperty("scene").GetString());
    }

    [Fact]
    public void An_address_that_is_not_an_IP_is_refused_before_anything_starts()
    {
        using var dir = new TempDir();
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        // Calls AppHost.Run directly because HostRun.Of appends a loopback --ping-address of its
        // own.
        int code = AppHost.Run(["--headless", "--frames", "1", "--data-dir", dir["data"], "--ping-address", "example.invalid"], stdout, stderr);
        Assert.Equal(AppHost.ExitUsage, code);
        Assert.Contains("--ping-address", stderr.ToString());
        Assert.False(Directory.Exists(dir["data"]));
    }

    private static void CopyDirectory(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (string file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            // The relative path keeps nested folders, and the parent is created first because
            // File.Copy does not make it.
            string target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }
}
