namespace Sweepshot.Engine.Physics;

/// <summary>The scene's physics world (Jitter2), stepped in the scene's fixed 0.02 s loop.</summary>
public sealed class PhysicsWorld : ISceneSystem
{
    private PhysicsWorld(Scene scene) => Scene = scene;

    public Scene Scene { get; }

    /// <summary>The scene's world, made on first use.</summary>
    public static PhysicsWorld Of(Scene scene) => scene.GetOrAddSystem(static s => new PhysicsWorld(s));

    public void PhysicsStep(float dt) { }
}
