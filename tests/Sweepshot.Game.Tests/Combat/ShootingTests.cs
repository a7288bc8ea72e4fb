/*
 * Checks when fighters and the touch component may fire, how the aim sweeps, and how a weapon is
 * placed, shoots, recoils, changes its look and is let go. Down and Up feed the pointer and run
 * one frame each, so they count in the timing sums, at sixty frames a second. Tests that count
 * shots must build their host with Host, which hooks a Shots counter to the end of each frame;
 * PlayerShots and EnemyShots read it through a static field. A fight started quiet keeps the enemy
 * from firing until the state is set to Shooting.
 */
using System.Numerics;
using Sweepshot.Engine;
using Sweepshot.Engine.Physics;
using Sweepshot.Engine.Rendering;

/// <summary>Aiming and firing: the sweeps, the three shot timers, and the weapon's shot, recoil and look.</summary>
public class ShootingTests
{
    private static readonly Vector2 Fight = new(270f, 430f);

    /// <summary>
    /// The step lets the game see the press before the caller checks for a shot.
    /// </summary>
    private static void Down(GameHost host) { host.Scene.Input.FeedPointer(true, Fight); host.Step(); }

    /// <summary>
    /// Needed between two presses, since a pointer that stays down does not fire again.
    /// </summary>
    private static void Up(GameHost host) { host.Scene.Input.FeedPointer(false, Fight); host.Step(); }

    /// <summary>Counts projectiles by who fired them, told apart by where each was first seen (its muzzle).</summary>
    private sealed class Shots
    {
        /// <summary>
        /// A projectile lives for many frames; remembering it here makes it count only in the first
        /// frame it is seen.
        /// </summary>
        private readonly HashSet<Projectile> _seen = [];

        public Shots(GameHost host) => host.AfterFrame += () =>
        {
            foreach (Projectile p in host.Scene.FindAll<Projectile>())
                if (_seen.Add(p))
                {
                    // The player stands on the low-x side, so a projectile first seen less than
                    // 1.5 beyond its pelvis is the player's. This holds only if the check runs
                    // every frame, before the shot has flown far.
                    if (p.Transform.Position.X < host.Player.PelvisTransform.Position.X + 1.5f) Player++;
                    else Enemy++;
                }
        };

        public int Player { get; private set; }
        public int Enemy { get; private set; }
    }

    /// <summary>
    /// Holds the counter of the host made last. One field is enough because xUnit runs the tests of
    /// a class one after another. It is null until Host has run, so reading a count before that
    /// throws.
    /// </summary>
    private static Shots? _shots;

    private static int PlayerShots(GameHost host) => _shots!.Player;

    private static int EnemyShots(GameHost host) => _shots!.Enemy;

    private static GameHost Host()
    {
        var host = new GameHost();
        _shots = new Shots(host);
        return host;
    }

    // Each fighter sweeps between its own bounds at its own speed and turns exactly on them: the player 0.6 of the
    // screen at 0.5 a second, the enemy 0.2 at 0.2 a second.
    [Theory]
    [InlineData(true, 0.1f, 0.7f, 1.2f)]
    [InlineData(false, 0.3f, 0.5f, 1.0f)]
    public void The_aim_sweeps_between_the_fighter_s_bounds_and_turns_exactly_on_them(bool player, float low, float high, float oneWay)
    {
        using var host = Host();
        host.StartFight(quiet: true);
        var rates = new List<float>();
        // Four seconds hold a full cycle of either fighter (2.4 s and 2.0 s) with enough to spare
        // that a top is followed by a bottom wherever the sweep starts.
        for (int i = 0; i < 60 * 4; i++)
        {
            host.Step();
            rates.Add(player ? host.Player.AimRate : host.CurrentEnemy.AimRate);
        }
        // Compared without a tolerance: the rate must land on the bound itself, not just pass near
        // it.
        Assert.Equal(low, rates.Min());
        Assert.Equal(high, rates.Max());
        int top = rates.IndexOf(high);
        // Searching from the top onwards times one downward sweep: 0.6 at 0.5 a second gives 1.2 s
        // for the player, 0.2 at 0.2 a second gives 1.0 s for the enemy.
        int bottom = rates.IndexOf(low, top);
        Assert.InRange((bottom - top) / 60f, oneWay - 0.02f, oneWay + 0.02f);
    }

