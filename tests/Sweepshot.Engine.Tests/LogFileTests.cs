/*
 * Covers the log from entry to output: line format, level filtering, rotation by size, torn last
 * lines, a full disk, and sinks or subscribers that throw. The tests send entries through a Log
 * with sinks attached, or append through LineFile, then read back the file, the captured stderr or
 * a memory sink. FixedClock pins the time where whole lines are compared, and LogLine checks the
 * shape where the time varies. The full-disk tests fill and free a TinyDisk.
 */
using System.Text.RegularExpressions;

namespace Sweepshot.Engine.Tests;

public partial class LogFileTests
{
    /// <summary>
    /// Matches a level in brackets, a UTC time to the millisecond, one space and the start of a
    /// message. Stack trace lines have no such prefix, which is why the full-disk test first keeps
    /// only the lines that begin with a bracket.
    /// </summary>
    [GeneratedRegex(@"^\[(info|warn|error|exception)\] \d{4}-\d\d-\d\dT\d\d:\d\d:\d\d\.\d{3}Z \S")]
    private static partial Regex LogLine();

    private static readonly DateTimeOffset Noon = new(2026, 3, 1, 12, 0, 5, 250, TimeSpan.Zero);

    [Fact]
    public void Lines_carry_their_level_and_utc_time_in_the_file_and_on_the_console()
    {
        using var dir = new TempDir();
        string path = dir.File("logs/sweepshot.log");
        var console = new StringWriter();
        TextWriter stderr = Console.Error;
        // Console.Error belongs to the whole process, so the finally block must put the old writer
        // back even when logging fails, or later tests would write into this one's buffer.
        Console.SetError(console);
        try
        {
            // Scoped to the try block, so the sink is disposed before the file is read back.
            using var file = new FileLogSink(path);
            var log = new Log(new FixedClock(Noon)).AddSink(file).AddSink(new ConsoleLogSink { MinimumLevel = LogLevel.Warning });
            log.Info("starting");
            log.Warning("slow disk");
            log.Error("store failed");
        }
        finally { Console.SetError(stderr); }

        string[] lines = File.ReadAllLines(path);
        Assert.Equal("[info] 2026-03-01T12:00:05.250Z starting", lines[0]);
        Assert.Equal("[warn] 2026-03-01T12:00:05.250Z slow disk", lines[1]);
        Assert.Equal("[error] 2026-03-01T12:00:05.250Z store failed", lines[2]);
        Assert.Contains("LogFileTests", lines[3], StringComparison.Ordinal); // the error's stack trace follows it
        // The console sink starts at Warning, so "starting" is absent. Comparing the whole list
        // also shows that the error's stack trace goes to the file but not to the console.
        Assert.Equal(["[warn] 2026-03-01T12:00:05.250Z slow disk", "[error] 2026-03-01T12:00:05.250Z store failed"], console.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
    }

    [Fact]
    public void The_log_rotates_by_size_keeping_three_older_files_newest_first_in_the_same_format()
    {
        using var dir = new TempDir();
        string path = dir.File("sweepshot.log");
        using (var file = new FileLogSink(path, maxBytes: 2000))
        {
            var log = new Log().AddSink(file);
            // A line is about 62 bytes, so 300 of them come to some 18,600, well over the 8,000
            // that four files may hold, and the oldest must be discarded. The number is the fourth
            // field between spaces, which the check below parses.
            for (int i = 0; i < 300; i++) log.Info($"line {i:D3} " + new string('.', 20));
        }

        string[] files = [path, dir.File("sweepshot.1.log"), dir.File("sweepshot.2.log"), dir.File("sweepshot.3.log")];
        Assert.All(files, f => Assert.InRange(new FileInfo(f).Length, 1, 2000));
        Assert.False(File.Exists(dir.File("sweepshot.4.log")));
        // Oldest file first, the lines run on without a gap and end with the last one written.
        int[] numbers = [.. files.Reverse().SelectMany(File.ReadAllLines).Select(l => { Assert.Matches(LogLine(), l); return int.Parse(l.Split(' ')[3]); })];
        Assert.Equal(299, numbers[^1]);
        // The first number depends on how much was discarded, so the expected run starts from
        // whatever line survived.
        Assert.Equal(Enumerable.Range(numbers[0], numbers.Length), numbers);
    }

    /// <summary>
    /// Each row holds a label, the content before opening and the content after appending c.
    /// Whatever follows the last newline is cut, so a file with no newline at all is emptied first.
    /// </summary>
    public static TheoryData<string, string, string> TornTails => new()
    {
        { "empty", "", "c\n" },
        { "whole lines", "a\nb\n", "a\nb\nc\n" },
        { "one torn line only", "{\"ts\":", "c\n" },
        { "torn after whole lines", "a\nb\n{\"ts\":\"20", "a\nb\nc\n" },
        { "torn line longer than a read", "a\n" + new string('x', 10000), "a\nc\n" },
    };

    [Theory]
    [MemberData(nameof(TornTails))]
    public void A_torn_last_line_left_by_an_earlier_run_is_cut_before_the_next_append(string kind, string before, string after)
    {
        using var dir = new TempDir();
        string path = dir.File("out.jsonl");
        File.WriteAllText(path, before);
        // The file is closed before it is read back. The label serves only as the message if the
        // append fails.
        using (LineFile f = LineFile.Open(path)) Assert.True(f.TryAppend("c\n"u8), kind);
        Assert.Equal(after, File.ReadAllText(path));
    }

    [TinyDiskFact]
    public void On_a_full_disk_lines_are_dropped_whole_counted_told_once_on_stderr_and_the_log_carries_on_when_space_returns()
    {
        using var disk = new TinyDisk(256);
        string path = disk.File("logs/sweepshot.log");
        var stderr = new StringWriter();
        using var file = new FileLogSink(path, stderr: stderr);
        var log = new Log().AddSink(file);
        // Written while there is still room, so the sink is already working on an open file when
        // the disk fills.
        log.Info("before the disk filled");
        disk.Fill();

        // Lines longer than the little room left, so some are torn by the disk mid-write.
        for (int i = 0; i < 40; i++) log.Error($"while full {i} " + new string('#', 1500));

        Assert.True(file.DroppedLines > 0);
        // Forty writes were tried, yet just one stderr line may name the path.
        Assert.Single(stderr.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries), l => l.Contains(path, StringComparison.Ordinal));
        // Taken before space returns, so the last assertion can show that writing the note and
        // later lines adds nothing to the count.
        long dropped = file.DroppedLines;
        disk.Free();
        log.Info("after space came back");

        string[] lines = [.. File.ReadAllLines(path).Where(l => l.StartsWith('['))];
        Assert.All(lines, l => Assert.Matches(LogLine(), l));
        // A missing final newline would mean that a line torn by the full disk was left at the
        // end.
        Assert.EndsWith("\n", File.ReadAllText(path), StringComparison.Ordinal);
        // Every line is either in the file whole or dropped and counted in a note once the file took lines again.
        Assert.Equal(40, lines.Count(l => l.Contains("while full", StringComparison.Ordinal)) + dropped);
        string note = $" log line(s) were dropped while {path} could not be written";
        // The count is the third field, after level and time. The counts are summed because the
        // drops may be spread over more than one note.
        Assert.Equal(dropped, lines.Where(l => l.EndsWith(note, StringComparison.Ordinal)).Sum(l => long.Parse(l.Split(' ')[2])));
        Assert.EndsWith("after space came back", lines[^1], StringComparison.Ordinal);
        Assert.Equal(dropped, file.DroppedLines);
    }

