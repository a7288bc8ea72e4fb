/*
 * Lets AutoplayBot play a seeded game and prints one line per finished level plus a closing tally.
 * It asserts nothing, so it fails only when the game or the bot throws.
 */
using System.Numerics;
using Sweepshot.Engine;
using Xunit.Abstractions;

public class ProbeTests(ITestOutputHelper output)
{
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void Probe(int seed)
    {
        using var host = new GameHost(seed: seed);
        var bot = new AutoplayBot(host.Scene, seed);
        int last = 0, lastFrame = 0;
        // Ends after 15 finished levels or 54,000 frames, which is 15 minutes at 60 frames a
        // second, so a stuck bot cannot run for ever.
        for (int f = 0; f < 60 * 900 && GameBoot.Stats.LevelsWon + GameBoot.Stats.LevelsLost < 15; f++)
        {
            // The bot acts before the step, so its input belongs to the frame about to run.
            bot.BeforeFrame();
            host.Step();
            int done = GameBoot.Stats.LevelsWon + GameBoot.Stats.LevelsLost;
            if (done != last)
            {
                last = done;
                output.WriteLine($"level {host.Controller.CurrentLevelIndex} {(host.Ui.PanelWin.SceneObject.ActiveSelf ? "WON" : "LOST")} in {(f - lastFrame) / 60f:F0}s pHP={host.Player.CurrentHP} taps={bot.Taps}");
                lastFrame = f;
            }
        }
        output.WriteLine($"won {GameBoot.Stats.LevelsWon} lost {GameBoot.Stats.LevelsLost} frames {host.Frames}");
    }
}
