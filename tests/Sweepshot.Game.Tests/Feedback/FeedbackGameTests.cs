/*
 * Runs the whole game in a GameHost and checks which sounds play and which vibration requests go
 * out. Vibration.Plugin is static, so the constructor installs a recorder and Dispose puts the
 * earlier plugin back; xUnit builds a new instance for each test, so each starts with an empty
 * record. Launch writes the saved sound and vibration settings before the game starts. The tests
 * then flip the menu switches or call the controllers and read play counts, random draws and
 * recorded requests.
 */
using Sweepshot.Engine.Audio;

/// <summary>Sound and vibration in the running game: the shipped scene, tuning and settings.</summary>
public sealed class FeedbackGameTests : IDisposable
{
    private readonly RecordingVibrationPlugin _vibration = new();
    /// <summary>
    /// Field initializers run before the constructor body, so this captures the earlier plugin
    /// before it is replaced.
    /// </summary>
    private readonly IVibrationPlugin _previousPlugin = Vibration.Plugin;

    public FeedbackGameTests() => Vibration.Plugin = _vibration;

    public void Dispose() => Vibration.Plugin = _previousPlugin;

    /// <summary>
    /// Settings are stored as 1 or 0 before the scene reads them. Using this for a relaunch would
    /// overwrite what the previous launch saved.
    /// </summary>
    private GameHost Launch(bool soundOn = true, bool vibroOn = true, string? dataDir = null) =>
        new(dataDir: dataDir, vibration: _vibration, prepareStore: s =>
        {
            s.SetInt(Constants.IS_ON_SOUNDS, soundOn ? 1 : 0);
            s.SetInt(Constants.IS_ON_VIBRO, vibroOn ? 1 : 0);
        });

    private static SoundController Sound(GameHost h) => h.Controller.ControllerSound;

    private static IEnumerable<AudioSource> Effects(GameHost h) => Sound(h).ListAudioSourceEffects;

    [Fact]
    public void Music_starts_by_itself_and_the_menu_switch_silences_everything_from_that_moment()
    {
        using GameHost host = Launch().Step(3);
        AudioSource music = Sound(host).AudioSourceOst;
        Assert.True(music.IsPlaying);
        Assert.True(Sound(host).IsOnSounds);

        Sound(host).PlayAudioShots();
        Sound(host).PlayAudioHit();
        // Two sources are busy, so the second request did not cut off the first.
        Assert.Equal(2, Effects(host).Count(s => s.IsPlaying));

        // Setting the switch acts at once: no frame is stepped before the checks below.
        host.Ui.PanelMenu.ToggleSounts.IsOn = false;
        Assert.False(music.IsPlaying);
        Assert.DoesNotContain(Effects(host), s => s.IsPlaying);
        // The fallback of 1 means that a zero can only come from a stored value.
        Assert.Equal(0, host.Store.GetInt(Constants.IS_ON_SOUNDS, 1));

        // Back on: effects play again, the music stays off until the next launch.
        host.Ui.PanelMenu.ToggleSounts.IsOn = true;
        host.Step(30);
        Assert.False(music.IsPlaying);
        // Still the single start from launch, so switching back on did not restart the music.
        Assert.Equal(1, music.PlayCount);
        Sound(host).PlayAudioShots();
        Assert.Single(Effects(host), s => s.IsPlaying);
    }

    [Fact]
    public void Saved_sound_off_stops_the_music_on_the_first_frame_and_it_never_restarts_in_that_launch()
    {
        using GameHost host = Launch(soundOn: false);
        // One frame is all the game gets to apply the saved setting to the music.
        host.Step();
        AudioSource music = Sound(host).AudioSourceOst;
        Assert.False(Sound(host).IsOnSounds);
        Assert.False(music.IsPlaying);

        host.Ui.PanelMenu.ToggleSounts.IsOn = true;
        host.Step(60);
        Assert.False(music.IsPlaying);
    }

