/*
 * Plays real fights in a headless host and checks what the screen tells the player: the hint of
 * the first fight, the level's name, place and arena dots, and the card shown once the level list
 * is cleared. The store prepared before boot decides where the player stands, from a fresh save to
 * the last level. Hint and Progress find their component in the scene, and WinLevel carries a
 * running fight through to the win panel.
 */
using Sweepshot.Engine;

/// <summary>What teaches and places a player: the first-fight hint, the fight's progress, the finish line.</summary>
public class GuideTests
{
    /// <summary>
    /// Inactive objects are searched too, so the lookup does not depend on the hint being visible.
    /// Single makes a missing or doubled hint fail here.
    /// </summary>
    private static FirstFightHint Hint(GameHost host) => host.Scene.FindAll<FirstFightHint>(includeInactive: true).Single();

    private static FightProgress Progress(GameHost host) => host.Scene.FindAll<FightProgress>(includeInactive: true).Single();

    // Kills each arena's enemy as its fight starts, until the level is won.
    private static void WinLevel(GameHost host)
    {
        Level level = host.Level;
        while (true)
        {
            // Read before the kill, which may move the level on. In a level of three arenas the
            // loop ends after the kill made at index 2.
            int arena = level.IndexCurrentArena;
            Play.Kill(host.CurrentEnemy);
            if (arena + 1 >= level.ListArenas.Count) break;
            // Both conditions matter: the move between arenas must be over and the enemy alive, or
            // the next kill would go to the one already beaten.
            host.Until(() => !level.IsBetweenArenas && host.CurrentEnemy.IsAlive, 10f, "next arena's fight");
        }
        host.Until(() => host.Ui.PanelWin.SceneObject.ActiveSelf, 10f, "win panel");
        // Waits out the panel's submit delay, so that the caller's next key press counts.
        host.Seconds(PanelWin.SubmitDelay);
    }

    [Fact]
    public void The_hint_shows_in_the_first_fight_of_a_fresh_save_says_now_at_the_crossing_and_is_gone_for_good_after_the_first_hit()
    {
        using var dir = new TempDir();
        using (var host = new GameHost(dataDir: dir.Path))
        {
            FirstFightHint hint = Hint(host);
            host.Step(2);
            Assert.False(hint.IsShowing);
            host.StartFight(quiet: true);
            host.Seconds(FirstFightHint.FadeSeconds);
            Assert.True(hint.IsShowing);
            // The sweep brings the aim across the head within a couple of seconds.
            host.Until(() => hint.IsFlaring, 6f, "click now");

            // A hit on the spine, away from the head the hint points at, is enough to end it.
            Play.Hit(host, Play.Part(host.CurrentEnemy, "Base HumanSpine"));
            host.Seconds(FirstFightHint.FadeSeconds + 0.1f);
            Assert.False(hint.IsShowing);
            Assert.Equal(1, host.Store.GetInt(PlayerSettings.IS_FIRST_HIT_DONE));
        }
        using (var again = new GameHost(dataDir: dir.Path))
        {
            FirstFightHint hint = Hint(again);
            again.StartFight(quiet: true);
            // Looks at each of the 240 frames, because a single check at the end would miss a hint
            // that appeared briefly.
            for (int i = 0; i < 4 * 60; i++)
            {
                again.Step();
                Assert.False(hint.IsShowing);
            }
        }
    }

    [Fact]
    public void A_click_on_the_hint_fires_as_anywhere_over_the_fight()
    {
        using var host = new GameHost();
        FirstFightHint hint = Hint(host);
        host.StartFight(quiet: true);
        host.Until(() => hint.IsFlaring, 6f, "click now");
        foreach (Sweepshot.Engine.UI.RectTransform part in hint.SceneObject.GetComponentsInChildren<Sweepshot.Engine.UI.RectTransform>())
        {
            // Counted anew for each part of the hint: a tap at its centre must add exactly one
            // shot, so a part that swallowed the tap would leave the count unchanged.
            int shots = GameBoot.Stats.Player.Shots;
            // A tap before the timer has run out would not fire, and would look as if the hint had
            // blocked it.
            host.Until(() => host.Player.ShotTimer <= 0f, 2f, "shot ready");
            host.Tap(part.Rect.Center);
            Assert.Equal(shots + 1, GameBoot.Stats.Player.Shots);
        }
    }

