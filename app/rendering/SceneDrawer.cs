using System.Numerics;
using Raylib_cs;
using Sweepshot.Engine;
using Sweepshot.Engine.Rendering;
using EngineCamera = Sweepshot.Engine.Rendering.Camera;
using EngineMaterial = Sweepshot.Engine.Rendering.Material;
using Mesh = Sweepshot.Engine.Rendering.Mesh;
using RlMaterial = Raylib_cs.Material;
using RlMesh = Raylib_cs.Mesh;

namespace Sweepshot.App.Rendering;

/// <summary>
/// The 3D pass. Handedness is converted in one place: everything crosses into raylib's right-handed
/// space through <see cref="RightHanded"/> (z negated: mesh data on upload, model matrices and the
/// camera per draw), and the projection is built here in OpenGL's convention so that a point lands on
/// the very pixel <see cref="EngineCamera.WorldToScreenPoint"/> names. Opaque surfaces first, then
/// see-through ones back to front, then line ribbons.
/// </summary>
internal sealed class SceneDrawer : IDisposable
{
    private static readonly EngineMaterial Fallback = new("fallback", Engine.Color.FromHex("#FF00FF"));

    private readonly LitShader _shader = new();
    private readonly GpuMeshes _meshes = new();
    private readonly GpuTextures _textures;
    private readonly Dictionary<SkinnedMeshRenderer, SkinEntry> _skinned = new(ReferenceEqualityComparer.Instance);
    private readonly List<SkinnedMeshRenderer> _skinnedGone = [];
    private readonly List<Transparent> _transparent = [];
    private readonly List<Transparent> _opaque = [];
    private Vector3[] _scratch = new Vector3[256];
    private Vector3[] _scratchNormals = new Vector3[256];
    private RlMaterial _material;
    private Texture2D _white;
    private Vector3 _lastEmission = new(float.NaN);
    private int _lastUnlit = -1;
    private bool _cullingFront;
    private long _frame;

    /// <summary>
    /// GPU copy of one skinned renderer. Another source mesh or mesh version rebuilds Parts; a new
    /// SkinVersion alone only rewrites positions and normals in place. Source starts null and so
    /// matches no mesh, which makes the first draw build the parts.
    /// </summary>
    private sealed class SkinEntry
    {
        public Mesh? Source;
        public int SourceVersion;
        public int SkinVersion = -1;
        public RlMesh[] Parts = [];
        public long LastDrawn;
    }

    /// <summary>A part to draw, kept for sorting by its depth in view.</summary>
    private readonly record struct Transparent(float Depth, RlMesh Part, EngineMaterial Material, Matrix4x4 Model);

    public unsafe SceneDrawer(GpuTextures textures)
    {
        _textures = textures;
        _material = Raylib.LoadMaterialDefault();
        _material.Shader = _shader.Shader;
        // The default material's albedo is raylib's plain white texture. It is kept here because
        // DrawPart overwrites that map slot, and untextured surfaces and line ribbons still need
        // it.
        _white = _material.Maps[(int)MaterialMapIndex.Albedo].Texture;
    }

    internal LitShader Shader => _shader;

    internal GpuMeshes Meshes => _meshes;

    /// <summary>OpenGL's right-handed perspective (depth −1..1), row-vector form to match System.Numerics.</summary>
    public static Matrix4x4 Perspective(float verticalFovDegrees, float aspect, float near, float far)
    {
        // The clamp keeps the tangent above zero and finite. A 90 degree field gives f = 1, so at
        // aspect 2 the x scale is 0.5. With near 1 and far 3 the depth terms are -2 and -3: z = -1
        // maps to -1, and z = -3 maps to 3 / 3 = 1.
        float f = 1f / MathF.Tan(Math.Clamp(verticalFovDegrees, 0.01f, 179f) * 0.5f * Geometry.DegToRad);
        return new Matrix4x4(
            f / aspect, 0, 0, 0,
            0, f, 0, 0,
            0, 0, (far + near) / (near - far), -1,
            0, 0, 2f * far * near / (near - far), 0);
    }

    /// <summary>The camera's view in drawing space.</summary>
    public static Matrix4x4 View(EngineCamera camera) => Matrix4x4.CreateLookTo(
        RightHanded.Point(camera.Transform.Position), RightHanded.Direction(camera.Transform.Forward), RightHanded.Direction(camera.Transform.Up));

