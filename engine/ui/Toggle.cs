namespace Sweepshot.Engine.UI;

/// <summary>
/// An on/off control: a click flips <see cref="IsOn"/>. <see cref="ValueChanged"/> is raised whenever
/// the value changes through the setter or a click, never for a write of the same value nor through
/// <see cref="SetIsOnWithoutNotify"/>. <see cref="Graphic"/> is drawn only while on.
/// </summary>
public sealed class Toggle : Selectable
{
    private bool _isOn;
    private Graphic? _graphic;

    public event Action<bool>? ValueChanged;

    public bool IsOn
    {
        get => _isOn;
        set
        {
            if (_isOn == value) return;
            _isOn = value;
            try { ValueChanged?.Invoke(value); }
            catch (Exception e) { Log.Exception(e, $"toggle '{Name}' changed"); }
        }
    }

    /// <summary>Sets the value without raising <see cref="ValueChanged"/> (for loading saved settings into the view).</summary>
    public void SetIsOnWithoutNotify(bool value) => _isOn = value;

    /// <summary>Shown while on (a knob or checkmark), hidden while off; its children are unaffected.</summary>
    public Graphic? Graphic
    {
        get => _graphic is { IsLive: true } ? _graphic : null;
        set
        {
            if (_graphic is not null && _graphic.ShownBy == this) _graphic.ShownBy = null;
            _graphic = value;
            if (value is not null) value.ShownBy = this;
        }
    }

    public void AddListener(Action<bool> listener) => ValueChanged += listener;

    public void RemoveListener(Action<bool> listener) => ValueChanged -= listener;

    public void RemoveAllListeners() => ValueChanged = null;

    internal override void OnClick() => IsOn = !IsOn;
}
