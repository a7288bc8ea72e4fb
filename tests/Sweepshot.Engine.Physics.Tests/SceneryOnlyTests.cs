using System.Numerics;

namespace Sweepshot.Engine.Physics.Tests;

/// <summary>A body that meets scenery only falls through other bodies and comes to rest on the static ground.</summary>
public class SceneryOnlyTests
{
    [Fact]
    public void A_scenery_only_body_passes_a_resting_body_and_lands_on_the_ground_and_a_held_one_meets_it_again()
    {
        Scene scene = Fixture.NewScene();
        Fixture.Ground(scene);
        RigidBody table = Fixture.Box(scene, new Vector3(0, 0.5f, 0), new Vector3(1, 1, 1), mass: 5f, name: "table");
        RigidBody prop = Fixture.Box(scene, new Vector3(0, 2.5f, 0), new Vector3(0.3f, 0.3f, 0.3f), name: "prop");
        prop.SceneryOnly = true;
        Fixture.Run(scene, 2f);
        // Through the table, on the ground (its top at 0), and the table never felt it.
        Assert.InRange(prop.Position.Y, 0.1f, 0.2f);
        Assert.True(prop.Velocity.Length() < 0.05f, $"still moving at {prop.Velocity.Length():0.000}");
        Assert.InRange(table.Position.Y, 0.45f, 0.55f);
        Assert.True(MathF.Abs(table.Position.X) < 0.01f && MathF.Abs(table.Position.Z) < 0.01f);

        // The same drop with the flag off lands on the table.
        prop.SceneryOnly = false;
        prop.Position = new Vector3(0, 2.5f, 0);
        prop.Velocity = Vector3.Zero;
        Fixture.Run(scene, 2f);
        Assert.InRange(prop.Position.Y, 1.1f, 1.2f);
    }
}
