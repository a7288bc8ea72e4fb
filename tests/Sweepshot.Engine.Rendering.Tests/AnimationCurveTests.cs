/*
 * Checks how a keyframed curve turns a time into a value: on its keys, between them, beyond them,
 * and for the ready-made shapes. Each test builds its own small curve, calls Evaluate and compares
 * the result with values worked out by hand. Slope estimates steepness from Evaluate alone, so the
 * easing checks do not depend on stored tangents.
 */
namespace Sweepshot.Engine.Rendering.Tests;

public class AnimationCurveTests
{
    /// <summary>
    /// Central difference: the rise from t − h to t + h, divided by 2h. Both samples must lie
    /// within the keys, which is why the easing checks use 0.001 and 1.999 rather than 0 and 2.
    /// </summary>
    private static float Slope(AnimationCurve c, float t, float h = 1e-3f) => (c.Evaluate(t + h) - c.Evaluate(t - h)) / (2 * h);

    [Fact]
    public void Hits_keys_exactly_and_follows_the_hermite_cubic_with_tangents_between()
    {
        var c = new AnimationCurve(new Keyframe(0, 0, 0, 2), new Keyframe(2, 1, -1, 3), new Keyframe(3, 5, 0, 0));
        Assert.Equal(0f, c.Evaluate(0));
        Assert.Equal(1f, c.Evaluate(2));
        Assert.Equal(5f, c.Evaluate(3));
        // s = 0.5 on [0, 2]: h00·0 + h10·dt·2 + h01·1 + h11·dt·(−1) = 0.125·4 + 0.5 + 0.125·2.
        Assert.Equal(1.25f, c.Evaluate(1), 5);
        // Slopes leaving and arriving are the tangents (per second, not per segment).
        Assert.Equal(2f, (c.Evaluate(1e-3f) - c.Evaluate(0)) / 1e-3f, 1);
        // At a key the slope may jump, so each side is measured on its own; a central difference
        // at t = 2 would average −1 and 3 into 1.
        Assert.Equal(-1f, (c.Evaluate(2) - c.Evaluate(2 - 1e-3f)) / 1e-3f, 1);
        Assert.Equal(3f, (c.Evaluate(2 + 1e-3f) - c.Evaluate(2)) / 1e-3f, 1);
    }

    [Fact]
    public void Keys_are_kept_in_time_order_and_a_key_at_the_same_time_replaces()
    {
        var c = new AnimationCurve();
        c.AddKey(2, 20);
        c.AddKey(0, 0);
        c.AddKey(1, 10);
        c.AddKey(1, 11);
        Assert.Equal([0f, 1f, 2f], c.Keys.Select(k => k.Time));
        Assert.Equal(11f, c.Evaluate(1));
        Assert.Equal(2f, c.Duration);
        Assert.Equal(0f, new AnimationCurve().Evaluate(3));
        // A lone key gives its value at times before it too, while a curve without keys reads 0.
        Assert.Equal(7f, new AnimationCurve(new Keyframe(1, 7)).Evaluate(-4));
    }

    [Theory]
    // keys (1, 0) → (3, 2), linear; Evaluate(t) off the ends by wrap mode
    [InlineData(WrapMode.Clamp, -5f, 0f)]
    [InlineData(WrapMode.Clamp, 9f, 2f)]
    [InlineData(WrapMode.Loop, 3.5f, 0.5f)]
    [InlineData(WrapMode.Loop, 6.5f, 1.5f)]
    [InlineData(WrapMode.Loop, 0.5f, 1.5f)]
    [InlineData(WrapMode.Loop, -2.5f, 0.5f)]
    [InlineData(WrapMode.PingPong, 3.5f, 1.5f)]
    [InlineData(WrapMode.PingPong, 5.5f, 0.5f)]
    [InlineData(WrapMode.PingPong, 0.5f, 0.5f)]
    [InlineData(WrapMode.PingPong, -1.5f, 1.5f)]
    public void Wraps_outside_the_keys(WrapMode mode, float t, float expected)
    {
        AnimationCurve c = AnimationCurve.Linear(1, 0, 3, 2);
        // The value here equals the offset from the first key, and the span is 2. Loop at 6.5:
        // offset 5.5 modulo 2 = 1.5. PingPong at 3.5: offset 2.5 is past the span, so it runs back
        // to 4 − 2.5 = 1.5.
        c.PreWrap = mode;
        c.PostWrap = mode;
        Assert.Equal(expected, c.Evaluate(t), 4);
    }

    [Fact]
    public void Pre_and_post_wrap_are_independent()
    {
        AnimationCurve c = AnimationCurve.Linear(0, 0, 1, 1);
        c.PostWrap = WrapMode.Loop;
        Assert.Equal(0f, c.Evaluate(-0.25f));
        Assert.Equal(0.25f, c.Evaluate(1.25f), 5);
        // Infinity cannot be reduced to a place in the loop, so it gives the last key's value even
        // under Loop.
        Assert.Equal(1f, c.Evaluate(float.PositiveInfinity));
        Assert.Equal(0f, c.Evaluate(float.NaN));
    }

    [Fact]
    public void Helpers_make_the_shapes_they_name()
    {
        AnimationCurve lin = AnimationCurve.Linear(0, 10, 4, 30);
        foreach (float t in new[] { 0.5f, 1f, 2.7f, 3.9f }) Assert.Equal(10 + 5 * t, lin.Evaluate(t), 4);

        AnimationCurve ease = AnimationCurve.EaseInOut(0, 0, 2, 1);
        Assert.Equal(0.5f, ease.Evaluate(1), 5);
        Assert.Equal(0f, Slope(ease, 0.001f), 1);
        Assert.Equal(0f, Slope(ease, 1.999f), 1);
        // A straight line would have slope 0.5 throughout; flat ends force the middle to be
        // steeper.
        Assert.True(Slope(ease, 1) > 0.5f);
        Assert.True(ease.Evaluate(0.25f) < 0.125f, "eases in slower than a line");

        AnimationCurve flat = AnimationCurve.Constant(0, 1, 3);
        Assert.Equal(3f, flat.Evaluate(0.4f));
        Assert.Equal(3f, flat.Evaluate(7f));
    }

    [Fact]
    public void An_infinite_tangent_holds_the_value_until_the_next_key()
    {
        var c = new AnimationCurve(new Keyframe(0, 1, 0, float.PositiveInfinity), new Keyframe(1, 4));
        // Still exactly 1 just before the key: the segment is a step, since an infinite tangent
        // put through the cubic would give no finite value.
        Assert.Equal(1f, c.Evaluate(0.99f));
        Assert.Equal(4f, c.Evaluate(1f));
    }
}
