using Sweepshot.Engine;

/// <summary>An enemy's stand point in an arena; holds the arena's enemy.</summary>
public class PointEnemy : Component
{
    public Enemy Enemy = null!;

    public void Init(Arena arena) { }

    public void InitArena(Arena arena) => Enemy.InitArena(arena, Transform.Position);

    public void SetStartPosition() => Enemy.SetStartPosition();
}
