using System.Globalization;
using Sweepshot.Engine;
using Sweepshot.Engine.UI;

/// <summary>
/// The settings rows a desktop player adds to sound and vibration: the sound volume (a slider), fullscreen
/// and hints. Shown, they read the live values each frame (F11 may change the window meanwhile); changed,
/// they save and apply them at once.
/// </summary>
public sealed class SettingsExtras : Component
{
    internal Slider SliderVolume = null!;
    internal Label TextVolume = null!;
    internal Toggle ToggleFullscreen = null!;
    internal Toggle ToggleHints = null!;

    public Slider Volume => SliderVolume;
    public Toggle Fullscreen => ToggleFullscreen;
    public Toggle Hints => ToggleHints;

    internal void Wire()
    {
        SliderVolume.ValueChanged += v => PlayerSettings.Of(Scene).Volume = (int)MathF.Round(v * 100f);
        ToggleFullscreen.ValueChanged += on => Scene.App.Window.SetFullscreen(on);
        ToggleHints.ValueChanged += on => PlayerSettings.Of(Scene).IsOnHints = on;
    }

    protected override void OnFirstFrame() => Sync();

    protected override void OnFrame() => Sync();

    private void Sync()
    {
        PlayerSettings settings = PlayerSettings.Of(Scene);
        SliderVolume.SetValueWithoutNotify(settings.Volume / 100f);
        TextVolume.Text = settings.Volume.ToString(CultureInfo.InvariantCulture);
        ToggleFullscreen.SetIsOnWithoutNotify(Scene.App.Window.IsFullscreen);
        ToggleHints.SetIsOnWithoutNotify(settings.IsOnHints);
    }
}
