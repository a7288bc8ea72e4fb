using System.Numerics;
using Raylib_cs;
using Sweepshot.Engine;

namespace Sweepshot.App.Rendering;

/// <summary>
/// Smooth edges for the sky and the 3D scene, by the best way the GL driver offers, chosen once at start-up:
/// the window's own multisampled framebuffer (the window asks for 4×); else a 4× multisampled target the
/// scene draws into and that is resolved into the game area; else (no multisampled targets, or a software
/// rasterizer, where every extra sample costs a whole pixel's work) the scene drawn into a plain target and
/// copied to the window through a cheap edge-smoothing filter (FXAA). The interface is drawn after, straight
/// into the window, so text stays sharp. SWEEPSHOT_ANTIALIAS=msaa|fxaa|off overrides the choice (to compare).
/// </summary>
internal sealed unsafe class AntiAliasing : IDisposable
{
    public enum Method
    {
        /// <summary>The window's framebuffer is multisampled: nothing to do.</summary>
        Window,

        /// <summary>A multisampled target, resolved into the window.</summary>
        Multisample,

        /// <summary>A plain target, filtered into the window.</summary>
        PostProcess,

        /// <summary>Straight into the window, edges as rasterized.</summary>
        Off,
    }

    private const int TargetSamples = 4;

    private readonly GlFunctions? _gl;
    private readonly int _samples;
    private Shader _filter;
    private int _texelLocation;
    private RenderTexture2D _plain;
    private uint _fbo, _colorBuffer, _depthBuffer;
    private int _width, _height;

    private AntiAliasing(Method method, GlFunctions? gl, int samples)
    {
        Chosen = method;
        _gl = gl;
        _samples = samples;
        if (method == Method.PostProcess)
        {
            _filter = Raylib.LoadShaderFromMemory(null, FxaaSource);
            if (!Raylib.IsShaderValid(_filter)) throw new InvalidOperationException("the edge-smoothing shader did not compile (OpenGL 3.3 needed)");
            _texelLocation = Raylib.GetShaderLocation(_filter, "texel");
        }
    }

    public Method Chosen { get; }

    /// <summary>Looks at what the window's GL context offers and picks; logs the choice and why.</summary>
    public static AntiAliasing Choose(Log log)
    {
        string? asked = Environment.GetEnvironmentVariable("SWEEPSHOT_ANTIALIAS")?.Trim().ToLowerInvariant();
        GlFunctions? gl = GlFunctions.Load();
        int windowSamples = gl?.Get(GlFunctions.Samples) ?? 0;
        // A window may say it is multisampled and still not be (Xvfb's software GL): believe only a drawn edge.
        bool windowSmooths = windowSamples >= 2 && DrawsSmoothEdges();
        int maxSamples = gl?.Get(GlFunctions.MaxSamples) ?? 0;
        string renderer = gl?.Text(GlFunctions.Renderer) ?? "unknown";
        bool software = renderer.Contains("llvmpipe", StringComparison.OrdinalIgnoreCase) || renderer.Contains("softpipe", StringComparison.OrdinalIgnoreCase)
            || renderer.Contains("SwiftShader", StringComparison.OrdinalIgnoreCase) || renderer.Contains("Software Rasterizer", StringComparison.OrdinalIgnoreCase);
        bool targetWorks = gl is not null && maxSamples >= 2 && TryTarget(gl, Math.Min(TargetSamples, maxSamples));

        Method method;
        string why;
        if (asked == "off") (method, why) = (Method.Off, "SWEEPSHOT_ANTIALIAS=off");
        else if (windowSmooths && asked is not ("fxaa" or "msaa")) (method, why) = (Method.Window, $"{windowSamples}x multisampled window");
        else if (targetWorks && (asked == "msaa" || asked != "fxaa" && !software))
            (method, why) = (Method.Multisample, $"{Math.Min(TargetSamples, maxSamples)}x multisampled target (the window has none)");
        else
            (method, why) = (Method.PostProcess, asked == "fxaa" ? "SWEEPSHOT_ANTIALIAS=fxaa"
                : software ? "edge filter: a software rasterizer pays for every sample"
                : "edge filter: the driver offers no multisampling");
        log.Info($"anti-aliasing: {method} ({why}; GL renderer {renderer}, window samples {windowSamples}{(windowSamples >= 2 && !windowSmooths ? " but hard edges" : "")}, max samples {maxSamples})");
        return new AntiAliasing(method, gl, Math.Min(TargetSamples, Math.Max(maxSamples, 1)));
    }

