using System.Numerics;

namespace Sweepshot.App;

/// <summary>
/// Where the game draws inside the window: the largest 9:16 rectangle that fits, centred (letterbox).
/// X and Y are the area's top-left corner in window render pixels (raylib's top-left origin).
/// </summary>
public readonly record struct GameArea(int X, int Y, int Width, int Height)
{
    public const int ReferenceWidth = 540;
    public const int ReferenceHeight = 960;

    public static GameArea Fit(int windowWidth, int windowHeight)
    {
        windowWidth = Math.Max(windowWidth, 1);
        windowHeight = Math.Max(windowHeight, 1);
        int w = windowWidth, h = (int)MathF.Round(windowWidth * ReferenceHeight / (float)ReferenceWidth);
        if (h > windowHeight)
        {
            h = windowHeight;
            w = (int)MathF.Round(windowHeight * ReferenceWidth / (float)ReferenceHeight);
        }
        w = Math.Max(w, 1);
        h = Math.Max(h, 1);
        return new GameArea((windowWidth - w) / 2, (windowHeight - h) / 2, w, h);
    }

    /// <summary>A window point (top-left origin) as game pixels from the area's bottom-left.</summary>
    public Vector2 ToGame(Vector2 window) => new(window.X - X, Y + Height - window.Y);

    /// <summary>A game point (pixels from the area's bottom-left) as a window point (top-left origin).</summary>
    public Vector2 ToWindow(Vector2 game) => new(X + game.X, Y + Height - game.Y);
}
