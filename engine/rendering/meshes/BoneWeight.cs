namespace Sweepshot.Engine.Rendering;

/// <summary>Up to four bone influences of one vertex; weights of unused slots are zero.</summary>
public readonly record struct BoneWeight(int Bone0, float Weight0, int Bone1 = 0, float Weight1 = 0, int Bone2 = 0, float Weight2 = 0, int Bone3 = 0, float Weight3 = 0)
{
    /// <summary>The whole vertex follows one bone.</summary>
    public static BoneWeight Single(int bone) => new(bone, 1f);

    internal int MaxBone => Math.Max(Math.Max(Weight0 > 0 ? Bone0 : 0, Weight1 > 0 ? Bone1 : 0), Math.Max(Weight2 > 0 ? Bone2 : 0, Weight3 > 0 ? Bone3 : 0));
}
