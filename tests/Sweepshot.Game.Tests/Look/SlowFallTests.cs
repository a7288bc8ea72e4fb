/// <summary>The last enemy's fall plays slowly for a moment through the game's own time scale.</summary>
public class SlowFallTests
{
    [Fact]
    public void The_last_enemys_fall_dips_the_effect_scale_and_restores_it_leaving_the_developer_scale_alone()
    {
        using var host = new GameHost(seed: 5);
        host.StartFight(quiet: true);
        host.Seconds(0.3f);
        Assert.Equal(1, host.Level.ListArenas.Count - host.Level.IndexCurrentArena); // the first level has one arena
        // Going to zero through the property is enough to set off the fall, so no shot has to
        // land.
        host.CurrentEnemy.CurrentHP = 0;
        host.Step(2);
        // The slowdown lives in EffectScale alone; TimeScale must still read exactly 1 while it
        // lasts.
        Assert.True(host.Scene.Time.EffectScale < 0.5f, $"effect scale {host.Scene.Time.EffectScale}");
        Assert.Equal(1f, host.Scene.Time.TimeScale);
        host.Seconds(1f);
        Assert.Equal(1f, host.Scene.Time.EffectScale);
        // The win card must still arrive after the slow moment, within 8 seconds.
        host.Until(() => host.Ui.PanelWin.SceneObject.ActiveSelf, 8f, "win card");
    }

    [Fact]
    public void A_level_load_during_the_slow_fall_leaves_the_next_level_at_full_speed()
    {
        using var host = new GameHost(seed: 5);
        host.StartFight(quiet: true);
        host.CurrentEnemy.CurrentHP = 0;
        host.Step(2);
        Assert.True(host.Scene.Time.EffectScale < 0.5f);
        // Restarts while the scale is still low. Two steps later it must be back at 1, far sooner
        // than the slow fall would have run out by itself.
        host.Controller.RestartLevel();
        host.Step(2);
        Assert.Equal(1f, host.Scene.Time.EffectScale);
    }
}
