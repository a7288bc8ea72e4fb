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
    public SideTally Player { get; init; } = new();
    public SideTally Enemy { get; init; } = new();
    public int FallOffs { get; init; }
    public int Exceptions { get; init; }

    /// <summary>The first exception line of the run, for the report.</summary>
    public string? FirstException { get; init; }

    public const string CrashFailure = "crash", HangFailure = "hang", ErrorFailure = "error";

    /// <summary>
    /// Why the lab itself could not play the run, when it could not: its worker crashed ("crash") or gave no answer
    /// ("hang"), or the run could not be started in the worker ("error": its data folder in use, an exception before
    /// the first frame). None of these says anything about the level.
    /// </summary>
    public string? Failure { get; init; }

    /// <summary>What the report says of a failed run.</summary>
    public string FailureText => Failure switch
    {
        CrashFailure => "the worker crashed",
        HangFailure => "the worker hung",
        _ => "the run could not be played",
    };
    public string[] LastLogLines { get; init; } = [];

    public double FightSeconds => FightFrames / 60.0;

    public string ToJsonLine()
    {
        var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            // Numbered from 1 as the report and --levels number them; "level" (from 0) is what older files hold.
            w.WriteNumber("levelNumber", Job.Level + 1);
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
                WriteSide(w, "player", Player);
                WriteSide(w, "enemy", Enemy);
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
            int level = e.TryGetProperty("levelNumber", out JsonElement number) ? number.GetInt32() - 1 : e.GetProperty("level").GetInt32();
            var job = new LabJob(level, e.GetProperty("seed").GetInt32(), LabJob.ParseBot(e.GetProperty("bot").GetString()!));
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
                Player = ReadSide(e, "player"),
                Enemy = ReadSide(e, "enemy"),
                FallOffs = e.GetProperty("fallOffs").GetInt32(),
                Exceptions = e.GetProperty("exceptions").GetInt32(),
                FirstException = e.TryGetProperty("firstException", out JsonElement first) ? first.GetString() : null,
            };
        }
        catch (Exception ex) when (ex is JsonException or KeyNotFoundException or InvalidOperationException or FormatException or ArgumentException)
        {
            return null;
        }
    }

    // A side's counts are fields named after it: playerShots, playerHits, playerHitsByPart, playerHeadKills.
    private static void WriteSide(Utf8JsonWriter w, string side, SideTally t)
    {
        w.WriteNumber($"{side}Shots", t.Shots);
        w.WriteNumber($"{side}Hits", t.Hits);
        w.WriteStartArray($"{side}HitsByPart");
        foreach (int v in t.HitsByPart) w.WriteNumberValue(v);
        w.WriteEndArray();
        w.WriteNumber($"{side}HeadKills", t.HeadKills);
    }

    private static SideTally ReadSide(JsonElement e, string side) => new()
    {
        Shots = e.GetProperty($"{side}Shots").GetInt32(),
        Hits = e.GetProperty($"{side}Hits").GetInt32(),
        HitsByPart = [.. e.GetProperty($"{side}HitsByPart").EnumerateArray().Select(static x => x.GetInt32())],
        HeadKills = e.GetProperty($"{side}HeadKills").GetInt32(),
    };
}
