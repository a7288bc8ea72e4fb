using System.Numerics;
using Sweepshot.Engine;
using Sweepshot.Engine.Rendering;
using Sweepshot.Engine.UI;

/// <summary>A short text that rises from a world point and fades: the damage of a hit, or HEADSHOT.</summary>
public sealed class FloatingMark : Component
{
    private const float Seconds = 0.8f;
    private const float Rise = 0.7f;
    private Vector3 _at;
    private float _age;
    private Label _label = null!;
    private RectTransform _rect = null!;
    private Color _color;

    public static FloatingMark? Show(Scene scene, Vector3 at, string text, bool big)
    {
        if (GameController.Controller is not { IsLive: true, ControllerUI: { } ui }) return null;
        SceneObject o = scene.CreateObject("Floating Mark", ui.Transform);
        RectTransform rt = o.AddComponent<RectTransform>();
        rt.SetAnchors(Vector2.Zero, Vector2.Zero);
        rt.SizeDelta = new Vector2(320f, 60f);
        Label label = o.AddComponent<Label>();
        label.Text = text;
        label.FontSize = big ? 40f : 32f;
        label.Bold = true;
        label.Outline = Palette.CaptionOutline;
        label.OutlineWidth = 3f;
        FloatingMark mark = o.AddComponent<FloatingMark>();
        mark._at = at;
        mark._label = label;
        mark._rect = rt;
        mark._color = big ? Color.FromHex("#FFE27A") : Color.White;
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

    private void Place()
    {
        float t = Math.Clamp(_age / Seconds, 0f, 1f);
        if (Camera.Main(Scene) is not { } camera) return;
        Vector3 s = camera.WorldToScreenPoint(_at + new Vector3(0f, 0.25f + Rise * (1f - (1f - t) * (1f - t)), 0f));
        _rect.SetScreenPosition(new Vector2(s.X, s.Y));
        // Holds, then fades over its last half, outline and all; a card over the fight hides it, as it hides the bars.
        bool covered = GameController.Controller is { IsLive: true, ControllerUI: { } ui } && ui.IsCardShown;
        float alpha = covered ? 0f : t < 0.5f ? 1f : 1f - (t - 0.5f) * 2f;
        _label.Color = _color.WithAlpha(alpha);
        _label.Outline = Palette.CaptionOutline.WithAlpha(Palette.CaptionOutline.A * alpha);
    }
}