    /// <param name="framebufferHeight">Height of the framebuffer drawn into (GL viewports count from its bottom).</param>
    /// <param name="skyTop">The sky at the top of the area; with <paramref name="skyBottom"/>, drawn behind the solid scene.</param>
    /// <returns>False when there is no camera: nothing is drawn, the sky neither.</returns>
    public bool Draw(Scene scene, GameArea area, int framebufferHeight, Engine.Color haze, Engine.Color skyTop, Engine.Color skyBottom)
    {
        _frame++;
        EngineCamera? camera = EngineCamera.Main(scene);
        if (camera is null) return false;
        RenderList list = RenderList.Of(scene);

        Matrix4x4 view = View(camera);
        Matrix4x4 projection = Perspective(camera.FieldOfView, area.Width / (float)area.Height, camera.Near, camera.Far);
        Vector3 cameraPosition = RightHanded.Point(camera.Transform.Position);

        Light? light = Light.Main(scene);
        if (light is not null)
        {
            Engine.Color c = light.Color;
            Engine.Color a = light.Ambient;
            _shader.SetLight(RightHanded.Direction(light.Direction), new Vector3(c.R, c.G, c.B) * light.Intensity, new Vector3(a.R, a.G, a.B));
        }
        else
        {
            _shader.SetLight(Vector3.Normalize(new Vector3(0.35f, -1f, -0.45f)), Vector3.One, new Vector3(0.45f, 0.47f, 0.55f));
        }
        float far = camera.Far;
        _shader.SetView(cameraPosition, new Vector3(haze.R, haze.G, haze.B), new Vector2(far * 0.12f, far * 0.6f), Sky.Of(scene)?.Haze ?? 0.55f);

        Begin3D(area, framebufferHeight, view, projection);
        try
        {
            DrawMeshRenderers(list, view);
            DrawSkinned(list, view);
            DrawSky(skyTop, skyBottom);
            DrawTransparent();
            DrawLines(list, cameraPosition);
        }
        finally
        {
            End3D();
        }
        _meshes.EndFrame();
        if (_frame % 120 == 0) ForgetSkinned();
        return true;
    }

    /// <summary>
    /// The sky's gradient over the whole area at the far end of the depth range, after the solid scene: only the
    /// pixels nothing covers are shaded (a software rasterizer pays per pixel), and see-through parts blend over it.
    /// </summary>
    private void DrawSky(Engine.Color top, Engine.Color bottom)
    {
        const float Far = 0.99999f;
        Rlgl.DrawRenderBatchActive();
        // Corners given in clip space: both matrices identity for this one batch.
        Matrix4x4 projection = Rlgl.GetMatrixProjection(), modelView = Rlgl.GetMatrixModelview();
        Rlgl.SetMatrixProjection(Matrix4x4.Identity);
        Rlgl.SetMatrixModelView(Matrix4x4.Identity);
        SetCulling(front: false);
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthMask();
        Raylib_cs.Color t = FrameRenderer.ToRaylib(top), b = FrameRenderer.ToRaylib(bottom);
        Rlgl.SetTexture(_white.Id);
        Rlgl.Begin((int)DrawMode.Triangles);
        Vertex(new Vector3(-1f, -1f, Far), b);
        Vertex(new Vector3(1f, -1f, Far), b);
        Vertex(new Vector3(1f, 1f, Far), t);
        Vertex(new Vector3(-1f, -1f, Far), b);
        Vertex(new Vector3(1f, 1f, Far), t);
        Vertex(new Vector3(-1f, 1f, Far), t);
        Rlgl.End();
        Rlgl.SetTexture(0);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetMatrixProjection(projection);
        Rlgl.SetMatrixModelView(modelView);
    }

    private static void Begin3D(GameArea area, int framebufferHeight, Matrix4x4 view, Matrix4x4 projection)
    {
        GlCamera.Push(view, projection);
        // GL viewports count from the bottom-left of the framebuffer.
        Rlgl.Viewport(area.X, framebufferHeight - (area.Y + area.Height), area.Width, area.Height);
        Rlgl.EnableBackfaceCulling();
    }

