using System.Numerics;
using Sweepshot.Engine;
using Sweepshot.Engine.Physics;
using Sweepshot.Engine.UI;

/// <summary>
/// What a hit on each bone of the fighter costs, seen as the player sees it: a real shot flown into the bone of a
/// running fight, the hit points it took and the mark it raised; and that only a finishing blow to the head counts
/// as a head kill.
/// </summary>
public class BodyPartDamageTests
{
    [Theory]
    [InlineData("Base HumanPelvis", 15)]
    [InlineData("Base HumanSpine", 20)]
    [InlineData("Base HumanHead", 30)]
    [InlineData("Base HumanRUpperarm", 8)]
    [InlineData("Base HumanLUpperarm", 8)]
    [InlineData("Base HumanRForearm", 6)]
    [InlineData("Base HumanLForearm", 6)]
    [InlineData("Base HumanRPalm", 4)]
    [InlineData("Base HumanLPalm", 4)]
    [InlineData("Base HumanRThigh", 10)]
    [InlineData("Base HumanLThigh", 10)]
    [InlineData("Base HumanRCalf", 7)]
    [InlineData("Base HumanLCalf", 7)]
    public void A_shot_into_each_bone_costs_its_own_damage_and_shows_it(string bone, int damage)
    {
        bool head = bone == FighterBones.Head;
        using (Landed hit = ShootInto(bone))
        {
            Assert.Equal(13, hit.Enemy.Pelvis.SceneObject.GetComponentsInChildren<BodyPart>().Count());
            Assert.Equal(hit.HpBefore - damage, hit.Enemy.CurrentHP);
            Assert.True(hit.Enemy.IsAlive);
            Assert.Equal(head ? "HEADSHOT!" : "-" + damage, hit.Mark.GetComponent<Label>()!.Text);
        }

        // The finishing blow on the same bone: a head kill only when it is the head.
        using Landed kill = ShootInto(bone, hp: damage);
        Assert.Equal(0, kill.Enemy.CurrentHP);
        Assert.False(kill.Enemy.IsAlive);
        Assert.Equal(head ? 1 : 0, GameBoot.Stats.Player.HeadKills);
        Assert.Equal(1, GameBoot.Stats.Player.Hits);
    }

    /// <summary>A fight in which one shot has landed on the bone aimed at, with what it showed.</summary>
    internal sealed class Landed(GameHost host, Enemy enemy, int hpBefore, FloatingMark mark) : IDisposable
    {
        public GameHost Host { get; } = host;
        public Enemy Enemy { get; } = enemy;
        public int HpBefore { get; } = hpBefore;
        public FloatingMark Mark { get; } = mark;
        public void Dispose() => Host.Dispose();
    }

    // Records the first body part a shot touches.
    private sealed class FirstTouch : Component, ICollisionHandler
    {
        public BodyPart? Part;
        public void OnCollisionBegan(Collision c) => Part ??= c.OtherObject.GetComponent<BodyPart>();
    }

    /// <summary>
    /// A quiet fight, then a projectile flown into the enemy's <paramref name="bone"/> (at <paramref name="hp"/> hit
    /// points, if given). Sides are tried in a fresh fight each, the roomiest first, until a shot's first touch is that
    /// bone: a path past a neighbouring limb shows nothing about the bone.
    /// </summary>
    internal static Landed ShootInto(string bone, int? hp = null)
    {
        List<Vector3> sides = [];
        for (int x = -1; x <= 1; x++)
            for (int y = -1; y <= 1; y++)
                for (int z = -1; z <= 1; z++)
                    if (x != 0 || y != 0 || z != 0) sides.Add(Vector3.Normalize(new Vector3(x, y, z)));

        var tried = new List<string>();
        for (int attempt = 0; attempt < sides.Count; attempt++)
        {
            var host = new GameHost(seed: 2);
            try
            {
                host.StartFight(quiet: true);
                host.Seconds(0.5f);
                Enemy enemy = host.CurrentEnemy;
                if (hp is { } start) enemy.CurrentHP = start;
                RigidBody target = enemy.Pelvis.SceneObject.GetComponentsInChildren<RigidBody>().Single(b => b.Name == bone);
                Vector3 side = sides.OrderByDescending(d => Room(host, target, d)).ElementAt(attempt);
                const float reach = 0.6f;

                int before = enemy.CurrentHP;
                HashSet<FloatingMark> marks = [.. host.Scene.FindAll<FloatingMark>()];
                RigidBody shot = Content.Projectile.Instantiate(host.Scene, target.Position + side * reach, Quaternion.Identity);
                shot.UseGravity = false;
                FirstTouch touch = shot.SceneObject.AddComponent<FirstTouch>();
                shot.AddForce(-side * 15f, ForceMode.VelocityChange);
                Projectile p = shot.GetComponent<Projectile>()!;
                for (int f = 0; f < 30 && !p.IsDamageDone; f++) host.Step();
                if (touch.Part?.Name == bone)
                    return new Landed(host, enemy, before, host.Scene.FindAll<FloatingMark>().Single(m => !marks.Contains(m)));
                tried.Add(touch.Part?.Name ?? "nothing");
            }
            catch
            {
                host.Dispose();
                throw;
            }
            host.Dispose();
        }
        throw new Xunit.Sdk.XunitException($"no shot reached {bone} first; they touched {string.Join(", ", tried)}");
    }

    // Clearance of the path toward the target from side d: the least gap to any other collider's bounding sphere.
    private static float Room(GameHost host, RigidBody target, Vector3 d)
    {
        Vector3 to = target.Position, from = to + d * 0.6f;
        float room = float.MaxValue;
        foreach (Collider c in host.Scene.FindAll<Collider>())
        {
            if (c.AttachedBody == target || Bound(c) > 3f) continue;
            Vector3 p = c.Transform.TransformPoint(c.Center);
            Vector3 ab = to - from;
            float t = Math.Clamp(Vector3.Dot(p - from, ab) / ab.LengthSquared(), 0f, 1f);
            room = MathF.Min(room, Vector3.Distance(p, from + ab * t) - Bound(c));
        }
        return room;
    }

    private static float Bound(Collider c)
    {
        Vector3 s = c.Transform.LossyScale;
        float scale = MathF.Max(s.X, MathF.Max(s.Y, s.Z));
        return scale * c switch
        {
            BoxCollider b => b.Size.Length() / 2f,
            SphereCollider sp => sp.Radius,
            CapsuleCollider cap => MathF.Max(cap.Height / 2f, cap.Radius),
            _ => 0f,
        };
    }
}
