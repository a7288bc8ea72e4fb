using System.Numerics;
using Sweepshot.Engine.Physics;

/// <summary>The bot plays through the pointer alone; a seed replays the same game.</summary>
public class AutoplayTests
{
    private static (string Hash, int Won, int Lost, int Taps) PlayLevels(int seed, int levels, float maxSeconds = 240f, bool drawn = true)
    {
        using var host = new GameHost(seed: seed);
        host.Scene.IsDrawn = drawn;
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

    /// <summary>A headless run skips what only feeds the picture (shadows, bars, trails); the game must not notice.</summary>
    [Fact]
    public void A_run_never_drawn_plays_the_same_game()
    {
        Assert.Equal(PlayLevels(seed: 7, levels: 2), PlayLevels(seed: 7, levels: 2, drawn: false));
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

/// <summary>The two bots the balance lab plays with, and the counters it reads from the game.</summary>
public class BotKindTests
{
    private sealed record Fight(int Frames, bool Won, int Taps, List<int> ShotFrames, GameStats Stats, double FightStart);

    // One level from its menu to its ending (or the time limit), the bot at the pointer.
    private static Fight PlayOne(BotKind kind, int seed, int level = 0, float maxSeconds = 120f, GameHost? given = null)
    {
        using var owned = given is null ? new GameHost(seed: seed, prepareStore: s => s.SetInt(Constants.CURRENT_LEVEL, level)) : null;
        GameHost host = given ?? owned!;
        var bot = new AutoplayBot(host.Scene, seed, kind) { OneLevel = true };
        var shots = new List<int>();
        double fightStart = -1;
        int playerShots = 0;
        for (int f = 0; f < maxSeconds * 60 && GameBoot.Stats.LevelsWon + GameBoot.Stats.LevelsLost == 0; f++)
        {
            bot.BeforeFrame();
            host.Step();
            if (fightStart < 0 && host.Controller.IsGame) fightStart = host.Scene.Time.Time;
            if (GameBoot.Stats.Player.Shots > playerShots) shots.Add(host.Frames);
            playerShots = GameBoot.Stats.Player.Shots;
        }
        return new Fight(host.Frames, GameBoot.Stats.LevelsWon == 1, bot.Taps, shots, GameBoot.Stats, fightStart);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void The_perfect_bot_wins_the_first_level_with_head_shots(int seed)
    {
        Fight fight = PlayOne(BotKind.Perfect, seed);
        Assert.True(fight.Won);
        GameStats s = fight.Stats;
        // It fires only at head crossings: nearly every shot lands, most of them on the head.
        Assert.True(s.Player.Hits >= s.Player.Shots - 1, $"{s.Player.Hits} hits of {s.Player.Shots} shots");
        Assert.True(s.Player.HitsByPart[(int)BodyZone.Head] * 2 > s.Player.Hits, $"head {s.Player.HitsByPart[(int)BodyZone.Head]} of {s.Player.Hits}");
        Assert.Equal(1, s.Player.HeadKills);
    }

    [Fact]
    public void Counters_add_up_by_side_and_by_part()
    {
        Fight fight = PlayOne(BotKind.Human, seed: 5, level: 1);
        GameStats s = fight.Stats;
        Assert.Equal(s.Player.Hits, s.Player.HitsByPart.Sum());
        Assert.Equal(s.Enemy.Hits, s.Enemy.HitsByPart.Sum());
        Assert.InRange(s.Player.Hits, 1, s.Player.Shots);
        Assert.InRange(s.Enemy.Hits, 0, s.Enemy.Shots);
        Assert.True(s.Enemy.Shots > 0);
        // Every tap in a fight fires (the bot taps only when the shot timer allows); the first tap started it.
        Assert.Equal(fight.Taps - 1, s.Player.Shots);
        // A kill by a head shot is one of the kills: at most one per enemy, and for the enemy at most the one player.
        Assert.InRange(s.Player.HeadKills, 0, 2);
        Assert.InRange(s.Enemy.HeadKills, 0, 1);
    }

    [Fact]
    public void The_human_like_bot_reacts_late_and_its_timing_comes_from_its_seed()
    {
        Fight a = PlayOne(BotKind.Human, seed: 11);
        Fight again = PlayOne(BotKind.Human, seed: 11);
        Fight other = PlayOne(BotKind.Human, seed: 12);
        Assert.Equal(a.ShotFrames, again.ShotFrames);
        Assert.NotEqual(a.ShotFrames, other.ShotFrames);

        // Its first shot of the fight comes at least its reaction time after the fight starts.
        double firstShot = a.ShotFrames[0] / 60.0;
        Assert.True(firstShot - a.FightStart >= AutoplayBot.HumanReactionSeconds - 1.5 / 60,
            $"first shot {firstShot - a.FightStart:0.000} s into the fight");
        // The perfect bot, with no reaction time, takes an earlier crossing than the reaction allows or the same one.
        Fight perfect = PlayOne(BotKind.Perfect, seed: 11);
        Assert.True(perfect.ShotFrames[0] <= a.ShotFrames[0] + 12, "the perfect bot's first shot is not later than a person's");
    }

    [Fact]
    public void A_one_level_bot_leaves_the_end_panel_alone()
    {
        using var host = new GameHost(seed: 1);
        var bot = new AutoplayBot(host.Scene, 1, BotKind.Perfect) { OneLevel = true };
        for (int f = 0; f < 120 * 60 && GameBoot.Stats.LevelsWon == 0; f++) { bot.BeforeFrame(); host.Step(); }
        Assert.Equal(1, GameBoot.Stats.LevelsWon);
        for (int f = 0; f < 5 * 60; f++) { bot.BeforeFrame(); host.Step(); }
        Assert.True(host.Ui.PanelWin.SceneObject.ActiveInHierarchy);
        Assert.Equal(0, host.Controller.CurrentLevelIndex);
    }
}
