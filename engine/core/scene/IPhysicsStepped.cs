namespace Sweepshot.Engine;

/// <summary>Something that steps with physics (the physics world is one).</summary>
public interface IPhysicsStepped
{
    /// <summary>Called once per fixed step, after the components' every-physics-step calls.</summary>
    void PhysicsStep(float dt);
}
