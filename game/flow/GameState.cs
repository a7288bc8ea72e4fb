/// <summary>
/// Names the phase held in GameController.CurrentGameState, which starts as Shooting.
/// </summary>
public enum GameState
{
    Shooting = 0,
    Moving = 1,
}
