using System.Globalization;
using Microsoft.Diagnostics.Runtime;

namespace Sweepshot.Bench;

/// <summary>
/// Counts the live managed objects of another process by type (ClrMD, attached with the process suspended), so
/// two counts taken during a soak show what piles up. Run as a child: a process cannot attach to itself.
/// </summary>
internal static class HeapCensus
{
    public const string Verb = "heap-census";

    public static int Run(string[] args)
    {
        int pid = int.Parse(args[0], CultureInfo.InvariantCulture);
        string output = args[1];
        using DataTarget target = DataTarget.AttachToProcess(pid, suspend: true);
        using ClrRuntime runtime = target.ClrVersions[0].CreateRuntime();
        var counts = new Dictionary<string, (long Count, long Bytes)>(StringComparer.Ordinal);
        foreach (ClrObject o in runtime.Heap.EnumerateObjects())
        {
            if (!o.IsValid || o.IsFree) continue;
            string name = o.Type?.Name ?? "?";
            (long c, long b) = counts.GetValueOrDefault(name);
            counts[name] = (c + 1, b + (long)o.Size);
        }
        using var w = new StreamWriter(output);
        foreach ((string name, (long c, long b)) in counts.OrderByDescending(static p => p.Value.Bytes))
            w.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{c}\t{b}\t{name}"));
        return 0;
    }

    /// <summary>Takes a census of this process into a file, through a child process.</summary>
    public static Dictionary<string, (long Count, long Bytes)> OfThisProcess(string file)
    {
        // This program again, as its own executable or through the dotnet host that runs it.
        string self = Environment.ProcessPath!;
        var psi = new System.Diagnostics.ProcessStartInfo(self) { RedirectStandardError = true, UseShellExecute = false };
        if (Path.GetFileNameWithoutExtension(self) == "dotnet") psi.ArgumentList.Add(typeof(HeapCensus).Assembly.Location);
        foreach (string a in new[] { Verb, Environment.ProcessId.ToString(CultureInfo.InvariantCulture), file }) psi.ArgumentList.Add(a);
        using var child = System.Diagnostics.Process.Start(psi)!;
        string stderr = child.StandardError.ReadToEnd();
        if (!child.WaitForExit(TimeSpan.FromMinutes(3)))
        {
            child.Kill();
            throw new InvalidOperationException("heap census took over 3 minutes");
        }
        if (child.ExitCode != 0) throw new InvalidOperationException($"heap census failed: exit {child.ExitCode}: {stderr.Trim().Split('\n').FirstOrDefault()}");
        var d = new Dictionary<string, (long, long)>(StringComparer.Ordinal);
        foreach (string line in File.ReadLines(file))
        {
            string[] p = line.Split('\t');
            d[p[2]] = (long.Parse(p[0], CultureInfo.InvariantCulture), long.Parse(p[1], CultureInfo.InvariantCulture));
        }
        return d;
    }

    /// <summary>The types that grew most between two censuses, by bytes.</summary>
    public static IEnumerable<string> Growth(Dictionary<string, (long Count, long Bytes)> before, Dictionary<string, (long Count, long Bytes)> after, int top = 15) =>
        after.Select(p => (p.Key, Count: p.Value.Count - before.GetValueOrDefault(p.Key).Count, Bytes: p.Value.Bytes - before.GetValueOrDefault(p.Key).Bytes))
            .Where(static g => g.Bytes > 0)
            .OrderByDescending(static g => g.Bytes)
            .Take(top)
            .Select(static g => string.Create(CultureInfo.InvariantCulture, $"{g.Key}: +{g.Count} objects, +{g.Bytes / 1024.0:0.#} KiB"));
}
