using System.Numerics;
using Sweepshot.Engine;
using Sweepshot.Engine.UI;

/// <summary>
/// Places a level's end card where it leaves the fighters in view: low on a tall screen, at the right on a wide
/// one. The camera frames the fighters in what the card leaves free (<see cref="FreeView"/>), so the winner, or the
/// fallen player, stays seen while the card is up.
/// </summary>
public sealed class EndCardLayout : Component
{
    // Reference pixels: the card's distance from the screen's edge, and the band the top bar keeps.
    private const float Edge = 36f;
    private const float TopBand = 150f;
    private const float Gap = 18f;

    public RectTransform Card = null!;

    /// <summary>Whether a screen of this shape takes the card at its side rather than low.</summary>
    public static bool SideCard(ScreenInfo screen) => screen.Width > screen.Height;

    // Placed the moment the panel shows, so its buttons are where they are drawn from the first frame.
    protected override void OnEnable() => Place();

    protected override void OnFrame() => Place();

    /// <summary>Puts the card in its place for the current screen shape.</summary>
    public void Place()
    {
        if (Card is null) return; // enabled while it is built, before it is given its card
        if (SideCard(Scene.Screen))
        {
            Card.SetAnchors(new Vector2(1f, 0.5f), new Vector2(1f, 0.5f));
            Card.Pivot = new Vector2(1f, 0.5f);
            Card.AnchoredPosition = new Vector2(-Edge, 0f);
        }
        else
        {
            Card.SetAnchors(new Vector2(0.5f, 0f), new Vector2(0.5f, 0f));
            Card.Pivot = new Vector2(0.5f, 0f);
            Card.AnchoredPosition = new Vector2(0f, Edge);
        }
    }

    /// <summary>
    /// The part of the screen (viewport fractions from the bottom-left) a card of this reference size leaves free,
    /// below the top bar: where the camera frames the fighters while the card is up or about to be.
    /// </summary>
    public static (Vector2 Min, Vector2 Max) FreeView(ScreenInfo screen, Vector2 cardSize)
    {
        float w = MathF.Max(1f, screen.Width), h = MathF.Max(1f, screen.Height);
        float scale = Canvas.ScaleFor(screen, UiBuilder.ReferenceSize);
        float top = 1f - TopBand * scale / h;
        if (SideCard(screen))
        {
            float left = 1f - (Edge + cardSize.X + Gap) * scale / w;
            return (new Vector2(0.02f, 0.04f), new Vector2(MathF.Max(0.3f, left), top));
        }
        float bottom = (Edge + cardSize.Y + Gap) * scale / h;
        return (new Vector2(0.02f, MathF.Min(0.6f, bottom)), new Vector2(0.98f, top));
    }
}
