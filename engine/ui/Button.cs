namespace Sweepshot.Engine.UI;

/// <summary>A control raising <see cref="Clicked"/> when pressed and released over it while interactable.</summary>
public sealed class Button : Selectable
{
    public event Action? Clicked;

    public void AddListener(Action listener) => Clicked += listener;

    public void RemoveListener(Action listener) => Clicked -= listener;

    public void RemoveAllListeners() => Clicked = null;

    /// <summary>Clicks from code (keyboard shortcuts): raises <see cref="Clicked"/> when active and interactable.</summary>
    public void Click()
    {
        if (IsActiveAndEnabled && IsInteractableInHierarchy) OnClick();
    }

    internal override void OnClick()
    {
        try { Clicked?.Invoke(); }
        catch (Exception e) { Log.Exception(e, $"click on '{Name}'"); }
    }
}
