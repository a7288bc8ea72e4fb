using System.Numerics;

namespace Sweepshot.Engine.Rendering;

/// <summary>
/// Procedural meshes, centred on the origin, wound as documented on <see cref="Mesh"/>. Round shapes are
/// faceted by default (one normal per triangle: the flat-shaded look); pass <c>smooth: true</c> for shared normals.
/// Sharp edges (box edges, cylinder and cone rims) always split their vertices, so normals never smear across them.
/// </summary>
public static class MeshBuilder
{
    /// <summary>A box of the given full size; 24 vertices (4 per face), 36 indices.</summary>
    public static Mesh Box(Vector3 size)
    {
        var b = new Builder();
        Vector3 h = size * 0.5f;
        ReadOnlySpan<Vector3> normals = [Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ];
        foreach (Vector3 n in normals)
        {
            // Two axes spanning the face.
            Vector3 u = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitX : Vector3.UnitY;
            Vector3 v = Vector3.Cross(n, u);
            int start = b.Count;
            for (int k = 0; k < 4; k++)
            {
                float su = k is 1 or 2 ? 1f : -1f;
                float sv = k >= 2 ? 1f : -1f;
                Vector3 p = (n + u * su + v * sv) * h;
                b.Add(p, n, new Vector2((su + 1) * 0.5f, (sv + 1) * 0.5f));
            }
            b.TriangleFacing(start, start + 1, start + 2);
            b.TriangleFacing(start, start + 2, start + 3);
        }
        return b.Build("box");
    }

    public static Mesh Box(float x, float y, float z) => Box(new Vector3(x, y, z));

    /// <summary>A flat rectangle in the xz plane facing +y.</summary>
    public static Mesh Plane(float width, float depth)
    {
        var b = new Builder();
        float hx = width * 0.5f, hz = depth * 0.5f;
        b.Add(new Vector3(-hx, 0, -hz), Vector3.UnitY, new Vector2(0, 0));
        b.Add(new Vector3(hx, 0, -hz), Vector3.UnitY, new Vector2(1, 0));
        b.Add(new Vector3(hx, 0, hz), Vector3.UnitY, new Vector2(1, 1));
        b.Add(new Vector3(-hx, 0, hz), Vector3.UnitY, new Vector2(0, 1));
        b.TriangleFacing(0, 1, 2);
        b.TriangleFacing(0, 2, 3);
        return b.Build("plane");
    }

    /// <summary>A UV sphere.</summary>
    public static Mesh Sphere(float radius, int segments = 12, int rings = 8, bool smooth = false)
    {
        segments = Math.Max(3, segments);
        rings = Math.Max(2, rings);
        var profile = new List<Row>(rings + 1);
        for (int i = 0; i <= rings; i++)
        {
            float a = MathF.PI * i / rings; // 0 at the top pole
            float s = i == 0 || i == rings ? 0f : MathF.Sin(a);
            float c = MathF.Cos(a);
            profile.Add(new Row(radius * s, radius * c, new Vector2(s, c), 1f - (float)i / rings));
        }
        return Finish(Lathe(profile, segments), "sphere", smooth);
    }

    /// <summary>A capsule along y; <paramref name="height"/> is the total length, caps included (at least 2 × radius).</summary>
    public static Mesh Capsule(float radius, float height, int segments = 12, bool smooth = false)
    {
        segments = Math.Max(3, segments);
        int capRings = Math.Max(2, segments / 4);
        float half = MathF.Max(0f, height * 0.5f - radius);
        float total = 2 * half + 2 * radius;
        var profile = new List<Row>(2 * capRings + 2);
        for (int i = 0; i <= capRings; i++)
        {
            float a = MathF.PI * 0.5f * i / capRings;
            float s = i == 0 ? 0f : MathF.Sin(a), c = MathF.Cos(a);
            float y = half + radius * c;
            profile.Add(new Row(radius * s, y, new Vector2(s, c), (y + half + radius) / total));
        }
        for (int i = 0; i <= capRings; i++)
        {
            float a = MathF.PI * 0.5f * (1f + (float)i / capRings);
            float s = i == capRings ? 0f : MathF.Sin(a), c = MathF.Cos(a);
            float y = -half + radius * c;
            profile.Add(new Row(radius * s, y, new Vector2(s, c), (y + half + radius) / total));
        }
        return Finish(Lathe(profile, segments), "capsule", smooth);
    }

    /// <summary>A closed cylinder along y, centred on the origin.</summary>
    public static Mesh Cylinder(float radius, float height, int segments = 12, bool smooth = false)
    {
        segments = Math.Max(3, segments);
        float h = height * 0.5f;
        List<Row> profile =
        [
            new(0, h, Vector2.UnitY, 1), new(radius, h, Vector2.UnitY, 1),
            new(radius, h, Vector2.UnitX, 1), new(radius, -h, Vector2.UnitX, 0),
            new(radius, -h, -Vector2.UnitY, 0), new(0, -h, -Vector2.UnitY, 0),
        ];
        return Finish(Lathe(profile, segments), "cylinder", smooth);
    }

