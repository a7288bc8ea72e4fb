using System.Numerics;
using Sweepshot.Engine;
using Sweepshot.Engine.UI;

/// <summary>A toggle drawn as a switch: the knob sits right and the word reads ON while on, left and OFF while off.</summary>
public sealed class SwitchLook : Component
{
    private const float KnobTravel = 31f;

    internal Toggle Toggle = null!;
    internal RectTransform Knob = null!;
    internal Label State = null!;
    internal RectTransform StateRect = null!;

    protected override void OnFrame() => Apply();

    protected override void OnFirstFrame() => Apply();

    private void Apply()
    {
        bool on = Toggle.IsOn;
        Knob.AnchoredPosition = new Vector2(on ? KnobTravel : -KnobTravel, 0f);
        StateRect.AnchoredPosition = new Vector2(on ? -22f : 22f, 0f);
        State.Text = on ? "ON" : "OFF";
    }
}
