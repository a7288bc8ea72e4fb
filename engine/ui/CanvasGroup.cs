namespace Sweepshot.Engine.UI;

/// <summary>Fades and locks a whole subtree: its alpha multiplies down the tree, and a non-interactable group disables every control under it.</summary>
public sealed class CanvasGroup : Component
{
    private float _alpha = 1f;

    /// <summary>0..1, multiplied with the groups above it and every colour drawn below it.</summary>
    public float Alpha
    {
        get => _alpha;
        set => _alpha = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;
    }

    public bool Interactable { get; set; } = true;
}
