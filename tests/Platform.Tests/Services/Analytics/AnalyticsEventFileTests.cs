/*
 * Checks the writer that appends analytics events and user properties to a file, one JSON object
 * per line. Each test gets its own temporary data folder, a fake clock and a log sink; it appends
 * through the writer, then reads the file back and inspects the log. A failed write is expected to
 * return false and be logged without throwing, while an unacceptable file name is refused by the
 * constructor. Full disks, read-only folders, cut lines and a folder in the file's place are the
 * failures covered.
 */
using Glumpa.Engine;
using Glumpa.Engine.Services.Analytics;
using Microsoft.Extensions.Time.Testing;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using Tests.Shared;

namespace Platform.Tests.Services.Analytics;

/// <summary>Reads an analytics file back, one parsed JSON object per line.</summary>
public static class AnalyticsLines
{
    /// <summary>
    /// A missing file reads as an empty list. A line that is not complete JSON makes the parser
    /// throw, so reading also proves that no partial line was left behind.
    /// </summary>
    public static List<JObject> Read(string path) =>
        File.Exists(path) ? File.ReadAllLines(path).Select(Parse).ToList() : new List<JObject>();

    // Times stay the text that was written.
    private static JObject Parse(string line)
    {
        // Json.NET turns text that looks like a date into a date value by default, and casting
        // that back to a string could change its format, so the conversion is switched off.
        using var reader = new JsonTextReader(new StringReader(line)) { DateParseHandling = DateParseHandling.None };
        return JObject.Load(reader);
    }
}

public class AnalyticsEventFileTests : IDisposable
{
    // A clock whose local offset is not UTC, so a line written in local time would show.
    private readonly FakeTimeProvider clock = new(new DateTimeOffset(2026, 3, 1, 11, 30, 15, 250, TimeSpan.FromHours(2)));
    private readonly MemoryLogSink logs = new();
    private readonly DataFolder data = new(Directory.CreateTempSubdirectory("glumpa-analytics").FullName);

    /// <summary>
    /// The log is shared by the whole process, so the sink added here has to be removed in Dispose
    /// or it would go on collecting after the test.
    /// </summary>
    public AnalyticsEventFileTests() => Log.AddSink(logs);

    public void Dispose()
    {
        Log.RemoveSink(logs);
        Directory.Delete(data.Path, true);
    }

    private string AnalyticsFolder => Path.Combine(data.Path, "analytics");

    [Fact]
    public void Events_and_user_properties_are_appended_as_json_lines_in_utc_with_typed_parameters()
    {
        var file = new AnalyticsEventFile(data, "test.jsonl", clock);
        Assert.True(file.AppendEvent("LevelEnded", new[]
        {
            new RecordedParameter("level", "long", 3L),
            new RecordedParameter("playTime", "double", 12.5),
            new RecordedParameter("result", "string", "a \"quoted\"\nline"),
            new RecordedParameter("flag", "bool", true),
            new RecordedParameter("nothing", "null", null),
        }));
        // Moving the clock between appends shows that a line is stamped when it is written, not
        // when the writer is created.
        clock.Advance(TimeSpan.FromSeconds(1));
        Assert.True(file.AppendUserProperty("af_campaign", "spring"));
        Assert.True(file.AppendUserProperty("af_status", null));
        Assert.True(file.AppendEvent("app_open", Array.Empty<RecordedParameter>()));

        Assert.Equal(Path.Combine(AnalyticsFolder, "test.jsonl"), file.FilePath);
        var lines = AnalyticsLines.Read(file.FilePath);
        // Four appends must give four lines, which also proves that the line break inside the
        // quoted text was escaped.
        Assert.Equal(4, lines.Count);
        // The clock starts at 11:30:15.250 with an offset of two hours, which is 09:30:15.250 in
        // UTC.
        Assert.Equal("2026-03-01T09:30:15.250Z", (string)lines[0]["time"]!);
        Assert.Equal("LevelEnded", (string)lines[0]["event"]!);
        var p = (JObject)lines[0]["parameters"]!;
        Assert.Equal(new[] { "level", "playTime", "result", "flag", "nothing" }, p.Properties().Select(x => x.Name));
        Assert.Equal("long", (string)p["level"]!["type"]!);
        // The token type is checked as well as the value, since the cast below would also accept a
        // number written as text.
        Assert.Equal(JTokenType.Integer, p["level"]!["value"]!.Type);
        Assert.Equal(3L, (long)p["level"]!["value"]!);
        Assert.Equal(12.5, (double)p["playTime"]!["value"]!);
        Assert.Equal("a \"quoted\"\nline", (string)p["result"]!["value"]!);
        Assert.True((bool)p["flag"]!["value"]!);
        Assert.Equal(JTokenType.Null, p["nothing"]!["value"]!.Type);

        Assert.Equal("2026-03-01T09:30:16.250Z", (string)lines[1]["time"]!);
        Assert.Equal("af_campaign", (string)lines[1]["userProperty"]!);
        Assert.Equal("spring", (string)lines[1]["value"]!);
        Assert.Equal(JTokenType.Null, lines[2]["value"]!.Type);
        Assert.Empty((JObject)lines[3]["parameters"]!);
        // Plain UTF-8 JSON lines: no byte-order mark in front of the first one.
        Assert.Equal((byte)'{', File.ReadAllBytes(file.FilePath)[0]);
    }

