/*
 * Recolours the label each frame by sampling the curve at the current game time and blending the
 * two colours by the result.
 */
using Sweepshot.Engine;
using Sweepshot.Engine.Rendering;
using Sweepshot.Engine.UI;

/// <summary>Pulses a label's colour between two colours along a curve over game time.</summary>
public class ShimmeringColors : Component
{
    public Label Target = null!;
    public Color ColorOne = Color.White;
    public Color ColorTwo = Color.White;
    public AnimationCurve ColorCurve = null!;

    protected override void OnFrame()
    {
        // The clamp keeps an overshooting curve between the two colours: 1.2 counts as 1 and gives
        // ColorTwo.
        float f = Math.Clamp(ColorCurve.Evaluate(Time.TimeF), 0f, 1f);
        // Alpha blends too; a channel going from 0.2 to 0.6 at f = 0.5 becomes 0.4.
        Target.Color = new Color(
            ColorOne.R + (ColorTwo.R - ColorOne.R) * f,
            ColorOne.G + (ColorTwo.G - ColorOne.G) * f,
            ColorOne.B + (ColorTwo.B - ColorOne.B) * f,
            ColorOne.A + (ColorTwo.A - ColorOne.A) * f);
    }
}
