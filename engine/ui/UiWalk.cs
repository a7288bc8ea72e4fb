namespace Sweepshot.Engine.UI;

/// <summary>One visible object met by the walk: its frame, the clip from the masks above it, the group alpha and lock.</summary>
internal readonly record struct UiNode(SceneObject Object, UiFrame Frame, ScreenRect Clip, float Alpha, bool Interactable);

internal interface IUiVisitor
{
    void Visit(in UiNode node);
}

/// <summary>
/// Walks a canvas's tree in drawing order (parents before children, earlier siblings first), laying
/// each object out once from its parent's frame. Inactive and destroyed objects, objects scaled to
/// zero and nested canvases (roots of their own) are skipped with their subtrees.
/// </summary>
internal static class UiWalk
{
    public static void Walk<T>(Canvas canvas, ref T visitor) where T : struct, IUiVisitor
    {
        if (!canvas.IsActiveAndEnabled) return;
        UiFrame screen = UiLayout.ScreenFrame(canvas.Scene, canvas);
        Visit(canvas.SceneObject, screen, screen.Rect, 1f, true, isRoot: true, ref visitor);
    }

    public static void WalkAll<T>(Scene scene, ref T visitor) where T : struct, IUiVisitor
    {
        List<Canvas> canvases = UiRegistry.Of(scene).CanvasesInOrder();
        for (int i = 0; i < canvases.Count; i++) Walk(canvases[i], ref visitor);
    }

    private static void Visit<T>(SceneObject o, in UiFrame parent, ScreenRect clip, float alpha, bool interactable, bool isRoot, ref T visitor)
        where T : struct, IUiVisitor
    {
        if (!o.IsLive || !o.ActiveSelf) return;
        RectTransform? rt = null;
        CanvasGroup? group = null;
        RectMask? mask = null;
        bool isCanvas = false;
        IReadOnlyList<Component> cs = o.Components;
        for (int i = 0; i < cs.Count; i++)
        {
            Component c = cs[i];
            if (!c.IsLive) continue;
            switch (c)
            {
                case RectTransform r: rt ??= r; break;
                case CanvasGroup g when c.Enabled: group ??= g; break;
                case RectMask m when c.Enabled: mask ??= m; break;
                case Canvas: isCanvas = true; break;
            }
        }
        if (isCanvas && !isRoot) return;

        UiFrame frame = UiLayout.Compute(isCanvas ? null : rt, o.Transform.LocalScale, parent);
        if (frame.Scale.X == 0f || frame.Scale.Y == 0f) return;
        if (group is not null)
        {
            alpha *= group.Alpha;
            interactable &= group.Interactable;
        }

        visitor.Visit(new UiNode(o, frame, clip, alpha, interactable));

        if (mask is not null) clip = clip.Intersect(mask.ClipOf(frame));
        Transform t = o.Transform;
        for (int i = 0; i < t.ChildCount; i++)
            Visit(t.GetChild(i).SceneObject, frame, clip, alpha, interactable, isRoot: false, ref visitor);
    }
}
