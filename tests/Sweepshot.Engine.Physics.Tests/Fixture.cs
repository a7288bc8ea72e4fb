using System.Numerics;

namespace Sweepshot.Engine.Physics.Tests;

/// <summary>Builds small scenes and runs the real frame loop at one physics step per frame.</summary>
internal static class Fixture
{
    public const float Frame = GameTime.FixedDeltaTime;

    public static Scene NewScene(int seed = 0, List<string>? exceptions = null)
    {
        var scene = new Scene(SceneServices.InMemory(seed));
        if (exceptions is not null)
            scene.Log.MessageReceived += (message, stack, level) => { if (level >= LogLevel.Error) exceptions.Add(message + "\n" + stack); };
        return scene;
    }

    public static void Run(Scene scene, float seconds)
    {
        int frames = (int)MathF.Round(seconds / Frame);
        for (int i = 0; i < frames; i++) scene.RunFrame(Frame);
    }

    public static SceneObject Ground(Scene scene, string tag = "Ground")
    {
        SceneObject g = scene.CreateObject("ground");
        g.Tag = tag;
        g.Transform.Position = new Vector3(0, -0.5f, 0);
        g.AddComponent<BoxCollider>().Size = new Vector3(40, 1, 40);
        return g;
    }

    public static RigidBody Ball(Scene scene, Vector3 position, float radius = 0.25f, float mass = 1f, string name = "ball", Transform? parent = null)
    {
        SceneObject o = scene.CreateObject(name, parent);
        o.Transform.Position = position;
        RigidBody rb = o.AddComponent<RigidBody>();
        rb.Mass = mass;
        o.AddComponent<SphereCollider>().Radius = radius;
        return rb;
    }

    public static RigidBody Box(Scene scene, Vector3 position, Vector3 size, float mass = 1f, string name = "box", Transform? parent = null)
    {
        SceneObject o = scene.CreateObject(name, parent);
        o.Transform.Position = position;
        // Collider before body on purpose: it starts out as scenery and must move onto the body.
        o.AddComponent<BoxCollider>().Size = size;
        RigidBody rb = o.AddComponent<RigidBody>();
        rb.Mass = mass;
        return rb;
    }

    public static RigidBody Capsule(Scene scene, Vector3 position, float radius, float height, float mass, string name = "capsule", Transform? parent = null, int direction = 1)
    {
        SceneObject o = scene.CreateObject(name, parent);
        o.Transform.Position = position;
        RigidBody rb = o.AddComponent<RigidBody>();
        rb.Mass = mass;
        CapsuleCollider c = o.AddComponent<CapsuleCollider>();
        c.Radius = radius;
        c.Height = height;
        c.Direction = direction;
        return rb;
    }
}

/// <summary>Records every collision-began call it receives.</summary>
internal sealed class CollisionRecorder : Component, ICollisionHandler
{
    public List<Collision> Calls { get; } = [];

    /// <summary>Optional reaction, run inside the call (game code such as destroying things).</summary>
    public Action<CollisionRecorder, Collision>? OnHit { get; set; }

    public void OnCollisionBegan(Collision c)
    {
        Calls.Add(c);
        OnHit?.Invoke(this, c);
    }
}

/// <summary>Moves its transform at a constant velocity every physics step, as animation or game code would.</summary>
internal sealed class Mover : Component
{
    public Vector3 Velocity { get; set; }

    protected override void OnPhysicsStep() => Transform.Position += Velocity * Time.DeltaTime;
}
