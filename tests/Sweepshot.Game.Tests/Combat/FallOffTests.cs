using System.Numerics;
using Sweepshot.Engine;
using Sweepshot.Engine.Physics;

/// <summary>A fighter fallen off its roof is down, as if shot down, and the level ends.</summary>
public class FallOffTests
{
    /// <summary>Puts the whole ragdoll with its pelvis at a world point, at rest (the engine teleports only written transforms).</summary>
    internal static void Carry(Character c, Vector3 pelvisAt)
    {
        c.PelvisTransform.Position = pelvisAt;
        foreach (RigidBody body in c.Pelvis.SceneObject.GetComponentsInChildren<RigidBody>())
        {
            body.Transform.LocalPosition = body.Transform.LocalPosition;
            body.Velocity = Vector3.Zero;
            body.AngularVelocity = Vector3.Zero;
        }
    }

    [Theory]
    [InlineData(true, 1.8f, false)]
    [InlineData(true, 2.2f, true)]
    [InlineData(false, 1.8f, false)]
    [InlineData(false, 2.2f, true)]
    public void Below_the_roof_by_more_than_the_margin_the_fighter_is_down(bool player, float depth, bool down)
    {
        using var host = new GameHost();
        host.StartFight(quiet: true);
        Character c = player ? host.Player : host.CurrentEnemy;
        float roof = host.Level.ListArenas[0].RoofHeight;
        // Beside the building, where nothing holds it: within two physics steps the check has seen the height.
        Carry(c, new Vector3(player ? -9f : 9f, roof - depth, 0f));
        host.Step(2);

        Assert.Equal(down, !c.IsAlive);
        Assert.Equal(down ? 0 : c._startingHP, c.CurrentHP);
        Assert.Equal(down ? 1 : 0, GameBoot.Stats.FallOffs);
        if (!down) return;
        Assert.Contains($"{c.Name} fell off the roof", host.Sink.Messages(LogLevel.Information));
        Assert.Equal(player ? LevelEnding.Lost : LevelEnding.Won, host.Controller.Ending);
        Component panel = player ? host.Ui.PanelDefeat : host.Ui.PanelWin;
        host.Until(() => panel.SceneObject.ActiveSelf, 4f, "the ending's panel");
        Assert.Equal(1, GameBoot.Stats.Endings);
    }

    [Fact]
    public void No_fall_counts_while_carried_between_arenas_or_out_of_a_fight()
    {
        using var host = new GameHost();
        host.Step(2);
        float roof = host.Level.ListArenas[0].RoofHeight;
        Enemy enemy = host.CurrentEnemy;
        Vector3 point = enemy.PelvisTransform.Position;
        Carry(enemy, new Vector3(9f, roof - 3f, 0f)); // on the menu nobody fights
        host.Step(3);
        Assert.Equal(enemy._startingHP, enemy.CurrentHP);
        Carry(enemy, point);

        host.StartFight(quiet: true);
        host.Player.IsMoving = true;
        Carry(host.Player, new Vector3(-9f, roof - 3f, 0f));
        host.Step(3);
        Assert.True(host.Player.IsAlive);
        Assert.Equal(0, GameBoot.Stats.FallOffs);
    }
}
