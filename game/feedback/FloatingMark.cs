using System.Numerics;
using Sweepshot.Engine;
using Sweepshot.Engine.Rendering;
using Sweepshot.Engine.UI;

/// <summary>A short text that rises from a world point and fades: the damage of a hit, or HEADSHOT.</summary>
public sealed class FloatingMark : Component, IPictureOnly
{
    /// <summary>The mark of a hit on the head.</summary>
    public const string HeadshotText = "HEADSHOT!";

    private const float Seconds = 0.8f;
    private const float Rise = 0.7f;
    private Vector3 _at;
    private float _age;
    private Label _label = null!;
    private RectTransform _rect = null!;
    private Color _color;
    private bool _big;

    // Reference pixels: a damage number stands this far beside the part it marks, not over the fighter's head;
    // every mark keeps this far from the screen's edges.
    private const float Beside = 70f;
    private const float EdgeMargin = 8f;
    private const float TopReserve = 120f;

    public static FloatingMark? Show(Scene scene, Vector3 at, string text, bool big)
    {
        if (GameController.Controller is not { IsLive: true, ControllerUI: { } ui }) return null;
        SceneObject o = scene.CreateObject("Floating Mark", ui.Transform);
        RectTransform rt = o.AddComponent<RectTransform>();
        rt.SetAnchors(Vector2.Zero, Vector2.Zero);
        rt.SizeDelta = new Vector2(320f, 60f);
        Label label = o.AddComponent<Label>();
        label.Text = text;
        label.FontSize = big ? 50f : 44f;
        label.Bold = true;
        label.Outline = Palette.CaptionOutline;
        label.OutlineWidth = 5f;
        FloatingMark mark = o.AddComponent<FloatingMark>();
        mark._at = at;
        mark._label = label;
        mark._rect = rt;
        mark._color = big ? Color.FromHex("#FFE27A") : Color.White;
        mark._big = big;
        label.Color = mark._color;
        mark.Place();
        scene.Destroy(o, Seconds);
        return mark;
    }

    protected override void OnFrame()
    {
        _age += Time.UnscaledDeltaTime;
        Place();
    }

    /// <summary>Places every mark for the screen as it is now: a picture drawn at another size than the last frame's.</summary>
    public static void PlaceAll(Scene scene)
    {
        foreach (FloatingMark mark in scene.FindAll<FloatingMark>()) mark.Place();
    }

    // The whole label on the screen: clamped, never cut at an edge.
    private Vector2 Clamped(Vector2 at, Vector2 k)
    {
        float w = Scene.Screen.Width, h = Scene.Screen.Height;
        float halfW = (TextWidth() * 0.5f + EdgeMargin) * k.X, halfH = (_rect.SizeDelta.Y * 0.5f + EdgeMargin) * k.Y;
        float x = w > 2f * halfW ? Math.Clamp(at.X, halfW, w - halfW) : w * 0.5f;
        // Under the top row (the level's title and the menu button), as the bars keep to it.
        float top = h - TopReserve * k.Y - halfH;
        float y = top > halfH ? Math.Clamp(at.Y, halfH, top) : h * 0.5f;
        return new Vector2(x, y);
    }

    // The rect is at least as wide as the text, so the label fits it.
    private float TextWidth() => MathF.Min(_rect.SizeDelta.X, _label.EstimatedWidth);

    /// <summary>The mark's rect on the screen as placed, in pixels (for the on-screen checks).</summary>
    public ScreenRect ScreenBox
    {
        get
        {
            ScreenRect r = _rect.Rect;
            float tw = TextWidth() * _rect.PixelScale.X;
            return new ScreenRect(r.X + (r.Width - tw) * 0.5f, r.Y, tw, r.Height);
        }
    }

    private void Place()
    {
        float t = Math.Clamp(_age / Seconds, 0f, 1f);
        if (Camera.Main(Scene) is not { } camera) return;
        float rise = Rise * (1f - (1f - t) * (1f - t));
        Vector3 s = camera.WorldToScreenPoint(_at + new Vector3(0f, _big ? 0.25f + rise : rise * 0.6f, 0f));
        Vector2 k = _rect.PixelScale;
        // Beside the part, on the side away from the middle of the screen, where the fighter's body is not.
        float side = s.X < Scene.Screen.Width * 0.5f ? -1f : 1f;
        var at = new Vector2(s.X + (_big ? 0f : side * Beside * k.X), s.Y);
        _rect.SetScreenPosition(Clamped(at, k));
        // Holds, then fades over its last half, outline and all; a card over the fight hides it, as it hides the bars.
        bool covered = GameController.Controller is { IsLive: true, ControllerUI: { } ui } && ui.IsCardShown;
        float alpha = covered ? 0f : t < 0.5f ? 1f : 1f - (t - 0.5f) * 2f;
        _label.Color = _color.WithAlpha(alpha);
        _label.Outline = Palette.CaptionOutline.WithAlpha(Palette.CaptionOutline.A * alpha);
    }
}
