using System.Numerics;
using Sweepshot.Engine;
using Sweepshot.Engine.Rendering;

/// <summary>
/// How the camera rig reads the framing weights around a fight: the fight's own framing while both stand; between
/// arenas the pair keeps its size however the weights lean, and the hop leaves room ahead; at a level's end the
/// camera comes in close on the one the weights favour (the fallen enemy, then the winner; the fallen player, then
/// the pair). The last enemy falls before any card is up and has the screen below the top band; the winner and the
/// fallen player are framed in the part of the screen the end card leaves free.
/// </summary>
public sealed class StageFraming : Component
{
    /// <summary>
    /// Room around a close-up member (world units about its pelvis): a whole fighter falling or lying, and the winner
    /// standing with his arms up; the air kept around it, as a factor; and how far above the pelvis the camera looks.
    /// </summary>
    private readonly record struct CloseUp(float Radius, float WinnerRadius, float Margin, float Lift);

    // A tall screen has little height beside its low card: the winner is framed on his body, soles to raised hands,
    // whose middle is a tenth of a unit above the pelvis.
    private static readonly CloseUp Tall = new(1.15f, 0.97f, 1.05f, 0.1f);
    // A wide one has the height to spare.
    private static readonly CloseUp Wide = new(1.15f, 1.15f, 1.1f, 0.15f);

    // The push-in plays in the last enemy's slow fall, in game time: it eases faster so it shows while slow.
    private const float CloseDamping = 0.06f;
    // The close-up goes to the favoured one as soon as its weight starts to lead, not at the end of the ramp.
    private const float CloseSharpness = 16f;
    private const float CloseMinDistance = 8f;
    // The share of the weights' lead over which the frame moves from the fall to the winner: about where the
    // sharpened weights hand the close-up over.
    private const float SwingBand = 0.15f;
    // The share of the hop's screen kept ahead of the fighter, toward the next arena.
    private const float HopAhead = 0.1f;

    public CameraRig Rig = null!;

    private bool _saved;
    private float _margin, _minDistance, _maxFitAspect, _keepShare, _damping;
    private Vector3 _offset;

    /// <summary>What the camera is doing now, for tests and the tour.</summary>
    public StagePhase Phase { get; private set; }

    protected override void OnFrame() => Refresh();

    /// <summary>Sets the rig for this moment and the screen as it is now.</summary>
    public void Refresh()
    {
        if (Rig is null) return;
        if (!_saved)
        {
            _saved = true;
            _margin = Rig.Margin;
            _minDistance = Rig.MinDistance;
            _maxFitAspect = Rig.MaxFitAspect;
            _keepShare = Rig.KeepInViewShare;
            _offset = Rig.FramingOffset;
            _damping = Rig.Damping;
        }
        Phase = PhaseNow();
        Apply(Phase);
    }

    private static StagePhase PhaseNow()
    {
        if (GameController.Controller is not { IsLive: true } c || c.ControllerLevel?.CurrentLevel is not { IsLive: true } level) return StagePhase.Fight;
        if (c.Ending == LevelEnding.Won) return StagePhase.Won;
        if (c.Ending == LevelEnding.Lost) return StagePhase.Lost;
        if (!c.IsGame) return StagePhase.Fight;
        if (level.IsBetweenArenas) return StagePhase.Hop;
        Player player = c.ControllerLevel.Player;
        return player.IsMoving || player.Enemy is { IsAlive: false } ? StagePhase.BetweenArenas : StagePhase.Fight;
    }

    private void Apply(StagePhase phase)
    {
        Rig.Margin = _margin;
        Rig.MinDistance = _minDistance;
        Rig.MaxFitAspect = _maxFitAspect;
        Rig.KeepInViewShare = _keepShare;
        Rig.FramingOffset = _offset;
        Rig.Damping = _damping;
        Rig.WeightSharpness = 1f;
        Rig.MinMemberRadius = 0f;
        Rig.PullTowardHeaviest = false;
        Rig.CenterOnExtent = phase != StagePhase.Fight;
        Rig.ViewRect = (Vector2.Zero, Vector2.One);
        switch (phase)
        {
            case StagePhase.Hop:
                Rig.ViewRect = AheadRect();
                break;
            case StagePhase.Won or StagePhase.Lost:
                CloseUp close = EndCardLayout.SideCard(Scene.Screen) ? Wide : Tall;
                Rig.Margin = close.Margin;
                Rig.MinDistance = CloseMinDistance;
                Rig.MaxFitAspect = float.PositiveInfinity;
                Rig.FramingOffset = new Vector3(0f, close.Lift, 0f);
                Rig.Damping = CloseDamping;
                bool single = phase == StagePhase.Won || FavoursPlayer();
                Rig.KeepInViewShare = single ? 1f : _keepShare;
                Rig.WeightSharpness = single ? CloseSharpness : 1f;
                Rig.PullTowardHeaviest = true;
                if (phase == StagePhase.Lost)
                {
                    Rig.MinMemberRadius = close.Radius;
                    Rig.ViewRect = EndCardLayout.FreeView(Scene.Screen, UiBuilder.DefeatCardSize);
                    break;
                }
                // From the fall to the winner: the screen below the top band, then what the win card will leave free.
                float s = WinnerShare();
                (Vector2 Min, Vector2 Max) open = EndCardLayout.FreeView(Scene.Screen, Vector2.Zero);
                (Vector2 Min, Vector2 Max) card = EndCardLayout.FreeView(Scene.Screen, UiBuilder.WinCardSize);
                Rig.ViewRect = (Vector2.Lerp(open.Min, card.Min, s), Vector2.Lerp(open.Max, card.Max, s));
                Rig.MinMemberRadius = Geometry.Lerp(close.Radius, close.WinnerRadius, s);
                break;
        }
    }

    // 0 while the weights favour the fallen enemy, 1 once they favour the winner, eased in between.
    private static float WinnerShare()
    {
        IReadOnlyList<TargetGroup.Target> t = GameController.Controller.ControllerLevel.Targets;
        if (t.Count < 3) return 1f;
        float lead = (t[1].Weight - t[2].Weight) / MathF.Max(t[1].Weight + t[2].Weight, 1e-4f);
        float s = Math.Clamp((lead + SwingBand) / (2f * SwingBand), 0f, 1f);
        return s * s * (3f - 2f * s);
    }

    // A lost level lingers on the fallen player alone; once the weights swing to the enemy, both are framed whole.
    private static bool FavoursPlayer()
    {
        IReadOnlyList<TargetGroup.Target> t = GameController.Controller.ControllerLevel.Targets;
        return t.Count >= 3 && t[1].Weight >= t[2].Weight;
    }

    // The carried fighter stands at the side it comes from, so the roof it flies to shows before it lands.
    private (Vector2, Vector2) AheadRect()
    {
        LevelController levels = GameController.Controller.ControllerLevel;
        Level level = levels.CurrentLevel!;
        if (level.IndexCurrentArena >= level.ListArenas.Count) return (Vector2.Zero, Vector2.One);
        Vector3 to = level.ListArenas[level.IndexCurrentArena].PointPlayer.Position - levels.Player.Pelvis.Position;
        Vector3 right = Vector3.Transform(Vector3.UnitX, Rig.ViewRotation);
        float side = Vector3.Dot(to, right);
        if (MathF.Abs(side) < 0.5f) return (Vector2.Zero, Vector2.One);
        return side > 0f ? (Vector2.Zero, new Vector2(1f - HopAhead, 1f)) : (new Vector2(HopAhead, 0f), Vector2.One);
    }
}
