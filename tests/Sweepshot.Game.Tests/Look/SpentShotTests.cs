using System.Numerics;
using Sweepshot.Engine;
using Sweepshot.Engine.Physics;
using Sweepshot.Engine.Rendering;

/// <summary>
/// A spent shot fades out over its last second, alone: the shots around it keep their look. Spent, it needs no swept
/// contacts, and once it has rolled off its roof and faded it is gone.
/// </summary>
public class SpentShotTests
{
    // A fight under way, and the point a shot dropped from lands on the roof beside the player.
    private static (GameHost Host, Vector3 Above) Fight()
    {
        var host = new GameHost(seed: 2);
        host.StartFight(quiet: true);
        return (host, host.Level.ListArenas[0].PointPlayer.Position + new Vector3(1.5f, 1f, 0f));
    }

    private static RigidBody Drop(GameHost host, Vector3 at) => host.Player.Weapon._projectile.Instantiate(host.Scene, at, Quaternion.Identity);

    [Fact]
    public void A_spent_shot_lying_on_the_roof_fades_over_its_last_second_and_leaves_the_others_opaque()
    {
        (GameHost host, Vector3 above) = Fight();
        using GameHost _ = host;
        RigidBody first = Drop(host, above);
        host.Seconds(2f);
        RigidBody second = Drop(host, above + new Vector3(0.5f, 0f, 0f));
        Projectile shot = first.GetComponent<Projectile>()!, other = second.GetComponent<Projectile>()!;
        host.Seconds(1.9f);
        Assert.True(shot.IsDamageDone, "the shot came down on the roof");
        Assert.Equal(1f, shot.Opacity);
        host.Seconds(0.6f);
        Assert.InRange(shot.Opacity, 0.3f, 0.7f);
        Color drawn = first.GetComponent<MeshRenderer>()!.Material!.Color;
        Assert.Equal(shot.Opacity, drawn.A, 2);
        Assert.Equal(1f, second.GetComponent<MeshRenderer>()!.Material!.Color.A);
        Assert.Equal(1f, other.Opacity);
        host.Seconds(0.6f);
        Assert.False(first.IsLive);
    }

    [Fact]
    public void A_spent_shot_drops_swept_contacts_and_is_gone_once_it_has_fallen_off_its_roof_and_faded()
    {
        (GameHost host, Vector3 above) = Fight();
        using GameHost _ = host;
        RigidBody body = Drop(host, above);
        Assert.True(body.ContinuousDetection, "a shot in flight sweeps its contacts");
        host.Seconds(1f);
        Projectile shot = body.GetComponent<Projectile>()!;
        Assert.True(shot.IsDamageDone, "the shot came down on the roof");
        Assert.False(body.ContinuousDetection);

        // Off the edge: a metre below the roof it lay on, far behind every building, falling.
        body.Transform.Position = body.Transform.Position + new Vector3(0f, -1f, 60f);
        host.Seconds(0.2f);
        Assert.True(body.IsLive, "it fades before it goes");
        Assert.InRange(shot.Opacity, 0f, 0.5f);
        host.Seconds(0.2f);
        Assert.False(body.IsLive);
    }
}
