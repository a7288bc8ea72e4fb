/*
 * Compares two JSON reports level by level and prints a Markdown table with a verdict line. Run
 * reads both files through Read, which turns each entry into a Level, then pairs the levels by
 * number, not by position or name. Only the earlier report's interval is used as the yardstick;
 * the later one supplies just its rate. The exit code is 0 when no level falls outside, 1 when
 * some do, and 2 for bad arguments or an unreadable report.
 */
using System.Globalization;
using System.Text.Json;

namespace Sweepshot.Bench;

/// <summary>
/// Two lab reports side by side: every level's human-like win rate after a change against the 95% interval
/// it had before. A change that moves any level outside its interval changes the game's difficulty; exit 1.
/// </summary>
internal static class LabCompare
{
    public const string Verb = "lab-compare";

    public static int Run(string[] args)
    {
        if (args.Length != 2) { Console.Error.WriteLine("usage: Sweepshot.Bench lab-compare BEFORE/report.json AFTER/report.json"); return 2; }
        List<Level> before, after;
        try
        {
            before = Read(args[0]);
            after = Read(args[1]);
        }
        catch (Exception e) when (e is IOException or JsonException or KeyNotFoundException or InvalidOperationException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"lab-compare: {e.Message}");
            return 2;
        }

        var inv = CultureInfo.InvariantCulture;
        // Level numbers must be unique in the later report, since ToDictionary throws on a
        // repeated key.
        var afterByLevel = after.ToDictionary(static l => l.Number);
        int outside = 0;
        Console.WriteLine("| level | name | before | before 95% | after | inside |");
        Console.WriteLine("|---|---|---|---|---|---|");
        foreach (Level b in before)
        {
            if (!afterByLevel.TryGetValue(b.Number, out Level a))
            {
                Console.WriteLine(string.Create(inv, $"| {b.Number} | {b.Name} | {P(b.Rate)} | {P(b.Low)}–{P(b.High)} | missing | no |"));
                outside++;
                continue;
            }
            // Both bounds count as inside, and the unrounded fractions are compared: a rate of
            // 0.396 against a low of 0.404 is outside, though both print as 40%.
            bool inside = a.Rate >= b.Low && a.Rate <= b.High;
            if (!inside) outside++;
            Console.WriteLine(string.Create(inv, $"| {b.Number} | {b.Name} | {P(b.Rate)} | {P(b.Low)}–{P(b.High)} | {P(a.Rate)} | {(inside ? "yes" : "**no**")} |"));
        }
        // Levels found only in the later report have no interval to meet, so they count as outside
        // too.
        foreach (Level a in after.Where(a => before.All(b => b.Number != a.Number)))
        {
            Console.WriteLine(string.Create(inv, $"| {a.Number} | {a.Name} | missing | | {P(a.Rate)} | no |"));
            outside++;
        }
        Console.WriteLine();
        Console.WriteLine(outside == 0 ? "every level inside its interval from before" : $"{outside} level(s) outside the interval from before");
        return outside == 0 ? 0 : 1;
    }

    private static string P(double rate) => (rate * 100).ToString("0", CultureInfo.InvariantCulture) + "%";

    private readonly record struct Level(int Number, string Name, double Rate, double Low, double High);

    private static List<Level> Read(string path)
    {
        using JsonDocument doc = JsonDocument.Parse(File.ReadAllText(path));
        var levels = new List<Level>();
        foreach (JsonElement l in doc.RootElement.GetProperty("levels").EnumerateArray())
        {
            JsonElement ci = l.GetProperty("winRate95");
            levels.Add(new Level(l.GetProperty("level").GetInt32(), l.GetProperty("name").GetString() ?? "",
                l.GetProperty("winRate").GetDouble(), ci[0].GetDouble(), ci[1].GetDouble()));
        }
        // Without this, two empty reports would compare as a pass with exit 0; Run catches the
        // exception and returns 2.
        if (levels.Count == 0) throw new InvalidOperationException($"{path} lists no levels");
        return levels;
    }
}
