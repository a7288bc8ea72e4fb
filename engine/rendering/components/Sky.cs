namespace Sweepshot.Engine.Rendering;

/// <summary>The background: a vertical gradient from <see cref="Top"/> (top of the screen) to <see cref="Bottom"/>.</summary>
public sealed class Sky : Component
{
    public Color Top { get; set; } = Color.FromBytes(110, 180, 240);
    public Color Bottom { get; set; } = Color.FromBytes(215, 235, 250);

    /// <summary>How far distant surfaces fade into the horizon's colour at the farthest (0 none, 1 fully).</summary>
    public float Haze { get; set; } = 0.55f;

    /// <summary>The first active sky of the scene.</summary>
    public static Sky? Of(Scene scene) => RenderList.FirstActive(RenderList.Of(scene).SkyList);

    /// <summary>Colour at a height on screen, 0 at the bottom and 1 at the top.</summary>
    public Color At(float heightFraction) => Color.Lerp(Bottom, Top, heightFraction);

    protected override void OnCreate() => RenderList.Of(Scene).SkyList.Add(this);

    protected override void OnDestroyed() => RenderList.Of(Scene).SkyList.Remove(this);
}
