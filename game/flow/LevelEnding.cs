/// <summary>The one ending of a level: none while it is played, then won or lost.</summary>
public enum LevelEnding
{
    None,
    Won,
    Lost,
}
