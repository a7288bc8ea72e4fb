using System.Numerics;
using Sweepshot.Engine.Physics;

/// <summary>The return check as the frame loop runs it: about once a second of a fight, never while the fight is stopped.</summary>
public class ReturnCheckTests
{
    /// <summary>Moves the whole ragdoll: the engine teleports only the bodies whose own transforms are written.</summary>
    private static void Carry(Player player, Vector3 offset)
    {
        player.PelvisTransform.Position += offset;
        foreach (RigidBody body in player.Pelvis.SceneObject.GetComponentsInChildren<RigidBody>())
            body.Transform.LocalPosition = body.Transform.LocalPosition;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)] // stopped with the player still alive, as when a level is won
    public void A_drifted_fighter_is_kicked_within_a_second_of_fight_and_never_once_the_fight_stops(bool fightRuns)
    {
        using var host = new GameHost();
        host.StartFight(quiet: true);
        host.Seconds(0.3f);
        Player player = host.Player;
        if (!fightRuns) host.Controller.StopGame();
        Carry(player, new Vector3(3.5f, 0f, 0f));

        bool kicked = false;
        for (int i = 0; i < 62 && !kicked; i++)
        {
            host.Step();
            kicked = player.IsKicking;
        }
        Assert.True(player.IsAlive);
        Assert.Equal(fightRuns, kicked);
    }
}
