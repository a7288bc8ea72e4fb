using System.Numerics;

namespace Sweepshot.Engine.Rendering.Tests;

public class SkinningTests
{
    /// <summary>A column of vertices from y = 0 to 2: below 1 on the upper bone, above on the lower, the joint shared.</summary>
    private static Mesh Limb()
    {
        Mesh m = MeshBuilder.Box(new Vector3(0.2f, 2f, 0.2f));
        m.Vertices = m.Vertices.Select(v => v + new Vector3(0, 1, 0)).ToArray();
        m.BoneWeights = m.Vertices.Select(v => v.Y < 0.5f ? BoneWeight.Single(0) : v.Y > 1.5f ? BoneWeight.Single(1) : new BoneWeight(0, 0.5f, 1, 0.5f)).ToArray();
        return m;
    }

    [Fact]
    public void Identity_bones_and_bind_poses_give_the_mesh_back()
    {
        Mesh m = Limb();
        m.BindPoses = [Matrix4x4.Identity, Matrix4x4.Identity];
        var v = new Vector3[m.VertexCount];
        var n = new Vector3[m.VertexCount];
        Skinning.Skin(m, [Matrix4x4.Identity, Matrix4x4.Identity], v, n);
        Assert.Equal(m.Vertices, v);
        for (int i = 0; i < n.Length; i++) MeshTests.AssertClose(m.Normals[i], n[i], 1e-6f);
    }

    [Fact]
    public void Renderer_bends_vertices_with_their_bones_through_the_bind_poses()
    {
        var scene = new Scene(SceneServices.InMemory());
        SceneObject body = scene.CreateObject("body");
        body.Transform.Position = new Vector3(4, 0, 0);
        Transform upper = scene.CreateObject("upper", body.Transform).Transform;
        Transform lower = scene.CreateObject("lower", upper).Transform;
        lower.LocalPosition = new Vector3(0, 1, 0);

        Mesh m = Limb();
        // Bind poses: mesh space (the body's) into each bone's space, as the bones stand now.
        Matrix4x4.Invert(body.Transform.LocalToWorld, out Matrix4x4 worldToBody);
        m.BindPoses = [InverseOf(upper.LocalToWorld * worldToBody), InverseOf(lower.LocalToWorld * worldToBody)];
        var r = body.AddComponent<SkinnedMeshRenderer>();
        r.SharedMesh = m;
        r.Bones = [upper, lower];

        scene.RunFrame(1 / 60f);
        r.Skin();
        // At the bind pose: the mesh, placed by the body.
        for (int i = 0; i < m.VertexCount; i++) MeshTests.AssertClose(body.Transform.TransformPoint(m.Vertices[i]), r.SkinnedVertices[i]);

        lower.LocalRotation = Geometry.Euler(0, 0, 90);
        scene.RunFrame(1 / 60f);
        r.Skin();
        int version = r.SkinVersion;
        for (int i = 0; i < m.VertexCount; i++)
        {
            Vector3 rest = body.Transform.TransformPoint(m.Vertices[i]);
            Vector3 onLower = lower.TransformPoint(m.Vertices[i] - new Vector3(0, 1, 0));
            Vector3 expected = m.Vertices[i].Y > 1.5f ? onLower : m.Vertices[i].Y < 0.5f ? rest : (rest + onLower) / 2;
            MeshTests.AssertClose(expected, r.SkinnedVertices[i]);
            Assert.InRange(r.SkinnedNormals[i].Length(), 0.999f, 1.001f);
        }
        // The tip turned with the lower bone: a normal along +y now points along −x.
        int tip = Array.FindIndex(m.Normals, nn => nn == Vector3.UnitY);
        MeshTests.AssertClose(-Vector3.UnitX, r.SkinnedNormals[tip]);

        r.Skin(); // same frame: nothing recomputed
        Assert.Equal(version, r.SkinVersion);

        // A lost bone leaves its vertices riding with the renderer's object.
        r.Bones = [upper, null];
        r.Invalidate();
        r.Skin();
        MeshTests.AssertClose(body.Transform.TransformPoint(m.Vertices[tip]), r.SkinnedVertices[tip]);
    }

    private static Matrix4x4 InverseOf(Matrix4x4 m)
    {
        Assert.True(Matrix4x4.Invert(m, out Matrix4x4 inv));
        return inv;
    }
}
