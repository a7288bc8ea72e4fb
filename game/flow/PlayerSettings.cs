using Sweepshot.Engine;
using Sweepshot.Engine.Audio;

/// <summary>
/// The settings a desktop player expects beside sound and vibration, and what the first-fight hint
/// remembers. Each lives in the store, written when it changes, read when the scene is built; the sound
/// volume is applied to the scene's audio at once.
/// </summary>
public sealed class PlayerSettings
{
    /// <summary>Store key: the sound volume in percent, 0 to 100 (default 100).</summary>
    public const string SOUND_VOLUME = "SoundVolume";

    /// <summary>Store key: 1 = hints on (default), 0 = off.</summary>
    public const string IS_ON_HINTS = "IsOnHints";

    /// <summary>Store key: 1 once the player's first shot has hit; the first-fight hint is then done for good.</summary>
    public const string IS_FIRST_HIT_DONE = "IsFirstHitDone";

    private readonly Scene _scene;
    private int _volume;
    private bool _isOnHints;
    private bool _isFirstHitDone;

    private PlayerSettings(Scene scene)
    {
        _scene = scene;
        _volume = Math.Clamp(scene.Store.GetInt(SOUND_VOLUME, 100), 0, 100);
        _isOnHints = scene.Store.GetInt(IS_ON_HINTS, 1) == 1;
        // A save from before the hint existed that has won a level or holds coins is past its first hit.
        _isFirstHitDone = scene.Store.GetInt(IS_FIRST_HIT_DONE, 0) == 1
            || scene.Store.GetInt(Constants.CURRENT_LEVEL, 0) != 0 || scene.Store.GetInt(Constants.BALANCE, 0) != 0;
        AudioSystem.Of(scene).MasterVolume = _volume / 100f;
    }

    public static PlayerSettings Of(Scene scene) => scene.Service(static s => new PlayerSettings(s));

    /// <summary>Percent, 0 to 100; setting it saves it and applies it to everything that plays.</summary>
    public int Volume
    {
        get => _volume;
        set
        {
            value = Math.Clamp(value, 0, 100);
            if (value == _volume) return;
            _volume = value;
            AudioSystem.Of(_scene).MasterVolume = value / 100f;
            _scene.Store.SetInt(SOUND_VOLUME, value);
        }
    }

    public bool IsOnHints
    {
        get => _isOnHints;
        set
        {
            if (value == _isOnHints) return;
            _isOnHints = value;
            _scene.Store.SetInt(IS_ON_HINTS, value ? 1 : 0);
        }
    }

    public bool IsFirstHitDone => _isFirstHitDone;

    public void MarkFirstHitDone()
    {
        if (_isFirstHitDone) return;
        _isFirstHitDone = true;
        _scene.Store.SetInt(IS_FIRST_HIT_DONE, 1);
    }
}
