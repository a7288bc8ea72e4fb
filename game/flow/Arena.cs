using Sweepshot.Engine;
using Sweepshot.Engine.Rendering;

/// <summary>One fight of a level: where the player stands and the enemy point holding its enemy.</summary>
public class Arena : Component
{
    public Transform PointPlayer = null!;
    public PointEnemy PointsEnemy = null!;
    private Level _currentLevel = null!;

    /// <summary>The vertical course of the travel that brings the player here, when this roof's height asks for its own.</summary>
    internal AnimationCurve? TravelCurveY;

    private static Player Player => GameController.Controller.ControllerLevel.Player;

    /// <summary>Height of the roof's top: an arena's object sits at the centre of its roof.</summary>
    public float RoofHeight => Transform.Position.Y;

    public void Init(Level level)
    {
        _currentLevel = level;
        Player.InitArena(this, PointPlayer.Position);
        PointsEnemy.InitArena(this);
    }

    public void CheckWinPlayer()
    {
        if (!PointsEnemy.Enemy.IsAlive) _currentLevel.WinTheCurrentArena();
    }

    public void RestorePlayer()
    {
        Player.SetStartPosition();
        PointsEnemy.Enemy.SetStartPosition();
    }
}
