/*
 * Checks the JSON-lines outbox against real files: rotation by size, and recovery after the disk
 * has been full. Both tests write numbered records through Event, close the outbox, then read the
 * files back with IntegrationHost.ReadOutbox, which throws on a line that does not parse. The
 * numbers show which records survived and in what order.
 */
using System.Text.Json;
using Nolt.Client.Integration.Sdk;
using Sweepshot.Engine;
using Sweepshot.Engine.Tests;

namespace Nolt.Client.Integration.Tests;

public sealed class OutboxFileTests
{
    /// <summary>
    /// Begin hands over a writer whose object is already open, so the fields go straight in, and
    /// Commit ends the record.
    /// </summary>
    private static void Event(JsonlOutbox outbox, int n, int padding = 0)
    {
        Utf8JsonWriter w = outbox.Begin("event")!;
        w.WriteString("name", "level_start");
        w.WriteNumber("n", n);
        if (padding > 0) w.WriteString("pad", new string('p', padding));
        outbox.Commit();
    }

    private static int N(JsonElement e) => e.GetProperty("n").GetInt32();

    [Fact]
    public void An_outbox_rotates_by_size_keeping_three_older_files_each_line_a_whole_record()
    {
        string dir = Path.Combine(Path.GetTempPath(), "nolt-outbox-" + Guid.NewGuid().ToString("N"));
        try
        {
            using (JsonlOutbox outbox = JsonlOutbox.TryOpen(dir, "appmetrica.jsonl", "AppMetrica", new Log(), TimeProvider.System, maxBytes: 3000)!)
                for (int i = 0; i < 400; i++) Event(outbox, i);

            // Oldest first (3, 2, 1, then the current file), so that the numbers read across all
            // four files should ascend.
            string[] files = [.. new[] { 3, 2, 1 }.Select(n => Path.Combine(dir, "analytics", $"appmetrica.{n}.jsonl")), Path.Combine(dir, "analytics", "appmetrica.jsonl")];
            Assert.All(files, f => Assert.InRange(new FileInfo(f).Length, 1, 3000));
            Assert.False(File.Exists(Path.Combine(dir, "analytics", "appmetrica.4.jsonl")));
            int[] numbers = [.. files.SelectMany(IntegrationHost.ReadOutbox).Select(N)];
            Assert.Equal(399, numbers[^1]);
            // Four files of at most 3000 bytes cannot hold 400 records, so the run starts above 0;
            // from there to 399 it may have no gap or repeat.
            Assert.Equal(Enumerable.Range(numbers[0], numbers.Length), numbers);
        }
        finally { Directory.Delete(dir, recursive: true); }
    }

    [TinyDiskFact]
    public void On_a_disk_that_fills_every_outbox_line_still_parses_and_recording_resumes_when_space_returns()
    {
        using var disk = new TinyDisk(256);
        var lines = new MemoryLogSink();
        var log = new Log().AddSink(lines);
        JsonlOutbox outbox = JsonlOutbox.TryOpen(disk.Path, "appsflyer.jsonl", "AppsFlyer", log, TimeProvider.System)!;
        using (outbox)
        {
            // Record 0 is written with room to spare, 1 to 40 on the full disk and 41 after space
            // returns: 42 attempts, the total checked below.
            Event(outbox, 0);
            disk.Fill();
            // Records longer than the room left in the file's last block, so the disk tears some mid-write.
            for (int i = 1; i <= 40; i++) Event(outbox, i, padding: 1500);
            disk.Free();
            Event(outbox, 41);
        }

        List<JsonElement> records = IntegrationHost.ReadOutbox(Path.Combine(disk.Path, "analytics", "appsflyer.jsonl"));
        Assert.Equal(41, records[^1].GetProperty("n").GetInt32());
        Assert.Single(lines.Messages(LogLevel.Warning), m => m.Contains("cannot be written", StringComparison.Ordinal));
        // What is not in the file was dropped whole and counted when the outbox took records again.
        int dropped = lines.Messages(LogLevel.Information).Where(m => m.Contains("event(s) were dropped", StringComparison.Ordinal))
            .Sum(m => int.Parse(m.Split("; ")[1].Split(' ')[0]));
        // Without a real loss the sum below would also hold on a disk that never filled.
        Assert.True(dropped > 0);
        Assert.Equal(42, records.Count + dropped);
        // Gaps are allowed here, but the surviving records must keep their order.
        Assert.Equal(records.Select(N).Order(), records.Select(N));
    }
}
