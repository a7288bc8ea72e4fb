using System.Globalization;
using Sweepshot.App.Host;
using Sweepshot.Engine;

namespace Sweepshot.App.Lab;

/// <summary>
/// The lab's worker: the app in a hidden mode that plays many runs in one process (a process start costs
/// far more than a run's boot). It reads jobs from standard input and answers each with one line, as
/// <see cref="LabProtocol"/> has it, playing each in a fresh session. End of input ends it.
/// Everything else it has to say goes to the log in its data folder, never to standard output.
/// </summary>
public static class LabWorker
{
    public const string Command = "lab-worker";

    public static int Run(string[] args, TextReader stdin, TextWriter stdout, TextWriter stderr)
    {
        string? dataDir = null, resources = null, ping = null;
        double maxFight = LabOptions.DefaultMaxFightSeconds;
        for (int i = 0; i < args.Length; i++)
        {
            string? next = i + 1 < args.Length ? args[i + 1] : null;
            switch (args[i])
            {
                case "--data-dir" when next is not null: dataDir = next; i++; break;
                case "--resources" when next is not null: resources = next; i++; break;
                case "--ping-address" when next is not null: ping = next; i++; break;
                case "--max-fight-seconds" when next is not null && double.TryParse(next, NumberStyles.Float, CultureInfo.InvariantCulture, out double m): maxFight = m; i++; break;
                default:
                    stderr.WriteLine($"sweepshot {Command}: unexpected argument '{args[i]}'");
                    return AppHost.ExitUsage;
            }
        }
        if (dataDir is null || resources is null || ping is null)
        {
            stderr.WriteLine($"sweepshot {Command}: needs --data-dir, --resources and --ping-address");
            return AppHost.ExitUsage;
        }

        while (stdin.ReadLine() is { } line)
        {
            if (string.IsNullOrWhiteSpace(line)) continue;
            if (LabProtocol.ParseJob(line) is not { } job)
            {
                stderr.WriteLine($"sweepshot {Command}: not a job: '{line}'");
                return AppHost.ExitUsage;
            }
            LabRunResult result;
            try
            {
                result = LabPlay.Play(job, dataDir, resources, ping, maxFight);
            }
            catch (Exception e)
            {
                // A run that cannot even be played (its data folder in use or unwritable, the machine out of room) failed
                // for a reason outside its level: the lab reports it as its own failure and a resume plays it again.
                try
                {
                    using var logFile = new FileLogSink(Path.Combine(dataDir, "logs", GameSession.LogFileName));
                    logFile.Write(new LogEntry(LogLevel.Exception, $"{e.GetType().Name}: {e.Message}", e.StackTrace ?? ""));
                }
                catch (Exception logFault) when (logFault is IOException or UnauthorizedAccessException) { }
                result = new LabRunResult { Job = job, Failure = LabRunResult.ErrorFailure, LastLogLines = [$"the run could not be played: {e.GetType().Name}: {e.Message}"] };
            }
            stdout.WriteLine(LabProtocol.ResultLine(result));
            stdout.Flush();
        }
        return AppHost.ExitOk;
    }
}
