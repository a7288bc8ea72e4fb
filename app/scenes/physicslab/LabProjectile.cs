using System.Numerics;
using Sweepshot.Engine;
using Sweepshot.Engine.Physics;

namespace Sweepshot.App.Scenes.Physicslab;

/// <summary>A lab shot: counts the tagged bodies it strikes and bounces off the tagged ground.</summary>
public sealed class LabProjectile : Component, ICollisionHandler
{
    public LabController Lab { get; set; } = null!;
    public RigidBody Body { get; set; } = null!;
    private int _bounces;

    public void OnCollisionBegan(Collision c)
    {
        if (c.OtherObject.CompareTag(PhysicsLab.TargetTag))
        {
            Lab.OnHit(c.OtherObject);
        }
        else if (c.OtherObject.CompareTag(PhysicsLab.GroundTag) && _bounces < 3)
        {
            _bounces++;
            // A lively bounce off the roof, as a rubber shot would.
            Vector3 v = Body.Velocity;
            Body.Velocity = new Vector3(v.X * 0.8f, MathF.Abs(v.Y) * 0.65f + 1.2f, v.Z * 0.8f);
            Lab.OnBounce();
        }
    }
}
