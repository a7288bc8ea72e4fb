using System.Numerics;
using Sweepshot.Engine;
using Sweepshot.Engine.UI;

/// <summary>Sizes a pill to the number it shows: the coin, the digits and a little room, no empty half.</summary>
public sealed class PillFit : Component
{
    // Reference pixels: the coin's share on the left, one digit of the bold 38 px face, the room on the right.
    private const float Lead = 66f;
    private const float Digit = 24f;
    private const float Tail = 22f;
    private const float MinWidth = 120f;

    internal Label Text = null!;
    private RectTransform? _rect;
    private string? _last;

    protected override void OnFrame() => Fit();

    protected override void OnFirstFrame() => Fit();

    private void Fit()
    {
        if (ReferenceEquals(_last, Text.Text)) return;
        _last = Text.Text;
        _rect ??= GetComponent<RectTransform>();
        if (_rect is null) return;
        float width = MathF.Max(MinWidth, Lead + Digit * _last.Length + Tail);
        _rect.SizeDelta = new Vector2(width, _rect.SizeDelta.Y);
    }
}