    /// <summary>
    /// Starts the scene's drawing. Returns where in the framebuffer now bound the scene goes, and that
    /// framebuffer's height (GL viewports count from the bottom).
    /// </summary>
    public (GameArea Area, int FramebufferHeight) Begin(GameArea area)
    {
        if (Chosen is Method.Window or Method.Off) return (area, Raylib.GetRenderHeight());
        Resize(area.Width, area.Height);
        Raylib.BeginTextureMode(Chosen == Method.Multisample ? Wrapped() : _plain);
        // Depth too: the sky drawn next covers only the colour.
        Raylib.ClearBackground(Raylib_cs.Color.Black);
        return (new GameArea(0, 0, _width, _height), _height);
    }

    /// <summary>Ends the scene's drawing and puts it into the window's game area.</summary>
    public void End(GameArea area)
    {
        if (Chosen is Method.Window or Method.Off) return;
        Raylib.EndTextureMode();
        if (Chosen == Method.Multisample)
        {
            GlFunctions gl = _gl!;
            int renderHeight = Raylib.GetRenderHeight();
            int bottom = renderHeight - (area.Y + area.Height);
            gl.BindFramebuffer(GlFunctions.ReadFramebuffer, _fbo);
            gl.BindFramebuffer(GlFunctions.DrawFramebuffer, 0);
            gl.BlitFramebuffer(0, 0, _width, _height, area.X, bottom, area.X + _width, bottom + _height, GlFunctions.ColorBufferBit, GlFunctions.Nearest);
            gl.BindFramebuffer(GlFunctions.Framebuffer, 0);
            return;
        }
        // Opaque: a straight copy, no blending with what lies under it.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        Raylib.BeginShaderMode(_filter);
        Raylib.SetShaderValue(_filter, _texelLocation, new Vector2(1f / _width, 1f / _height), ShaderUniformDataType.Vec2);
        // Render targets hold their rows bottom-up: a negative source height flips them back.
        Raylib.DrawTexturePro(_plain.Texture, new Rectangle(0, 0, _width, -_height), new Rectangle(area.X, area.Y, area.Width, area.Height), Vector2.Zero, 0f, Raylib_cs.Color.White);
        Raylib.EndShaderMode();
        Rlgl.EnableColorBlend();
    }

    private void Resize(int width, int height)
    {
        if (width == _width && height == _height) return;
        Release();
        _width = Math.Max(width, 1);
        _height = Math.Max(height, 1);
        if (Chosen == Method.Multisample)
        {
            (_fbo, _colorBuffer, _depthBuffer) = MakeTarget(_gl!, _samples, _width, _height);
            return;
        }
        _plain = Raylib.LoadRenderTexture(_width, _height);
        // The filter reads between pixels.
        Raylib.SetTextureFilter(_plain.Texture, TextureFilter.Bilinear);
    }

    // raylib's texture mode binds any framebuffer it is given and sets the viewport from the texture's size.
    private RenderTexture2D Wrapped() => new()
    {
        Id = _fbo,
        Texture = new Texture2D { Id = 0, Width = _width, Height = _height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 },
    };

    /// <summary>Draws a slanted white bar on black into the window's back buffer and looks for blended pixels on its edges.</summary>
    private static bool DrawsSmoothEdges()
    {
        const int Size = 32;
        Raylib.ClearBackground(Raylib_cs.Color.Black);
        Raylib.DrawRectanglePro(new Rectangle(10, 2, 26, 10), Vector2.Zero, 30f, Raylib_cs.Color.White);
        Rlgl.DrawRenderBatchActive();
        Image image = Raylib.LoadImageFromScreen();
        try
        {
            int blended = 0;
            int w = Math.Min(Size, image.Width), h = Math.Min(Size, image.Height);
            for (int y = 0; y < h; y++)
                for (int x = 0; x < w; x++)
                    if (Raylib.GetImageColor(image, x, y).R is > 24 and < 232) blended++;
            return blended >= 4;
        }
        finally
        {
            Raylib.UnloadImage(image);
            Raylib.ClearBackground(Raylib_cs.Color.Black);
        }
    }

    private static bool TryTarget(GlFunctions gl, int samples)
    {
        (uint fbo, uint color, uint depth) = MakeTarget(gl, samples, 16, 16);
        bool ok = fbo != 0;
        Free(gl, fbo, color, depth);
        return ok;
    }

