/// <summary>Which player the bot plays like.</summary>
public enum BotKind
{
    /// <summary>Fires on the frame its sweep crosses the enemy's head, as soon as the shot timer allows.</summary>
    Perfect,

    /// <summary>Aims for the same crossing, but reacts late and taps with a seeded timing error.</summary>
    Human,
}