    [Fact]
    public void A_tap_fires_once_and_the_next_only_after_the_shot_delay()
    {
        using var host = Host();
        host.StartFight(quiet: true);
        Down(host);
        Assert.Equal(1, PlayerShots(host));
        host.Step(20); // held: no more
        Up(host);
        Assert.Equal(1, PlayerShots(host));
        host.Step(6);  // 0.5 s after the shot
        // This press comes in the 28th frame after the shot (20 held, 1 for the release, 6 waited,
        // 1 for itself). It is refused and not saved up, so a new press is needed once the timer
        // has run out.
        Down(host);
        Up(host);
        Assert.Equal(1, PlayerShots(host));
        Assert.True(host.Player.ShotTimer > 0f);
        host.Until(() => host.Player.ShotTimer <= 0f, 1f, "shot timer runs out");
        Down(host);
        Assert.Equal(2, PlayerShots(host));
    }

    [Fact]
    public void The_fighter_does_not_fire_while_travelling_or_out_of_a_fight()
    {
        using var host = Host();
        host.Step(3);
        Down(host);
        Up(host);
        Assert.Equal(0, PlayerShots(host)); // that tap started the fight
        Assert.True(host.Controller.IsGame);
        host.Controller.CurrentGameState = GameState.Moving;
        host.Player.IsMoving = true;
        host.Step(60);
        Down(host);
        Assert.Equal(0, PlayerShots(host));
    }

    [Fact]
    public void The_touch_component_waits_its_first_delay_then_fires_every_shot_delay_even_while_travelling()
    {
        using var host = Host();
        // The component keeps a shot timer apart from the fighter's own. Because the fighter holds
        // its fire in this test, the shots counted come from here.
        PlayerUIInput touch = host.Levels.PlayerUiInput;
        touch.Enabled = true;
        host.StartFight(quiet: true);
        host.Player.IsMoving = true; // the fighter's own rule holds its fire; this one does not look
        Assert.Equal(Config.Instance.TimeDelayFirstPlayerShot, touch.ShotTimer);

        Down(host); // 1/60 s in: still inside the first-shot delay
        Assert.Equal(0, PlayerShots(host));
        Up(host);
        host.Step(2);
        // The fifth frame of the fight, about 0.08 s in, by which time the first delay has passed.
        Down(host);
        Assert.Equal(1, PlayerShots(host));
        Up(host);
        host.Step(27); // 0.5 s after
        Down(host);
        Up(host);
        Assert.Equal(1, PlayerShots(host));
        host.Step(26); // 1.0 s after
        // The 57th frame after the shot, but only the 28th after the refused press. A press 29
        // frames after a shot was too early, so this one can fire only because a refused press
        // does not restart the wait.
        Down(host);
        Assert.Equal(2, PlayerShots(host));
    }

    [Fact]
    public void A_tap_after_the_fight_makes_no_projectile_and_leaves_the_touch_timer_armed_and_still()
    {
        using var host = Host();
        PlayerUIInput touch = host.Levels.PlayerUiInput;
        touch.Enabled = true;
        host.StartFight(quiet: true);
        // Lets the first delay run out, so that the later press gets past the component's timer
        // and it is the ended fight that stops the projectile.
        host.Step(10);
        Play.Kill(host.CurrentEnemy); // the last arena: the fight ends at once
        Down(host);
        Up(host);
        Assert.Equal(0, PlayerShots(host));
        // The press still reloads the timer with the whole shot delay, and the timer does not
        // count down outside a fight, so the value stays exact here and a second later.
        Assert.Equal(Config.Instance.TimeDelayingPlayerShot, touch.ShotTimer);
        host.Step(60);
        Assert.Equal(Config.Instance.TimeDelayingPlayerShot, touch.ShotTimer);
    }


    [Fact]
    public void The_enemy_first_shot_leaves_its_first_delay_and_the_shot_s_own_wait_after_the_fight_starts()
    {
        using var host = Host();
        host.StartFight();
        int start = host.Frames;
        host.Until(() => EnemyShots(host) > 0, 3f, "enemy shot");
        // The level's own first delay (the tuning's when it gives none), then the 0.3 s the shot sequence waits.
        float expected = FirstDelay(host.CurrentEnemy) + 0.3f;
        // Allows about one frame early and three late, since shots are noticed only at the end of
        // a frame.
        Assert.InRange((host.Frames - start) / 60f, expected - 0.02f, expected + 0.06f);
        // After the shot the timer already holds the wait for the next one, which is checked only
        // by its range.
        float next = host.CurrentEnemy.ShotTimer;
        Assert.InRange(next, 0.7f, 6f);
    }

