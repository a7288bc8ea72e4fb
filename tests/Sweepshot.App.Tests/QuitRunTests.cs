using System.Text.Json;
using Sweepshot.App.Host;

namespace Sweepshot.App.Tests;

/// <summary>The pause screen's "Quit game" ends the run as a window close does.</summary>
[Collection(HostCollection.Name)]
public sealed class QuitRunTests
{
    [Fact]
    public void Quit_game_on_the_pause_screen_ends_the_run_cleanly_at_once()
    {
        using var dir = new TempDir();
        // Esc, then a click on QUIT GAME (the lowest of the four buttons, centred).
        File.WriteAllText(dir["quit.txt"], "30 key Escape\n40 down 0.5 0.693\n42 up\n");
        HostRun run = HostRun.Of("--headless", "--frames", "600", "--seed", "1", "--data-dir", dir["data"], "--input", dir["quit.txt"]);

        Assert.True(run.ExitCode == AppHost.ExitOk, $"exit {run.ExitCode}: {run.Stderr}");
        using JsonDocument summary = JsonDocument.Parse(run.StdoutLines[^1]);
        Assert.Equal(42, summary.RootElement.GetProperty("frames").GetInt32());
    }
}
