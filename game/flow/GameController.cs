using Sweepshot.Engine;

/// <summary>
/// Owns the game loop: the level being played, whether a fight runs, the balance and the two
/// settings. Everything else reaches it through <see cref="Controller"/>.
/// </summary>
public class GameController : Component
{
    public static GameController Controller = null!;

    /// <summary>Declared for the skin feature; the game neither sets nor reads it.</summary>
    public static SkinData? CurrentSkinData;

    public GameState CurrentGameState = GameState.Shooting;
    public UiController ControllerUI = null!;
    public LevelController ControllerLevel = null!;
    public SoundController ControllerSound = null!;

    /// <summary>The developer keys (B N M W S R C X, and K, E elsewhere) work only when the host allows them: a stray X would erase bought skins.</summary>
    public bool DevKeys;

    /// <summary>The level a preview plays (zero-based); while set, the saved level is neither read nor written.</summary>
    public int? PreviewLevel;

    private int _currentLevelIndex;
    private bool _isGame;
    private int _balance;
    private bool _isOnSounds;
    private LevelEnding _ending;
    private long _endingStep;
    private bool _endingShown;

    public bool IsOnVibro { get; set; }

    /// <summary>How the level in play ends: set by the first fighter down, kept until the next load.</summary>
    public LevelEnding Ending => _ending;

    public int CurrentLevelIndex => _currentLevelIndex;
    public bool IsGame => _isGame;
    public int Balance => _balance;

    public bool IsOnSounds
    {
        get => _isOnSounds;
        set
        {
            _isOnSounds = value;
            ControllerSound.SetOnSounds(value);
        }
    }

    private KeyValueStore Store => Scene.Store;

    protected override void OnCreate()
    {
        if (Controller is { IsLive: true } && Controller != this)
        {
            Destroy(this);
            return;
        }
        Controller = this;
        LevelReports.InitAwake();
    }

    protected override void OnFirstFrame()
    {
        _currentLevelIndex = PreviewLevel ?? Math.Max(0, Store.GetInt(Constants.CURRENT_LEVEL, 0));
        _balance = Store.GetInt(Constants.BALANCE, 0);
        IsOnSounds = Store.GetInt(Constants.IS_ON_SOUNDS, 1) == 1;
        IsOnVibro = Store.GetInt(Constants.IS_ON_VIBRO, 1) == 1;
        SelectWeapon();
        ControllerUI.Init();
        VibrationController.Init();
        LoadLevel(_currentLevelIndex);
    }

    protected override void OnFrame()
    {
        InputState input = Input;
        if (!DevKeys || input.KeysDown.Count == 0) return;
        if (input.GetKeyDown(Key.B)) Time.TimeScale = 0f;
        if (input.GetKeyDown(Key.N)) Time.TimeScale = 0.1f;
        if (input.GetKeyDown(Key.M)) Time.TimeScale = 1f;
        if (input.GetKeyDown(Key.W)) NextLevel();
        if (input.GetKeyDown(Key.S))
        {
            _currentLevelIndex--;
            if (_currentLevelIndex < 0) _currentLevelIndex = Config.Instance.ListLevels.Count - 1;
            SaveLevel(_currentLevelIndex);
            LoadLevel(_currentLevelIndex);
        }
        if (input.GetKeyDown(Key.R)) ReloadFromFiles();
        if (input.GetKeyDown(Key.C))
        {
            _currentLevelIndex = 0;
            SaveLevel(0);
            LoadLevel(0);
        }
        if (input.GetKeyDown(Key.X))
        {
            foreach (SkinGroupWeapon group in Config.Instance.ListSkinGroupsWeapon)
                foreach (SkinData skin in group.ListSkinsWeapon)
                    Store.SetInt(Constants.WEAPON + skin.Id.ToString(System.Globalization.CultureInfo.InvariantCulture), 0);
            Store.SetInt(Constants.CURRENT_SKIN_NUMBER, 0);
        }
    }

    private void LoadLevel(int lvlIndex)
    {
        _isGame = false;
        _ending = LevelEnding.None;
        _endingShown = false;
        ControllerLevel.LoadLevel(lvlIndex);
        ControllerUI.LoadLevel(lvlIndex);
    }

    public void StartGame()
    {
        ControllerLevel.StartGame();
        ControllerLevel.PlayerUiInput.StartGame();
        ControllerUI.StartGame(_currentLevelIndex);
        _isGame = true;
        LevelReports.OnLevelStart(_currentLevelIndex + 1);
    }

    public void RestartLevel() => LoadLevel(_currentLevelIndex);

