using System.Text;
using System.Text.Json;

namespace Sweepshot.App.Lab;

/// <summary>
/// What one run gave: its ending, its length in frames, the shots and hits of each side, and what went
/// wrong. A run the worker could not finish (it crashed or hung) carries <see cref="Failure"/> and the last
/// lines of the worker's log instead.
/// </summary>
public sealed class LabRunResult
{
    public required LabJob Job { get; init; }
    public bool Won { get; init; }
    public int Endings { get; init; }

    /// <summary>Frames from the fight's start to the first ending (0 when none came).</summary>
    public int FightFrames { get; init; }

    /// <summary>Arenas whose enemy the player beat.</summary>
    public int ArenasWon { get; init; }
    public int PlayerShots { get; init; }
    public int EnemyShots { get; init; }
    public int PlayerHits { get; init; }
    public int EnemyHits { get; init; }
    public int[] PlayerHitsByPart { get; init; } = new int[BodyZones.Count];
    public int[] EnemyHitsByPart { get; init; } = new int[BodyZones.Count];
    public int PlayerHeadKills { get; init; }
    public int EnemyHeadKills { get; init; }
    public int FallOffs { get; init; }
    public int Exceptions { get; init; }

    /// <summary>The first exception line of the run, for the report.</summary>
    public string? FirstException { get; init; }

    /// <summary>"crash" or "hang" when the worker did not finish the run.</summary>
    public string? Failure { get; init; }
    public string[] LastLogLines { get; init; } = [];

    public double FightSeconds => FightFrames / 60.0;

    public string ToJsonLine()
    {
        var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteNumber("level", Job.Level);
            w.WriteNumber("seed", Job.Seed);
            w.WriteString("bot", LabJob.BotName(Job.Bot));
            if (Failure is not null)
            {
                w.WriteString("failure", Failure);
                w.WriteStartArray("lastLogLines");
                foreach (string l in LastLogLines) w.WriteStringValue(l);
                w.WriteEndArray();
            }
            else
            {
                w.WriteBoolean("won", Won);
                w.WriteNumber("endings", Endings);
                w.WriteNumber("fightFrames", FightFrames);
                w.WriteNumber("arenasWon", ArenasWon);
                w.WriteNumber("playerShots", PlayerShots);
                w.WriteNumber("enemyShots", EnemyShots);
                w.WriteNumber("playerHits", PlayerHits);
                w.WriteNumber("enemyHits", EnemyHits);
                WriteInts(w, "playerHitsByPart", PlayerHitsByPart);
                WriteInts(w, "enemyHitsByPart", EnemyHitsByPart);
                w.WriteNumber("playerHeadKills", PlayerHeadKills);
                w.WriteNumber("enemyHeadKills", EnemyHeadKills);
                w.WriteNumber("fallOffs", FallOffs);
                w.WriteNumber("exceptions", Exceptions);
                if (FirstException is not null) w.WriteString("firstException", FirstException);
            }
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    /// <summary>Reads a line written by <see cref="ToJsonLine"/>; null for a line that is not one (a torn last line after a kill).</summary>
    public static LabRunResult? FromJsonLine(string line)
    {
        try
        {
            using JsonDocument doc = JsonDocument.Parse(line);
            JsonElement e = doc.RootElement;
            var job = new LabJob(e.GetProperty("level").GetInt32(), e.GetProperty("seed").GetInt32(), LabJob.ParseBot(e.GetProperty("bot").GetString()!));
            if (e.TryGetProperty("failure", out JsonElement failure))
            {
                return new LabRunResult
                {
                    Job = job,
                    Failure = failure.GetString(),
                    LastLogLines = [.. e.GetProperty("lastLogLines").EnumerateArray().Select(static x => x.GetString() ?? "")],
                };
            }
            return new LabRunResult
            {
                Job = job,
                Won = e.GetProperty("won").GetBoolean(),
                Endings = e.GetProperty("endings").GetInt32(),
                FightFrames = e.GetProperty("fightFrames").GetInt32(),
                ArenasWon = e.GetProperty("arenasWon").GetInt32(),
                PlayerShots = e.GetProperty("playerShots").GetInt32(),
                EnemyShots = e.GetProperty("enemyShots").GetInt32(),
                PlayerHits = e.GetProperty("playerHits").GetInt32(),
                EnemyHits = e.GetProperty("enemyHits").GetInt32(),
                PlayerHitsByPart = Ints(e.GetProperty("playerHitsByPart")),
                EnemyHitsByPart = Ints(e.GetProperty("enemyHitsByPart")),
                PlayerHeadKills = e.GetProperty("playerHeadKills").GetInt32(),
                EnemyHeadKills = e.GetProperty("enemyHeadKills").GetInt32(),
                FallOffs = e.GetProperty("fallOffs").GetInt32(),
                Exceptions = e.GetProperty("exceptions").GetInt32(),
                FirstException = e.TryGetProperty("firstException", out JsonElement first) ? first.GetString() : null,
            };
        }
        catch (Exception ex) when (ex is JsonException or KeyNotFoundException or InvalidOperationException or FormatException)
        {
            return null;
        }
    }

    private static void WriteInts(Utf8JsonWriter w, string name, int[] values)
    {
        w.WriteStartArray(name);
        foreach (int v in values) w.WriteNumberValue(v);
        w.WriteEndArray();
    }

    private static int[] Ints(JsonElement e)
    {
        int[] a = [.. e.EnumerateArray().Select(static x => x.GetInt32())];
        return a.Length == BodyZones.Count ? a : throw new FormatException("hits by part need one count per zone");
    }
}
