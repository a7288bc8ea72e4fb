using Raylib_cs;
using Sweepshot.Engine;
using RlColor = Raylib_cs.Color;

namespace Sweepshot.App.Rendering;

/// <summary>
/// Draws one frame of a scene into the window's game area: the sky behind, the 3D scene, then the
/// interface over it; the bars outside the 9:16 area stay dark.
/// </summary>
internal sealed class FrameRenderer : IDisposable
{
    private static readonly RlColor Letterbox = new(12, 14, 20, 255);

    // Until a scene says otherwise: a bright day sky.
    private static readonly Engine.Color DefaultSkyTop = Engine.Color.FromHex("#4FA3E8");
    private static readonly Engine.Color DefaultSkyBottom = Engine.Color.FromHex("#CDEBFA");

    /// <summary>Begins drawing and draws the whole frame; the caller ends it (after a screenshot, if one is due).</summary>
    public void Draw(Scene scene, GameArea area)
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Letterbox);
        Raylib.BeginScissorMode(area.X, area.Y, area.Width, area.Height);
        DrawSky(area, DefaultSkyTop, DefaultSkyBottom);
        Raylib.EndScissorMode();
    }

    public static void EndFrame() => Raylib.EndDrawing();

    private static void DrawSky(GameArea area, Engine.Color top, Engine.Color bottom) =>
        Raylib.DrawRectangleGradientV(area.X, area.Y, area.Width, area.Height, ToRaylib(top), ToRaylib(bottom));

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

    public void Dispose() { }
}
