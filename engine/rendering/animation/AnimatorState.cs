namespace Sweepshot.Engine.Rendering;

/// <summary>A state of an animator: chosen when integer parameter <see cref="Parameter"/> equals <see cref="Value"/>.</summary>
public sealed class AnimatorState(string name, string? parameter, int value, AnimationClip clip)
{
    public string Name { get; } = name;

    /// <summary>The parameter read; none makes this a fallback state chosen only when nothing else matches.</summary>
    public string? Parameter { get; } = parameter;

    public int Value { get; } = value;

    public AnimationClip Clip { get; } = clip;

    /// <summary>Playback speed of the clip.</summary>
    public float Speed { get; set; } = 1f;

    public override string ToString() => $"AnimatorState({Name})";
}
