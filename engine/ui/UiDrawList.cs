namespace Sweepshot.Engine.UI;

/// <summary>Lists the UI for the renderer in drawing order; the list is reused, so a warmed-up frame allocates nothing.</summary>
public static class UiDrawList
{
    /// <summary>
    /// Replaces the list's contents with the visible graphics of one canvas in hierarchy order: parents
    /// before children, later siblings after (on top). Left out: inactive or disabled, scaled to zero,
    /// fully transparent, fully clipped, a toggle's graphic while off, and labels with no text.
    /// </summary>
    public static void Collect(Canvas canvas, List<UiDrawItem> into)
    {
        into.Clear();
        var v = new CollectVisitor(into, canvas);
        UiWalk.Walk(canvas, ref v);
    }

    /// <summary>Replaces the list's contents with every enabled canvas of the scene, in ascending sort order.</summary>
    public static void Collect(Scene scene, List<UiDrawItem> into)
    {
        into.Clear();
        List<Canvas> canvases = UiRegistry.Of(scene).CanvasesInOrder();
        for (int i = 0; i < canvases.Count; i++)
        {
            var v = new CollectVisitor(into, canvases[i]);
            UiWalk.Walk(canvases[i], ref v);
        }
    }

    /// <summary>The scene's enabled canvases in drawing order (a live list; do not change it).</summary>
    public static IReadOnlyList<Canvas> Canvases(Scene scene) => UiRegistry.Of(scene).CanvasesInOrder();

    private readonly struct CollectVisitor(List<UiDrawItem> into, Canvas canvas) : IUiVisitor
    {
        public void Visit(in UiNode node)
        {
            if (node.Alpha <= 0f || node.Clip.IsEmpty) return;
            IReadOnlyList<Component> cs = node.Object.Components;
            for (int i = 0; i < cs.Count; i++)
            {
                if (cs[i] is not Graphic g || !g.IsActiveAndEnabled || !g.IsShown) continue;
                if (g is Label { Text.Length: 0 }) continue;
                if (g is Image && !node.Frame.Rect.Overlaps(node.Clip)) continue;
                Color tint = g.CurrentTint;
                Color c = g.Color;
                var final = new Color(c.R * tint.R, c.G * tint.G, c.B * tint.B, c.A * tint.A * node.Alpha);
                into.Add(new UiDrawItem(g, canvas, node, final));
            }
        }
    }
}
