/*
 * Selects how InputScript.Apply feeds an event: key press, pointer change or application pause.
 */
namespace Sweepshot.Engine;

public enum ScriptedInputKind { Key, Down, Move, Up, Background, Foreground }
