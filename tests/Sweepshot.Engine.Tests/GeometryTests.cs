/*
 * Pins down the conventions of the rotation and transform maths, the inheritance of poses and
 * active flags, and the bounds of Lerp and GameRandom. Vectors are compared by distance through
 * Near, rotations by angle or by absolute dot product, because a quaternion and its negative are
 * the same rotation. The hierarchy tests build a small in-memory scene, change something above a
 * child and then read the child's world value.
 */
using System.Numerics;

namespace Sweepshot.Engine.Tests;

public class GeometryTests
{
    private static void Near(Vector3 expected, Vector3 actual, float eps = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < eps, $"expected {expected}, got {actual}");

    /// <summary>
    /// The order matters in the last row: z −90 takes y to x, then y 180 takes x to −x. Turning
    /// about y first would leave the vector unchanged and end at +x.
    /// </summary>
    public static TheoryData<Vector3, Vector3, Vector3> Turns => new()
    {
        // Euler angles, vector, expected image (left-handed, y up, z forward)
        { new(0, 90, 0), Vector3.UnitZ, Vector3.UnitX },   // yaw right turns forward to the right
        { new(90, 0, 0), Vector3.UnitZ, -Vector3.UnitY },  // pitch down
        { new(0, 0, 90), Vector3.UnitX, Vector3.UnitY },
        // z first, then x, then y about fixed axes: z 90 maps x→y, then x 90 maps y→z, then y 90 maps z→x
        { new(90, 90, 90), Vector3.UnitX, Vector3.UnitX },
        { new(0, 180, -90), Vector3.UnitY, -Vector3.UnitX },
    };

    [Theory]
    [MemberData(nameof(Turns))]
    public void Euler_turns_about_z_then_x_then_y(Vector3 euler, Vector3 v, Vector3 expected) =>
        Near(expected, Vector3.Transform(v, Geometry.Euler(euler)));

    [Theory]
    [InlineData(10, 20, 30)]
    [InlineData(80, 300, 5)]
    [InlineData(0, 180, 270)]
    public void ToEuler_gives_back_the_rotation(float x, float y, float z)
    {
        Quaternion q = Geometry.Euler(x, y, z);
        // Compares rotations and not angles, since different triples can describe one rotation: a
        // z of 270 may come back as −90.
        Assert.True(Geometry.Angle(q, Geometry.Euler(Geometry.ToEuler(q))) < 0.01f);
    }

    [Fact]
    public void LookAt_points_forward_at_the_target_with_world_up()
    {
        var scene = new Scene(SceneServices.InMemory());
        Transform t = scene.CreateObject("t").Transform;
        t.Position = new Vector3(1, 1, 1);
        // The target lies 3 units along +x from the object. With y up in a left-handed system,
        // right is up × forward, so facing +x puts right at −z.
        t.LookAt(new Vector3(4, 1, 1));
        Near(Vector3.UnitX, t.Forward);
        Near(Vector3.UnitY, t.Up);
        Near(-Vector3.UnitZ, t.Right);
    }

    [Fact]
    public void World_pose_composes_through_parents()
    {
        var scene = new Scene(SceneServices.InMemory());
        Transform parent = scene.CreateObject("p").Transform;
        Transform child = scene.CreateObject("c", parent).Transform;
        parent.Position = new Vector3(10, 0, 0);
        parent.Rotation = Geometry.Euler(0, 90, 0);
        parent.LocalScale = new Vector3(2, 2, 2);
        child.LocalPosition = new Vector3(0, 0, 1);

        // The local (0, 0, 1) is scaled to (0, 0, 2), turned by the yaw to (2, 0, 0) and moved by
        // 10 along x.
        Near(new Vector3(12, 0, 0), child.Position);
        // Setting the world position runs the same steps backwards: the offset from the parent is
        // (0, 4, 0), the yaw leaves y alone, and dividing by the scale of 2 gives (0, 2, 0).
        child.Position = new Vector3(10, 4, 0);
        Near(new Vector3(0, 2, 0), child.LocalPosition);
    }

