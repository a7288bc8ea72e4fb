/*
 * Maps each engine texture object to one GPU texture, made on the first Get and reused by later
 * calls. Get also stamps the entry with the current frame number, which EndFrame advances and
 * compares to find idle entries. The cache owns the GPU textures, so a returned Texture2D should
 * be fetched again each frame rather than kept.
 */
using Raylib_cs;
using EngineTexture = Sweepshot.Engine.Rendering.Texture;

namespace Sweepshot.App.Rendering;

/// <summary>
/// Engine textures on the GPU: uploaded once, updated in place when their version changes, freed
/// when nothing drew them for a while.
/// </summary>
internal sealed class GpuTextures : IDisposable
{
    /// <summary>
    /// Sweeps run only on multiples of 120 frames, so a texture last used at frame 120 survives the
    /// sweep at 720 (exactly 600) and goes at 840.
    /// </summary>
    private const int EvictAfterFrames = 600;

    private sealed class Entry
    {
        public Texture2D Texture;
        public int Version;
        public bool PointFilter;
        public long LastUsed;
    }

    private readonly Dictionary<EngineTexture, Entry> _entries = new(ReferenceEqualityComparer.Instance);
    private readonly List<EngineTexture> _evict = [];
    private long _frame;

    public unsafe Texture2D Get(EngineTexture texture)
    {
        if (!_entries.TryGetValue(texture, out Entry? e))
        {
            e = new Entry { Texture = Upload(texture), Version = texture.Version, PointFilter = texture.PointFilter };
            _entries[texture] = e;
        }
        else if (e.Version != texture.Version)
        {
            // Overwrites the existing GPU texture, so its id stays the same.
            fixed (byte* p = texture.Pixels) Raylib.UpdateTexture(e.Texture, p);
            e.Version = texture.Version;
        }
        // Checked apart from the version, so switching the filter alone uploads no pixels.
        if (e.PointFilter != texture.PointFilter)
        {
            Raylib.SetTextureFilter(e.Texture, texture.PointFilter ? TextureFilter.Point : TextureFilter.Bilinear);
            e.PointFilter = texture.PointFilter;
        }
        e.LastUsed = _frame;
        return e.Texture;
    }

    /// <summary>Once a frame, after drawing.</summary>
    public void EndFrame()
    {
        _frame++;
        GpuCache.SweepUnused(_entries, _evict, _frame, EvictAfterFrames, static e => e.LastUsed, static e => Raylib.UnloadTexture(e.Texture));
    }

    private static unsafe Texture2D Upload(EngineTexture texture)
    {
        Texture2D t;
        fixed (byte* p = texture.Pixels)
        {
            // The image only borrows the pinned pixels, so it must not be passed to UnloadImage.
            var image = new Image { Data = p, Width = texture.Width, Height = texture.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            t = Raylib.LoadTextureFromImage(image);
        }
        Raylib.SetTextureFilter(t, texture.PointFilter ? TextureFilter.Point : TextureFilter.Bilinear);
        Raylib.SetTextureWrap(t, TextureWrap.Clamp);
        return t;
    }

    public void Dispose()
    {
        foreach (Entry e in _entries.Values) Raylib.UnloadTexture(e.Texture);
        _entries.Clear();
    }
}
