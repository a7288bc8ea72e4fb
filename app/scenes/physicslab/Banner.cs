/*
 * Builds a flag on a pole and makes its cloth wave. Build runs once: it nests four bones, each the
 * child of the one before, records their bind poses, and gets from Cloth a mesh whose weights name
 * those bones by index. OnFrame then turns the bones kept in _bones, and the skinned renderer
 * bends the cloth after them. Bone offsets, bind poses and weights all rest on one spacing, length
 * / (bones - 1), and must change together.
 */
using System.Numerics;
using Sweepshot.Engine;
using Sweepshot.Engine.Rendering;
using Color = Sweepshot.Engine.Color;

namespace Sweepshot.App.Scenes.Physicslab;

/// <summary>A flag on a pole, its cloth a skinned mesh bent by a chain of four bones that sway.</summary>
public sealed class Banner : Component
{
    private Transform[] _bones = [];

    public SkinnedMeshRenderer Renderer { get; private set; } = null!;

    public static Banner Build(Scene scene, SceneObject parent, Vector3 foot)
    {
        PhysicsLab.Solid(scene, parent, "Pole", foot + new Vector3(0f, 1.5f, 0f), new Vector3(0.08f, 3f, 0.08f), Color.FromHex("#3B3F4A"));
        SceneObject flag = scene.CreateObject("Banner", parent.Transform);
        // The x offset is half the pole's 0.08 width, so the cloth starts at the pole's face.
        flag.Transform.Position = foot + new Vector3(0.04f, 2.5f, 0f);
        Banner banner = flag.AddComponent<Banner>();

        const int bones = 4;
        const float length = 1.6f, height = 0.8f;
        var chain = new Transform[bones];
        Transform at = flag.Transform;
        var bindPoses = new Matrix4x4[bones];
        for (int i = 0; i < bones; i++)
        {
            SceneObject b = scene.CreateObject($"Banner bone {i}", at);
            b.Transform.LocalPosition = i == 0 ? Vector3.Zero : new Vector3(length / (bones - 1), 0f, 0f);
            chain[i] = b.Transform;
            at = b.Transform;
            // Bind pose: from the banner's space into this bone's, at rest.
            Matrix4x4.Invert(Matrix4x4.CreateTranslation(i * length / (bones - 1), 0f, 0f), out bindPoses[i]);
        }
        banner._bones = chain;

        Mesh cloth = Cloth(length, height, columns: 12, rows: 3, bones);
        cloth.BindPoses = bindPoses;
        SkinnedMeshRenderer r = flag.AddComponent<SkinnedMeshRenderer>();
        r.SharedMesh = cloth;
        r.Bones = chain;
        r.Material = new Material("banner", Color.FromHex("#FFC531"));
        banner.Renderer = r;
        return banner;
    }

    /// <summary>A two-sided strip in the xy plane from x = 0 to <paramref name="length"/>, each vertex weighted between its two nearest bones.</summary>
    private static Mesh Cloth(float length, float height, int columns, int rows, int bones)
    {
        var v = new List<Vector3>();
        var n = new List<Vector3>();
        var w = new List<BoneWeight>();
        var idx = new List<int>();
        float spacing = length / (bones - 1);
        for (int face = 0; face < 2; face++)
        {
            // The two sides need opposite normals, so each has its own 13 by 4 grid; start moves
            // the second side's indices past the first 52 vertices.
            int start = v.Count;
            Vector3 normal = face == 0 ? -Vector3.UnitZ : Vector3.UnitZ;
            for (int y = 0; y <= rows; y++)
            {
                for (int x = 0; x <= columns; x++)
                {
                    float px = length * x / columns;
                    v.Add(new Vector3(px, -height * y / rows, 0f));
                    n.Add(normal);
                    float f = px / spacing;
                    // With spacing 0.533, column 5 lies at x = 0.667, so f = 1.25: bone 1 gets
                    // 0.75 and bone 2 gets 0.25. At the last column f reaches 3, and the cap keeps
                    // b0 + 1 a valid index, with the full weight on bone 3.
                    int b0 = Math.Min((int)f, bones - 2);
                    float t = Math.Clamp(f - b0, 0f, 1f);
                    w.Add(new BoneWeight(b0, 1f - t, b0 + 1, t));
                }
            }
            for (int y = 0; y < rows; y++)
            {
                for (int x = 0; x < columns; x++)
                {
                    int a = start + y * (columns + 1) + x, b = a + 1, c = a + columns + 1, d = c + 1;
                    // Front faces wind clockwise seen from where their normal points.
                    if (face == 0) idx.AddRange([a, b, c, b, d, c]);
                    else idx.AddRange([a, c, b, b, c, d]);
                }
            }
        }
        return new Mesh("banner cloth") { Vertices = [.. v], Normals = [.. n], Indices = [.. idx], BoneWeights = [.. w] };
    }

    protected override void OnFrame()
    {
        float t = Time.TimeF;
        // Bone 0 is skipped so the cloth's edge stays at the pole. Rotations are set afresh from
        // the time, so nothing drifts; nesting adds them up toward the free end, and the i terms
        // make each bone lag the one before.
        for (int i = 1; i < _bones.Length; i++)
            _bones[i].LocalRotation = Geometry.Euler(0f, 18f * MathF.Sin(t * 2.4f - i * 0.9f), 4f * MathF.Sin(t * 1.7f - i));
    }
}