    /// <summary>A multisampled colour and depth target; a zero framebuffer when the driver refuses it.</summary>
    private static (uint Fbo, uint Color, uint Depth) MakeTarget(GlFunctions gl, int samples, int width, int height)
    {
        Rlgl.DrawRenderBatchActive();
        uint fbo, color, depth;
        gl.GenFramebuffers(1, &fbo);
        gl.GenRenderbuffers(1, &color);
        gl.GenRenderbuffers(1, &depth);
        gl.BindFramebuffer(GlFunctions.Framebuffer, fbo);
        gl.BindRenderbuffer(GlFunctions.Renderbuffer, color);
        gl.RenderbufferStorageMultisample(GlFunctions.Renderbuffer, samples, GlFunctions.Rgba8, width, height);
        gl.FramebufferRenderbuffer(GlFunctions.Framebuffer, GlFunctions.ColorAttachment0, GlFunctions.Renderbuffer, color);
        gl.BindRenderbuffer(GlFunctions.Renderbuffer, depth);
        gl.RenderbufferStorageMultisample(GlFunctions.Renderbuffer, samples, GlFunctions.DepthComponent24, width, height);
        gl.FramebufferRenderbuffer(GlFunctions.Framebuffer, GlFunctions.DepthAttachment, GlFunctions.Renderbuffer, depth);
        bool complete = gl.CheckFramebufferStatus(GlFunctions.Framebuffer) == GlFunctions.FramebufferComplete;
        gl.BindRenderbuffer(GlFunctions.Renderbuffer, 0);
        gl.BindFramebuffer(GlFunctions.Framebuffer, 0);
        if (complete) return (fbo, color, depth);
        Free(gl, fbo, color, depth);
        return (0, 0, 0);
    }

    private static void Free(GlFunctions gl, uint fbo, uint color, uint depth)
    {
        if (fbo != 0) gl.DeleteFramebuffers(1, &fbo);
        if (color != 0) gl.DeleteRenderbuffers(1, &color);
        if (depth != 0) gl.DeleteRenderbuffers(1, &depth);
    }

    private void Release()
    {
        if (_fbo != 0) Free(_gl!, _fbo, _colorBuffer, _depthBuffer);
        _fbo = _colorBuffer = _depthBuffer = 0;
        if (_plain.Id != 0) Raylib.UnloadRenderTexture(_plain);
        _plain = default;
        _width = _height = 0;
    }

    public void Dispose()
    {
        Release();
        if (_filter.Id != 0) Raylib.UnloadShader(_filter);
    }

    // FXAA in its small form: luma at the four diagonal neighbours finds the edge's direction, two and then four
    // taps along it blend across the step, and the wider blend is kept only while it stays within the local range.
    // The neighbours are read texel by texel (texelFetch skips the filter); only the taps along the edge filter.
    private const string FxaaSource = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec2 texel;
        out vec4 finalColor;
        float luma(vec3 c) { return dot(c, vec3(0.299, 0.587, 0.114)); }
        void main()
        {
            vec2 uv = fragTexCoord;
            ivec2 size = textureSize(texture0, 0);
            ivec2 at = clamp(ivec2(uv * vec2(size)), ivec2(1), size - 2);
            vec3 rgbM = texelFetch(texture0, at, 0).rgb;
            float lNW = luma(texelFetch(texture0, at + ivec2(-1, -1), 0).rgb);
            float lNE = luma(texelFetch(texture0, at + ivec2(1, -1), 0).rgb);
            float lSW = luma(texelFetch(texture0, at + ivec2(-1, 1), 0).rgb);
            float lSE = luma(texelFetch(texture0, at + ivec2(1, 1), 0).rgb);
            float lM = luma(rgbM);
            float lMin = min(lM, min(min(lNW, lNE), min(lSW, lSE)));
            float lMax = max(lM, max(max(lNW, lNE), max(lSW, lSE)));
            if (lMax - lMin < max(0.0312, lMax * 0.125)) { finalColor = vec4(rgbM, 1.0); return; }
            vec2 dir = vec2(-((lNW + lNE) - (lSW + lSE)), (lNW + lSW) - (lNE + lSE));
            float reduce = max((lNW + lNE + lSW + lSE) * 0.03125, 1.0 / 128.0);
            float scale = 1.0 / (min(abs(dir.x), abs(dir.y)) + reduce);
            dir = clamp(dir * scale, vec2(-8.0), vec2(8.0)) * texel;
            vec3 a = 0.5 * (texture(texture0, uv - dir * (1.0 / 6.0)).rgb + texture(texture0, uv + dir * (1.0 / 6.0)).rgb);
            vec3 b = a * 0.5 + 0.25 * (texture(texture0, uv - dir * 0.5).rgb + texture(texture0, uv + dir * 0.5).rgb);
            float lB = luma(b);
            finalColor = vec4((lB < lMin || lB > lMax) ? a : b, 1.0);
        }
        """;
}
