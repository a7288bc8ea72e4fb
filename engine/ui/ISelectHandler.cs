namespace Sweepshot.Engine.UI;

/// <summary>Told, on every active and enabled component of an object, when the object becomes the selected one.</summary>
public interface ISelectHandler
{
    void OnSelect(SelectionEventData e);
}
