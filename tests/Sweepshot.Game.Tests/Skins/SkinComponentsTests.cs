/*
 * Tests two components on objects built by hand inside a booted game's scene. SkinnedMeshUpdater
 * takes over another renderer's mesh and matches its bones by name to nodes of its own rig.
 * WeaponSkinsController swaps the player's weapon for a new copy made from a template of the
 * wanted kind. Both need the host stepped first, and both report what they cannot do as a warning
 * in the host's log.
 */
using System.Numerics;
using Sweepshot.Engine;
using Sweepshot.Engine.Rendering;

/// <summary>The two small skin components, in the running game's scene.</summary>
public class SkinComponentsTests
{
    private static Transform Node(Scene scene, string name, Transform parent) => scene.CreateObject(name, parent).Transform;

    [Fact]
    public void The_updater_moves_a_skinned_mesh_onto_the_own_skeleton_bone_for_bone_by_name()
    {
        using var host = new GameHost();
        host.Step(2);
        Scene scene = host.Scene;

        SceneObject rig = scene.CreateObject("Rig");
        SkinnedMeshUpdater updater = rig.AddComponent<SkinnedMeshUpdater>();
        SkinnedMeshRenderer target = Node(scene, "Body", rig.Transform).SceneObject.AddComponent<SkinnedMeshRenderer>();
        // Builds a rig with traps in it: one Hip under Arm and another directly under the rig, and
        // a Hand below an inactive node. Depth first, the order is Body, Arm, Hip, Hip, Spine,
        // Hidden, Hand, so the Hip under Arm is met first although it lies deeper.
        Transform arm = Node(scene, "Arm", rig.Transform);
        Transform deepHip = Node(scene, "Hip", arm);
        Transform hip = Node(scene, "Hip", rig.Transform);
        Transform spine = Node(scene, "Spine", hip);
        Transform hidden = Node(scene, "Hidden", rig.Transform);
        Transform hand = Node(scene, "Hand", hidden);
        hidden.SceneObject.SetActive(false);

        SceneObject other = scene.CreateObject("Other Rig");
        SkinnedMeshRenderer source = other.AddComponent<SkinnedMeshRenderer>();
        source.SharedMesh = MeshBuilder.Box(1f, 2f, 1f);
        // The order differs from the rig's on purpose: the result must follow this array, entry
        // for entry, and not the hierarchy. Tail has no counterpart in the rig.
        source.Bones = [Node(scene, "Spine", other.Transform), Node(scene, "Tail", other.Transform), Node(scene, "Hip", other.Transform), Node(scene, "Hand", other.Transform)];
        updater.original = source;
        // Setting the field and letting a frame pass changes nothing; the mesh moves only when
        // UpdateMeshRenderer is called.
        host.Step();
        Assert.Null(target.SharedMesh);

        updater.UpdateMeshRenderer(updater.original);

        Assert.Same(source.SharedMesh, target.SharedMesh);
        // A missing name leaves its entry empty; of two nodes named alike the first in hierarchy
        // order (depth first) wins, and inactive nodes count.
        Assert.Equal<Transform?>([spine, null, deepHip, hand], target.Bones);
        // The target gets an array of its own, so the source still points at its own bones.
        Assert.NotSame(source.Bones, target.Bones);
    }

    [Fact]
    public void Without_a_skinned_mesh_under_it_the_updater_only_says_so()
    {
        using var host = new GameHost();
        host.Step(2);
        SceneObject rig = host.Scene.CreateObject("Empty Rig");
        SkinnedMeshUpdater updater = rig.AddComponent<SkinnedMeshUpdater>();
        SkinnedMeshRenderer source = host.Scene.CreateObject("Source").AddComponent<SkinnedMeshRenderer>();
        // Neither a real source nor a null one may throw when the rig has no renderer to fill.
        // Each call adds one warning with the rig's name, hence the two counted below.
        updater.UpdateMeshRenderer(source);
        updater.UpdateMeshRenderer(null);
        Assert.Equal(2, host.Sink.Messages(LogLevel.Warning).Count(m => m.Contains("'Empty Rig'", StringComparison.Ordinal)));
        Assert.Empty(host.Sink.Messages(LogLevel.Exception));
    }

    /// <summary>
    /// Builds a minimal weapon template. The mesh passed in identifies which template a copy came
    /// from, and the vector is the local position that the copy is expected to have under its
    /// parent.
    /// </summary>
    private static Template<Weapon> Model(WeaponType type, Mesh mesh) => new($"{type} Model", root =>
    {
        root.AddComponent<MeshFilter>().Mesh = mesh;
        root.AddComponent<MeshRenderer>().Material = new Material("model");
        Weapon weapon = root.AddComponent<Weapon>();
        weapon.WeaponType = type;
        return weapon;
    }, new Vector3(0.1f, 0.2f, 0.3f));

    [Fact]
    public void ChangeWeaponType_hands_the_player_a_fresh_copy_of_that_kind_and_leaves_the_old_one()
    {
        using var host = new GameHost();
        host.Step(2);
        // Kept so the test can show later that the replaced weapon is still there.
        Weapon old = host.Player.Weapon;
        Mesh uziMesh = MeshBuilder.Box(0.3f, 0.1f, 0.1f);
        SceneObject holder = host.Scene.CreateObject("Weapon Skins");
        WeaponSkinsController controller = holder.AddComponent<WeaponSkinsController>();
        controller._weapons.Add(new WeaponTemplate(WeaponType.Bow, Model(WeaponType.Bow, MeshBuilder.Box(0.1f, 0.5f, 0.1f))));
        // Two templates share the Uzi kind, and the first one listed must win. The Bow ahead of
        // them shows that the choice goes by kind and not simply by first place.
        controller._weapons.Add(new WeaponTemplate(WeaponType.Uzi, Model(WeaponType.Uzi, uziMesh)));
        controller._weapons.Add(new WeaponTemplate(WeaponType.Uzi, Model(WeaponType.Uzi, MeshBuilder.Box(1f, 1f, 1f))));

        controller.ChangeWeaponType(WeaponType.Uzi);

        Weapon copy = host.Player.Weapon;
        Assert.NotSame(old, copy);
        Assert.Equal(WeaponType.Uzi, copy.WeaponType);
        Assert.Same(uziMesh, copy.GetComponent<MeshFilter>()!.Mesh);
        // The copy hangs under the controller's own object, not under the parent of the weapon it
        // replaces.
        Assert.Same(holder.Transform, copy.Transform.Parent);
        Assert.Equal(new Vector3(0.1f, 0.2f, 0.3f), copy.Transform.LocalPosition);
        // The controller only changes which weapon the player refers to. The old one is neither
        // destroyed nor switched off.
        Assert.True(old.IsLive && old.SceneObject.ActiveInHierarchy);

        // No template has this kind, so the player keeps the Uzi copy and the log names the kind
        // that was missing.
        controller.ChangeWeaponType(WeaponType.Chicken);
        Assert.Same(copy, host.Player.Weapon);
        Assert.Contains(host.Sink.Messages(LogLevel.Warning), m => m.Contains("Chicken", StringComparison.Ordinal));
    }
}