    [Fact]
    public void Every_hit_postpones_the_enemy_shot_by_a_second()
    {
        using var host = Host();
        host.StartFight();
        int start = host.Frames;
        Enemy enemy = host.CurrentEnemy;
        host.Seconds(0.5f);
        // Lowering the hit points through the property is enough to postpone the shot; no
        // projectile is needed. With a first delay of 1 s and 1 s for each hit, the shot would
        // come at 1 + 0.3 + 3 = 4.3 s.
        for (int i = 0; i < 3; i++) enemy.CurrentHP -= 1;
        host.Until(() => EnemyShots(host) > 0, 6f, "enemy shot");
        // Each of the three hits puts the shot a full second off from where it was.
        float expected = FirstDelay(enemy) + 0.3f + 3 * Config.Instance.TimeDelayedEnemyShotAfterDamage;
        Assert.InRange((host.Frames - start) / 60f, expected - 0.02f, expected + 0.06f);
    }

    /// <summary>
    /// Falls back to the shared tuning when the enemy carries no delays of its own.
    /// </summary>
    private static float FirstDelay(Enemy enemy) => enemy.ShotDelays?.First ?? Config.Instance.TimeDelayFirstEnemyShot;

    [Fact]
    public void An_enemy_not_shooting_state_still_aims_but_never_fires()
    {
        using var host = Host();
        host.StartFight(quiet: true);
        float rate = host.CurrentEnemy.AimRate;
        host.Seconds(4f);
        Assert.Equal(0, EnemyShots(host));
        Assert.NotEqual(rate, host.CurrentEnemy.AimRate);
        // The timer keeps running below zero while firing is barred, so the shot is overdue and
        // its sequence starts as soon as the state allows it.
        Assert.True(host.CurrentEnemy.ShotTimer < 0f);
        host.Controller.CurrentGameState = GameState.Shooting;
        host.Step();
        // Covers the 0.3 s the shot sequence waits, yet is too short for a second shot to follow.
        host.Seconds(0.35f);
        Assert.Equal(1, EnemyShots(host));
    }

    [Fact]
    public void The_weapon_sits_at_hand_distance_and_points_at_the_enemy_at_the_aim_height()
    {
        using var host = Host();
        host.StartFight(quiet: true);
        host.Step(30);
        Player player = host.Player;
        Weapon weapon = player.Weapon;
        Camera camera = Camera.Main(host.Scene)!;
        Vector3 p = player.Enemy.PelvisTransform.Position;
        float h = host.Scene.Screen.Height;
        float dist = Vector3.Distance(player.Enemy.Transform.Position, camera.Transform.Position);
        // The third coordinate is the depth in front of the camera, here the enemy's distance, so
        // the point lies about as far away as the enemy.
        Vector3 pointer = camera.ScreenToWorldPoint(new Vector3(0f, 0.3f * h, dist));
        weapon.PositionWeapon(pointer, player._shoulderPosition, player._handDistance, player.Enemy);

        // Only the height comes from the pointer; the other two coordinates are those of the
        // enemy's pelvis.
        Vector3 aim = new(p.X, pointer.Y, p.Z);
        Assert.Equal(player._handDistance, Vector3.Distance(weapon.Transform.Position, player._shoulderPosition.Position), 1e-4f);
        // The player's barrel runs along its +x, which the starting turn brings onto the aim line.
        Vector3 barrel = weapon.Transform.TransformDirection(Vector3.UnitX);
        Vector3 toAim = Vector3.Normalize(aim - weapon.Transform.Position);
        // A dot product above 0.9999 means the two directions differ by less than about 0.8
        // degrees.
        Assert.True(Vector3.Dot(barrel, toAim) > 0.9999f);
    }

