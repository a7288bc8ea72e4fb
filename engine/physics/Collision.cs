using System.Numerics;

namespace Sweepshot.Engine.Physics;

/// <summary>
/// One new contact pair seen from one side: the other collider, its body (if any) and object, a contact point in
/// world space, and the velocity of this side relative to the other at the moment contact began.
/// </summary>
public readonly record struct Collision(Collider Other, RigidBody? OtherBody, SceneObject OtherObject, Vector3 Point, Vector3 RelativeVelocity);
