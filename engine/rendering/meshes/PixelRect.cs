namespace Sweepshot.Engine.Rendering;

/// <summary>A rectangle of texture pixels; y counts from the top row, as <see cref="Texture"/> stores them.</summary>
public readonly record struct PixelRect(int X, int Y, int Width, int Height);
