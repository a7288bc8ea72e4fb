namespace Sweepshot.Engine;

/// <summary>Sums of saved counters stop at the 32-bit limits instead of wrapping to the other sign.</summary>
public static class Saturating
{
    public static int Add(int a, int b) => (int)Math.Clamp((long)a + b, int.MinValue, int.MaxValue);
}
