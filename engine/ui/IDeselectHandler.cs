namespace Sweepshot.Engine.UI;

/// <summary>Told, on every active and enabled component of an object, when the object stops being the selected one.</summary>
public interface IDeselectHandler
{
    void OnDeselect(SelectionEventData e);
}
