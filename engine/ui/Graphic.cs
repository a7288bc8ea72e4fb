namespace Sweepshot.Engine.UI;

/// <summary>Something the renderer draws in a UI object's rect: an <see cref="Image"/> or a <see cref="Label"/>.</summary>
public abstract class Graphic : Component
{
    public Color Color { get; set; } = Color.White;

    /// <summary>
    /// When set, a press on this graphic goes to the control it belongs to (this object's or a parent's
    /// button or toggle) or to nothing, instead of falling through to controls drawn beneath it.
    /// Panel backgrounds over other controls set this.
    /// </summary>
    public bool BlocksPointer { get; set; }

    /// <summary>The control whose state tints this graphic, if one names it as its image.</summary>
    internal Selectable? TintedBy { get; set; }

    /// <summary>The toggle that shows this graphic only while on.</summary>
    internal Toggle? ShownBy { get; set; }

    /// <summary>The control whose state this graphic shows (the control naming it as its image, or the one on its own object), or null.</summary>
    public Selectable? Control
    {
        get
        {
            if (TintedBy is { IsLive: true } s && s.Image == this) return s;
            if (this is Image && SceneObject.GetComponent<Selectable>() is { HasExplicitImage: false } own && own.Image == this) return own;
            return null;
        }
    }

    /// <summary>The tint of the control driving this graphic, or white.</summary>
    public Color CurrentTint
    {
        // A control with no image named tints the image on its own object.
        get => Control?.CurrentTint ?? Color.White;
    }

    /// <summary>False while the toggle that shows it is off.</summary>
    public bool IsShown => ShownBy is not { IsLive: true } t || t.Graphic != this || t.IsOn;
}
