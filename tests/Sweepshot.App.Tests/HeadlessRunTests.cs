/*
 * Runs the whole app without a window, in this process, through HostRun, and checks what a caller
 * can rely on afterwards: the exit code, the files in the data folder and the JSON figures. It
 * shares the host collection because the game's singletons allow one run at a time.
 */
using System.Text.Json;
using Sweepshot.App.Host;

namespace Sweepshot.App.Tests;

[Collection(HostCollection.Name)]
public sealed class HeadlessRunTests
{
    [Fact]
    public void A_headless_run_exits_0_leaves_the_store_and_logs_and_ends_with_a_JSON_line()
    {
        using var dir = new TempDir();
        HostRun run = HostRun.Of("--headless", "--frames", "120", "--seed", "3", "--data-dir", dir["data"], "--no-audio");
        // Passes stderr as the message, so a failed run shows its own error.
        Assert.True(run.ExitCode == AppHost.ExitOk, run.Stderr);
        Assert.True(File.Exists(dir["data/progress.db"]));
        Assert.Contains("sweepshot starting", File.ReadAllText(dir["data/logs/sweepshot.log"]));

        using JsonDocument json = JsonDocument.Parse(run.StdoutLines[^1]);
        Assert.Equal(120, json.RootElement.GetProperty("frames").GetInt32());
        // 120 frames in 2.0 game seconds means a fixed step of 1/60 s, whatever time the run
        // really took.
        Assert.Equal(2.0, json.RootElement.GetProperty("gameSeconds").GetDouble(), 3);
    }

    [Fact]
    public void A_bench_run_writes_its_figures()
    {
        using var dir = new TempDir();
        HostRun run = HostRun.Of("--headless", "--bench", dir["bench.json"], "--frames", "200", "--seed", "1", "--data-dir", dir["data"]);
        Assert.True(run.ExitCode == AppHost.ExitOk, run.Stderr);
        using JsonDocument json = JsonDocument.Parse(File.ReadAllText(dir["bench.json"]));
        JsonElement root = json.RootElement;
        Assert.Equal(200, root.GetProperty("frames").GetInt32());
        foreach (string phase in new[] { "input", "physics", "components", "sequences", "draw", "simulation" })
            Assert.True(root.GetProperty("frameCpuMs").GetProperty(phase).TryGetProperty("p99", out _), phase);
        Assert.True(root.GetProperty("allocatedBytesPerFrame").TryGetProperty("betweenShots", out _));
        // These two depend on the machine, so they are only required to be above zero.
        Assert.True(root.GetProperty("simulatedSecondsPerWallSecond").GetDouble() > 0);
        Assert.True(root.GetProperty("peakWorkingSetMiB").GetDouble() > 0);
    }
}
