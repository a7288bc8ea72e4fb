using System.Numerics;
using Sweepshot.Engine.Physics;
using Sweepshot.Engine.Rendering;

/// <summary>The gun stays in the hand while it is held, and a dropped gun is the physics engine's alone.</summary>
public class WeaponHoldTests
{
    // About a tenth of a unit: the palm box itself is 0.11 across, and at the top of a recoil the grip runs a
    // hair ahead of the hand that follows it.
    private const float GripTolerance = 0.125f;

    // Through a stagger the arm is let be while the gun keeps the aim (it can end most of a metre from the hand):
    // what is drawn of it rides in the palm, closing the hold's few centimetres as the stagger begins.
    private const float StaggerTolerance = 0.04f;

    [Fact]
    public void The_grip_stays_at_the_palm_while_aiming_firing_and_recoiling_and_the_drawn_gun_through_staggers_too()
    {
        using var host = new GameHost(seed: 2);
        host.StartFight();
        host.Seconds(0.5f); // the arm reaches the grip from its rest pose
        float worst = 0f, worstRecoiling = 0f, worstDrawn = 0f, worstStaggered = 0f;
        int recoilFrames = 0, staggerFrames = 0;
        string where = "", whereDrawn = "";
        var knocked = new Dictionary<Character, int>();
        for (int frame = 0; frame < 60 * 6 && host.Player.IsAlive && host.CurrentEnemy.IsAlive; frame++)
        {
            if (frame % 55 == 0) host.TapScreen();
            else host.Step();
            foreach (Character c in new Character[] { host.Player, host.CurrentEnemy })
            {
                Weapon w = c._weapon;
                // What the renderer draws, in every frame: staggers, the arm coming back, recoils.
                float seen = Vector3.Distance(w.GetComponent<MeshRenderer>()!.DrawMatrix.Translation, w.Hand!.Position);
                if (seen > worstDrawn) whereDrawn = $"{c.SceneObject.Name} frame {frame} in palm {w.DrawnInPalm:0.00} recoil {w.CurrentRecoil}";
                worstDrawn = MathF.Max(worstDrawn, seen);
                // A hit makes the pelvis limp for a second and the fighter topples: its arm is let be, the gun aimed.
                if (c.IsOrientationPaused)
                {
                    knocked[c] = frame;
                    staggerFrames++;
                    worstStaggered = MathF.Max(worstStaggered, seen);
                    Assert.False(c is Player p && p.AimingLine.IsActiveAndEnabled, $"frame {frame}: an aiming line from the aimed muzzle in a stagger");
                    continue;
                }
                if (knocked.TryGetValue(c, out int since) && frame - since < 30) continue;
                float gap = Vector3.Distance(w.Transform.Position, w.Hand.Position);
                if (gap > worst) where = $"{w.Transform.Parent?.SceneObject.Name} frame {frame} recoil {w.CurrentRecoil} grip {w.Transform.Position} hand {w.Hand.Position} shoulder {host.Player._shoulderPosition.Position}";
                worst = MathF.Max(worst, gap);
                if (w.CurrentRecoil.Position != 0f)
                {
                    recoilFrames++;
                    worstRecoiling = MathF.Max(worstRecoiling, gap);
                }
            }
        }
        Assert.True(recoilFrames > 10, $"only {recoilFrames} recoiling frames were seen");
        Assert.True(staggerFrames > 30, $"only {staggerFrames} staggering frames were seen");
        Assert.True(worst <= GripTolerance, $"the grip was {worst:0.000} from the palm (recoiling: {worstRecoiling:0.000}) at {where}");
        Assert.True(worstStaggered <= StaggerTolerance, $"the drawn gun was {worstStaggered:0.000} from the palm in a stagger");
        Assert.True(worstDrawn <= GripTolerance, $"the drawn gun was {worstDrawn:0.000} from the palm at {whereDrawn}");
    }

    [Fact]
    public void A_held_weapon_keeps_its_fighter_on_its_stand_point()
    {
        using var host = new GameHost(seed: 2);
        host.StartFight(quiet: true);
        Vector3 start = host.Player.Pelvis.Position;
        host.Seconds(6f);
        Assert.True(Vector3.Distance(start, host.Player.Pelvis.Position) < 0.3f, $"the player moved {Vector3.Distance(start, host.Player.Pelvis.Position):0.00}");
    }

    [Fact]
    public void A_dropped_gun_draws_no_aiming_line_and_comes_to_rest_on_the_roof()
    {
        using var host = new GameHost(seed: 2);
        host.StartFight(quiet: true);
        host.Seconds(0.5f);
        LineRenderer line = host.Player.AimingLine;
        Assert.True(line.IsActiveAndEnabled, "a held gun shows its aiming line");

        host.CurrentEnemy.CurrentHP = 0; // the enemy falls: the player's gun is released
        Weapon weapon = host.Player.Weapon;
        Assert.False(weapon.IsHeld);
        float lowest = float.MaxValue;
        for (int i = 0; i < 150; i++)
        {
            host.Step();
            Assert.False(line.IsActiveAndEnabled, $"frame {i} after the drop drew the aiming line");
            lowest = MathF.Min(lowest, weapon.Transform.Position.Y);
        }
        RigidBody body = weapon.GetComponent<RigidBody>()!;
        // On the roof (its top is at y 0), not in it nor above it.
        Assert.InRange(weapon.Transform.Position.Y, 0f, 0.3f);
        Assert.True(lowest > -0.1f, $"the gun sank to {lowest:0.00}");
        Assert.True(body.Velocity.Length() < 0.2f, $"still moving at {body.Velocity.Length():0.00}");
    }

    [Fact]
    public void At_a_shot_the_aiming_line_goes_out_with_the_ball_and_comes_back_from_the_muzzle_after_the_kick()
    {
        using var host = new GameHost(seed: 2);
        host.StartFight(quiet: true);
        host.Seconds(0.5f);
        LineRenderer line = host.Player.AimingLine;
        Assert.True(line.IsActiveAndEnabled);
        host.Player.Weapon.Shoot();
        host.Step();
        Assert.False(line.IsActiveAndEnabled, "the line sweeps on while the ball flies straight");
        host.Seconds(0.3f);
        Assert.True(line.IsActiveAndEnabled, "the line is back once the kick is over");
        Assert.True(Vector3.Distance(line.Transform.Position, host.Player.Weapon._shootingPosition.Position) < 0.3f, "the line starts at the muzzle");
    }
}
