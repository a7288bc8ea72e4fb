namespace Sweepshot.Engine.Physics;

/// <summary>Implemented by components that want collision-began calls for their object's colliders (or their body's).</summary>
public interface ICollisionHandler
{
    void OnCollisionBegan(Collision c);
}