    [TinyDiskFact]
    public void A_log_file_that_cannot_take_a_byte_is_refused_at_open_so_the_start_can_stop_with_one_line()
    {
        using var disk = new TinyDisk(256);
        disk.Fill();
        // The constructor itself must throw, not the first write. ThrowsAny also accepts
        // subclasses of IOException.
        Assert.ThrowsAny<IOException>(() => new FileLogSink(disk.File("logs/sweepshot.log")));
    }

    [Fact]
    public void A_sink_or_subscriber_that_throws_never_reaches_the_caller()
    {
        var kept = new MemoryLogSink();
        // The throwing sink is added ahead of the memory sink, so its failure would keep entries
        // from kept if the log did not contain it.
        var log = new Log().AddSink(new ThrowingSink()).AddSink(kept);
        log.MessageReceived += (_, _, _) => throw new InvalidOperationException("subscriber broke");

        log.Info("one");
        log.Exception(new InvalidOperationException("two"));

        // The subscriber's failure is reported after the entry that set it off, and just once for
        // two entries. The failing sink leaves no line here.
        Assert.Equal(["one", "log subscriber failed: subscriber broke", "InvalidOperationException: two"], kept.Messages());
    }

    private sealed class ThrowingSink : ILogSink
    {
        public void Write(in LogEntry entry) => throw new ObjectDisposedException("sink");
    }

    /// <summary>
    /// Overrides only GetUtcNow; timestamps and timers still come from TimeProvider's real
    /// defaults.
    /// </summary>
    internal sealed class FixedClock(DateTimeOffset now) : TimeProvider
    {
        public override DateTimeOffset GetUtcNow() => now;
    }
}
