using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Sweepshot.App.Lab.Tune;

/// <summary>
/// The one knob the tuner turns on a level: its enemies' strength s (1 = as authored). Every enemy of the level
/// gets s times its hit points and 1/s times each of its shot delays (first shot, and both ends of the range
/// between shots, the tuning's when the level gives none), so a stronger enemy lasts longer and shoots sooner.
/// Hit points round at staggered points across the level's enemies, so they gain or lose one enemy at a time.
/// The tuner moves along log2 s, in steps of <see cref="Step"/>, between <see cref="MinLog2"/> and <see cref="MaxLog2"/>.
/// </summary>
public static class DifficultyAxis
{
    /// <summary>A quarter of the authored strength at the easy end, four times it at the hard end.</summary>
    public const double MinLog2 = -2, MaxLog2 = 2;

    /// <summary>The shot sequence's own wait between shots: a shorter delay only queues shots up behind it.</summary>
    public const double MinShotDelay = 0.3;

    /// <summary>Far beyond any authored enemy; keeps a runaway search inside what the level loader accepts.</summary>
    public const int MaxHitPoints = 5000;

    /// <summary>Delays are written to the hundredth of a second, so a proposed file reads like an authored one.</summary>
    private const int DelayDecimals = 2;

    private static readonly JsonSerializerOptions Write = new()
    {
        WriteIndented = true,
        // Keeps names such as "Dawn's Edge" as they were written.
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    /// <summary>The shot delays an enemy uses when its level does not give its own.</summary>
    public sealed record Defaults(double FirstShotDelay, double ShotDelayMin, double ShotDelayMax);

    /// <summary>A level file at strength 2^log2, and whether some number was held at a bound of its range on the way.</summary>
    public sealed record Result(string Json, bool AtBound, IReadOnlyList<int> HitPoints);

    /// <summary>
    /// 1/256 of a doubling: a level on the edge of one more hit to kill swings by ten points for 1% of strength,
    /// which the hundredths of its delays can still follow.
    /// </summary>
    public const double Step = 1.0 / 256;

    public static double Snap(double log2) => Math.Clamp(Math.Round(log2 / Step) * Step, MinLog2, MaxLog2);

    /// <summary>The level file's text with every enemy at strength 2^log2; the text itself, unchanged, at 0.</summary>
    public static Result Apply(string levelJson, double log2, Defaults defaults)
    {
        JsonNode root = JsonNode.Parse(levelJson) ?? throw new FormatException("the level file is empty");
        var hitPoints = new List<int>();
        if (log2 == 0)
        {
            foreach (JsonObject enemy in Enemies(root)) hitPoints.Add(enemy["HitPoints"]?.GetValue<int>() ?? AuthoredDefault);
            return new Result(levelJson, false, hitPoints);
        }

        double s = Math.Pow(2, log2);
        bool atBound = false;
        List<JsonObject> enemies = [.. Enemies(root)];
        for (int i = 0; i < enemies.Count; i++)
        {
            JsonObject enemy = enemies[i];
            int authored = enemy["HitPoints"]?.GetValue<int>() ?? AuthoredDefault;
            // One more hit point to kill can move a level by twenty points. Each enemy's hit points round at their
            // own point of the step (the later in the file, the sooner they rise), so along the axis the level's
            // enemies gain a hit point one at a time instead of all at once, and the axis has finer steps there.
            double hp = Math.Floor(authored * s + (i + 0.5) / enemies.Count);
            if (hp < 1 || hp > MaxHitPoints) atBound = true;
            int newHp = (int)Math.Clamp(hp, 1, MaxHitPoints);
            enemy["HitPoints"] = newHp;
            hitPoints.Add(newHp);

            double first = (enemy["FirstShotDelay"]?.GetValue<double>() ?? defaults.FirstShotDelay) / s;
            double min = (enemy["ShotDelayMin"]?.GetValue<double>() ?? defaults.ShotDelayMin) / s;
            double max = (enemy["ShotDelayMax"]?.GetValue<double>() ?? defaults.ShotDelayMax) / s;
            if (min < MinShotDelay)
            {
                atBound = true;
                min = MinShotDelay;
            }
            enemy["FirstShotDelay"] = Round(Math.Max(first, 1.0 / 100));
            enemy["ShotDelayMin"] = Round(min);
            enemy["ShotDelayMax"] = Round(Math.Max(max, min));
        }
        string json = root.ToJsonString(Write);
        // The authored files end with a newline; keep the proposed ones alike so their diff is the numbers alone.
        if (levelJson.EndsWith('\n') && !json.EndsWith('\n')) json += "\n";
        return new Result(json, atBound, hitPoints);
    }

    // An enemy without hit points in its file has the asset's default.
    private static int AuthoredDefault => new EnemyAsset().HitPoints;

    private static double Round(double seconds) => Math.Round(seconds, DelayDecimals, MidpointRounding.AwayFromZero);

    private static IEnumerable<JsonObject> Enemies(JsonNode root)
    {
        if (root["Arenas"] is not JsonArray arenas) yield break;
        foreach (JsonNode? arena in arenas)
            if (arena?["Enemy"] is JsonObject enemy) yield return enemy;
    }

    public static string Describe(double log2) => string.Create(CultureInfo.InvariantCulture, $"×{Math.Pow(2, log2):0.###}");
}
