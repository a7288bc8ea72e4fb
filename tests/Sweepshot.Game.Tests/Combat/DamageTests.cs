/*
 * Checks what a projectile strike does to an enemy: hit points, sounds, vibration, the health bar
 * and the weapon it holds. Some tests launch a projectile with Fire and let stepped frames carry
 * it to a contact, while others use Play.Hit to strike a chosen part directly. Sounds are judged
 * by difference, so the play counts must be taken before the strike.
 */
using System.Numerics;
using Sweepshot.Engine;
using Sweepshot.Engine.Audio;
using Sweepshot.Engine.Physics;

/// <summary>Projectiles striking body parts: once per projectile, the ground disarms, walls do not.</summary>
public class DamageTests
{
    /// <summary>
    /// Proves that the ledge was really touched; without it the grazing test would also pass on a
    /// clean miss.
    /// </summary>
    private sealed class ContactRecorder : Component, ICollisionHandler
    {
        public int Contacts;
        public void OnCollisionBegan(Collision c) => Contacts++;
    }

    /// <summary>
    /// The velocity goes in as a change of velocity, not a force, and gravity is off unless asked
    /// for, so a shot flies straight at the given speed.
    /// </summary>
    private static RigidBody Fire(GameHost host, Vector3 from, Vector3 velocity, bool gravity = false)
    {
        RigidBody shot = Content.Projectile.Instantiate(host.Scene, from, Quaternion.Identity);
        shot.UseGravity = gravity;
        shot.AddForce(velocity, ForceMode.VelocityChange);
        return shot;
    }

    [Fact]
    public void A_projectile_through_the_body_deals_the_first_part_s_damage_once()
    {
        using var host = new GameHost();
        host.Step(2);
        Enemy enemy = host.CurrentEnemy;
        Vector3 chest = enemy.PelvisTransform.Position + new Vector3(0f, 0.45f, 0f);
        int[] sounds = Play.PlayCounts(host);
        // At 25 units a second the 1.2 units to the chest take about 0.05 s, so half a second
        // leaves time to meet further parts as well.
        RigidBody shot = Fire(host, chest - new Vector3(1.2f, 0f, 0f), new Vector3(25f, 0f, 0f));
        host.Seconds(0.5f);

        // Through the chest from the side: the spine is struck first, and only the spine counts.
        Assert.Equal(enemy._startingHP - 20, enemy.CurrentHP);
        Assert.True(shot.GetComponent<Projectile>()!.IsDamageDone);
        Assert.Single(Play.ClipsSince(host, sounds), n => n.StartsWith("hit_", StringComparison.Ordinal));
    }

    [Fact]
    public void One_projectile_touching_two_parts_in_turn_counts_the_first_only()
    {
        using var host = new GameHost();
        host.Step(2);
        Enemy enemy = host.CurrentEnemy;
        Projectile p = Play.Hit(host, Play.Part(enemy, "Base HumanHead"));
        BodyPart spine = Play.Part(enemy, "Base HumanSpine");
        // The same projectile is handed to the spine directly. A spine hit costs 20, so counting
        // both parts would take 50 instead of the head's 30.
        spine.OnCollisionBegan(new Collision(p.GetComponent<Collider>()!, p.GetComponent<RigidBody>(), p.SceneObject, spine.Transform.Position, Vector3.Zero));
        Assert.Equal(enemy._startingHP - 30, enemy.CurrentHP);
    }

    [Fact]
    public void A_projectile_that_touches_the_ground_first_deals_nothing()
    {
        using var host = new GameHost();
        host.Step(2);
        Enemy enemy = host.CurrentEnemy;
        // Starts 0.12 above the level that lies PelvisHeight below the pelvis. Falling at 2 a
        // second or faster, the shot drops that far within 0.06 s, having covered at most 0.54 of
        // the 1.2 units to the enemy.
        Vector3 feet = enemy.PelvisTransform.Position - new Vector3(1.2f, FighterBuilder.PelvisHeight - 0.12f, 0f);
        RigidBody shot = Fire(host, feet, new Vector3(9f, -2f, 0f), gravity: true);
        host.Seconds(1.5f);
        // The flag marks the projectile as spent, not that it hurt anyone: touching the ground
        // sets it too.
        Assert.True(shot.GetComponent<Projectile>()!.IsDamageDone);
        Assert.Equal(enemy._startingHP, enemy.CurrentHP);
    }

