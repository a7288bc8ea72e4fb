using System.Numerics;

namespace Sweepshot.Engine.Rendering;

/// <summary>
/// Local rotations (and optionally local positions) of named bones. Bones a pose leaves out are taken
/// back to the rest pose they had when the animator first bound its skeleton.
/// </summary>
public sealed class Pose
{
    /// <summary>One bone of a pose.</summary>
    public readonly record struct BoneKey(string Bone, Quaternion Rotation, Vector3? Position = null);

    private readonly List<BoneKey> _bones = [];

    public Pose(string name = "pose") => Name = name;

    public string Name { get; }

    public IReadOnlyList<BoneKey> Bones => _bones;

    /// <summary>Sets (or replaces) a bone's local rotation and, when given, local position. Returns this pose.</summary>
    public Pose Set(string bone, Quaternion rotation, Vector3? position = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(bone);
        var key = new BoneKey(bone, Quaternion.Normalize(rotation), position);
        for (int i = 0; i < _bones.Count; i++)
        {
            if (_bones[i].Bone != bone) continue;
            _bones[i] = key;
            return this;
        }
        _bones.Add(key);
        return this;
    }

    /// <summary>Sets a bone's local rotation from Euler degrees (the order of <see cref="Geometry.Euler(float, float, float)"/>).</summary>
    public Pose SetEuler(string bone, float x, float y, float z, Vector3? position = null) => Set(bone, Geometry.Euler(x, y, z), position);

    public bool TryGet(string bone, out BoneKey key)
    {
        foreach (BoneKey k in _bones)
        {
            if (k.Bone != bone) continue;
            key = k;
            return true;
        }
        key = default;
        return false;
    }

    /// <summary>The current local rotations of every descendant of <paramref name="root"/> (root excluded), for authoring.</summary>
    public static Pose Capture(Transform root, bool withPositions = false, string name = "captured")
    {
        var pose = new Pose(name);
        void Walk(Transform t)
        {
            foreach (Transform c in t.Children)
            {
                pose.Set(c.Name, c.LocalRotation, withPositions ? c.LocalPosition : null);
                Walk(c);
            }
        }
        Walk(root);
        return pose;
    }

    public override string ToString() => $"Pose({Name}, {_bones.Count} bones)";
}
