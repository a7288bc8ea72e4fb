using System.Numerics;
using Raylib_cs;
using Sweepshot.Engine.Rendering;
using Mesh = Sweepshot.Engine.Rendering.Mesh;
using RlMesh = Raylib_cs.Mesh;

namespace Sweepshot.App.Rendering;

/// <summary>
/// Engine meshes uploaded to the GPU, one raylib mesh per sub-mesh, converted into raylib's
/// right-handed space on the way (<see cref="RightHanded"/>: z negated, triangle corners swapped).
/// Uploaded once, again when <see cref="Mesh.Version"/> changes, and freed when unused for a while.
/// </summary>
internal sealed class GpuMeshes : IDisposable
{
    private const int EvictAfterFrames = 600;

    private sealed class Entry
    {
        public RlMesh[] Parts = [];
        public int Version;
        public long LastUsed;
    }

    private readonly Dictionary<Mesh, Entry> _entries = new(ReferenceEqualityComparer.Instance);
    private readonly List<Mesh> _evict = [];
    private long _frame;

    public int Count => _entries.Count;

    /// <summary>The uploaded parts of a mesh (sub-mesh i at index i); empty for a mesh with nothing to draw.</summary>
    public ReadOnlySpan<RlMesh> Get(Mesh mesh)
    {
        if (!_entries.TryGetValue(mesh, out Entry? e))
        {
            e = new Entry { Version = mesh.Version, Parts = Upload(mesh) };
            _entries[mesh] = e;
        }
        else if (e.Version != mesh.Version)
        {
            Unload(e.Parts);
            e.Parts = Upload(mesh);
            e.Version = mesh.Version;
        }
        e.LastUsed = _frame;
        return e.Parts;
    }

    /// <summary>Once a frame: frees meshes nobody drew for a while (templates come and go with levels).</summary>
    public void EndFrame()
    {
        _frame++;
        GpuCache.SweepUnused(_entries, _evict, _frame, EvictAfterFrames, static e => e.LastUsed, static e => Unload(e.Parts));
    }

    private static RlMesh[] Upload(Mesh mesh)
    {
        if (mesh.VertexCount == 0 || mesh.Indices.Length < 3) return [];
        if (mesh.VertexCount > ushort.MaxValue)
            throw new InvalidOperationException($"{mesh} has more vertices than 16-bit indices reach");
        var parts = new RlMesh[mesh.SubMeshCount];
        for (int s = 0; s < parts.Length; s++)
        {
            SubMesh range = mesh.GetSubMesh(s);
            parts[s] = Build(mesh, mesh.Vertices, mesh.Normals, mesh.Indices.AsSpan(range.IndexStart, range.IndexCount), dynamic: false, convertVertices: true);
        }
        return parts;
    }

    /// <summary>A raylib mesh from engine arrays; positions and normals are converted unless they already are.</summary>
    internal static unsafe RlMesh Build(Mesh source, ReadOnlySpan<Vector3> vertices, ReadOnlySpan<Vector3> normals, ReadOnlySpan<int> indices, bool dynamic, bool convertVertices)
    {
        int n = source.VertexCount;
        var m = new RlMesh(n, indices.Length / 3);
        m.AllocVertices();
        m.AllocNormals();
        m.AllocTexCoords();
        m.AllocIndices();
        Span<Vector3> v = m.VerticesAs<Vector3>();
        Span<Vector3> nn = m.NormalsAs<Vector3>();
        if (convertVertices)
        {
            RightHanded.Points(vertices[..n], v);
            RightHanded.Points(normals[..Math.Min(n, normals.Length)], nn);
        }
        else
        {
            vertices[..n].CopyTo(v);
            normals[..Math.Min(n, normals.Length)].CopyTo(nn);
        }
        Span<Vector2> uv = m.TexCoordsAs<Vector2>();
        if (source.UVs is { } uvs) uvs.AsSpan(0, n).CopyTo(uv);
        else uv.Clear();
        if (source.Colors is { } colors)
        {
            m.AllocColors();
            Span<byte> c = m.ColorsAs<byte>();
            for (int i = 0; i < n; i++)
            {
                Engine.Color k = colors[i];
                c[i * 4] = ToByte(k.R);
                c[i * 4 + 1] = ToByte(k.G);
                c[i * 4 + 2] = ToByte(k.B);
                c[i * 4 + 3] = ToByte(k.A);
            }
        }
        RightHanded.Indices(indices, m.IndicesAs<ushort>());
        Raylib.UploadMesh(ref m, dynamic);
        return m;
    }

    private static byte ToByte(float f) => (byte)Math.Clamp((int)MathF.Round(f * 255f), 0, 255);

    private static void Unload(RlMesh[] parts)
    {
        foreach (RlMesh p in parts) Raylib.UnloadMesh(p);
    }

    public void Dispose()
    {
        foreach (Entry e in _entries.Values) Unload(e.Parts);
        _entries.Clear();
    }
}
