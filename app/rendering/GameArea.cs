using System.Numerics;

namespace Sweepshot.App.Rendering;

/// <summary>
/// Where the game draws inside the window: the whole window for any shape from the portrait 9:16 to an
/// ultra-wide monitor's (<see cref="MaxAspect"/>), so a landscape window shows more of the world around
/// the fight rather than black bars; a narrower window keeps the portrait 9:16 exactly (whole multiples of 9×16) with bars above and
/// below,
/// and a wider one the widest allowed shape with bars at the sides. The camera frames the fight as on
/// the portrait screen whatever the shape (the game sets its rig so), so the aim and the shots come out
/// the same in every window. The interface anchors to the edges of this area.
/// X and Y are the area's top-left corner in window render pixels (raylib's top-left origin).
/// </summary>
public readonly record struct GameArea(int X, int Y, int Width, int Height)
{
    public const int ReferenceWidth = 540;
    public const int ReferenceHeight = 960;

    /// <summary>Widest shape filled (21:9 and a little more); a wider window gets bars left and right, so the interface stays within reach of the eye.</summary>
    public const float MaxAspect = 2.4f;

    public static GameArea Fit(int windowWidth, int windowHeight)
    {
        windowWidth = Math.Max(windowWidth, 1);
        windowHeight = Math.Max(windowHeight, 1);
        int w, h;
        if (windowWidth * 16 < windowHeight * 9)
        {
            // Narrower than the portrait screen: whole multiples of 9×16, so the picture's shape is
            // exactly the headless one.
            int k = Math.Min(windowWidth / 9, windowHeight / 16);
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
        }
        else
        {
            w = Math.Min(windowWidth, Math.Max(1, (int)MathF.Round(windowHeight * MaxAspect)));
            h = windowHeight;
        }
        return new GameArea((windowWidth - w) / 2, (windowHeight - h) / 2, w, h);
    }

    /// <summary>A window point (top-left origin) as game pixels from the area's bottom-left.</summary>
    public Vector2 ToGame(Vector2 window) => new(window.X - X, Y + Height - window.Y);

    /// <summary>A game point (pixels from the area's bottom-left) as a window point (top-left origin).</summary>
    public Vector2 ToWindow(Vector2 game) => new(X + game.X, Y + Height - game.Y);
}
