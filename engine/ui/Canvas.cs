namespace Sweepshot.Engine.UI;

/// <summary>
/// Root of a UI tree drawn over the game. Its objects lay out in reference pixels of a 540 × 960
/// portrait screen, scaled by <see cref="ScaleFactor"/> to fit the game's drawing area
/// (<see cref="Scene.Screen"/>, already letterboxed by the host). The canvas's own rect is the whole
/// screen (scaled about its centre by the canvas object's scale); any RectTransform on it is ignored.
/// Canvases draw in ascending <see cref="SortOrder"/>, later ones on top.
/// </summary>
public sealed class Canvas : Component
{
    public const float ReferenceWidth = 540f;
    public const float ReferenceHeight = 960f;

    /// <summary>Canvases with a higher order draw later (on top) and are hit first.</summary>
    public int SortOrder { get; set; }

    internal int Serial { get; set; }

    /// <summary>Screen pixels per reference pixel: the fit of 540 × 960 into the current screen.</summary>
    public float ScaleFactor => ScaleFor(Scene.Screen);

    /// <summary>The fit of the reference resolution into a screen (0 for a zero-sized screen).</summary>
    public static float ScaleFor(ScreenInfo screen) =>
        MathF.Max(0f, MathF.Min(screen.Width / ReferenceWidth, screen.Height / ReferenceHeight));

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
