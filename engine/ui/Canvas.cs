using System.Numerics;

namespace Sweepshot.Engine.UI;

/// <summary>
/// Root of a UI tree drawn over the game. Its objects lay out in reference pixels of the game's
/// <see cref="ReferenceSize"/>, scaled by <see cref="ScaleFactor"/> to fit the game's drawing area
/// (<see cref="Scene.Screen"/>, the host's game area: of any shape, so anchors pin
/// controls to its edges). The canvas's own rect is the whole
/// screen (scaled about its centre by the canvas object's scale); any RectTransform on it is ignored.
/// Canvases draw in ascending <see cref="SortOrder"/>, later ones on top.
/// </summary>
public sealed class Canvas : Component
{
    /// <summary>Canvases with a higher order draw later (on top) and are hit first.</summary>
    public int SortOrder { get; set; }

    internal int Serial { get; set; }

    /// <summary>
    /// The screen the game lays its interface out for, in reference pixels; the game sets it. Left at zero,
    /// a reference pixel is a screen pixel.
    /// </summary>
    public Vector2 ReferenceSize { get; set; }

    /// <summary>Screen pixels per reference pixel: the fit of <see cref="ReferenceSize"/> into the current screen.</summary>
    public float ScaleFactor => ScaleFor(Scene.Screen, ReferenceSize);

    /// <summary>The fit of a reference size into a screen (0 for a zero-sized screen; 1 without a reference).</summary>
    public static float ScaleFor(ScreenInfo screen, Vector2 referenceSize) =>
        referenceSize.X > 0f && referenceSize.Y > 0f
            ? MathF.Max(0f, MathF.Min(screen.Width / referenceSize.X, screen.Height / referenceSize.Y))
            : 1f;

    /// <summary>The whole screen in pixels.</summary>
    public ScreenRect ScreenRect => new(0, 0, Scene.Screen.Width, Scene.Screen.Height);

    protected override void OnEnable()
    {
        UiRegistry.Of(Scene).AddCanvas(this);
        // A canvas without an event system could never be clicked.
        EventSystem.Of(Scene);
    }

    protected override void OnDisable() => UiRegistry.Of(Scene).RemoveCanvas(this);
}
