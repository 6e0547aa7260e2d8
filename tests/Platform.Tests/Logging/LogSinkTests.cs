/*
 * Checks what log sinks write and keep: tags stripped from file lines, UTC time stamps, the
 * clean-up of old log files, debug lines kept off the terminal, and behaviour when the disk is
 * full or the folder can't be made. The file tests work in a folder or small disk of their own and
 * remove it afterwards. Sinks are either added to the shared Log, and then removed again, or
 * written to directly with a LogEntry, which leaves the shared Log alone.
 */
using Glumpa.Engine;
using Tests.Shared;

namespace Platform.Tests.Logging;

public class LogSinkTests
{
    /// <summary>
    /// The last row has angle brackets that form no tag, so they must come through untouched.
    /// </summary>
    [Theory]
    [InlineData("<color=green>Active modules</color>", "Active modules")]
    [InlineData("<b>bold</b> and <color=#FF0000>red</color>", "bold and red")]
    [InlineData("a < b > c", "a < b > c")]
    public void File_lines_lose_the_rich_text_tags(string message, string plain) => Assert.Equal(plain, Log.StripTags(message));

    [Fact]
    public void The_file_sink_appends_plain_lines_with_their_time_and_level()
    {
        var dir = Directory.CreateTempSubdirectory("glumpa-log").FullName;
        try
        {
            // 03:04:05.678 at an offset of +2 hours is 01:04:05.678 UTC, which is why both the
            // file name and the first line say 01:04:05.
            var clock = new Microsoft.Extensions.Time.Testing.FakeTimeProvider(new DateTimeOffset(2026, 1, 2, 3, 4, 5, 678, TimeSpan.FromHours(2)));
            var sink = FileLogSink.InFolder(dir, clock.GetUtcNow(), clock: clock);
            Log.AddSink(sink);
            Log.Warning("<color=yellow>careful</color>");
            // 01:04:05.678 plus 61.5 s gives 01:05:07.178, the time expected on the two later
            // lines.
            clock.Advance(TimeSpan.FromSeconds(61.5));
            Log.Exception(new InvalidOperationException("boom"));
            Log.Debug("Start-up: configs ready at 812 ms");
            // Removed before it is disposed, so no later log call reaches a closed sink, and
            // closed before the read, so the assertions see the finished file.
            Log.RemoveSink(sink);
            sink.Dispose();
            var lines = File.ReadAllLines(Path.Combine(dir, "20260102-010405.log"));
            // UTC, to the millisecond; the message's text follows the level unchanged.
            Assert.Equal("2026-01-02T01:04:05.678Z W careful", lines[0]);
            // StartsWith here and the index from the end below leave room for whatever the sink
            // writes after the exception's first line.
            Assert.StartsWith("2026-01-02T01:05:07.178Z X System.InvalidOperationException: boom", lines[1]);
            // Debug figures go to the file, where tools read them; the terminal leaves them out.
            Assert.Equal("2026-01-02T01:05:07.178Z D Start-up: configs ready at 812 ms", lines[^1]);
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void Only_the_newest_log_files_are_kept()
    {
        var dir = Directory.CreateTempSubdirectory("glumpa-log").FullName;
        try
        {
            // Makes twelve files, for 10 to 21 January. With the new one that is thirteen, so
            // keeping ten drops the 10th, 11th and 12th and leaves the 13th as the oldest.
            for (var i = 0; i < 12; i++) File.WriteAllText(Path.Combine(dir, $"202601{i + 10:D2}-000000.log"), "");
            FileLogSink.InFolder(dir, new DateTimeOffset(2026, 2, 1, 0, 0, 0, TimeSpan.Zero), keep: 10).Dispose();
            var files = Directory.GetFiles(dir, "*.log").Select(Path.GetFileName).OrderBy(n => n).ToList();
            Assert.Equal(10, files.Count);
            Assert.Equal("20260201-000000.log", files[^1]);
            Assert.Equal("20260113-000000.log", files[0]);
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    /// <summary>Each run on a full disk left an empty log, and ten such runs pushed out every log that said something.</summary>
    [Fact]
    public void Empty_log_files_are_deleted_before_any_that_hold_lines()
    {
        var dir = Directory.CreateTempSubdirectory("glumpa-log").FullName;
        try
        {
            // Four files with a line (10 to 13 January) are older than the eight empty ones (20 to
            // 27 January). Deleting by age alone would take the 10th to 12th; the empty 20th to
            // 22nd must go instead.
            for (var i = 0; i < 4; i++) File.WriteAllText(Path.Combine(dir, $"202601{i + 10:D2}-000000.log"), "2026-01-10T00:00:00.000Z I started\n");
            for (var i = 0; i < 8; i++) File.WriteAllText(Path.Combine(dir, $"202601{i + 20:D2}-000000.log"), "");
            FileLogSink.InFolder(dir, new DateTimeOffset(2026, 2, 1, 0, 0, 0, TimeSpan.Zero), keep: 10).Dispose();

            // The new file is empty too, yet it has to stay: 4 with lines, 5 empty and the new one
            // make ten.
            var files = Directory.GetFiles(dir, "*.log").Select(Path.GetFileName).Order(StringComparer.Ordinal).ToList();
            // Twelve old files and the new one, ten kept: the three oldest empty ones go.
            Assert.Equal([.. Enumerable.Range(10, 4).Concat(Enumerable.Range(23, 5)).Select(d => $"202601{d}-000000.log"), "20260201-000000.log"], files);
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    [SmallDiskFact]
    public void Runs_on_a_full_disk_do_not_push_out_the_logs_from_before_it_filled()
    {
        using var disk = new SmallDisk(64);
        var logs = Path.Combine(disk.Path, "logs");
        var start = new DateTimeOffset(2026, 1, 2, 3, 4, 5, TimeSpan.Zero);
        for (var run = 0; run < 15; run++)
        {
            // Runs 0 to 2 write their line while there is room; runs 3 to 14 can still create a
            // file but leave it empty.
            if (run == 3) disk.Fill();
            // One minute more per run gives each run its own file name, and names that sort in the
            // order of the runs.
            var sink = FileLogSink.TryInFolder(logs, start.AddMinutes(run), keep: 5);
            Assert.NotNull(sink);
            sink.Write(new LogEntry(LogLevel.Info, $"run {run}", null));
            sink.Dispose();
        }

        var files = Directory.GetFiles(logs, "*.log").Order(StringComparer.Ordinal).ToList();
        Assert.Equal(5, files.Count);
        // Splitting into at most three pieces cuts off the time and the level and keeps the
        // message's own space, so "run 0" stays whole.
        Assert.Equal(["run 0", "run 1", "run 2"], files.Take(3).Select(f => File.ReadAllText(f).Split(' ', 3)[^1].TrimEnd()));
        Assert.All(files.Skip(3), f => Assert.Equal(0, new FileInfo(f).Length));
    }

    [Fact]
    public void The_terminal_leaves_debug_lines_out()
    {
        // Console.Out belongs to the whole process, so the finally block must put it back even
        // when a write throws.
        var previous = Console.Out;
        using var captured = new StringWriter();
        Console.SetOut(captured);
        try
        {
            var sink = new ConsoleLogSink(useColors: false);
            sink.Write(new LogEntry(LogLevel.Debug, "Start-up: first frame at 300 ms", null));
            sink.Write(new LogEntry(LogLevel.Info, "shown", null));
        }
        finally
        {
            Console.SetOut(previous);
        }
        // Other tests may write meanwhile: only this test's two lines are looked for.
        Assert.Contains("shown" + Environment.NewLine, captured.ToString());
        Assert.DoesNotContain("Start-up:", captured.ToString());
    }

    [Fact]
    public void The_launch_clock_counts_from_the_process_start_and_never_goes_back()
    {
        // Read before the wall clock below, so a slow moment between the two makes the difference
        // negative; the range allows two seconds either way.
        var first = LaunchClock.Elapsed;
        var second = LaunchClock.Elapsed;
        Assert.True(second >= first, $"{second} after {first}");
        // The wall clock's view of the process's age agrees within the kernel's tick and this test's own pace.
        var wall = DateTime.UtcNow - System.Diagnostics.Process.GetCurrentProcess().StartTime.ToUniversalTime();
        Assert.InRange((first - wall).TotalSeconds, -2, 2);
        Assert.True(first > TimeSpan.Zero);
    }

    [SmallDiskFact]
    public void A_log_file_on_a_full_disk_loses_lines_but_never_throws_also_not_when_closed()
    {
        using var disk = new SmallDisk(64);
        var sink = FileLogSink.InFolder(Path.Combine(disk.Path, "logs"), new DateTimeOffset(2026, 1, 2, 3, 4, 5, TimeSpan.Zero));
        sink.Write(new LogEntry(LogLevel.Info, "before", null));
        disk.Fill();
        // Many long lines, so that the full disk is met by repeated writes and not just by one.
        for (var i = 0; i < 200; i++) sink.Write(new LogEntry(LogLevel.Warning, new string('w', 100), null));
        sink.Dispose();
        // The second call is deliberate: closing twice must not throw either.
        sink.Dispose();

        // No clock was passed to the sink, so the line's time can't be known beforehand and only
        // its shape is matched. The line written before the disk filled must survive.
        Assert.Matches(@"^\d{4}-\d\d-\d\dT\d\d:\d\d:\d\d\.\d{3}Z I before" + Environment.NewLine, File.ReadAllText(sink.Path));
    }

    [Fact]
    public void A_logs_folder_that_cannot_be_made_gives_no_sink_and_no_error()
    {
        var dir = Directory.CreateTempSubdirectory("glumpa-logs-blocked").FullName;
        try
        {
            var blocked = Path.Combine(dir, "logs");
            // A file already holding the folder's name makes creating the folder fail, which
            // TryInFolder must answer with null.
            File.WriteAllText(blocked, "a file where the folder belongs");
            Assert.Null(FileLogSink.TryInFolder(blocked, DateTimeOffset.UnixEpoch));
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }
}
