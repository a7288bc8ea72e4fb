using System.Numerics;

namespace Sweepshot.Engine;

/// <summary>One scripted input event: at a frame, a key press or a pointer change at a fraction of the game area (from its top-left).</summary>
public readonly record struct ScriptedInput(int Frame, ScriptedInputKind Kind, Key Key = Key.None, Vector2 Fraction = default);
