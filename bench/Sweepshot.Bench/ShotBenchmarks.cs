using System.Numerics;
using BenchmarkDotNet.Attributes;
using Sweepshot.Engine;
using Sweepshot.Engine.Physics;
using Sweepshot.Engine.Rendering;

namespace Sweepshot.Bench;

/// <summary>
/// What one shot costs the engine: a projectile made from a template (body, sphere collider, mesh filter and
/// renderer on a shared mesh and material, a collision handler), fired, flown for a few frames and destroyed.
/// The allocation column is the floor under "a shot allocates only its projectile". The second benchmark builds
/// the sphere mesh and material inside the template, as the game's projectile template once did.
/// </summary>
[MemoryDiagnoser]
public class ShotBenchmarks
{
    private sealed class Handler : Component, ICollisionHandler
    {
        public int Hits;
        public void OnCollisionBegan(Collision c) => Hits++;
    }

    private static readonly Mesh SharedMesh = MeshBuilder.Sphere(0.12f, 10, 6);
    private static readonly Material SharedMaterial = new("projectile", new Color(1f, 0.8f, 0.2f));

    private Scene _scene = null!;
    private Template<RigidBody> _shared = null!;
    private Template<RigidBody> _rebuilt = null!;

    [GlobalSetup]
    public void Setup()
    {
        _scene = new Scene(SceneServices.InMemory());
        SceneObject ground = _scene.CreateObject("ground");
        ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
        ground.AddComponent<BoxCollider>().Size = new Vector3(40f, 1f, 10f);
        _shared = Projectile(() => (SharedMesh, SharedMaterial));
        _rebuilt = Projectile(() => (MeshBuilder.Sphere(0.12f, 10, 6), new Material("projectile", new Color(1f, 0.8f, 0.2f))));
        for (int i = 0; i < 10; i++) _scene.RunFrame(1f / 60f);
    }

    private static Template<RigidBody> Projectile(Func<(Mesh, Material)> look) => new("Projectile", root =>
    {
        RigidBody body = root.AddComponent<RigidBody>();
        body.Mass = 0.25f;
        body.ContinuousDetection = true;
        body.CollisionGroup = 1;
        root.AddComponent<SphereCollider>().Radius = 0.11f;
        (Mesh mesh, Material material) = look();
        root.AddComponent<MeshFilter>().Mesh = mesh;
        root.AddComponent<MeshRenderer>().Material = material;
        root.AddComponent<Handler>();
        return body;
    });

    /// <summary>Fire, fly three frames, destroy, one more frame to remove it.</summary>
    private void Shot(Template<RigidBody> template)
    {
        RigidBody p = template.Instantiate(_scene, new Vector3(-3f, 1.5f, 0f), Quaternion.Identity);
        p.AddForce(new Vector3(30f, 0f, 0f), ForceMode.VelocityChange);
        for (int f = 0; f < 3; f++) _scene.RunFrame(1f / 60f);
        _scene.Destroy(p.SceneObject);
        _scene.RunFrame(1f / 60f);
    }

    [Benchmark(Baseline = true)]
    public void ShotWithSharedMesh() => Shot(_shared);

    [Benchmark]
    public void ShotBuildingItsMesh() => Shot(_rebuilt);
}
