namespace Sweepshot.Engine;

/// <summary>
/// A component whose frame work only feeds the picture (a shadow, a bar's place on the screen, a trail): it changes
/// nothing the game reads. A scene that is never drawn (<see cref="Scene.IsDrawn"/> false) skips its frame call.
/// </summary>
public interface IPictureOnly;
