using System.Numerics;

namespace Sweepshot.Engine;

/// <summary>Size of the game's drawing area in pixels; set by the host.</summary>
public sealed class ScreenInfo
{
    public int Width { get; set; } = 540;
    public int Height { get; set; } = 960;
    public Vector2 Size => new(Width, Height);
}