    [Fact]
    public void Next_launch_after_switching_sound_off_starts_silent()
    {
        string dir = Path.Combine(Path.GetTempPath(), "sweepshot-feedback-tests", Guid.NewGuid().ToString("N"));
        try
        {
            // Built directly rather than through Launch, so the only saved sound setting is the
            // one the switch writes. The block disposes this host before the second opens the same
            // folder.
            using (GameHost first = new(dataDir: dir))
            {
                first.Step(3);
                Assert.True(Sound(first).AudioSourceOst.IsPlaying);
                first.Ui.PanelMenu.ToggleSounts.IsOn = false;
            }
            using GameHost second = new(dataDir: dir);
            second.Step();
            Assert.False(Sound(second).IsOnSounds);
            Assert.False(Sound(second).AudioSourceOst.IsPlaying);
        }
        finally
        {
            // The second host is disposed on leaving the try block, before this runs, so it no
            // longer uses the folder.
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void Every_picker_draws_once_from_its_tuning_list_and_plays_that_clip()
    {
        using GameHost host = Launch().Step(3);
        SoundController sound = Sound(host);
        var pickers = new (Action Play, List<AudioClip> List)[]
        {
            (sound.PlayAudioShots, Config.Instance.ListAudioShots),
            (sound.PlayAudioHit, Config.Instance.ListAudioHit),
            (sound.PlayAudioDeath, Config.Instance.ListAudioDeath),
            (sound.PlayAudioWinsPlayer, Config.Instance.ListAudioWinsPlayer),
            (sound.PlayAudioWinsEnemy, Config.Instance.ListAudioWinsEnemy),
        };
        // No frame is stepped between requests, so earlier effects are still playing and the nth
        // request lands on the nth source.
        int source = 0;
        foreach (var (play, list) in pickers)
        {
            Assert.NotEmpty(list);
            Assert.All(list, c => Assert.NotEmpty(c.Samples)); // every name in the tuning resolves
            long draws = host.Scene.Random.Draws;
            play();
            // One draw per request, no more: extra draws would shift every later random choice in
            // the scene.
            Assert.Equal(draws + 1, host.Scene.Random.Draws);
            AudioSource played = sound.ListAudioSourceEffects[source++];
            Assert.True(played.IsPlaying);
            Assert.Contains(played.Clip!, list);
        }
    }

    [Fact]
    public void Pickers_read_the_tuning_list_at_each_request()
    {
        using GameHost host = Launch().Step(3);
        // A death clip stands out in the hit list, and as the only entry it is picked whatever
        // number is drawn.
        AudioClip only = SoundBank.Get("death_2")!;
        Config.Instance.ListAudioHit.Clear();
        Config.Instance.ListAudioHit.Add(only);

        Sound(host).PlayAudioHit();
        Assert.Same(only, Sound(host).ListAudioSourceEffects[0].Clip);
    }

    [Fact]
    public void Empty_list_plays_nothing_and_draws_no_random_number()
    {
        using GameHost host = Launch().Step(3);
        Config.Instance.ListAudioWinsEnemy.Clear();
        long draws = host.Scene.Random.Draws;

        Sound(host).PlayAudioWinsEnemy();

        Assert.Equal(draws, host.Scene.Random.Draws);
        // PlayCount also catches a sound that has already finished, which IsPlaying would miss.
        Assert.DoesNotContain(Effects(host), s => s.PlayCount > 0);
    }

    [Fact]
    public void With_sound_off_a_request_still_draws_its_random_number_but_plays_nothing()
    {
        using GameHost host = Launch(soundOn: false).Step(3);
        long draws = host.Scene.Random.Draws;

        Sound(host).PlayAudioShots();
        Sound(host).PlayAudioHit();

        // Two requests, two draws: the random sequence stays the same whether sound is on or off.
        Assert.Equal(draws + 2, host.Scene.Random.Draws);
        Assert.DoesNotContain(Effects(host), s => s.PlayCount > 0);
    }

    /// <summary>
    /// Pairs each operation with the text the recorder should hold. Both VibratePattern overloads
    /// share one nameof, so the repeating one has a literal key of its own.
    /// </summary>
    public static TheoryData<string, string> GatedRequests => new()
    {
        { nameof(VibrationController.Vibrate), "vibrate" },
        { nameof(VibrationController.VibrateCustom), "oneshot 250" },
        { "VibratePatternRepeat", "waveform [0, 1000, 1000, 1000, 1000] repeat 2" },
        { nameof(VibrationController.VibratePattern), "waveform [0, 20] amplitudes [0, 20] repeat -1" },
        { nameof(VibrationController.CancelVibrate), "cancel" },
        { nameof(VibrationController.PopVibrate), "pop" },
        { nameof(VibrationController.PeekVibrate), "peek" },
        { nameof(VibrationController.NopeVibrate), "nope" },
    };

    [Theory]
    [MemberData(nameof(GatedRequests))]
    public void Each_gated_operation_makes_its_one_request_only_while_the_live_setting_is_on(string operation, string request)
    {
        using GameHost host = Launch(vibroOn: false).Step(3);
        // The arguments 250 and 2 reappear in the expected texts. The bare VibratePattern binds to
        // the overload without parameters, as Action requires. The last arm catches any other
        // name, so a new row needs an arm of its own or it will run NopeVibrate.
        Action call = operation switch
        {
            nameof(VibrationController.Vibrate) => VibrationController.Vibrate,
            nameof(VibrationController.VibrateCustom) => () => VibrationController.VibrateCustom(250),
            "VibratePatternRepeat" => () => VibrationController.VibratePattern(2),
            nameof(VibrationController.VibratePattern) => VibrationController.VibratePattern,
            nameof(VibrationController.CancelVibrate) => VibrationController.CancelVibrate,
            nameof(VibrationController.PopVibrate) => VibrationController.PopVibrate,
            nameof(VibrationController.PeekVibrate) => VibrationController.PeekVibrate,
            _ => VibrationController.NopeVibrate,
        };
        // Init ran on the first frame whatever the setting.
        Assert.Equal(["initialize"], _vibration.Requests);

        // With the setting off the call leaves no trace, not even a cancel.
        call();
        Assert.Equal(["initialize"], _vibration.Requests);

        host.Ui.PanelMenu.ToggleVibro.IsOn = true;
        // The same delegate now gets through, so the setting is read at each call.
        call();
        Assert.Equal(["initialize", request], _vibration.Requests);

        host.Ui.PanelMenu.ToggleVibro.IsOn = false;
        call();
        // Still two entries: the initialization and the one request made while the switch was on.
        Assert.Equal(2, _vibration.Requests.Count);
    }

    [Fact]
    public void A_projectile_hit_in_the_fight_sounds_and_ticks_once()
    {
        using GameHost host = Launch().StartFight();
        Enemy enemy = host.CurrentEnemy;
        int hp = enemy.CurrentHP;
        int playerHp = host.Player.CurrentHP;
        var ticks = () => _vibration.Requests.Count(r => r == "waveform [0, 20] amplitudes [0, 20] repeat -1");
        // The hit may also be a killing one, so death clips count as well.
        var hitClips = Config.Instance.ListAudioHit.Concat(Config.Instance.ListAudioDeath).ToHashSet();
        var shotClips = Config.Instance.ListAudioShots.ToHashSet();

        // Fire until someone is hit: either fighter's damage counts.
        host.Until(() =>
        {
            // Taps every 50 frames, while the enemy fires on its own because the fight is not
            // quiet.
            if (host.Frames % 50 == 0) host.TapScreen();
            return enemy.CurrentHP < hp || host.Player.CurrentHP < playerHp;
        }, 20f, "a hit");

        // The wait ends with the first loss of hit points, so exactly one tick is due.
        Assert.Equal(1, ticks());
        Assert.Contains(Effects(host), s => s.IsPlaying && hitClips.Contains(s.Clip!));
        // The shot came before the hit and may have finished, so having played is enough.
        Assert.Contains(Effects(host), s => s.PlayCount > 0 && shotClips.Contains(s.Clip!));
    }
}
