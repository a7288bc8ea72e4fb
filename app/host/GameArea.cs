using System.Numerics;

namespace Sweepshot.App;

/// <summary>
/// Where the game draws inside the window: the whole window for any shape from the portrait 9:16 to an
/// ultra-wide monitor's (<see cref="MaxAspect"/>), so a landscape window shows more of the world around
/// the fight rather than black bars; a narrower window keeps the portrait 9:16 with bars above and below,
/// and a wider one the widest allowed shape with bars at the sides. The camera frames the fight as on
/// the portrait screen whatever the shape (the game sets its rig so), so the aim and the shots come out
/// the same in every window. The interface anchors to the edges of this area.
/// X and Y are the area's top-left corner in window render pixels (raylib's top-left origin).
/// </summary>
public readonly record struct GameArea(int X, int Y, int Width, int Height)
{
    public const int ReferenceWidth = 540;
    public const int ReferenceHeight = 960;

    /// <summary>Narrowest shape filled: the portrait screen's; a narrower window gets bars above and below.</summary>
    public const float MinAspect = ReferenceWidth / (float)ReferenceHeight;

    /// <summary>Widest shape filled (21:9 and a little more); a wider window gets bars left and right, so the interface stays within reach of the eye.</summary>
    public const float MaxAspect = 2.4f;

    public static GameArea Fit(int windowWidth, int windowHeight)
    {
        windowWidth = Math.Max(windowWidth, 1);
        windowHeight = Math.Max(windowHeight, 1);
        int w = windowWidth, h = windowHeight;
        float aspect = w / (float)h;
        if (aspect < MinAspect) h = (int)MathF.Round(w / MinAspect);
        else if (aspect > MaxAspect) w = (int)MathF.Round(h * MaxAspect);
        w = Math.Clamp(w, 1, windowWidth);
        h = Math.Clamp(h, 1, windowHeight);
        return new GameArea((windowWidth - w) / 2, (windowHeight - h) / 2, w, h);
    }

    /// <summary>A window point (top-left origin) as game pixels from the area's bottom-left.</summary>
    public Vector2 ToGame(Vector2 window) => new(window.X - X, Y + Height - window.Y);

    /// <summary>A game point (pixels from the area's bottom-left) as a window point (top-left origin).</summary>
    public Vector2 ToWindow(Vector2 game) => new(X + game.X, Y + Height - game.Y);
}