    /// <summary>
    /// The designer's loop (R, or a saved edit with --dev in a window): reads the level files and Config.json again,
    /// checked as at start-up, and reloads the level; a bad edit logs one line and keeps what was loaded.
    /// </summary>
    public void ReloadFromFiles()
    {
        if (Config.ReloadFromDisk() is { } fault) Log.Error($"reload: kept the loaded data: {fault}");
        else Log.Info("reload: the level files and Config.json were read again");
        LoadLevel(_currentLevelIndex);
    }

    public void NextLevel()
    {
        _currentLevelIndex = Saturating.Add(_currentLevelIndex, 1);
        SaveLevel(_currentLevelIndex);
        LoadLevel(_currentLevelIndex);
    }

    public void Win()
    {
        if (!ShowEnding(LevelEnding.Won)) return;
        // The panel covers the fight: the fallen stop costing physics steps once they lie still.
        ControllerLevel.CurrentLevel?.LeaveLastArena();
        // The reward the panel pays and the next level are saved as one: apart, a kill between them
        // would pay the level twice or lose its coins.
        using (Store.BeginBatch())
        {
            ControllerUI.ShowPanelWin(_currentLevelIndex);
            Controller.ControllerSound.PlayAudioWinsPlayer();
            SaveLevel(Saturating.Add(_currentLevelIndex, 1));
        }
        _isGame = false;
        GameBoot.Stats.LevelsWon++;
        LevelReports.OnLevelFinish(_currentLevelIndex + 1);
    }

    public void StopGame() => _isGame = false;

    private void SaveLevel(int index)
    {
        if (PreviewLevel is null) Store.SetInt(Constants.CURRENT_LEVEL, index);
    }

    public void Defeat()
    {
        if (!ShowEnding(LevelEnding.Lost)) return;
        ControllerLevel.Player.LeavePhysicsAtRest();
        _isGame = false;
        Controller.ControllerSound.PlayAudioWinsEnemy();
        ControllerUI.ShowPanelDefeat(_currentLevelIndex);
        GameBoot.Stats.LevelsLost++;
        LevelReports.OnLevelLose(_currentLevelIndex + 1);
    }

    /// <summary>
    /// The last enemy is down: the level is won, unless it is already lost. A double fall (the player down in
    /// the same physics step, or in the same frame's work outside the physics) is a win, whichever of the two
    /// the step reported first: the player's shot landed, and the reward is paid once.
    /// </summary>
    public bool ClaimWin()
    {
        if (_ending == LevelEnding.Won || _endingShown) return false;
        if (_ending == LevelEnding.Lost && _endingStep != StepStamp) return false;
        _ending = LevelEnding.Won;
        _endingStep = StepStamp;
        return true;
    }

    /// <summary>The player is down: the level is lost, unless it already has its ending.</summary>
    public bool ClaimLoss()
    {
        if (_ending != LevelEnding.None) return false;
        _ending = LevelEnding.Lost;
        _endingStep = StepStamp;
        return true;
    }

    // Physics steps count by their simulated time; work outside them (frame calls, sequences) by the frame,
    // negated so the two never meet.
    private long StepStamp => Time.InPhysicsStep
        ? (long)Math.Round(Time.FixedTime / GameTime.FixedDeltaTime)
        : -Time.FrameCount;

    // The panel, sound, save and report of an ending run once per level, for the ending the level has.
    private bool ShowEnding(LevelEnding ending)
    {
        if (_ending != ending || _endingShown) return false;
        _endingShown = true;
        return true;
    }

    public void AddCoins(int coins)
    {
        _balance = Saturating.Add(_balance, coins);
        Store.SetInt(Constants.BALANCE, _balance);
    }

    /// <summary>Equips the skin saved under "CurrentSkinNumber" on the player's weapon, if a skin carries that number.</summary>
    public void SelectWeapon()
    {
        int n = Store.GetInt(Constants.CURRENT_SKIN_NUMBER, 0);
        SkinData? found = null;
        // No early exit: with duplicate numbers the last skin in catalogue order wins.
        foreach (SkinGroupWeapon group in Config.Instance.ListSkinGroupsWeapon)
            foreach (SkinData skin in group.ListSkinsWeapon)
                if (skin.Id == n) found = skin;
        if (found is null) { SkinCatalogue.ReportUnknownSkin(Scene, n); return; }
        // On the first frame the level controller may hold no fighter yet; each new fighter equips itself in Init.
        if (ControllerLevel.Player is { IsLive: true } player && player.Weapon is { IsLive: true } weapon)
            weapon.ChangeMesh(found.Mesh, found.Materials);
    }
}
