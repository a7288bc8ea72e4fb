using System.Globalization;

namespace Sweepshot.App.Lab;

/// <summary>One run the lab asks for: a level (index in the configured list), a seed and a bot.</summary>
public readonly record struct LabJob(int Level, int Seed, BotKind Bot)
{
    public string Key => string.Create(CultureInfo.InvariantCulture, $"{Level}/{Seed}/{BotName(Bot)}");

    public static string BotName(BotKind bot) => bot == BotKind.Perfect ? "perfect" : "human";

    public static BotKind ParseBot(string name) => name switch
    {
        "perfect" => BotKind.Perfect,
        "human" => BotKind.Human,
        _ => throw new FormatException($"no bot named '{name}'"),
    };
}
