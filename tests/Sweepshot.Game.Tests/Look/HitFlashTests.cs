/*
 * Fires one projectile at a named body part during a quiet fight, then compares the emission of
 * that part's meshes with all the others on both fighters. Glow reduces a renderer to one number
 * for these checks.
 */
using System.Numerics;
using Sweepshot.Engine.Physics;
using Sweepshot.Engine.Rendering;

/// <summary>A hit flashes the part that was struck, through the real fight: no other part of either fighter lights up.</summary>
public class HitFlashTests
{
    [Theory]
    [InlineData("Base HumanHead")]
    [InlineData("Base HumanSpine")]
    [InlineData("Base HumanLCalf")]
    public void The_hit_tint_lights_only_the_mesh_of_the_part_struck_and_then_fades(string partName)
    {
        using var host = new GameHost(seed: 2);
        // With the enemy's fire held, no stray hit should light another part.
        host.StartFight(quiet: true);
        host.Seconds(0.5f);
        Enemy enemy = host.CurrentEnemy;
        BodyPart part = enemy.Pelvis.SceneObject.GetComponentsInChildren<BodyPart>().Single(b => b.Name == partName);
        RigidBody body = part.GetComponent<RigidBody>()!;
        // A shot from beside the part, straight at it.
        RigidBody shot = host.Player.Weapon._projectile.Instantiate(host.Scene, body.Position - new Vector3(0.8f, 0f, 0f), Quaternion.Identity);
        shot.AddForce(new Vector3(20f, 0f, 0f), ForceMode.VelocityChange);
        host.Until(() => part.Hits > 0, 1f, "the shot strikes the part");
        host.Step();

        // Body parts can nest, so a mesh belongs to its nearest BodyPart ancestor; meshes of parts
        // further down the limb go to the others.
        MeshRenderer[] own = [.. part.SceneObject.GetComponentsInChildren<MeshRenderer>().Where(r => r.SceneObject.GetComponentInParent<BodyPart>() == part)];
        Assert.NotEmpty(own);
        Assert.All(own, r => Assert.True(Glow(r) > 0.1f, $"{r.Name} should flash"));
        var others = new List<MeshRenderer>();
        foreach (Character fighter in new Character[] { enemy, host.Player })
            others.AddRange(fighter.Pelvis.SceneObject.GetComponentsInChildren<MeshRenderer>().Where(r => !own.Contains(r)));
        Assert.All(others, r => Assert.True(Glow(r) == 0f, $"{r.Name} lit by a hit elsewhere"));

        host.Seconds(0.3f);
        Assert.All(own, r => Assert.Equal(0f, Glow(r)));
    }

    /// <summary>
    /// Takes the brightest material, so one lit material is enough: emission (0.05, 0.04, 0.03)
    /// gives 0.12 and passes the 0.1 threshold. Max throws on a renderer without materials.
    /// </summary>
    private static float Glow(MeshRenderer r) => r.Materials.Max(static m => m.Emission.R + m.Emission.G + m.Emission.B);
}