    private void End3D()
    {
        // Flush first: vertices still in the batch must be drawn with this camera's matrices,
        // before Pop and the viewport change below. Culling goes through SetCulling so that
        // _cullingFront keeps matching the GL state.
        Rlgl.DrawRenderBatchActive();
        SetCulling(front: false);
        Rlgl.EnableBackfaceCulling();
        GlCamera.Pop();
        // The window's viewport again (drawing into a target, ending its texture mode sets it as well).
        Rlgl.Viewport(0, 0, Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
    }

    private void DrawMeshRenderers(RenderList list, Matrix4x4 view)
    {
        IReadOnlyList<MeshRenderer> renderers = list.MeshRenderers;
        for (int r = 0; r < renderers.Count; r++)
        {
            MeshRenderer renderer = renderers[r];
            if (!renderer.IsActiveAndEnabled || renderer.Mesh is not { } mesh) continue;
            ReadOnlySpan<RlMesh> parts = _meshes.Get(mesh);
            if (parts.IsEmpty) continue;
            Matrix4x4 model = RightHanded.Matrix(renderer.DrawMatrix);
            for (int i = 0; i < parts.Length; i++)
            {
                EngineMaterial material = renderer.MaterialFor(i) ?? Fallback;
                var draw = new Transparent(Depth(model, view), parts[i], material, model);
                if (material.Color.A < 0.999f) _transparent.Add(draw);
                else _opaque.Add(draw);
            }
        }
        // Nearest first: what a nearer surface hides fails the depth test before it is shaded.
        _opaque.Sort(static (a, b) => b.Depth.CompareTo(a.Depth));
        foreach (Transparent t in _opaque) DrawPart(t.Part, t.Material, t.Model);
        _opaque.Clear();
    }

    private void DrawSkinned(RenderList list, Matrix4x4 view)
    {
        IReadOnlyList<SkinnedMeshRenderer> renderers = list.SkinnedMeshRenderers;
        for (int r = 0; r < renderers.Count; r++)
        {
            SkinnedMeshRenderer renderer = renderers[r];
            if (!renderer.IsActiveAndEnabled || renderer.SharedMesh is not { } mesh || mesh.VertexCount == 0) continue;
            // Runs before the skinned vertices, normals and SkinVersion are read below, so that
            // they belong to the current pose.
            renderer.Skin();
            if (!_skinned.TryGetValue(renderer, out SkinEntry? e))
            {
                e = new SkinEntry();
                _skinned[renderer] = e;
            }
            ReadOnlySpan<Vector3> vertices = renderer.SkinnedVertices;
            ReadOnlySpan<Vector3> normals = renderer.SkinnedNormals;
            // The mesh or its version changed, so index ranges and vertex counts may differ and
            // the old buffers cannot be reused: free them and build one part per submesh from the
            // current pose.
            if (!ReferenceEquals(e.Source, mesh) || e.SourceVersion != mesh.Version)
            {
                Unload(e.Parts);
                e.Parts = new RlMesh[mesh.SubMeshCount];
                for (int s = 0; s < e.Parts.Length; s++)
                {
                    SubMesh range = mesh.GetSubMesh(s);
                    e.Parts[s] = GpuMeshes.Build(mesh, vertices, normals, mesh.Indices.AsSpan(range.IndexStart, range.IndexCount), dynamic: true, convertVertices: true);
                }
                e.Source = mesh;
                e.SourceVersion = mesh.Version;
                e.SkinVersion = renderer.SkinVersion;
            }
            else if (e.SkinVersion != renderer.SkinVersion)
            {
                // Same mesh, new pose. Every part receives the full vertex array, since the parts
                // differ only in their index ranges.
                int n = vertices.Length;
                if (_scratch.Length < n)
                {
                    _scratch = new Vector3[n];
                    _scratchNormals = new Vector3[n];
                }
                RightHanded.Points(vertices, _scratch);
                RightHanded.Points(normals, _scratchNormals);
                foreach (RlMesh part in e.Parts)
                {
                    // In raylib's mesh buffers slot 0 holds positions and slot 2 normals. The
                    // slice to n matters because the scratch arrays may be longer than this mesh.
                    Raylib.UpdateMeshBuffer<Vector3>(part, 0, _scratch.AsSpan(0, n), 0);
                    Raylib.UpdateMeshBuffer<Vector3>(part, 2, _scratchNormals.AsSpan(0, n), 0);
                }
                e.SkinVersion = renderer.SkinVersion;
            }
            e.LastDrawn = _frame;
            for (int i = 0; i < e.Parts.Length; i++)
            {
                EngineMaterial material = renderer.MaterialFor(i) ?? Fallback;
                // The identity matrix is used because skinned vertices are uploaded in world
                // space; a model matrix would move them twice.
                if (material.Color.A < 0.999f) _transparent.Add(new Transparent(Depth(Matrix4x4.Identity, view), e.Parts[i], material, Matrix4x4.Identity));
                else DrawPart(e.Parts[i], material, Matrix4x4.Identity);
            }
        }
    }

    private void DrawTransparent()
    {
        if (_transparent.Count == 0) return;
        // Farthest first; the view looks down −z, so farther is more negative.
        _transparent.Sort(static (a, b) => a.Depth.CompareTo(b.Depth));
        // Tested against the solid scene but written to no depth: a see-through quad's clear corners would
        // otherwise cut holes (streaks, where two roof shadows lie in one plane) into what is drawn after it.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        foreach (Transparent t in _transparent) DrawPart(t.Part, t.Material, t.Model);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        _transparent.Clear();
    }

    /// <summary>
    /// View-space z of the model's origin, so the parts of one renderer share a depth. An origin 10
    /// units ahead of the camera gives -10 and one 4 units ahead gives -4, so ascending order draws
    /// the first one earlier.
    /// </summary>
    private static float Depth(Matrix4x4 model, Matrix4x4 view) => Vector3.Transform(model.Translation, view).Z;

    /// <summary>Someone else set the surface uniforms: set them again on the next draw.</summary>
    internal void ForgetSurface()
    {
        _lastEmission = new Vector3(float.NaN);
        _lastUnlit = -1;
    }

    private unsafe void DrawPart(RlMesh part, EngineMaterial material, Matrix4x4 model)
    {
        Engine.Color e = material.Emission;
        var emission = new Vector3(e.R, e.G, e.B);
        int unlit = material.Unlit ? 1 : 0;
        if (emission != _lastEmission || unlit != _lastUnlit)
        {
            _shader.SetSurface(emission, material.Unlit);
            _lastEmission = emission;
            _lastUnlit = unlit;
        }
        // One material is rewritten for each draw. That works because DrawMesh issues its GL call
        // immediately and does not read the material later.
        MaterialMap* albedo = &_material.Maps[(int)MaterialMapIndex.Albedo];
        albedo->Color = FrameRenderer.ToRaylib(material.Color);
        albedo->Texture = material.Texture is { } t ? _textures.Get(t) : _white;
        // A mirroring scale turns triangles inside out: cull the other side for it.
        SetCulling(front: model.GetDeterminant() < 0f);
        // System.Numerics keeps translation in the last row, for row vectors; raylib expects it in
        // the last column, hence the transpose.
        Raylib.DrawMesh(part, _material, Matrix4x4.Transpose(model));
    }

    private void SetCulling(bool front)
    {
        if (front == _cullingFront) return;
        _cullingFront = front;
        // rlgl numbers the faces 0 for front and 1 for back.
        Rlgl.SetCullFace(front ? 0 : 1);
    }

    /// <summary>
    /// Batch state is set up only when the first drawable line turns up, so a scene without lines
    /// costs no flush. Culling is off because a ribbon's triangles can wind either way, and it is
    /// turned on again at the end.
    /// </summary>
    private void DrawLines(RenderList list, Vector3 cameraPosition)
    {
        IReadOnlyList<LineRenderer> lines = list.LineRenderers;
        bool any = false;
        for (int l = 0; l < lines.Count; l++)
        {
            LineRenderer line = lines[l];
            int n = line.PositionCount;
            if (!line.IsActiveAndEnabled || n < 2) continue;
            if (!any)
            {
                Rlgl.DrawRenderBatchActive();
                Rlgl.DisableBackfaceCulling();
                Rlgl.SetTexture(_white.Id);
                Rlgl.Begin((int)DrawMode.Triangles);
                any = true;
            }
            if (_scratch.Length < n)
            {
                _scratch = new Vector3[n];
                _scratchNormals = new Vector3[n];
            }
            Span<Vector3> p = _scratch.AsSpan(0, n);
            line.GetWorldPositions(p);
            for (int i = 0; i < n; i++) p[i] = RightHanded.Point(p[i]);
            Ribbon(line, p, cameraPosition);
        }
        if (!any) return;
        Rlgl.End();
        Rlgl.SetTexture(0);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    /// <summary>A flat strip through the points, turned to face the camera, width and colour blended from start to end.</summary>
    private static void Ribbon(LineRenderer line, ReadOnlySpan<Vector3> p, Vector3 cameraPosition)
    {
        int n = p.Length;
        float w0 = line.Width, w1 = line.EndWidth ?? line.Width;
        Engine.Color c0 = line.Color, c1 = line.EndColor ?? line.Color;
        Vector3 prevLeft = default, prevRight = default;
        Raylib_cs.Color prevColor = default;
        for (int i = 0; i < n; i++)
        {
            // Needs at least two points, or this divides zero by zero; DrawLines filters shorter
            // lines out. With 5 points, i = 1 gives t = 0.25, so widths 2 to 1 blend to 1.75,
            // which is 0.875 on each side.
            float t = i / (float)(n - 1);
            // The direction runs from the previous point to the next, so a bend is shared by both
            // segments; at the ends the point itself replaces the missing neighbour.
            Vector3 tangent = p[Math.Min(i + 1, n - 1)] - p[Math.Max(i - 1, 0)];
            Vector3 toCamera = cameraPosition - p[i];
            Vector3 side = Vector3.Cross(tangent, toCamera);
            float len = side.Length();
            // The cross product vanishes when the line points straight at the camera or its points
            // coincide. A fixed axis then avoids dividing by zero.
            side = len > 1e-8f ? side / len : Vector3.UnitY;
            side *= (w0 + (w1 - w0) * t) * 0.5f;
            Vector3 left = p[i] - side, right = p[i] + side;
            Raylib_cs.Color color = FrameRenderer.ToRaylib(Engine.Color.Lerp(c0, c1, t));
            if (i > 0)
            {
                // Two triangles join the previous edge to this one. Reusing that edge leaves no
                // gap between segments: 3 points give 2 segments and 12 vertices.
                Vertex(prevLeft, prevColor);
                Vertex(left, color);
                Vertex(prevRight, prevColor);
                Vertex(prevRight, prevColor);
                Vertex(left, color);
                Vertex(right, color);
            }
            prevLeft = left;
            prevRight = right;
            prevColor = color;
        }
    }

    private static void Vertex(Vector3 v, Raylib_cs.Color c)
    {
        // rlgl applies the current colour to the vertices that follow, so the colour has to be set
        // first.
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Rlgl.Vertex3f(v.X, v.Y, v.Z);
    }

    /// <summary>
    /// Frees entries whose renderer is no longer live or was not drawn for over 600 frames. Draw
    /// calls this on multiples of 120, so an entry last drawn at frame 100 survives the sweep at
    /// 600 and goes at 720. Keys are collected first so the dictionary is not changed while it is
    /// enumerated.
    /// </summary>
    private void ForgetSkinned()
    {
        foreach ((SkinnedMeshRenderer r, SkinEntry e) in _skinned)
            if (!r.IsLive || _frame - e.LastDrawn > 600) _skinnedGone.Add(r);
        foreach (SkinnedMeshRenderer r in _skinnedGone)
        {
            Unload(_skinned[r].Parts);
            _skinned.Remove(r);
        }
        _skinnedGone.Clear();
    }

    private static void Unload(RlMesh[] parts)
    {
        foreach (RlMesh p in parts) Raylib.UnloadMesh(p);
    }

    /// <summary>
    /// Has to run while the window's GL context still exists, since unloading deletes GL objects.
    /// _textures is left alone because it was handed in by the caller.
    /// </summary>
    public unsafe void Dispose()
    {
        foreach (SkinEntry e in _skinned.Values) Unload(e.Parts);
        _skinned.Clear();
        _meshes.Dispose();
        // The material's shader is ours and its texture raylib's default: free only the map array.
        Raylib.MemFree(_material.Maps);
        _shader.Dispose();
    }
}
