using System.Numerics;

namespace Sweepshot.Engine.Rendering;

/// <summary>
/// A picture for the interface: a texture (whole or a sub-rectangle), or an icon the app draws from a
/// mesh with materials into a texture of its own, lazily, keyed by <see cref="Id"/> and redrawn when
/// <see cref="Version"/> changes.
/// </summary>
public sealed class Sprite
{
    private static long s_nextId;
    private readonly Material[] _materials;
    private Mesh? _mesh;
    private Func<Mesh>? _makeMesh;

    private Sprite(string name, Texture? texture, PixelRect? rect, Mesh? mesh, Func<Mesh>? makeMesh, Material[] materials, IconLook look)
    {
        Id = Interlocked.Increment(ref s_nextId);
        Name = name;
        Texture = texture;
        SourceRect = rect;
        _mesh = mesh;
        _makeMesh = makeMesh;
        _materials = materials;
        Look = look;
    }

    /// <summary>Unique per sprite for the life of the process: the cache key for the app's drawn icons.</summary>
    public long Id { get; }

    public string Name { get; }

    public Texture? Texture { get; }

    /// <summary>The part of <see cref="Texture"/> shown; none means all of it.</summary>
    public PixelRect? SourceRect { get; }

    /// <summary>The icon's mesh; one given as a recipe is made here, on first use (the first time it is drawn).</summary>
    public Mesh? Mesh
    {
        get
        {
            if (_makeMesh is { } make)
            {
                _mesh = make();
                _makeMesh = null;
            }
            return _mesh;
        }
    }

    public IReadOnlyList<Material> Materials => _materials;

    public IconLook Look { get; }

    public bool IsIcon => _mesh is not null || _makeMesh is not null;

    /// <summary>Pixel size of the picture: the source rectangle, the texture, or the icon square.</summary>
    public Vector2 PixelSize => IsIcon ? new Vector2(Look.Size, Look.Size)
        : SourceRect is { } r ? new Vector2(r.Width, r.Height)
        : new Vector2(Texture!.Width, Texture.Height);

    /// <summary>Changes whenever the texture, mesh or any material changes (all versions only grow, so their sum does too).</summary>
    public int Version
    {
        get
        {
            int v = (Texture?.Version ?? 0) + (Mesh?.Version ?? 0);
            foreach (Material m in _materials) v += m.Version;
            return v;
        }
    }

    public static Sprite FromTexture(Texture texture, PixelRect? sourceRect = null, string? name = null)
    {
        ArgumentNullException.ThrowIfNull(texture);
        if (sourceRect is { } r && (r.X < 0 || r.Y < 0 || r.Width <= 0 || r.Height <= 0 || r.X + r.Width > texture.Width || r.Y + r.Height > texture.Height))
            throw new ArgumentOutOfRangeException(nameof(sourceRect), $"{r} is not inside {texture}");
        return new Sprite(name ?? texture.Name, texture, sourceRect, null, null, [], IconLook.Default);
    }

    /// <summary>An icon pictured from a mesh; material i draws sub-mesh i (the last one the rest).</summary>
    public static Sprite FromMesh(Mesh mesh, IReadOnlyList<Material> materials, IconLook? look = null, string? name = null)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        if (materials.Count == 0) throw new ArgumentException("an icon needs at least one material", nameof(materials));
        return new Sprite(name ?? mesh.Name, null, null, mesh, null, [.. materials], look ?? IconLook.Default);
    }

    /// <summary>
    /// An icon whose mesh is made only when it is first needed, which for an icon that is never drawn (a
    /// headless run, a shop never opened) is never.
    /// </summary>
    public static Sprite FromMesh(Func<Mesh> makeMesh, IReadOnlyList<Material> materials, IconLook look, string name)
    {
        ArgumentNullException.ThrowIfNull(makeMesh);
        if (materials.Count == 0) throw new ArgumentException("an icon needs at least one material", nameof(materials));
        return new Sprite(name, null, null, null, makeMesh, [.. materials], look);
    }

    /// <summary>The same picture source with another look (a new sprite, so it is cached separately).</summary>
    public Sprite WithLook(IconLook look) => new(Name, Texture, SourceRect, Mesh, null, _materials, look);

    public override string ToString() => IsIcon ? $"Sprite({Name}, icon)" : $"Sprite({Name}, {Texture})";
}
