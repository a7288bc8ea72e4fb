using System.Globalization;

namespace Sweepshot.App.Lab;

/// <summary>
/// What the lab and its workers say to each other, one line each way per run: the coordinator writes a job
/// ("run LEVEL SEED BOT", the level from 0) to the worker's standard input; the worker answers with "result " and
/// the run as a JSON line on its standard output. End of input ends the worker. Anything else it prints is ignored.
/// </summary>
public static class LabProtocol
{
    private const string RunVerb = "run";
    private const string ResultPrefix = "result ";

    public static string JobLine(LabJob job) =>
        string.Create(CultureInfo.InvariantCulture, $"{RunVerb} {job.Level} {job.Seed} {LabJob.BotName(job.Bot)}");

    /// <summary>The job a line asks for; null when the line is not a job.</summary>
    public static LabJob? ParseJob(string line)
    {
        string[] parts = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length != 4 || parts[0] != RunVerb
            || !int.TryParse(parts[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out int level) || level < 0
            || !int.TryParse(parts[2], NumberStyles.Integer, CultureInfo.InvariantCulture, out int seed)
            || parts[3] is not ("perfect" or "human"))
            return null;
        return new LabJob(level, seed, LabJob.ParseBot(parts[3]));
    }

    public static string ResultLine(LabRunResult result) => ResultPrefix + result.ToJsonLine();

    /// <summary>True for a line that is an answer at all (whether or not its run reads back).</summary>
    public static bool IsResult(string line) => line.StartsWith(ResultPrefix, StringComparison.Ordinal);

    /// <summary>The run an answer carries; null when it is no answer or does not read back.</summary>
    public static LabRunResult? ParseResult(string line) => IsResult(line) ? LabRunResult.FromJsonLine(line[ResultPrefix.Length..]) : null;
}
