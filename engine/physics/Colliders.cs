using System.Numerics;

namespace Sweepshot.Engine.Physics;

public abstract class Collider : Component
{
    public Vector3 Center { get; set; }
    public RigidBody? AttachedBody => null;
}

public sealed class BoxCollider : Collider
{
    public Vector3 Size { get; set; } = Vector3.One;
}

public sealed class CapsuleCollider : Collider
{
    public float Radius { get; set; } = 0.5f;
    public float Height { get; set; } = 2f;
    public int Direction { get; set; } = 1;
}

public sealed class SphereCollider : Collider
{
    public float Radius { get; set; } = 0.5f;
}
