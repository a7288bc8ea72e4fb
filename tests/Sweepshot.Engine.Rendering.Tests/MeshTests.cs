/*
 * Checks the data that drawing relies on: generated meshes, meshes combined from parts, conversion
 * to right-handed coordinates, textures and icon sprites. Most mesh tests walk the index array in
 * threes, take the cross product of two edges as the face direction, and compare it with the
 * outward direction or the stored normals. The texture and sprite tests look at raw bytes, at
 * version numbers that must change with the content, and at when a mesh is made. AssertClose is
 * also used by the animator and camera tests.
 */
using System.Numerics;

namespace Sweepshot.Engine.Rendering.Tests;

public class MeshTests
{
    /// <summary>
    /// Shapes listed here must be convex and centred on the origin, since the winding test takes
    /// \"away from the origin\" as outward. \"capsule all caps\" has a height of exactly twice its
    /// radius, so no straight part is left between the caps.
    /// </summary>
    public static TheoryData<string, Mesh> Shapes() => new()
    {
        { "box", MeshBuilder.Box(new Vector3(1, 2, 3)) },
        { "sphere", MeshBuilder.Sphere(0.7f) },
        { "sphere smooth", MeshBuilder.Sphere(0.7f, 10, 6, smooth: true) },
        { "capsule", MeshBuilder.Capsule(0.3f, 1.8f, 12) },
        { "capsule smooth", MeshBuilder.Capsule(0.3f, 1.8f, 9, smooth: true) },
        { "capsule all caps", MeshBuilder.Capsule(0.5f, 1f, 8, smooth: true) },
        { "cylinder", MeshBuilder.Cylinder(0.4f, 2f) },
        { "cylinder smooth", MeshBuilder.Cylinder(0.4f, 2f, 7, smooth: true) },
        { "cone", MeshBuilder.Cone(0.5f, 1.5f) },
        { "cone smooth", MeshBuilder.Cone(0.5f, 1.5f, 6, smooth: true) },
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Convex_builders_have_unit_normals_and_every_triangle_wound_outward(string shape, Mesh mesh)
    {
        // Validate comes first so that mismatched arrays or a bad index are reported by name, not
        // as a range error in the loop below.
        mesh.Validate();
        Assert.True(mesh.TriangleCount > 0, shape);
        foreach (Vector3 n in mesh.Normals) Assert.InRange(n.Length(), 0.999f, 1.001f);
        for (int t = 0; t < mesh.Indices.Length; t += 3)
        {
            Vector3 a = mesh.Vertices[mesh.Indices[t]], b = mesh.Vertices[mesh.Indices[t + 1]], c = mesh.Vertices[mesh.Indices[t + 2]];
            // The length is twice the triangle's area, so a value near zero means corners that
            // coincide or lie on a line, for which direction checks would mean nothing.
            Vector3 face = Vector3.Cross(b - a, c - a);
            Assert.True(face.Length() > 1e-7f, $"{shape}: degenerate triangle {t / 3}");
            // Centred convex shapes: outward means away from the origin.
            Assert.True(Vector3.Dot(face, (a + b + c) / 3f) > 0, $"{shape}: triangle {t / 3} wound inward");
            // Smooth shading tilts corner normals away from the flat face, so they need only agree
            // roughly: 0.2 allows up to about 78°.
            for (int k = 0; k < 3; k++)
                Assert.True(Vector3.Dot(Vector3.Normalize(face), mesh.Normals[mesh.Indices[t + k]]) > 0.2f, $"{shape}: normal disagrees with face {t / 3}");
        }
    }

    [Fact]
    public void Box_has_four_vertices_a_face_and_spans_its_size()
    {
        Mesh box = MeshBuilder.Box(new Vector3(1, 2, 3));
        // Six faces of four corners make 24 vertices, and six faces of two triangles make 36
        // indices. Corners are not shared between faces because each face needs its own normal.
        Assert.Equal(24, box.VertexCount);
        Assert.Equal(36, box.Indices.Length);
        Assert.Equal(new Vector3(-0.5f, -1f, -1.5f), box.Bounds.Min);
        Assert.Equal(new Vector3(0.5f, 1f, 1.5f), box.Bounds.Max);
        // Each face's 4 vertices share one axis normal.
        Assert.Equal(6, box.Normals.Distinct().Count());
        Assert.All(box.Normals.GroupBy(n => n), g => Assert.Equal(4, g.Count()));
    }

    [Theory]
    [InlineData(0.3f, 1.8f)]
    [InlineData(0.5f, 1.0f)]
    [InlineData(0.25f, 3f)]
    public void Capsule_height_is_total_along_y_with_caps(float radius, float height)
    {
        Bounds b = MeshBuilder.Capsule(radius, height, 16).Bounds;
        // The height includes both caps. The pair 0.5 and 1.0 is the limit where the caps alone
        // fill it; adding the caps on top of the height would give 2.
        Assert.Equal(height, b.Size.Y, 4);
        Assert.Equal(2 * radius, b.Size.X, 2);
        Assert.Equal(0f, b.Center.Y, 4);
    }

    [Fact]
    public void Combine_places_parts_keeps_outward_winding_under_a_mirror_and_groups_sub_meshes()
    {
        Mesh box = MeshBuilder.Box(Vector3.One);
        // One box serves as source for three parts. The middle part goes to sub-mesh 1, so the
        // combined indices must be regrouped, and its scale of −1 turns the box inside out unless
        // its triangles are reversed.
        Mesh combined = MeshBuilder.Combine(
            MeshPart.At(box, new Vector3(5, 0, 0), color: new Color(1, 0, 0)),
            new MeshPart(box, Matrix4x4.CreateScale(-1, 1, 1) * Matrix4x4.CreateTranslation(-5, 0, 0), SubMesh: 1),
            MeshPart.At(box, new Vector3(0, 3, 0), Geometry.Euler(0, 45, 0), new Vector3(2, 2, 2)));
        combined.Validate();
        Assert.Equal(72, combined.VertexCount);
        Assert.Equal(2, combined.SubMeshCount);
        // Start and count are in indices: parts 1 and 3 give 2 × 36 = 72, then the mirrored part
        // follows with 36.
        Assert.Equal(new SubMesh(0, 72), combined.GetSubMesh(0));
        Assert.Equal(new SubMesh(72, 36), combined.GetSubMesh(1));
        Assert.Equal(new Color(1, 0, 0), combined.Colors![0]);
        // Vertex 30 lies past the first 24, which belong to the red part. A part without a colour
        // must be filled with white once another part has one.
        Assert.Equal(Color.White, combined.Colors[30]);

        Vector3[] centres = [new(5, 0, 0), new(0, 3, 0), new(-5, 0, 0)]; // sub-mesh order: parts 1 and 3, then part 2
        for (int t = 0; t < combined.Indices.Length; t += 3)
        {
            Vector3 a = combined.Vertices[combined.Indices[t]], b = combined.Vertices[combined.Indices[t + 1]], c = combined.Vertices[combined.Indices[t + 2]];
            // Each part takes 36 indices, so t / 36 tells which box a triangle belongs to; t = 75
            // gives 2, the mirrored box.
            Vector3 centre = centres[t / 36];
            Vector3 face = Vector3.Cross(b - a, c - a);
            Assert.True(Vector3.Dot(face, (a + b + c) / 3f - centre) > 0, $"triangle {t / 3} wound inward");
            Assert.True(Vector3.Dot(Vector3.Normalize(face), combined.Normals[combined.Indices[t]]) > 0.99f, $"normal of triangle {t / 3} not carried");
        }
        // The centre is at y = 3 and half of the doubled box adds 1.
        Assert.Equal(4f, combined.Bounds.Max.Y, 4);
        // The turned, doubled box reaches √2 from its centre along z.
        Assert.Equal(MathF.Sqrt(2), combined.Bounds.Max.Z, 3);
    }

    [Fact]
    public void Combine_keeps_normals_perpendicular_to_faces_under_non_uniform_scale()
    {
        // Turned, then stretched along x: plain matrix-times-normal would tilt the normals off the faces.
        Matrix4x4 skew = Matrix4x4.CreateFromQuaternion(Geometry.Euler(0, 45, 0)) * Matrix4x4.CreateScale(3, 1, 1);
        // A face normal (1, 0, 1) has to become (1/3, 0, 1) when x is stretched by 3. Transforming
        // it like a point gives (3, 0, 1), whose cosine with the right direction is only 0.6, far
        // below the limit checked here.
        Mesh m = MeshBuilder.Combine([new MeshPart(MeshBuilder.Box(Vector3.One), skew)]);
        for (int t = 0; t < m.Indices.Length; t += 3)
        {
            Vector3 a = m.Vertices[m.Indices[t]], b = m.Vertices[m.Indices[t + 1]], c = m.Vertices[m.Indices[t + 2]];
            Vector3 face = Vector3.Normalize(Vector3.Cross(b - a, c - a));
            for (int k = 0; k < 3; k++) Assert.True(Vector3.Dot(face, m.Normals[m.Indices[t + k]]) > 0.9999f);
        }
    }

    [Fact]
    public void Right_handed_conversion_mirrors_z_and_keeps_triangles_front_facing_counter_clockwise()
    {
        Mesh box = MeshBuilder.Box(Vector3.One);
        var points = new Vector3[box.VertexCount];
        var normals = new Vector3[box.VertexCount];
        var indices = new ushort[box.Indices.Length];
        // The target arrays are allocated by the caller at the source's length. Positions and
        // normals get the same mirroring.
        RightHanded.Points(box.Vertices, points);
        RightHanded.Points(box.Normals, normals);
        // Mirroring one axis reverses the cross product of the edges, so the index order has to be
        // reversed as well or the faces would point inward.
        RightHanded.Indices(box.Indices, indices);
        for (int t = 0; t < indices.Length; t += 3)
        {
            Vector3 a = points[indices[t]], b = points[indices[t + 1]], c = points[indices[t + 2]];
            // OpenGL's rule: counter-clockwise seen from outside, i.e. the cross product along the outward normal.
            Assert.True(Vector3.Dot(Vector3.Cross(b - a, c - a), normals[indices[t]]) > 0);
        }
        // A model matrix converts to the same result as converting its output points.
        Matrix4x4 m = Matrix4x4.CreateFromQuaternion(Geometry.Euler(10, 30, 50)) * Matrix4x4.CreateTranslation(1, 2, 3);
        // The point has three different coordinates, so a swapped axis or sign shows. Both routes
        // must meet: transform then convert, and convert then transform by the converted matrix.
        Vector3 p = new(0.3f, -0.2f, 0.9f);
        AssertClose(RightHanded.Point(Vector3.Transform(p, m)), Vector3.Transform(RightHanded.Point(p), RightHanded.Matrix(m)));
        Quaternion q = Geometry.Euler(10, 30, 50);
        // The same agreement for a bare rotation applied to a direction.
        AssertClose(RightHanded.Direction(Vector3.Transform(p, q)), Vector3.Transform(RightHanded.Direction(p), RightHanded.Rotation(q)));
    }

    [Fact]
    public void Version_grows_on_assignment_and_mark_changed_and_bounds_follow()
    {
        Mesh m = MeshBuilder.Box(Vector3.One);
        int v = m.Version;
        // Bounds are read before the edit on purpose: if they are cached, the later read shows
        // whether the cache was dropped.
        Assert.Equal(0.5f, m.Bounds.Max.X);
        // Writing an element goes past the mesh's own properties, so it cannot notice the change
        // by itself; MarkChanged must follow such edits.
        m.Vertices[0] = new Vector3(9, 0, 0);
        m.MarkChanged();
        Assert.True(m.Version > v);
        Assert.Equal(9f, m.Bounds.Max.X);
    }

    [Fact]
    public void Validate_names_mismatched_arrays()
    {
        // Building the mesh with two normals for three vertices does not throw; the mismatch
        // surfaces only when Validate is called.
        var m = new Mesh("bad") { Vertices = [Vector3.Zero, Vector3.One, Vector3.UnitX], Normals = [Vector3.UnitY, Vector3.UnitY], Indices = [0, 1, 2] };
        Assert.Contains("2 normals for 3 vertices", Assert.Throws<InvalidOperationException>(m.Validate).Message);
        m.Normals = [Vector3.UnitY, Vector3.UnitY, Vector3.UnitY];
        // The normals are put right first so the index is the only fault left. Three vertices
        // allow indices 0 to 2, so 3 is the first bad value.
        m.Indices = [0, 1, 3];
        Assert.Contains("index 3", Assert.Throws<InvalidOperationException>(m.Validate).Message);
    }

    [Fact]
    public void Procedural_textures_fill_rows_top_down()
    {
        Texture g = Texture.VerticalGradient(2, 3, new Color(1, 0, 0), new Color(0, 0, 1));
        Assert.Equal(2 * 3 * 4, g.Pixels.Length);
        Assert.Equal(new byte[] { 255, 0, 0, 255 }, g.Pixels[..4]);
        // Row 1 starts at byte 1 × 2 × 4 = 8. Half-way between the colours is 127.5 in red and
        // blue, stored as 128.
        Assert.Equal(new byte[] { 128, 0, 128, 255 }, g.Pixels[(1 * 2 * 4)..(1 * 2 * 4 + 4)]);
        Assert.Equal(new byte[] { 0, 0, 255, 255 }, g.Pixels[^4..]);

        Texture c = Texture.Checker(4, 4, 2, Color.White, Color.Black);
        // Cells are 2 pixels wide, and a cell is white when its column and row add up to an even
        // number: (1, 1) is in cell (0, 0), (2, 1) in (1, 0), (3, 3) in (1, 1).
        Assert.Equal(Color.White, c.GetPixel(1, 1));
        Assert.Equal(Color.Black, c.GetPixel(2, 1));
        Assert.Equal(Color.Black, c.GetPixel(1, 3));
        Assert.Equal(Color.White, c.GetPixel(3, 3));

        Texture s = Texture.Solid(3, 1, new Color(0, 1, 0, 0.5f));
        int v = s.Version;
        s.SetPixel(2, 0, Color.Black);
        // SetPixel raises the version itself, unlike a direct write into a mesh array, which needs
        // MarkChanged.
        Assert.True(s.Version > v);
        Assert.Equal(new byte[] { 0, 255, 0, 128, 0, 255, 0, 128, 0, 0, 0, 255 }, s.Pixels);
    }

    [Fact]
    public void Icon_sprite_version_follows_its_mesh_and_materials_and_each_look_is_its_own_sprite()
    {
        Mesh mesh = MeshBuilder.Cone(0.5f, 1f);
        var mat = new Material("gold", new Color(1, 0.8f, 0.2f));
        Sprite icon = Sprite.FromMesh(mesh, [mat]);
        int v = icon.Version;
        mat.Color = new Color(0.5f, 0.5f, 0.5f);
        Assert.NotEqual(v, icon.Version);
        // Read again so that the next comparison reflects the mesh change alone and not the
        // earlier colour change.
        v = icon.Version;
        mesh.MarkChanged();
        Assert.NotEqual(v, icon.Version);

        Sprite locked = icon.WithLook(IconLook.Locked);
        Assert.NotEqual(icon.Id, locked.Id);
        Assert.Same(mesh, locked.Mesh);
        Assert.True(locked.Look.Grayscale);
        // Compared by value with a copy of the default, showing that WithLook left the first
        // sprite's look untouched.
        Assert.Equal(IconLook.Default with { }, icon.Look);

        // The default look shows the top and the +x side to a camera looking along +z.
        Quaternion turn = IconLook.Default.ModelRotation;
        // A negative Z after turning means the side faces back toward a camera that looks along
        // +z.
        Assert.True(Vector3.Transform(Vector3.UnitY, turn).Z < -0.1f);
        Assert.True(Vector3.Transform(Vector3.UnitX, turn).Z < -0.1f);

        Texture t = Texture.Solid(8, 4, Color.White);
        // The rectangle ends exactly at the texture's edges, 6 + 2 = 8 and 1 + 3 = 4, and is still
        // allowed.
        Assert.Equal(new Vector2(2, 3), Sprite.FromTexture(t, new PixelRect(6, 1, 2, 3)).PixelSize);
        // Here 7 + 2 = 9 passes the width of 8, so creation itself must throw.
        Assert.Throws<ArgumentOutOfRangeException>(() => Sprite.FromTexture(t, new PixelRect(7, 0, 2, 2)));
    }

    [Fact]
    public void An_icon_from_a_mesh_recipe_makes_its_mesh_once_and_only_when_the_mesh_is_asked_for()
    {
        int made = 0;
        // The recipe counts its own calls, so the test can see both when the mesh is made and how
        // often.
        Sprite icon = Sprite.FromMesh(() => { made++; return MeshBuilder.Cone(0.5f, 1f); }, [new Material("gold", Color.White)], IconLook.Locked, "cone-locked");

        // Laying out, sizing and naming the icon need no mesh.
        Assert.True(icon.IsIcon);
        Assert.Equal(new Vector2(IconLook.Locked.Size, IconLook.Locked.Size), icon.PixelSize);
        Assert.Equal(0, made);

        Mesh mesh = icon.Mesh!;
        Assert.Same(mesh, icon.Mesh);
        // Version depends on the mesh, so reading it is another way to trigger the recipe; it must
        // use the mesh already made.
        _ = icon.Version;
        Assert.Equal(1, made);
    }

    /// <summary>
    /// Compares by straight-line distance, not axis by axis. A NaN coordinate fails too, because
    /// the comparison is then false.
    /// </summary>
    internal static void AssertClose(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
}
