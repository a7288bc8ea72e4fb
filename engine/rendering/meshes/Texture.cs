namespace Sweepshot.Engine.Rendering;

/// <summary>
/// An RGBA image of 8 bits a channel, rows stored from the top row down (as image files and raylib
/// keep them). After writing <see cref="Pixels"/> in place, call <see cref="MarkChanged"/>.
/// </summary>
public sealed class Texture
{
    public Texture(int width, int height, string name = "texture")
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"texture size {width}×{height} must be positive");
        Width = width;
        Height = height;
        Name = name;
        Pixels = new byte[width * height * 4];
    }

    public string Name { get; set; }
    public int Width { get; }
    public int Height { get; }

    /// <summary>Width × height × 4 bytes: R, G, B, A per pixel, top row first.</summary>
    public byte[] Pixels { get; }

    /// <summary>Grows on every change; the drawing side re-uploads when it differs from what it holds.</summary>
    public int Version { get; private set; }

    /// <summary>Sampled with nearest-pixel filtering (crisp checkers, pixel icons) instead of bilinear.</summary>
    public bool PointFilter { get; set; }

    public void MarkChanged() => Version++;

    /// <summary>Pixel (x, y), y counted from the top row.</summary>
    public Color GetPixel(int x, int y)
    {
        int i = Offset(x, y);
        return Color.FromBytes(Pixels[i], Pixels[i + 1], Pixels[i + 2], Pixels[i + 3]);
    }

    public void SetPixel(int x, int y, Color c)
    {
        int i = Offset(x, y);
        Write(i, c);
        Version++;
    }

    public void Fill(Color c)
    {
        for (int i = 0; i < Pixels.Length; i += 4) Write(i, c);
        Version++;
    }

    public static Texture Solid(int width, int height, Color color, string name = "solid")
    {
        var t = new Texture(width, height, name);
        t.Fill(color);
        return t;
    }

    /// <summary>Top row <paramref name="top"/>, bottom row <paramref name="bottom"/>, blended between.</summary>
    public static Texture VerticalGradient(int width, int height, Color top, Color bottom, string name = "gradient")
    {
        var t = new Texture(width, height, name);
        for (int y = 0; y < height; y++)
        {
            Color c = Color.Lerp(top, bottom, height == 1 ? 0f : (float)y / (height - 1));
            for (int x = 0; x < width; x++) t.Write(t.Offset(x, y), c);
        }
        t.Version++;
        return t;
    }

    /// <summary>Squares of <paramref name="cell"/> pixels; the top-left square is <paramref name="a"/>.</summary>
    public static Texture Checker(int width, int height, int cell, Color a, Color b, string name = "checker")
    {
        if (cell <= 0) throw new ArgumentOutOfRangeException(nameof(cell), "cell size must be positive");
        var t = new Texture(width, height, name) { PointFilter = true };
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
                t.Write(t.Offset(x, y), ((x / cell) + (y / cell)) % 2 == 0 ? a : b);
        t.Version++;
        return t;
    }

    private int Offset(int x, int y)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height) throw new ArgumentOutOfRangeException(nameof(x), $"pixel ({x}, {y}) outside {Width}×{Height}");
        return (y * Width + x) * 4;
    }

    private void Write(int i, Color c)
    {
        Pixels[i] = ToByte(c.R);
        Pixels[i + 1] = ToByte(c.G);
        Pixels[i + 2] = ToByte(c.B);
        Pixels[i + 3] = ToByte(c.A);
    }

    private static byte ToByte(float v) => (byte)MathF.Round(Math.Clamp(v, 0f, 1f) * 255f);

    public override string ToString() => $"Texture({Name}, {Width}×{Height})";
}