    /// <summary>A cone along y: base of <paramref name="radius"/> at −height/2, apex at +height/2.</summary>
    public static Mesh Cone(float radius, float height, int segments = 12, bool smooth = false)
    {
        segments = Math.Max(3, segments);
        float h = height * 0.5f;
        Vector2 slant = Vector2.Normalize(new Vector2(height, radius));
        List<Row> profile =
        [
            new(0, h, slant, 1), new(radius, -h, slant, 0),
            new(radius, -h, -Vector2.UnitY, 0), new(0, -h, -Vector2.UnitY, 0),
        ];
        return Finish(Lathe(profile, segments), "cone", smooth);
    }

    /// <summary>Several meshes in one, each placed by its own matrix; UVs and colours are kept where any part has them.</summary>
    /// <remarks>Bone weights are not carried over: combined meshes are for rigid models.</remarks>
    public static Mesh Combine(ReadOnlySpan<MeshPart> parts, string name = "combined")
    {
        int vertexCount = 0, subCount = 1;
        bool anyUv = false, anyColor = false;
        foreach (MeshPart p in parts)
        {
            vertexCount += p.Mesh.VertexCount;
            anyUv |= p.Mesh.UVs is not null;
            anyColor |= p.Mesh.Colors is not null || p.Color is not null;
            if (p.SubMesh < 0) throw new ArgumentException("sub-mesh index must not be negative", nameof(parts));
            subCount = Math.Max(subCount, p.SubMesh + 1);
        }
        var vertices = new Vector3[vertexCount];
        var normals = new Vector3[vertexCount];
        Vector2[]? uvs = anyUv ? new Vector2[vertexCount] : null;
        Color[]? colors = anyColor ? new Color[vertexCount] : null;
        var perSub = new List<int>[subCount];
        for (int s = 0; s < subCount; s++) perSub[s] = [];

        int offset = 0;
        foreach (MeshPart p in parts)
        {
            Mesh m = p.Mesh;
            Matrix4x4 normalMatrix = Matrix4x4.Invert(p.Local, out Matrix4x4 inv) ? Matrix4x4.Transpose(inv) : p.Local;
            for (int i = 0; i < m.VertexCount; i++)
            {
                vertices[offset + i] = Vector3.Transform(m.Vertices[i], p.Local);
                Vector3 n = Vector3.TransformNormal(m.Normals[i], normalMatrix);
                normals[offset + i] = n.LengthSquared() > 1e-20f ? Vector3.Normalize(n) : Vector3.UnitY;
                if (uvs is not null) uvs[offset + i] = m.UVs is null ? Vector2.Zero : m.UVs[i];
                if (colors is not null)
                {
                    Color c = m.Colors is null ? Color.White : m.Colors[i];
                    Color t = p.Color ?? Color.White;
                    colors[offset + i] = new Color(c.R * t.R, c.G * t.G, c.B * t.B, c.A * t.A);
                }
            }
            // A mirroring matrix turns the winding inside out; swap corners to keep faces outward.
            bool mirrored = p.Local.GetDeterminant() < 0;
            List<int> dst = perSub[p.SubMesh];
            int[] src = m.Indices;
            for (int t = 0; t + 2 < src.Length; t += 3)
            {
                dst.Add(offset + src[t]);
                dst.Add(offset + (mirrored ? src[t + 2] : src[t + 1]));
                dst.Add(offset + (mirrored ? src[t + 1] : src[t + 2]));
            }
            offset += m.VertexCount;
        }

        var indices = new List<int>();
        var subMeshes = new SubMesh[subCount];
        for (int s = 0; s < subCount; s++)
        {
            subMeshes[s] = new SubMesh(indices.Count, perSub[s].Count);
            indices.AddRange(perSub[s]);
        }
        var mesh = new Mesh(name) { Vertices = vertices, Normals = normals, Indices = [.. indices], UVs = uvs, Colors = colors };
        if (subCount > 1) mesh.SubMeshes = subMeshes;
        return mesh;
    }

    public static Mesh Combine(params MeshPart[] parts) => Combine(parts.AsSpan());

