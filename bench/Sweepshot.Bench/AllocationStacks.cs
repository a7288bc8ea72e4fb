using System.Diagnostics.Tracing;
using Microsoft.Diagnostics.NETCore.Client;
using Microsoft.Diagnostics.Tracing;
using Microsoft.Diagnostics.Tracing.Etlx;

namespace Sweepshot.Bench;

/// <summary>
/// Allocation sites by type and method: an EventPipe session on this very process with the runtime's
/// allocation ticks (about one per 100 KB allocated, each with its stack), read back after the run. Ticks that
/// fall inside the given quiet spans are listed by the first frame in our own code (engine, game, integration).
/// </summary>
internal sealed class AllocationStacks : IDisposable
{
    private readonly EventPipeSession _session;
    private readonly Task _copy;
    private readonly string _file;

    public AllocationStacks()
    {
        _file = Path.Combine(Path.GetTempPath(), $"sweepshot-allocs-{Environment.ProcessId}.nettrace");
        var client = new DiagnosticsClient(Environment.ProcessId);
        _session = client.StartEventPipeSession(
            [new EventPipeProvider("Microsoft-Windows-DotNETRuntime", EventLevel.Verbose, 0x1 /* GC: allocation ticks */)],
            requestRundown: true, circularBufferMB: 256);
        var output = File.Create(_file);
        _copy = Task.Run(async () =>
        {
            await using (output) await _session.EventStream.CopyToAsync(output);
        });
    }

    /// <summary>Stops the session and lists the quiet spans' allocation sites, commonest first.</summary>
    public List<(string Site, int Ticks)> Sites(IReadOnlyList<(DateTime From, DateTime To)> quiet, int top = 15)
    {
        _session.Stop();
        _copy.Wait();
        string etlx = TraceLog.CreateFromEventPipeDataFile(_file);
        var sites = new Dictionary<string, int>(StringComparer.Ordinal);
        using (var log = new TraceLog(etlx))
        {
            foreach (TraceEvent e in log.Events)
            {
                if (!e.EventName.StartsWith("GC/AllocationTick", StringComparison.Ordinal)) continue;
                DateTime t = e.TimeStamp;
                if (!quiet.Any(s => t >= s.From && t <= s.To)) continue;
                string type = e.PayloadByName("TypeName")?.ToString() ?? "?";
                string site = "(no frame of ours)";
                var frames = new List<string>();
                for (TraceCallStack? s = e.CallStack(); s is not null && frames.Count < 3; s = s.Caller)
                {
                    string module = s.CodeAddress.ModuleName ?? "";
                    if (module.StartsWith("Sweepshot", StringComparison.Ordinal) || module.StartsWith("Nolt", StringComparison.Ordinal) || module.StartsWith("System.Linq", StringComparison.Ordinal) || module.StartsWith("System.Collections", StringComparison.Ordinal))
                    {
                        if (module.StartsWith("Sweepshot", StringComparison.Ordinal) || module.StartsWith("Nolt", StringComparison.Ordinal) || frames.Count == 0)
                            frames.Add(Short(s.CodeAddress.FullMethodName));
                    }
                }
                // The profiler's own look at the scene between frames is not the game's.
                if (frames.Count > 0 && frames[0].StartsWith("Sweepshot.Bench", StringComparison.Ordinal)) continue;
                if (frames.Count > 0 && frames.Count > 1 && frames[1].StartsWith("Sweepshot.Bench", StringComparison.Ordinal) && frames[0].Contains("FindAll", StringComparison.Ordinal)) continue;
                if (frames.Count > 0) site = string.Join(" ← ", frames);
                string key = $"{type} in {site}";
                sites[key] = sites.GetValueOrDefault(key) + 1;
            }
        }
        File.Delete(etlx);
        File.Delete(_file);
        return [.. sites.OrderByDescending(static p => p.Value).Take(top).Select(static p => (p.Key, p.Value))];
    }

    private static string Short(string method)
    {
        int paren = method.IndexOf('(');
        return paren > 0 ? method[..paren] : method;
    }

    public void Dispose() => _session.Dispose();
}
