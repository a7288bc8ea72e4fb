namespace Sweepshot.Engine.Rendering;

/// <summary>How a curve continues before its first key and after its last.</summary>
public enum WrapMode
{
    /// <summary>The end key's value.</summary>
    Clamp,

    /// <summary>The keyed span repeats.</summary>
    Loop,

    /// <summary>The keyed span repeats, every other pass backwards.</summary>
    PingPong,
}
