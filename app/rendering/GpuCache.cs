using Raylib_cs;

namespace Sweepshot.App.Rendering;

/// <summary>What the GPU caches (meshes, textures, icons) share: freeing what nothing drew for a while.</summary>
internal static class GpuCache
{
    /// <summary>How often, in frames, a cache looks for entries to free.</summary>
    private const int SweepEveryFrames = 120;

    /// <summary>
    /// Every <see cref="SweepEveryFrames"/> frames, frees and forgets the entries last used more than
    /// <paramref name="evictAfterFrames"/> frames ago. <paramref name="scratch"/> is the caller's reused list.
    /// </summary>
    public static void SweepUnused<TKey, TEntry>(Dictionary<TKey, TEntry> entries, List<TKey> scratch, long frame, int evictAfterFrames,
        Func<TEntry, long> lastUsed, Action<TEntry> free) where TKey : notnull
    {
        if (frame % SweepEveryFrames != 0) return;
        foreach ((TKey key, TEntry e) in entries)
            if (frame - lastUsed(e) > evictAfterFrames) scratch.Add(key);
        foreach (TKey key in scratch)
        {
            free(entries[key]);
            entries.Remove(key);
        }
        scratch.Clear();
    }
}

/// <summary>The 3D camera matrices on raylib's matrix stack, for the scene and for icons drawn off-screen.</summary>
internal static class GlCamera
{
    /// <summary>Flushes what raylib has batched, then draws with these matrices and depth testing until <see cref="Pop"/>.</summary>
    public static void Push(System.Numerics.Matrix4x4 view, System.Numerics.Matrix4x4 projection)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        // raylib's matrices are the transpose of System.Numerics' in memory.
        Rlgl.SetMatrixProjection(System.Numerics.Matrix4x4.Transpose(projection));
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.SetMatrixModelView(System.Numerics.Matrix4x4.Transpose(view));
        Rlgl.EnableDepthTest();
    }

    /// <summary>Flushes the 3D drawing and gives raylib back its 2D matrices.</summary>
    public static void Pop()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.DisableDepthTest();
    }
}
