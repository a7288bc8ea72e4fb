using System.Numerics;
using Sweepshot.Engine;
using Sweepshot.Engine.Physics;

/// <summary>The bot plays through the pointer alone; a seed replays the same game.</summary>
public class AutoplayTests
{
    private static (string Hash, int Won, int Lost, int Taps) PlayLevels(int seed, int levels, float maxSeconds = 240f)
    {
        using var host = new GameHost(seed: seed);
        var bot = new AutoplayBot(host.Scene, seed);
        int frames = (int)(maxSeconds * 60f);
        for (int f = 0; f < frames && GameBoot.Stats.LevelsWon + GameBoot.Stats.LevelsLost < levels; f++)
        {
            bot.BeforeFrame();
            host.Step();
        }
        Assert.Equal(levels, GameBoot.Stats.LevelsWon + GameBoot.Stats.LevelsLost);
        var h = new HashCode();
        h.Add(host.Frames);
        h.Add(host.Controller.CurrentLevelIndex);
        h.Add(host.Controller.Balance);
        foreach ((string k, int v) in host.Store.Snapshot().OrderBy(p => p.Key, StringComparer.Ordinal)) { h.Add(k); h.Add(v); }
        foreach (RigidBody b in host.Scene.FindAll<RigidBody>())
        {
            Vector3 p = b.Position;
            h.Add(BitConverter.SingleToInt32Bits(p.X));
            h.Add(BitConverter.SingleToInt32Bits(p.Y));
            h.Add(BitConverter.SingleToInt32Bits(p.Z));
        }
        h.Add(host.Player.CurrentHP);
        h.Add(host.Scene.Random.Draws);
        return (h.ToHashCode().ToString("x8", System.Globalization.CultureInfo.InvariantCulture), GameBoot.Stats.LevelsWon, GameBoot.Stats.LevelsLost, bot.Taps);
    }

    [Fact]
    public void A_seeded_run_replays_exactly_and_another_seed_does_not()
    {
        var first = PlayLevels(seed: 7, levels: 2);
        var again = PlayLevels(seed: 7, levels: 2);
        var other = PlayLevels(seed: 8, levels: 2);
        Assert.Equal(first, again);
        Assert.NotEqual(first.Hash, other.Hash);
    }

    [Fact]
    public void The_bot_starts_fights_wins_and_moves_on_through_the_buttons()
    {
        var run = PlayLevels(seed: 1, levels: 3);
        Assert.True(run.Won >= 2, $"won {run.Won} of 3");
        Assert.True(run.Taps > 10);
    }

    [Fact]
    public void After_a_loss_the_bot_restarts_the_same_level()
    {
        using var host = new GameHost(seed: 3);
        var bot = new AutoplayBot(host.Scene, 3);
        for (int i = 0; i < 90; i++) { bot.BeforeFrame(); host.Step(); }
        Assert.True(host.Controller.IsGame);
        Play.Kill(host.Player);
        for (int i = 0; i < 60 * 8 && !host.Ui.PanelMenu.SceneObject.ActiveSelf; i++) { bot.BeforeFrame(); host.Step(); }
        Assert.True(host.Ui.PanelMenu.SceneObject.ActiveSelf);
        Assert.Equal(1, GameBoot.Stats.LevelsLost);
        Assert.Equal(0, host.Controller.CurrentLevelIndex);
    }
}
