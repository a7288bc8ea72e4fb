using Sweepshot.Engine;
using Sweepshot.Engine.Rendering;
using Sweepshot.Engine.UI;

/// <summary>
/// Teaches the first fight of a fresh save: a short line over the fight says when to fire, and "CLICK NOW!"
/// flares while the aim line is about to cross the enemy's head. It fades for good once the player's first
/// shot hits (kept in the store), and never shows with hints off. It only reads the fight: no input is
/// taken and nothing the game draws from its generator moves, so a game plays the same with or without it.
/// </summary>
public sealed class FirstFightHint : Component
{
    /// <summary>Frames ahead of the crossing that the flare shows: about a person's reaction time.</summary>
    public const int LeadFrames = 12;

    /// <summary>Game seconds the hint takes to fade in or out.</summary>
    public const float FadeSeconds = 0.5f;

    private const float FlareFadeSeconds = 0.15f;

    internal CanvasGroup Group = null!;
    internal CanvasGroup Flare = null!;

    /// <summary>True while any of the hint can be seen.</summary>
    public bool IsShowing => IsActiveAndEnabled && Group.Alpha > 0f;

    /// <summary>True while the "click now" flare can be seen.</summary>
    public bool IsFlaring => IsShowing && Flare.Alpha > 0f;

    protected override void OnFrame()
    {
        PlayerSettings settings = PlayerSettings.Of(Scene);
        if (!settings.IsFirstHitDone && GameBoot.Stats.Player.Hits > 0) settings.MarkFirstHitDone();
        GameController? controller = GameController.Controller is { IsLive: true } c ? c : null;
        bool wanted = settings.IsOnHints && !settings.IsFirstHitDone && controller is { IsGame: true };
        // Real seconds: a hit's slow motion must not hold the fade.
        float dt = Time.UnscaledDeltaTime;
        Group.Alpha = Approach(Group.Alpha, wanted ? 1f : 0f, dt / FadeSeconds);
        bool moment = wanted && IsMoment(controller!);
        Flare.Alpha = moment ? 1f : Approach(Flare.Alpha, 0f, dt / FlareFadeSeconds);
    }

    private bool IsMoment(GameController controller)
    {
        LevelController levels = controller.ControllerLevel;
        if (levels.Player is not { IsLive: true, IsAlive: true, IsMoving: false } player) return false;
        if (levels.CurrentLevel is not { IsBetweenArenas: false }) return false;
        if (player.Enemy is not { IsLive: true, IsAlive: true } enemy || Camera.Main(Scene) is null) return false;
        // The flare says "now" only when a click would fire.
        if (player.ShotTimer - Time.DeltaTime > LeadFrames / 60f) return false;
        int frames = AutoplayBot.FramesToHeadCrossing(player, enemy, 1f / 60f);
        return frames >= 0 && frames <= LeadFrames;
    }

    private static float Approach(float from, float to, float by) =>
        from < to ? MathF.Min(to, from + by) : MathF.Max(to, from - by);
}
