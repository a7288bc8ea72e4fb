using Raylib_cs;
using Sweepshot.Engine;
using Sweepshot.Engine.Rendering;
using RlColor = Raylib_cs.Color;

namespace Sweepshot.App.Rendering;

/// <summary>
/// Draws one frame of a scene into the window's game area: the sky behind and the 3D scene (with smoothed
/// edges, see <see cref="AntiAliasing"/>), then the interface over it; the bars outside the 9:16 area stay dark.
/// </summary>
internal sealed class FrameRenderer : IDisposable
{
    private static readonly RlColor Letterbox = new(12, 14, 20, 255);

    private readonly GpuTextures _textures = new();
    private readonly SceneDrawer _scene;
    private readonly IconCache _icons;
    private readonly Fonts _fonts;
    private readonly UiDrawer _ui;
    private readonly AntiAliasing _antiAliasing;

    public FrameRenderer(Log log)
    {
        _antiAliasing = AntiAliasing.Choose(log);
        _scene = new SceneDrawer(_textures);
        _icons = new IconCache(_scene);
        _fonts = new Fonts(log);
        _ui = new UiDrawer(_fonts, _textures, _icons);
    }

    /// <summary>Begins drawing and draws the whole frame; the caller ends it (after a screenshot, if one is due).</summary>
    public void Draw(Scene scene, GameArea area)
    {
        // Icons render into textures of their own, which must happen outside the frame's drawing.
        _ui.Prepare(scene);

        Raylib.BeginDrawing();
        Raylib.ClearBackground(Letterbox);
        (Engine.Color top, Engine.Color bottom) = SkyColors(scene);
        (GameArea target, int framebufferHeight) = _antiAliasing.Begin(area);
        if (!_scene.Draw(scene, target, framebufferHeight, Engine.Color.Lerp(bottom, top, 0.25f), top, bottom))
        {
            // No 3D view to put the sky behind: the sky alone.
            Raylib.BeginScissorMode(target.X, target.Y, target.Width, target.Height);
            Raylib.DrawRectangleGradientV(target.X, target.Y, target.Width, target.Height, ToRaylib(top), ToRaylib(bottom));
            Raylib.EndScissorMode();
        }
        _antiAliasing.End(area);
        _ui.Draw(area);
        _textures.EndFrame();
        _icons.EndFrame();
    }

    public static void EndFrame() => Raylib.EndDrawing();

    private static (Engine.Color Top, Engine.Color Bottom) SkyColors(Scene scene)
    {
        if (Sky.Of(scene) is { } sky) return (sky.Top, sky.Bottom);
        if (Engine.Rendering.Camera.Main(scene) is { } camera) return (camera.Background, camera.Background);
        // Nothing says otherwise: a bright day sky.
        return (Engine.Color.FromBytes(110, 180, 240), Engine.Color.FromBytes(215, 235, 250));
    }

    internal static RlColor ToRaylib(Engine.Color c) => new(
        (byte)Math.Clamp((int)MathF.Round(c.R * 255f), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.G * 255f), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.B * 255f), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.A * 255f), 0, 255));

    /// <summary>Writes what has been drawn so far this frame to a PNG (raylib's TakeScreenshot would drop the folders).</summary>
    public static void SaveScreenshot(string path)
    {
        Rlgl.DrawRenderBatchActive();
        Image image = Raylib.LoadImageFromScreen();
        try
        {
            string? dir = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            if (!Raylib.ExportImage(image, path)) throw new IOException($"the screenshot could not be written to {path}");
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    public void Dispose()
    {
        _ui.Dispose();
        _fonts.Dispose();
        _icons.Dispose();
        _scene.Dispose();
        _textures.Dispose();
        _antiAliasing.Dispose();
    }
}
