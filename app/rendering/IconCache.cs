using System.Numerics;
using Raylib_cs;
using Sweepshot.Engine.Rendering;
using EngineMaterial = Sweepshot.Engine.Rendering.Material;
using Mesh = Sweepshot.Engine.Rendering.Mesh;
using RlMaterial = Raylib_cs.Material;
using RlMesh = Raylib_cs.Mesh;

namespace Sweepshot.App.Rendering;

/// <summary>
/// Icon sprites (<see cref="Sprite.IsIcon"/>), pictured from their meshes: drawn once into a texture with the
/// scene shader under the sprite's <see cref="IconLook"/>, kept by sprite id, drawn again only when the
/// sprite's version changes. Drawn at twice the size and mipmapped, since texture targets get no MSAA.
/// </summary>
internal sealed class IconCache : IDisposable
{
    private const int Supersample = 2;
    private const int EvictAfterFrames = 1800;

    private sealed class Entry
    {
        public RenderTexture2D Target;
        public int Version;
        public long LastUsed;
    }

    private readonly Dictionary<long, Entry> _entries = [];
    private readonly List<long> _evict = [];
    private long _frame;
    private readonly SceneDrawer _scene;

    public IconCache(SceneDrawer scene) => _scene = scene;

    /// <summary>Makes sure the icon's texture is current. Call outside any drawing pass (it switches render targets).</summary>
    public void Prepare(Sprite sprite)
    {
        if (!sprite.IsIcon) return;
        if (_entries.TryGetValue(sprite.Id, out Entry? e) && e.Version == sprite.Version)
        {
            e.LastUsed = _frame;
            return;
        }
        int size = Math.Max(8, sprite.Look.Size) * Supersample;
        if (e is null || e.Target.Texture.Width != size)
        {
            if (e is not null) Raylib.UnloadRenderTexture(e.Target);
            e = new Entry { Target = Raylib.LoadRenderTexture(size, size) };
            _entries[sprite.Id] = e;
        }
        Render(sprite, e.Target);
        e.Version = sprite.Version;
        e.LastUsed = _frame;
    }

    /// <summary>Once a frame: frees icons no screen showed for a while (shops rebuild their sprites).</summary>
    public void EndFrame()
    {
        _frame++;
        GpuCache.SweepUnused(_entries, _evict, _frame, EvictAfterFrames, static e => e.LastUsed, static e => Raylib.UnloadRenderTexture(e.Target));
    }

    /// <summary>The icon's texture (rows bottom-up, as render targets are), or none before <see cref="Prepare"/>.</summary>
    public Texture2D? Get(Sprite sprite) => _entries.TryGetValue(sprite.Id, out Entry? e) ? e.Target.Texture : null;

    // A picture's square spans at least this many times the side of a square of the model's own area.
    internal const float AreaSpan = 1.35f;

    private unsafe void Render(Sprite sprite, RenderTexture2D target)
    {
        Mesh mesh = sprite.Mesh!;
        IconLook look = sprite.Look;
        Raylib.BeginTextureMode(target);
        Raylib.ClearBackground(FrameRenderer.ToRaylib(look.Background));
        if (mesh.VertexCount > 0)
        {
            // Turn the model as the look says, then frame its turned extents in an orthographic square.
            Quaternion turn = look.ModelRotation;
            Vector3 centre = mesh.Bounds.Center;
            Vector3 min = new(float.MaxValue), max = new(float.MinValue);
            foreach (Vector3 v in mesh.Vertices)
            {
                Vector3 r = Vector3.Transform(v - centre, turn);
                min = Vector3.Min(min, r);
                max = Vector3.Max(max, r);
            }
            Vector3 mid = (min + max) * 0.5f;
            Vector3 extent = max - min;
            // Framed by its area as well as its longest side, so a long barrel and a stubby pistol read as one size.
            float span = MathF.Max(MathF.Max(MathF.Max(extent.X, extent.Y), AreaSpan * MathF.Sqrt(MathF.Max(extent.X * extent.Y, 0f))), 1e-4f)
                / MathF.Max(0.05f, 1f - 2f * look.Padding);
            Matrix4x4 model = RightHanded.Matrix(Matrix4x4.CreateTranslation(-centre) * Matrix4x4.CreateFromQuaternion(turn) * Matrix4x4.CreateTranslation(-mid));
            float distance = extent.Z + 2f;
            // The icon camera looks along the world's +z, which is −z in drawing space.
            Matrix4x4 view = Matrix4x4.CreateLookTo(new Vector3(0, 0, distance), -Vector3.UnitZ, Vector3.UnitY);
            Matrix4x4 projection = Matrix4x4.CreateOrthographic(span, span, 0.01f, distance * 2f + extent.Z);

            GlCamera.Push(view, projection);

            LitShader shader = _scene.Shader;
            // A studio light from the viewer's upper left.
            shader.SetLight(Vector3.Normalize(new Vector3(0.45f, -0.6f, -0.65f)), new Vector3(0.75f), new Vector3(0.5f));
            shader.SetView(Vector3.Zero, Vector3.Zero, new Vector2(1e6f, 2e6f));
            shader.SetIconLook(look.Grayscale, look.Tint.ToVector4());
            RlMaterial material = Raylib.LoadMaterialDefault();
            material.Shader = shader.Shader;
            ReadOnlySpan<RlMesh> parts = _scene.Meshes.Get(mesh);
            for (int i = 0; i < parts.Length; i++)
            {
                EngineMaterial m = sprite.Materials[Math.Min(i, sprite.Materials.Count - 1)];
                shader.SetSurface(new Vector3(m.Emission.R, m.Emission.G, m.Emission.B), m.Unlit);
                material.Maps[(int)MaterialMapIndex.Albedo].Color = FrameRenderer.ToRaylib(m.Color);
                Raylib.DrawMesh(parts[i], material, Matrix4x4.Transpose(model));
            }
            Raylib.MemFree(material.Maps);
            shader.SetIconLook(false, Vector4.One);
            _scene.ForgetSurface();

            GlCamera.Pop();
        }
        Raylib.EndTextureMode();
        Texture2D texture = target.Texture;
        Raylib.GenTextureMipmaps(&texture);
        Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
    }

    public void Dispose()
    {
        foreach (Entry e in _entries.Values) Raylib.UnloadRenderTexture(e.Target);
        _entries.Clear();
    }
}
