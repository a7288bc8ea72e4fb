using System.Numerics;

namespace Sweepshot.Engine.Physics.Tests;

/// <summary>The world's census by owner, and a body taken out of the world leaving its collider as static scenery.</summary>
public class CensusTests
{
    private static PhysicsCount[] Census(Scene scene)
    {
        var counts = new PhysicsCount[3];
        // Owner by name: 0 the ball called "a", 1 the one called "b", 2 the ground.
        PhysicsWorld.Of(scene).Census(static so => so.Name switch { "a" => 0, "b" => 1, _ => 2 }, counts);
        return counts;
    }

    [Fact]
    public void Bodies_awake_static_and_contacts_are_counted_once_by_owner_and_a_sleeping_pair_not_at_all()
    {
        Scene scene = Fixture.NewScene();
        Fixture.Ground(scene);
        Fixture.Ball(scene, new Vector3(-2f, 0.3f, 0f), name: "a");
        Fixture.Ball(scene, new Vector3(2f, 0.3f, 0f), name: "b");
        Fixture.Run(scene, 0.2f);

        PhysicsCount[] n = Census(scene);
        for (int i = 0; i < 2; i++)
        {
            Assert.Equal((1, 1, 0), (n[i].Bodies, n[i].Awake, n[i].Static));
            Assert.Equal(1, n[i].Contacts); // its contact with the ground, not counted again for the ground
        }
        Assert.Equal((0, 0, 1, 0), (n[2].Bodies, n[2].Awake, n[2].Static, n[2].Contacts));

        Fixture.Run(scene, 3f);
        n = Census(scene);
        Assert.Equal((1, 0, 0), (n[0].Bodies, n[0].Awake, n[0].Contacts));
        Assert.Equal((1, 0, 0), (n[1].Bodies, n[1].Awake, n[1].Contacts));
    }

    [Fact]
    public void A_body_disabled_leaves_the_world_its_collider_stays_as_static_scenery_where_it_lay()
    {
        Scene scene = Fixture.NewScene();
        Fixture.Ground(scene);
        RigidBody a = Fixture.Ball(scene, new Vector3(0f, 0.3f, 0f), name: "a");
        Fixture.Run(scene, 0.3f);
        Vector3 lay = a.Transform.Position;

        a.Enabled = false;
        Fixture.Run(scene, 0.5f);
        PhysicsCount[] n = Census(scene);
        Assert.Equal((0, 0, 1), (n[0].Bodies, n[0].Awake, n[0].Static));
        Assert.Null(a.GetComponent<Collider>()!.AttachedBody);
        Assert.Equal(lay, a.Transform.Position);

        // A ball dropped on it lands on it, as on any scenery.
        RigidBody b = Fixture.Ball(scene, new Vector3(0f, 2f, 0f), name: "b");
        Fixture.Run(scene, 1.5f);
        Assert.True(b.Transform.Position.Y > lay.Y + 0.4f, $"the ball fell through to {b.Transform.Position.Y}");
    }
}
