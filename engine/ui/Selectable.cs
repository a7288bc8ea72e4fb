namespace Sweepshot.Engine.UI;

/// <summary>
/// A control the pointer can press: <see cref="Button"/> or <see cref="Toggle"/>. Its
/// <see cref="Image"/> (by default the image on its own object) is tinted by its state.
/// </summary>
public abstract class Selectable : Component
{
    private Image? _image;

    /// <summary>False: drawn with <see cref="DisabledTint"/>, never pressed or clicked.</summary>
    public bool Interactable { get; set; } = true;

    /// <summary>The image tinted by this control's state; the image on this object unless set.</summary>
    public Image? Image
    {
        get => _image is { IsLive: true } ? _image : SceneObject.GetComponent<Image>();
        set
        {
            if (_image is not null && _image.TintedBy == this) _image.TintedBy = null;
            _image = value;
            if (value is not null) value.TintedBy = this;
        }
    }

    internal bool HasExplicitImage => _image is { IsLive: true };

    public Color NormalTint { get; set; } = Color.White;

    public Color PressedTint { get; set; } = new(0.78f, 0.78f, 0.78f);

    public Color DisabledTint { get; set; } = new(0.6f, 0.6f, 0.6f, 0.6f);

    /// <summary>True while the pointer that went down on this control is held over it.</summary>
    public bool IsPressed { get; internal set; }

    /// <summary>True while the pointer rests over this control (a mouse; a touch screen has no hover).</summary>
    public bool IsHovered
    {
        get
        {
            if (IsLive && UiRegistry.Of(Scene).EventSystem is { } events) events.RefreshHover();
            return _hovered;
        }
        internal set => _hovered = value;
    }

    private bool _hovered;

    /// <summary>
    /// Reached by the direction keys and shown with hover and focus looks. Off for a control that covers a
    /// whole screen behind the others (tap anywhere to go on): moving to it or ringing it would say nothing.
    /// </summary>
    public bool Navigable { get; set; } = true;

    /// <summary>True while this is the event system's visible focus (moved there with keys or a gamepad).</summary>
    public bool IsFocused => IsLive && EventSystem.Of(Scene).Focused == this;

    /// <summary>Interactable, and no canvas group above it locks it.</summary>
    public bool IsInteractableInHierarchy
    {
        get
        {
            if (!Interactable) return false;
            for (Transform? t = Transform; t is not null; t = t.Parent)
                if (t.SceneObject.GetComponent<CanvasGroup>() is { Enabled: true, Interactable: false }) return false;
            return true;
        }
    }

    /// <summary>The tint for the current state: disabled, pressed or normal.</summary>
    public Color CurrentTint => !IsInteractableInHierarchy ? DisabledTint : IsPressed ? PressedTint : NormalTint;

    /// <summary>Acts on a completed press (the event system calls it after selecting the control).</summary>
    internal abstract void OnClick();

    protected override void OnDisable()
    {
        IsPressed = false;
        IsHovered = false;
    }
}
