using System.Numerics;

namespace Sweepshot.Engine;

/// <summary>A touch point in screen pixels from the bottom-left corner.</summary>
public readonly record struct Touch(Vector2 Position, TouchPhase Phase);
