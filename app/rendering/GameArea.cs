using System.Numerics;

namespace Sweepshot.App.Rendering;

/// <summary>
/// Where the game draws inside the window: the largest exact 9:16 rectangle that fits, centred (letterbox).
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
        // Whole multiples of 9×16, so the picture's shape is exactly the headless one: the aim and the camera
        // read the screen's shape, and a replay must see the same numbers in a window as without one.
        int k = Math.Min(windowWidth / 9, windowHeight / 16);
        int w, h;
        if (k >= 1)
        {
            w = 9 * k;
            h = 16 * k;
        }
        else
        {
            w = Math.Min(windowWidth, Math.Max(1, windowHeight * 9 / 16));
            h = Math.Min(windowHeight, Math.Max(1, windowWidth * 16 / 9));
        }
        return new GameArea((windowWidth - w) / 2, (windowHeight - h) / 2, w, h);
    }

    /// <summary>A window point (top-left origin) as game pixels from the area's bottom-left.</summary>
    public Vector2 ToGame(Vector2 window) => new(window.X - X, Y + Height - window.Y);

    /// <summary>A game point (pixels from the area's bottom-left) as a window point (top-left origin).</summary>
    public Vector2 ToWindow(Vector2 game) => new(X + game.X, Y + Height - game.Y);
}
