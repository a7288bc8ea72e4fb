namespace Sweepshot.Engine.UI;

/// <summary>What a selection change tells the objects losing and gaining it.</summary>
public sealed class SelectionEventData
{
    internal SelectionEventData(EventSystem system) => EventSystem = system;

    public EventSystem EventSystem { get; }

    /// <summary>The object that had the selection (null if none).</summary>
    public SceneObject? Previous { get; internal set; }

    /// <summary>The object that gets it (null when the selection is cleared).</summary>
    public SceneObject? Current { get; internal set; }
}