    [Theory]
    [InlineData("move grandparent")]
    [InlineData("turn parent")]
    [InlineData("scale parent")]
    [InlineData("re-parent")]
    [InlineData("detach")]
    public void A_world_pose_read_once_follows_every_later_change_above_it(string change)
    {
        var scene = new Scene(SceneServices.InMemory());
        Transform top = scene.CreateObject("top").Transform;
        Transform parent = scene.CreateObject("parent", top).Transform;
        Transform other = scene.CreateObject("other").Transform;
        Transform child = scene.CreateObject("child", parent).Transform;
        parent.LocalPosition = new Vector3(1, 0, 0);
        child.LocalPosition = new Vector3(0, 0, 1);
        other.Position = new Vector3(0, 5, 0);
        // Reads the world pose before the change, so that a cached value would already be filled.
        // Without this read, a cache that misses an invalidation would still pass.
        _ = (child.Position, child.Rotation, child.LocalToWorld);

        switch (change)
        {
            case "move grandparent": top.LocalPosition = new Vector3(0, 3, 0); break;
            case "turn parent": parent.LocalRotation = Geometry.Euler(0, 90, 0); break;
            case "scale parent": parent.LocalScale = new Vector3(3, 3, 3); break;
            // With keepWorldPose false the local pose stays and the world pose moves: under other
            // the child ends at (0, 5, 1), and detached at (0, 0, 1).
            case "re-parent": child.SetParent(other, keepWorldPose: false); break;
            case "detach": child.SetParent(null, keepWorldPose: false); break;
        }

        // Against the pose derived afresh, step by step up the hierarchy.
        Vector3 expected = child.LocalPosition;
        Quaternion rotation = child.LocalRotation;
        for (Transform? t = child.Parent; t is not null; t = t.Parent)
        {
            // Each ancestor scales, then turns, then moves the point. For "scale parent", (0, 0,
            // 1) becomes (0, 0, 3) and then (1, 0, 3); the top object adds nothing.
            expected = t.LocalPosition + Vector3.Transform(expected * t.LocalScale, t.LocalRotation);
            // The ancestor's rotation goes on the left, so the child's own turn is applied first.
            rotation = t.LocalRotation * rotation;
        }
        Near(expected, child.Position, 1e-5f);
        // The dot product is ±1 for equal rotations, so the sign is dropped. The product is
        // normalized first to remove rounding drift in its length.
        Assert.True(MathF.Abs(Quaternion.Dot(Quaternion.Normalize(rotation), child.Rotation)) > 0.99999f);
        Near(expected, child.LocalToWorld.Translation, 1e-5f);
    }

    [Fact]
    public void Active_in_hierarchy_follows_the_flags_above_through_activation_and_re_parenting()
    {
        var scene = new Scene(SceneServices.InMemory());
        SceneObject top = scene.CreateObject("top");
        SceneObject mid = scene.CreateObject("mid", top.Transform);
        SceneObject leaf = scene.CreateObject("leaf", mid.Transform);
        SceneObject off = scene.CreateObject("off");
        off.SetActive(false);

        top.SetActive(false);
        Assert.False(leaf.ActiveInHierarchy);
        // With both flags off, turning top back on must not revive leaf, because mid's own flag
        // still blocks it.
        mid.SetActive(false);
        top.SetActive(true);
        Assert.False(leaf.ActiveInHierarchy);
        mid.SetActive(true);
        Assert.True(leaf.ActiveInHierarchy);

        leaf.Transform.SetParent(off.Transform);
        Assert.False(leaf.ActiveInHierarchy);
        off.SetActive(true);
        Assert.True(leaf.ActiveInHierarchy);
        off.SetActive(false);
        // leaf's own flag was never cleared; it was inactive only through off, so it becomes
        // active as soon as it is a root.
        leaf.Transform.SetParent(null);
        Assert.True(leaf.ActiveInHierarchy);
    }

    /// <summary>
    /// Fractions below 0 and above 1 give the end values a and b exactly, without extrapolating: −1
    /// gives 0 and 7 gives 10.
    /// </summary>
    [Theory]
    [InlineData(0f, 10f, -1f, 0f)]
    [InlineData(0f, 10f, 0.25f, 2.5f)]
    [InlineData(0f, 10f, 7f, 10f)]
    public void Lerp_clamps_its_fraction(float a, float b, float t, float expected) =>
        Assert.Equal(expected, Geometry.Lerp(a, b, t), 5);

    [Fact]
    public void Random_integer_ranges_exclude_the_top_and_float_ranges_stay_inside()
    {
        // The fixed seed makes the draws repeatable. With 2000 draws over six values, one that
        // never turns up points to a wrong range and not to bad luck.
        var r = new GameRandom(7);
        var ints = Enumerable.Range(0, 2000).Select(_ => r.Range(1, 7)).ToHashSet();
        Assert.Equal([1, 2, 3, 4, 5, 6], ints.Order());
        Assert.All(Enumerable.Range(0, 2000).Select(_ => r.Range(1f, 6f)), v => Assert.InRange(v, 1f, 6f));
        // Equal seeds must give equal first draws.
        Assert.Equal(new GameRandom(3).Range(0, 1000), new GameRandom(3).Range(0, 1000));
    }
}