    [Fact]
    public void A_projectile_grazing_a_wall_stays_armed_and_still_deals_its_damage()
    {
        using var host = new GameHost();
        host.Step(2);
        Enemy enemy = host.CurrentEnemy;
        Vector3 chest = enemy.PelvisTransform.Position + new Vector3(0f, 0.45f, 0f);
        Vector3 from = chest - new Vector3(1.5f, 0f, 0f);
        // A plain (untagged) ledge just under the start of the path: the shot brushes it and flies on.
        SceneObject ledge = host.Scene.CreateObject("Ledge");
        // Half the ledge's height is 0.1, so its top lies 0.01 inside the shot's radius: enough
        // for a contact at the start of the path.
        ledge.Transform.Position = from - new Vector3(0f, WeaponBuilder.ProjectileRadius + 0.09f, 0f);
        ledge.AddComponent<BoxCollider>().Size = new Vector3(0.6f, 0.2f, 0.6f);
        ContactRecorder contacts = ledge.AddComponent<ContactRecorder>();

        RigidBody shot = Fire(host, from, new Vector3(25f, 0f, 0f));
        host.Seconds(0.5f);
        Assert.True(contacts.Contacts > 0);
        Assert.Equal(enemy._startingHP - 20, enemy.CurrentHP);
        Assert.True(shot.GetComponent<Projectile>()!.IsDamageDone);
    }

    [Fact]
    public void Every_projectile_is_gone_five_seconds_after_it_was_made()
    {
        using var host = new GameHost();
        host.Step(2);
        // Without speed or gravity the shot hangs far from the fighters, so its age decides when
        // it goes; 4.9 s and 5.1 s bracket the limit.
        RigidBody shot = Fire(host, new Vector3(0f, 40f, 30f), Vector3.Zero);
        host.Seconds(4.9f);
        Assert.True(shot.IsLive);
        host.Seconds(0.2f);
        Assert.False(shot.IsLive);
    }

    /// <summary>
    /// A palm hit costs 4 and hit points are not clamped at zero: 3 becomes -1, and -5 becomes -9.
    /// </summary>
    [Theory]
    [InlineData(6, "Base HumanRPalm", 2, "hit_", true)]      // still standing: the hit sound, the pelvis goes limp a second
    [InlineData(3, "Base HumanRPalm", -1, "death_", false)]  // below zero: the death sound; a fallen enemy has no pause
    [InlineData(4, "Base HumanRPalm", 0, "death_", false)]   // exactly zero counts as dead
    [InlineData(-5, "Base HumanRPalm", -9, "death_", false)] // already down: lower still, death sound again
    public void Hit_points_and_the_sound_chosen(int hp, string part, int after, string sound, bool paused)
    {
        using var host = new GameHost();
        var vibration = new RecordingVibrationPlugin();
        Vibration.Plugin = vibration;
        host.StartFight(quiet: true);
        Enemy enemy = host.CurrentEnemy;
        enemy.CurrentHP = hp;
        int[] before = Play.PlayCounts(host);
        int vibrations = vibration.Requests.Count;
        Play.Hit(host, Play.Part(enemy, part));
        Assert.Equal(after, enemy.CurrentHP);
        Assert.Single(Play.ClipsSince(host, before), n => n.StartsWith(sound, StringComparison.Ordinal));
        Assert.Equal(vibrations + 1, vibration.Requests.Count);
        Assert.Equal("waveform [0, 20] amplitudes [0, 20] repeat -1", vibration.Requests[^1]);
        Assert.Equal(paused, enemy.IsOrientationPaused);
    }

    [Fact]
    public void The_lethal_hit_updates_the_bar_first_then_the_enemy_dies_and_later_hits_leave_the_bar()
    {
        using var host = new GameHost();
        host.StartFight();
        Enemy enemy = host.CurrentEnemy;
        StatusBar bar = host.Ui.StatusBarEnemy;
        float width = bar.RectHealthMask.Rect.Width / bar.RectHealthMask.PixelScale.X;
        enemy.CurrentHP = 4;
        // The inset covers the missing share of the bar: with 100 starting points, 4 left would
        // cover 0.96 of the width.
        Assert.Equal((1f - 4f / enemy._startingHP) * width, bar.HealthMask.Insets.Z, 0.01f);
        Play.Hit(host, Play.Part(enemy, "Base HumanRPalm"));
        Assert.Equal(width, bar.HealthMask.Insets.Z, 0.01f);
        Assert.False(enemy.IsAlive);
        // The fallen enemy lets its weapon go.
        Assert.Null(enemy._weapon.GetComponent<ConfigurableJoint>()!.ConnectedBody);
        Assert.False(enemy._weapon.GetComponent<RigidBody>()!.IsKinematic);
        Assert.False(host.Player.Weapon.GetComponent<RigidBody>()!.IsKinematic);

        // Refills the bar by hand, so an update from the next hit would show as an inset other
        // than zero.
        bar.UpdateHealthBar(bar.MaxHealth, enemy._startingHP);
        Play.Hit(host, Play.Part(enemy, "Base HumanHead"));
        Assert.Equal(0f, bar.HealthMask.Insets.Z);
    }
}