    /// <summary>A copy in which every triangle has its own three vertices carrying the face normal (the faceted look).</summary>
    public static Mesh Flatten(Mesh source)
    {
        int[] src = source.Indices;
        int n = src.Length;
        var vertices = new Vector3[n];
        var normals = new Vector3[n];
        Vector2[]? uvs = source.UVs is null ? null : new Vector2[n];
        Color[]? colors = source.Colors is null ? null : new Color[n];
        BoneWeight[]? weights = source.BoneWeights is null ? null : new BoneWeight[n];
        var indices = new int[n];
        for (int t = 0; t + 2 < n; t += 3)
        {
            Vector3 a = source.Vertices[src[t]], b = source.Vertices[src[t + 1]], c = source.Vertices[src[t + 2]];
            Vector3 face = Vector3.Cross(b - a, c - a);
            face = face.LengthSquared() > 1e-24f ? Vector3.Normalize(face) : source.Normals[src[t]];
            for (int k = 0; k < 3; k++)
            {
                int from = src[t + k];
                vertices[t + k] = source.Vertices[from];
                normals[t + k] = face;
                if (uvs is not null) uvs[t + k] = source.UVs![from];
                if (colors is not null) colors[t + k] = source.Colors![from];
                if (weights is not null) weights[t + k] = source.BoneWeights![from];
                indices[t + k] = t + k;
            }
        }
        return new Mesh(source.Name)
        {
            Vertices = vertices, Normals = normals, Indices = indices, UVs = uvs, Colors = colors,
            BoneWeights = weights, BindPoses = source.BindPoses, SubMeshes = source.SubMeshes,
        };
    }

    /// <summary>The same mesh with every vertex coloured (for a multi-coloured model drawn with one material).</summary>
    public static Mesh Tinted(Mesh source, Color color)
    {
        Mesh m = Combine([new MeshPart(source, Matrix4x4.Identity, color)], source.Name);
        m.BoneWeights = source.BoneWeights;
        m.BindPoses = source.BindPoses;
        return m;
    }

    private static Mesh Finish(Builder b, string name, bool smooth)
    {
        Mesh m = b.Build(name);
        return smooth ? m : Flatten(m);
    }

    /// <summary>One ring of a surface of revolution: radius, height, the 2-D normal (radial, y) and v.</summary>
    private readonly record struct Row(float Radius, float Y, Vector2 Normal, float V);

    private static Builder Lathe(List<Row> profile, int segments)
    {
        var b = new Builder();
        var rowStart = new int[profile.Count];
        for (int r = 0; r < profile.Count; r++)
        {
            Row row = profile[r];
            rowStart[r] = b.Count;
            for (int j = 0; j <= segments; j++)
            {
                float phi = 2f * MathF.PI * j / segments;
                float cos = MathF.Cos(phi), sin = MathF.Sin(phi);
                if (j == segments) { cos = 1f; sin = 0f; } // close the seam exactly
                var p = new Vector3(row.Radius * cos, row.Y, row.Radius * sin);
                var n = Vector3.Normalize(new Vector3(row.Normal.X * cos, row.Normal.Y, row.Normal.X * sin));
                b.Add(p, n, new Vector2((float)j / segments, row.V));
            }
        }
        for (int r = 0; r + 1 < profile.Count; r++)
        {
            Row top = profile[r], bottom = profile[r + 1];
            // Rows at one place only change the normal (a sharp rim): no band between them.
            if (top.Radius == bottom.Radius && top.Y == bottom.Y) continue;
            for (int j = 0; j < segments; j++)
            {
                int a = rowStart[r] + j, bb = rowStart[r] + j + 1;
                int c = rowStart[r + 1] + j, d = rowStart[r + 1] + j + 1;
                if (top.Radius > 0) b.TriangleFacing(a, bb, d);
                if (bottom.Radius > 0) b.TriangleFacing(a, d, c);
            }
        }
        return b;
    }

    private sealed class Builder
    {
        private readonly List<Vector3> _v = [];
        private readonly List<Vector3> _n = [];
        private readonly List<Vector2> _uv = [];
        private readonly List<int> _i = [];

        public int Count => _v.Count;

        public void Add(Vector3 p, Vector3 n, Vector2 uv)
        {
            _v.Add(p);
            _n.Add(n);
            _uv.Add(uv);
        }

        /// <summary>Adds the triangle wound so that its face normal agrees with its vertex normals.</summary>
        public void TriangleFacing(int a, int b, int c)
        {
            Vector3 face = Vector3.Cross(_v[b] - _v[a], _v[c] - _v[a]);
            if (face.LengthSquared() < 1e-24f) return; // degenerate
            if (Vector3.Dot(face, _n[a] + _n[b] + _n[c]) < 0) (b, c) = (c, b);
            _i.Add(a);
            _i.Add(b);
            _i.Add(c);
        }

        public Mesh Build(string name)
        {
            // Drop vertices no triangle uses (pole and seam leftovers), keeping the order.
            var remap = new int[_v.Count];
            Array.Fill(remap, -1);
            var v = new List<Vector3>(_v.Count);
            var n = new List<Vector3>(_v.Count);
            var uv = new List<Vector2>(_v.Count);
            var idx = new int[_i.Count];
            for (int k = 0; k < _i.Count; k++)
            {
                int old = _i[k];
                if (remap[old] < 0)
                {
                    remap[old] = v.Count;
                    v.Add(_v[old]);
                    n.Add(_n[old]);
                    uv.Add(_uv[old]);
                }
                idx[k] = remap[old];
            }
            return new Mesh(name) { Vertices = [.. v], Normals = [.. n], UVs = [.. uv], Indices = idx };
        }
    }
}