    [SmallDiskFact]
    public void On_a_full_disk_a_line_goes_in_whole_or_not_at_all_and_the_failure_is_logged_once_until_lines_fit_again()
    {
        using var disk = new SmallDisk(64);
        var small = new DataFolder(disk.Path);
        var file = new AnalyticsEventFile(small, "full.jsonl", clock);
        Assert.True(file.AppendEvent("first", Array.Empty<RecordedParameter>()));
        disk.Fill();
        // Longer than what is left of the file's last page, so a plain append would leave part of it.
        var big = new[] { new RecordedParameter("text", "string", new string('x', 6000)) };

        // Three appends fail in a row, but the log names just the first. The other two are only
        // counted, which gives the 3 in the message once writing works again.
        Assert.False(file.AppendEvent("big", big));
        Assert.False(file.AppendEvent("second", big));
        Assert.False(file.AppendUserProperty("af_status", new string('y', 6000)));

        Assert.Equal(["first"], AnalyticsLines.Read(file.FilePath).Select(l => (string)l["event"]!));
        Assert.StartsWith("Analytics event big could not be written to analytics/full.jsonl: ", Assert.Single(logs.Messages(LogLevel.Error)));

        disk.Free();
        // The same writer recovers without being recreated, and the dropped lines are not written
        // afterwards: the file goes from first straight to third.
        Assert.True(file.AppendEvent("third", big));
        Assert.Equal(["first", "third"], AnalyticsLines.Read(file.FilePath).Select(l => (string)l["event"]!));
        Assert.Contains("Analytics lines can be written to analytics/full.jsonl again; 3 were dropped", logs.Messages(LogLevel.Info));
    }

    [Fact]
    public void A_line_cut_short_by_an_earlier_crash_does_not_swallow_the_next_one()
    {
        var file = new AnalyticsEventFile(data, "cut.jsonl", clock);
        // Nothing has been appended yet, so the test creates the folder itself before planting the
        // damaged file.
        Directory.CreateDirectory(AnalyticsFolder);
        File.WriteAllText(file.FilePath, "{\"time\":\"2026-03-01T09:30:15.250Z\",\"event\":\"ok\"}\n{\"time\":\"2026-03");

        Assert.True(file.AppendEvent("after", Array.Empty<RecordedParameter>()));

        // Read as plain text because the cut line in the middle is not valid JSON. The new event
        // must start on a line of its own, giving three: the whole one, the cut one and the new
        // one.
        var lines = File.ReadAllLines(file.FilePath);
        Assert.Equal(3, lines.Length);
        Assert.Equal("after", (string)JObject.Parse(lines[2])["event"]!);
    }

    [Theory]
    [InlineData("../outside.jsonl")]
    [InlineData("sub/dir.jsonl")]
    [InlineData(".hidden")]
    [InlineData("")]
    public void A_file_name_that_is_not_a_plain_name_inside_the_folder_is_refused(string name)
    {
        // ThrowsAny also accepts types derived from ArgumentException, so the exact kind of
        // refusal is left open.
        Assert.ThrowsAny<ArgumentException>(() => new AnalyticsEventFile(data, name, clock));
    }

    [ReadOnlyFact]
    public void A_read_only_folder_is_logged_once_per_spell_of_failures_and_nothing_is_thrown()
    {
        // The folder has to exist before it is made read-only, so the failure comes from writing
        // the file in it.
        Directory.CreateDirectory(AnalyticsFolder);
        var file = new AnalyticsEventFile(data, "ro.jsonl", clock);
        using (new ReadOnlyPath(AnalyticsFolder))
        {
            Assert.False(file.AppendEvent("FPS", Array.Empty<RecordedParameter>()));
            Assert.False(file.AppendUserProperty("af_status", "Organic"));
        }
        // One line for the spell of failures, not one per dropped line.
        Assert.Equal(new[]
        {
            "Analytics event FPS could not be written to analytics/ro.jsonl",
        }, logs.Messages(LogLevel.Error).Select(m => m[..m.IndexOf(':')]));

        // Once the folder can be written again, so can the file.
        Assert.True(file.AppendEvent("FPS", Array.Empty<RecordedParameter>()));
        // The one line is the event appended after access returned; the two that failed earlier
        // were dropped, not kept for a later attempt.
        Assert.Single(AnalyticsLines.Read(file.FilePath));
    }

    [Fact]
    public void A_file_whose_place_is_taken_by_a_folder_is_logged_and_nothing_is_thrown()
    {
        var file = new AnalyticsEventFile(data, "taken.jsonl", clock);
        // Creating a folder at the file's own path makes opening it for writing fail even though
        // the parent folder is writable.
        Directory.CreateDirectory(file.FilePath);
        Assert.False(file.AppendEvent("FPS", Array.Empty<RecordedParameter>()));
        Assert.StartsWith("Analytics event FPS could not be written to analytics/taken.jsonl: ", Assert.Single(logs.Messages(LogLevel.Error)));
    }
}