    [Fact]
    public void A_shot_leaves_along_the_turned_shot_vector_with_a_fixed_starting_turn_and_a_recoil()
    {
        using var host = Host();
        host.StartFight(quiet: true);
        Weapon weapon = host.Player.Weapon;
        // Sets a shot vector along the weapon's own +z at speed 20 and passes the other settings
        // back unchanged. The quarter turn about y below brings +z onto +x, hence the expected
        // velocity (20, 0, 0).
        weapon.Init(new Vector3(0f, 0f, 1f), weapon._startingRotation, weapon._projectile, 20f, weapon._shootingPosition);
        weapon.Transform.Rotation = Geometry.Euler(0f, 90f, 0f);
        int[] sounds = Play.PlayCounts(host);
        weapon.Shoot();

        RigidBody shot = host.Scene.FindAll<Projectile>().Single().GetComponent<RigidBody>()!;
        Assert.True(Vector3.Distance(new Vector3(20f, 0f, 0f), shot.Velocity) < 1e-4f);
        // The projectile's starting turn is the same whichever way the weapon faces: the weapon's
        // quarter turn about y does not show in it.
        Assert.True(Geometry.Angle(Geometry.Euler(0f, 0f, 90f), shot.Transform.Rotation) < 0.01f);
        Assert.Equal(Constants.TAG_PROJECTILE, shot.Tag);
        Assert.Single(Play.ClipsSince(host, sounds), n => n.StartsWith("shot_", StringComparison.Ordinal));

        // Both recoil values go negative and come back, so the minimum over the frames catches the
        // peak. Twenty frames, a third of a second, must hold the whole kick and the return to
        // exactly zero.
        float lowest = 0f, turn = 0f;
        for (int i = 0; i < 20; i++)
        {
            host.Step();
            lowest = MathF.Min(lowest, weapon.CurrentRecoil.Position);
            turn = MathF.Min(turn, weapon.CurrentRecoil.Rotation);
        }
        Assert.Equal(-0.3f, lowest);
        Assert.Equal(-25f, turn);
        Assert.Equal((0f, 0f), weapon.CurrentRecoil);
    }

    [Fact]
    public void No_shot_no_recoil_and_no_sound_outside_a_fight()
    {
        using var host = Host();
        host.Step(3);
        int[] sounds = Play.PlayCounts(host);
        // Called directly, past the input and the timers, so it is the weapon itself that refuses.
        host.Player.Weapon.Shoot();
        host.Step();
        Assert.Equal(0, Play.ProjectileCount(host));
        Assert.Equal((0f, 0f), host.Player.Weapon.CurrentRecoil);
        Assert.Empty(Play.ClipsSince(host, sounds));
    }

    [Fact]
    public void A_new_look_only_when_the_mesh_changes()
    {
        using var host = Host();
        host.Step(3);
        Weapon weapon = host.Player.Weapon;
        MeshRenderer renderer = weapon.GetComponent<MeshRenderer>()!;
        Mesh mesh = weapon.GetComponent<MeshFilter>()!.Mesh!;
        // Copied out as an array now; a lazy query would read the names after the change and
        // compare the renderer with itself.
        string[] before = [.. renderer.Materials.Select(m => m.Name)];
        weapon.ChangeMesh(mesh, [new Material("other")]);
        // The same mesh again: the weapon keeps the look it wears.
        Assert.Equal(before, renderer.Materials.Select(m => m.Name));
        Assert.DoesNotContain(renderer.Materials, m => m.Name == "other");

        var other = MeshBuilder.Box(1f, 1f, 1f);
        weapon.ChangeMesh(other, [new Material("a"), new Material("b")]);
        Assert.Same(other, weapon.GetComponent<MeshFilter>()!.Mesh);
        Assert.Equal(["a", "b"], renderer.Materials.Select(m => m.Name));
    }

    [Fact]
    public void Releasing_twice_only_clears_the_flag_the_second_time()
    {
        using var host = Host();
        host.Step(3);
        Weapon weapon = host.Player.Weapon;
        weapon.DisableKinematic();
        // The joint is looked for only after a frame has passed since the release.
        host.Step();
        Assert.Null(weapon.GetComponent<ConfigurableJoint>());
        // Set back by hand so that the second release has something to clear, now with no joint
        // left to let go.
        weapon.GetComponent<RigidBody>()!.IsKinematic = true;
        weapon.DisableKinematic();
        Assert.False(weapon.GetComponent<RigidBody>()!.IsKinematic);
    }

    // Placing a weapon whose aim point falls on the shoulder: nothing to aim along.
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
        // The aim point takes its height from the pointer and the rest from the pelvis, so both
        // must be on the shoulder for the distance to be zero.
        player.Enemy.PelvisTransform.Position = shoulder;
        Vector3 position = weapon.Transform.Position;
        Quaternion rotation = weapon.Transform.Rotation;

        weapon.PositionWeapon(shoulder, player._shoulderPosition, player._handDistance, player.Enemy);
        // The second call shows that a placement without a direction leaves nothing behind to move
        // the weapon the next time.
        weapon.PositionWeapon(shoulder, player._shoulderPosition, player._handDistance, player.Enemy);

        // Normalizing a zero vector gives NaN, which would fail this comparison if it reached the
        // position.
        Assert.Equal(position, weapon.Transform.Position);
        Assert.True(Geometry.Angle(rotation, weapon.Transform.Rotation) < 0.01f);
    }
}
