/*
 * Checks AnalyticsEventLog, which appends events as JSON lines to a file named after a service in
 * the analytics folder. The tests write through Append and parse the file with System.Text.Json.
 * They cover the line format, writing from many threads, and service names that must be refused.
 */
using System.Text.Json;
using Glumpa.Engine;
using Glumpa.Engine.Services;
using Microsoft.Extensions.Time.Testing;

namespace Platform.Tests.Services;

public class AnalyticsEventLogTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("glumpa-analytics").FullName;
    private readonly FakeTimeProvider clock = new(new DateTimeOffset(2026, 4, 1, 8, 30, 15, 250, TimeSpan.FromHours(2)));

    public void Dispose() => Directory.Delete(dir, true);

    [Fact]
    public void Each_event_is_one_json_line_with_utc_time_and_typed_parameters()
    {
        var log = AnalyticsEventLog.ForService(new DataFolder(dir), "firebase", clock);
        // Parameters are written as plain JSON values under their names, with no type wrapper, so
        // the JSON kind alone carries the type.
        log.Append("ab_test_config_applied", new Dictionary<string, object?> { ["config_name"] = "ranks", ["level"] = 3, ["ratio"] = 0.5, ["first"] = true });
        clock.Advance(TimeSpan.FromSeconds(1));
        log.Append("LevelStarted");

        var lines = File.ReadAllLines(Path.Combine(dir, "analytics", "firebase.jsonl"));
        Assert.Equal(2, lines.Length);
        using var first = JsonDocument.Parse(lines[0]);
        // 08:30:15.250 at offset +2 is 06:30:15.250 in UTC.
        Assert.Equal("2026-04-01T06:30:15.250Z", first.RootElement.GetProperty("time").GetString());
        Assert.Equal("ab_test_config_applied", first.RootElement.GetProperty("event").GetString());
        var p = first.RootElement.GetProperty("parameters");
        Assert.Equal("ranks", p.GetProperty("config_name").GetString());
        Assert.Equal(3, p.GetProperty("level").GetInt32());
        Assert.Equal(0.5, p.GetProperty("ratio").GetDouble());
        Assert.True(p.GetProperty("first").GetBoolean());
        using var second = JsonDocument.Parse(lines[1]);
        // An event without parameters still gets an empty object, so readers can count on the
        // property being there.
        Assert.Equal(JsonValueKind.Object, second.RootElement.GetProperty("parameters").ValueKind);
        Assert.Equal("2026-04-01T06:30:16.250Z", second.RootElement.GetProperty("time").GetString());
    }

    [Fact]
    public void Lines_written_from_many_threads_never_interleave()
    {
        var a = AnalyticsEventLog.ForService(new DataFolder(dir), "shared", clock);
        // Two separate logs share one file, so writes have to be ordered per file and not just
        // within one instance.
        var b = AnalyticsEventLog.ForService(new DataFolder(dir), "shared", clock);
        // Even numbers go through one log and odd ones through the other, 100 events each; the
        // long text makes mixed writes easier to catch.
        Parallel.For(0, 200, i => (i % 2 == 0 ? a : b).Append("e" + i, new Dictionary<string, object?> { ["text"] = new string('x', 500) }));
        var lines = File.ReadAllLines(a.FilePath);
        // The count catches lost or merged lines, and parsing each line catches mixed ones.
        Assert.Equal(200, lines.Length);
        foreach (var line in lines) JsonDocument.Parse(line).Dispose();
    }

    [Theory]
    [InlineData("../escape")]
    [InlineData("a.b")]
    [InlineData("")]
    public void A_service_name_cannot_lead_outside_the_analytics_folder(string service)
    {
        // The service name becomes part of the file name, so a dot is refused as well as a path.
        Assert.ThrowsAny<ArgumentException>(() => AnalyticsEventLog.ForService(new DataFolder(dir), service, clock));
    }
}
