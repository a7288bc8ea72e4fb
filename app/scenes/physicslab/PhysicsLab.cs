using System.Numerics;
using Sweepshot.Engine;
using Sweepshot.Engine.Physics;
using Sweepshot.Engine.Rendering;
using Color = Sweepshot.Engine.Color;

namespace Sweepshot.App.Scenes.Physicslab;

/// <summary>
/// The engine's physics test scene (--scene physics-lab): two ragdolls of the game's fighter bone table held
/// upright by their root joints' drives, one arm that goes limp and recovers, projectiles fired between them that
/// strike the tagged bodies and bounce off the tagged ground (20 in flight at a time), an aim line
/// and a skinned banner. Built from the engine's public API only, as the game builds its content.
/// </summary>
public static class PhysicsLab
{
    public const string TargetTag = "Target";
    public const string GroundTag = "Finish";
    public const string ProjectileTag = "Projectile";

    public static LabController Build(Scene scene)
    {
        SceneObject world = scene.CreateObject("PhysicsLab");

        SceneObject cameraObject = scene.CreateObject("Main Camera", world.Transform);
        cameraObject.Tag = Camera.MainCameraTag;
        cameraObject.Transform.Position = new Vector3(0f, 2.4f, -10.5f);
        cameraObject.Transform.LookAt(new Vector3(0f, 1.35f, 0f));
        Camera camera = cameraObject.AddComponent<Camera>();
        camera.FieldOfView = 55f;

        SceneObject sun = scene.CreateObject("Sun", world.Transform);
        Light light = sun.AddComponent<Light>();
        light.Direction = new Vector3(0.4f, -1f, 0.55f);
        light.Intensity = 0.75f;
        light.Ambient = new Color(0.42f, 0.44f, 0.52f);
        Sky sky = world.AddComponent<Sky>();
        sky.Top = Color.FromHex("#5AA8EE");
        sky.Bottom = Color.FromHex("#DDF1FC");

        // Tagged ground: a rooftop slab with a darker rim.
        SceneObject ground = Solid(scene, world, "Ground", new Vector3(0f, -0.25f, 0f), new Vector3(14f, 0.5f, 5f), Color.FromHex("#8A94A6"));
        ground.Tag = GroundTag;
        Solid(scene, world, "Rim", new Vector3(0f, -0.6f, 0f), new Vector3(14.4f, 0.3f, 5.4f), Color.FromHex("#5B6475"));
        Solid(scene, world, "Vent", new Vector3(4.6f, 0.35f, 1.4f), new Vector3(0.9f, 0.7f, 0.9f), Color.FromHex("#C9CED8"));
        Solid(scene, world, "Crate", new Vector3(-4.8f, 0.3f, 1.2f), new Vector3(0.6f, 0.6f, 0.6f), Color.FromHex("#D9A05B"));

        var controller = world.AddComponent<LabController>();
        controller.Left = Ragdoll.Build(scene, world, "Blue", new Vector3(-1.9f, 0f, 0f), facingRight: true, Color.FromHex("#2F7DE1"), group: 1);
        controller.Right = Ragdoll.Build(scene, world, "Red", new Vector3(1.9f, 0f, 0f), facingRight: false, Color.FromHex("#E5484D"), group: 2);

        // The aim line from the blue fighter's hand, as the game draws its aiming line.
        SceneObject aim = scene.CreateObject("Aim line", world.Transform);
        LineRenderer line = aim.AddComponent<LineRenderer>();
        line.UseWorldSpace = true;
        line.PositionCount = 8;
        line.Width = 0.07f;
        line.EndWidth = 0.02f;
        line.Color = new Color(1f, 1f, 1f, 0.95f);
        line.EndColor = new Color(1f, 1f, 1f, 0.1f);
        controller.AimLine = line;

        controller.Banner = Banner.Build(scene, world, new Vector3(0f, 0f, 1.8f));
        controller.Hud = LabHud.Build(scene, controller);
        return controller;
    }

    internal static SceneObject Solid(Scene scene, SceneObject parent, string name, Vector3 position, Vector3 size, Color color)
    {
        SceneObject o = scene.CreateObject(name, parent.Transform);
        o.Transform.Position = position;
        o.AddComponent<BoxCollider>().Size = size;
        o.AddComponent<MeshFilter>().Mesh = MeshBuilder.Box(size);
        o.AddComponent<MeshRenderer>().Material = new Material(name, color);
        return o;
    }
}
