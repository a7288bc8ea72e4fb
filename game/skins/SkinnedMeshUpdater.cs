using Sweepshot.Engine;
using Sweepshot.Engine.Rendering;

/// <summary>
/// Moves a skinned mesh made for another skeleton onto this object's own skeleton, bone for bone by
/// name. No key applies it: Space fires in a fight.
/// </summary>
public sealed class SkinnedMeshUpdater : Component
{
    public SkinnedMeshRenderer? original;

    public void UpdateMeshRenderer(SkinnedMeshRenderer? newMeshRenderer)
    {
        if (newMeshRenderer is null)
        {
            Log.Warning($"'{Name}': no skinned mesh to take over");
            return;
        }
        SkinnedMeshRenderer? target = SceneObject.GetComponentInChildren<SkinnedMeshRenderer>();
        if (target is null)
        {
            Log.Warning($"'{Name}': no skinned mesh under it to give '{newMeshRenderer.Name}''s mesh to");
            return;
        }
        target.SharedMesh = newMeshRenderer.SharedMesh;
        Transform?[] source = newMeshRenderer.Bones;
        var bones = new Transform?[source.Length];
        // Inactive nodes count too; the first match in hierarchy order (this object, then depth first) wins.
        for (int boneOrder = 0; boneOrder < source.Length; boneOrder++)
            bones[boneOrder] = source[boneOrder] is { } bone ? Transform.FindDeep(bone.Name) : null;
        target.Bones = bones;
    }
}
