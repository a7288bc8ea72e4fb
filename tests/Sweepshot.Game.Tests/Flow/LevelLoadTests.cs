/*
 * Hangs three projectiles where the next player will be built, loads a level in one of four ways,
 * and checks that they are gone and that the new player keeps full health. The defeat and win
 * cases must first play their sequence to the end, because their buttons belong to the panels
 * shown there.
 */
using System.Numerics;
using Sweepshot.Engine;
using Sweepshot.Engine.Physics;

/// <summary>A level load leaves nothing of the level before it: no shot in the air hurts the new fighters.</summary>
public class LevelLoadTests
{
    public enum Load { MenuButton, KeyR, RestartAfterDefeat, NextAfterWin }

    [Theory]
    [InlineData(Load.MenuButton)]
    [InlineData(Load.KeyR)]
    [InlineData(Load.RestartAfterDefeat)]
    [InlineData(Load.NextAfterWin)]
    public void Every_live_projectile_goes_with_the_level(Load how)
    {
        using var host = new GameHost(devKeys: how == Load.KeyR);
        host.StartFight(quiet: true);
        if (how == Load.RestartAfterDefeat)
        {
            Play.Kill(host.Player);
            host.Until(() => host.Ui.PanelDefeat.ContainerAll.ActiveSelf, 6f, "restart button");
        }
        if (how == Load.NextAfterWin)
        {
            Play.Kill(host.CurrentEnemy);
            host.Until(() => host.Ui.PanelWin.SceneObject.ActiveSelf, 5f, "win panel");
        }
        // The old fighter out of the way; armed shots hanging where the new one will be made.
        FallOffTests.Carry(host.Player, new Vector3(-30f, 1f, 0f));
        for (int i = 0; i < 3; i++)
        {
            RigidBody shot = Content.Projectile.Instantiate(host.Scene, FighterBuilder.PlayerStart + new Vector3(0f, 0.2f * i, 0f), Quaternion.Identity);
            // Without gravity the shots stay at their spots, 0.2 apart in height, until the load.
            shot.UseGravity = false;
        }
        host.Step();
        // Proves the shots survived a frame without hitting anything; otherwise the zero count
        // after the load would prove nothing.
        Assert.Equal(3, Play.ProjectileCount(host));

        Player old = host.Player;
        switch (how)
        {
            case Load.MenuButton: host.Click(GameHost.ButtonIn(host.Ui.PanelGame, "Button Menu")); break;
            case Load.KeyR: host.PressKey(Key.R); break;
            case Load.RestartAfterDefeat: host.Click(GameHost.ButtonIn(host.Ui.PanelDefeat, "Button Restart")); break;
            case Load.NextAfterWin: host.Click(GameHost.ButtonIn(host.Ui.PanelWin, "Button Next")); break;
        }
        Assert.NotSame(old, host.Player);
        Assert.Equal(0, Play.ProjectileCount(host));
        // A quiet fight holds the enemy's fire, so any health lost in the next second would come
        // from a leftover shot.
        host.StartFight(quiet: true);
        host.Seconds(1f);
        Assert.Equal(host.Player._startingHP, host.Player.CurrentHP);
    }
}
