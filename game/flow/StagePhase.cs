/// <summary>What the camera frames: the fight, the time between arenas, the hop itself, or a level's end.</summary>
public enum StagePhase
{
    Fight,
    BetweenArenas,
    Hop,
    Won,
    Lost,
}
