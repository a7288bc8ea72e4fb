using Sweepshot.Engine;
using Sweepshot.Engine.Physics;

/// <summary>A shot: lives 5 seconds and deals damage at most once; touching the ground disarms it.</summary>
public class Projectile : Component, ICollisionHandler
{
    public const float LifeSeconds = 5f;

    /// <summary>How far below the level's lowest roof a falling shot is gone for good: nothing down there to strike.</summary>
    public const float DepthGone = 6f;

    public bool IsDamageDone;
    private RigidBody? _body;

    protected override void OnCreate() => _body = GetComponent<RigidBody>();

    protected override void OnFirstFrame() => Destroy(SceneObject, LifeSeconds);

    // A shot falling past every roof can strike nothing more; it would cost swept-contact steps to the end.
    protected override void OnPhysicsStep()
    {
        if (_body is null || GameController.Controller?.ControllerLevel?.CurrentLevel is not { } level) return;
        if (_body.Position.Y < level.LowestRoof - DepthGone && _body.Velocity.Y < 0f) Destroy(SceneObject);
    }

    public void OnCollisionBegan(Collision c)
    {
        if (c.OtherObject.CompareTag(Constants.TAG_GROUND)) IsDamageDone = true;
    }
}
