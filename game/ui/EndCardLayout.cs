using System.Numerics;
using Sweepshot.Engine;
using Sweepshot.Engine.UI;

/// <summary>
/// Places a level's end card where it leaves the fighters in view: low and a little smaller on a tall screen, at the
/// right on a wide one. The camera frames the fighters in what the card leaves free (<see cref="FreeView"/>), so the
/// winner, or the fallen player, stays seen while the card is up.
/// </summary>
public sealed class EndCardLayout : Component
{
    // Reference pixels between the card and the fighters' part of the screen.
    private const float Gap = 18f;

    /// <summary>
    /// How the card stands on one shape of screen: its anchor (also its pivot) and offset from it in reference pixels,
    /// its scale, and the band (reference pixels) kept at the top for the row of buttons and captions.
    /// </summary>
    private readonly record struct Stance(Vector2 Anchor, Vector2 Offset, float Scale, float TopBand);

    // Tall: low, near the bottom edge, and smaller, so the winner above it stands about a third of the height;
    // the top band also holds the player's bar where it clamps under the top row (128 + its 56 px).
    private static readonly Stance Low = new(new Vector2(0.5f, 0f), new Vector2(0f, 16f), 0.78f, 196f);

    // Wide: at the right, at full size; the side leaves the height to the fighters.
    private static readonly Stance Side = new(new Vector2(1f, 0.5f), new Vector2(-36f, 0f), 1f, 150f);

    public RectTransform Card = null!;

    /// <summary>Whether a screen of this shape takes the card at its side rather than low.</summary>
    public static bool SideCard(ScreenInfo screen) => screen.Width > screen.Height;

    private static Stance StanceFor(ScreenInfo screen) => SideCard(screen) ? Side : Low;

    // Placed the moment the panel shows, so its buttons are where they are drawn from the first frame.
    protected override void OnEnable() => Place();

    protected override void OnFrame() => Place();

    /// <summary>Puts the card in its place for the current screen shape.</summary>
    public void Place()
    {
        if (Card is null) return; // enabled while it is built, before it is given its card
        Stance stance = StanceFor(Scene.Screen);
        Card.SetAnchors(stance.Anchor, stance.Anchor);
        Card.Pivot = stance.Anchor;
        Card.AnchoredPosition = stance.Offset;
        Card.Transform.LocalScale = new Vector3(stance.Scale, stance.Scale, 1f);
    }

    /// <summary>
    /// The part of the screen (viewport fractions from the bottom-left) a card of this reference size leaves free,
    /// below the top band: where the camera frames the fighters while the card is up or about to be. A zero size
    /// gives the screen below the top band, as when no card is to come.
    /// </summary>
    public static (Vector2 Min, Vector2 Max) FreeView(ScreenInfo screen, Vector2 cardSize)
    {
        float w = MathF.Max(1f, screen.Width), h = MathF.Max(1f, screen.Height);
        float scale = Canvas.ScaleFor(screen, UiBuilder.ReferenceSize);
        Stance stance = StanceFor(screen);
        float top = 1f - stance.TopBand * scale / h;
        // The card's reach from the edge it stands on, in screen fractions.
        Vector2 reach = (Vector2.Abs(stance.Offset) + cardSize * stance.Scale + new Vector2(Gap)) * scale / new Vector2(w, h);
        if (SideCard(screen)) return (new Vector2(0.02f, 0.04f), new Vector2(MathF.Max(0.3f, 1f - reach.X), top));
        return (new Vector2(0.02f, MathF.Min(0.6f, reach.Y)), new Vector2(0.98f, top));
    }
}
