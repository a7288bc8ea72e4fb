using System.Numerics;
using Sweepshot.Engine;

/// <summary>Placing a weapon whose aim point falls on the shoulder: nothing to aim along.</summary>
public class WeaponPlacementTests
{
    [Fact]
    public void An_aim_point_on_the_shoulder_leaves_the_weapon_where_it_was()
    {
        using var host = new GameHost();
        host.StartFight(quiet: true);
        host.Step(5);
        host.Controller.StopGame(); // the fighters stop placing their weapons; the test places this one
        Player player = host.Player;
        Weapon weapon = player.Weapon;
        Vector3 shoulder = player._shoulderPosition.Position;
        player.Enemy.PelvisTransform.Position = shoulder;
        Vector3 position = weapon.Transform.Position;
        Quaternion rotation = weapon.Transform.Rotation;

        weapon.PositionWeapon(shoulder, player._shoulderPosition, player._handDistance, player.Enemy);
        weapon.PositionWeapon(shoulder, player._shoulderPosition, player._handDistance, player.Enemy);

        Assert.Equal(position, weapon.Transform.Position);
        Assert.True(Geometry.Angle(rotation, weapon.Transform.Rotation) < 0.01f);
    }
}