    [Theory]
    [InlineData(PlayerSettings.IS_ON_HINTS, 0)]   // switched off
    [InlineData(Constants.CURRENT_LEVEL, 3)]      // a save that has won levels is not fresh
    [InlineData(Constants.BALANCE, 150)]
    public void No_hint_with_hints_off_or_on_a_save_past_its_first_fights(string key, int value)
    {
        // One key is changed on an otherwise fresh store, so each case has to keep the hint away
        // on its own.
        using var host = new GameHost(prepareStore: s => s.SetInt(key, value));
        FirstFightHint hint = Hint(host);
        host.StartFight(quiet: true);
        for (int i = 0; i < 4 * 60; i++)
        {
            host.Step();
            Assert.False(hint.IsShowing);
        }
    }

    // The bot plays a few fights with the hint on and off: the same taps make the same game, frame for frame.
    [Fact]
    public void The_hint_changes_nothing_in_the_game()
    {
        // Plays one seeded run of 3600 frames and returns its outcome as text. Inside this test
        // the name hides the Play helper class.
        string Play(bool hints)
        {
            using var host = new GameHost(seed: 5, prepareStore: s => s.SetInt(PlayerSettings.IS_ON_HINTS, hints ? 1 : 0));
            var bot = new AutoplayBot(host.Scene, 5);
            bool shown = false;
            for (int i = 0; i < 60 * 60; i++)
            {
                bot.BeforeFrame();
                host.Step();
                shown |= Hint(host).IsShowing;
            }
            // Makes sure the two runs really differ in the hint; if it never appeared, equal
            // results would prove nothing.
            Assert.Equal(hints, shown);
            GameStats s = host.Session.Stats;
            // The random value is part of the text because a hint that drew a number of its own
            // would shift the sequence, even if the scores happened to agree.
            return $"{s.LevelsWon} {s.LevelsLost} {s.Player.Shots} {s.Player.Hits} {s.Enemy.Shots} {s.Enemy.Hits} {host.Controller.CurrentLevelIndex} " +
                   $"{host.Player.CurrentHP} {host.CurrentEnemy.CurrentHP} {host.Scene.Random.Value} {host.Player.Pelvis.Position}";
        }

        Assert.Equal(Play(hints: true), Play(hints: false));
    }

    /// <summary>
    /// The index counts from 0 and goes on past the list of 20. For 43, 43 % 20 is 3, shown as
    /// place 4, and 43 / 20 is 2, shown as round 3. The first round is not named, so its caption is
    /// empty.
    /// </summary>
    [Theory]
    [InlineData(0, "1 / 20", "")]
    [InlineData(3, "4 / 20", "")]
    [InlineData(19, "20 / 20", "")]
    [InlineData(20, "Round 2 \u00B7 1 / 20", "ROUND 2")]
    [InlineData(43, "Round 3 \u00B7 4 / 20", "ROUND 3")]
    public void The_fight_shows_the_level_its_name_its_place_and_round(int index, string place, string round)
    {
        using var host = new GameHost(prepareStore: s =>
        {
            s.SetInt(Constants.CURRENT_LEVEL, index);
            s.SetInt(Constants.BALANCE, 1234);
        });
        host.Step(2);
        // The Part's own caption is unchanged: the index keeps counting.
        Assert.Equal("Level " + (index + 1), host.Ui.PanelMenu.TextLevel.Text);
        Assert.Equal(round, host.Scene.FindAll<RoundCaption>(includeInactive: true).Single().SceneObject.GetComponent<Sweepshot.Engine.UI.Label>()!.Text);
        host.StartFight(quiet: true);
        host.Step();
        FightProgress progress = Progress(host);
        Assert.Equal(Config.Instance.ListLevels[index % 20].Name, progress.TextName.Text);
        Assert.False(string.IsNullOrEmpty(progress.TextName.Text));
        Assert.Equal(place, progress.TextPlace.Text);
        Assert.Equal("1234", progress.TextBalance.Text);
        Assert.Equal("Level " + (index + 1), host.Ui.PanelGame.TextLevel.Text);
    }

