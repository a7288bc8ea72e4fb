using System.Numerics;

namespace Sweepshot.Engine.UI;

/// <summary>
/// A value from 0 to 1 set along its <see cref="Area"/>: a press there or a drag from there puts it where the
/// pointer is across the area, and Left or Right while it has the focus moves it by <see cref="Step"/> (Up and Down still move
/// the focus). <see cref="Fill"/> is stretched and <see cref="Handle"/> placed to show the value.
/// <see cref="ValueChanged"/> is raised whenever the value changes, never through <see cref="SetValueWithoutNotify"/>.
/// </summary>
public sealed class Slider : Selectable
{
    private float _value = 1f;
    private float _step = 0.1f;
    private bool _dragging;

    public event Action<float>? ValueChanged;

    /// <summary>Snapped to whole steps, so a drag and the keys land on the same values.</summary>
    public float Value
    {
        get => _value;
        set
        {
            float v = Snap(value);
            if (v == _value) return;
            _value = v;
            Show();
            try { ValueChanged?.Invoke(v); }
            catch (Exception e) { Log.Exception(e, $"slider '{Name}' changed"); }
        }
    }

    /// <summary>The change of one key press, above 0 and at most 1.</summary>
    public float Step
    {
        get => _step;
        set => _step = float.IsFinite(value) ? Math.Clamp(value, 0.001f, 1f) : 0.1f;
    }

    /// <summary>Stretched from the left edge of its parent to the value (its anchors are set).</summary>
    public RectTransform? Fill { get; set; }

    /// <summary>Anchored at the value along its parent's width.</summary>
    public RectTransform? Handle { get; set; }

    /// <summary>The rect the value runs across (a track inset so the handle stays inside); its own rect unless set.</summary>
    public RectTransform? Area { get; set; }

    public void SetValueWithoutNotify(float value)
    {
        _value = Snap(value);
        Show();
    }

    /// <summary>One step left (−1) or right (+1): the keys' and a gamepad's way in.</summary>
    public void Nudge(int direction) => Value = _value + MathF.Sign(direction) * _step;

    /// <summary>
    /// The pointer went down on the control. A press on the track (or the handle at its ends) drags the value;
    /// one beside it (on the row's caption, say) only selects the control.
    /// </summary>
    internal void PressAt(Vector2 screenPixel)
    {
        ScreenRect r = AreaRect;
        float reach = Handle is { IsLive: true } h ? h.Rect.Width * 0.5f : 0f;
        _dragging = r.Width > 0f && screenPixel.X >= r.X - reach && screenPixel.X <= r.XMax + reach;
        DragTo(screenPixel);
    }

    /// <summary>The pointer is held at this screen pixel: while dragging, the value follows it across the rect.</summary>
    internal void DragTo(Vector2 screenPixel)
    {
        if (!_dragging || !IsInteractableInHierarchy) return;
        ScreenRect r = AreaRect;
        if (r.Width <= 0f) return;
        Value = (screenPixel.X - r.X) / r.Width;
    }

    private ScreenRect AreaRect => UiLayout.FrameOf(Area is { IsLive: true } area ? area.SceneObject : SceneObject).Rect;

    internal override void OnClick() { }

    protected override void OnFirstFrame() => Show();

    private float Snap(float v)
    {
        if (!float.IsFinite(v)) return _value;
        v = Math.Clamp(v, 0f, 1f);
        return Math.Clamp(MathF.Round(v / _step) * _step, 0f, 1f);
    }

    private void Show()
    {
        if (Fill is { IsLive: true } fill)
        {
            fill.AnchorMin = new Vector2(0f, fill.AnchorMin.Y);
            fill.AnchorMax = new Vector2(_value, fill.AnchorMax.Y);
        }
        if (Handle is { IsLive: true } handle)
        {
            handle.AnchorMin = new Vector2(_value, handle.AnchorMin.Y);
            handle.AnchorMax = new Vector2(_value, handle.AnchorMax.Y);
        }
    }
}