    [Fact]
    public void Arena_dots_fill_as_the_arenas_are_won()
    {
        using var host = new GameHost(prepareStore: s => s.SetInt(Constants.CURRENT_LEVEL, 1));
        host.StartFight(quiet: true);
        host.Step();
        Level level = host.Level;
        int arenas = level.ListArenas.Count;
        // The test needs a second arena, or there would be no next fight to wait for.
        Assert.True(arenas >= 2);
        // The pair is the number of dots and how many are filled: the first stays at the arena
        // count, the second goes from 0 to 1.
        Assert.Equal((arenas, 0), Progress(host).DotState());
        Play.Kill(host.CurrentEnemy);
        host.Until(() => !level.IsBetweenArenas && host.CurrentEnemy.IsAlive, 10f, "second fight");
        Assert.Equal((arenas, 1), Progress(host).DotState());
    }

    [Fact]
    public void Clearing_the_list_shows_the_finish_card_once_before_round_two()
    {
        // Index 19 is the last of the 20 levels, so winning it clears the list.
        using var host = new GameHost(prepareStore: s => s.SetInt(Constants.CURRENT_LEVEL, 19));
        PanelFinish finish = host.Ui.PanelFinish!;
        host.StartFight(quiet: true);
        WinLevel(host);
        int balance = host.Controller.Balance;
        Assert.False(finish.IsOpen);

        host.PressKey(Key.Enter);
        Assert.True(finish.IsOpen);
        Assert.True(host.Ui.PanelWin.SceneObject.ActiveSelf);
        // The level index stays at 19 while the card is open and moves to 20 only when the card is
        // dismissed.
        Assert.Equal(19, host.Controller.CurrentLevelIndex);
        Assert.Equal("All 20 levels cleared!", finish.TextTitle.Text);
        Assert.Equal(balance.ToString(System.Globalization.CultureInfo.InvariantCulture), finish.TextBalance.Text);
        Assert.Equal("PLAY ROUND 2", finish.TextButton.Text);
        // A key mashed at once does not skip the moment, and does not reach the win panel beneath.
        host.PressKey(Key.Space);
        Assert.True(finish.IsOpen);
        Assert.Equal(19, host.Controller.CurrentLevelIndex);

        // Once the card's own delay has passed, the same kind of key press is accepted.
        host.Seconds(PanelFinish.SubmitDelay);
        host.PressKey(Key.Enter);
        host.Step();
        Assert.False(finish.IsOpen);
        Assert.Equal(20, host.Controller.CurrentLevelIndex);
        Assert.Equal(20, host.Store.GetInt(Constants.CURRENT_LEVEL));
        Assert.Equal("Level 21", host.Ui.PanelMenu.TextLevel.Text);
        Assert.Equal(1, finish.TimesShown);

        // Round two's first level goes on as any other.
        host.StartFight(quiet: true);
        WinLevel(host);
        // Index 20 is not the end of the list, so Next leads straight to 21 and the card's count
        // stays at 1.
        host.Click(GameHost.ButtonIn(host.Ui.PanelWin, "Button Next"));
        Assert.Equal(21, host.Controller.CurrentLevelIndex);
        Assert.Equal(1, finish.TimesShown);
    }

    [Fact]
    public void The_bot_plays_on_through_the_finish_card()
    {
        using var host = new GameHost(prepareStore: s => s.SetInt(Constants.CURRENT_LEVEL, 19));
        host.StartFight(quiet: true);
        WinLevel(host);
        var bot = new AutoplayBot(host.Scene, 1);
        // The bot has to get past the win panel and the card. The limit of 600 frames makes a
        // stuck bot fail the check below instead of looping forever.
        for (int i = 0; i < 10 * 60 && host.Controller.CurrentLevelIndex == 19; i++)
        {
            bot.BeforeFrame();
            host.Step();
        }
        Assert.Equal(20, host.Controller.CurrentLevelIndex);
        Assert.Equal(1, host.Ui.PanelFinish!.TimesShown);
    }
}
