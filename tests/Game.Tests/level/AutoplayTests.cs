/*
 * Runs the autoplay driver against the headless app for three levels, then starts a second host on
 * the same data directory to show that progress was saved. The driver reports a text line for each
 * level; those lines, the resolved providers and the analytics file are checked against one
 * another while the first host is still alive. The first host has to be disposed before the second
 * one opens the directory. Dispose removes the directory after the test.
 */
using Glumpa.Engine;
using Glumpa.Engine.Injection;
using Morvane.Glumpa.Logic;
using Morvane.LevelBased.Autoplay;
using Morvane.LevelBased.Logic;

namespace Game.Tests.Level;

public sealed class AutoplayTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test, so the directory starts out empty and level 1
    /// really is the first level played.
    /// </summary>
    private readonly string data = Directory.CreateTempSubdirectory("glumpa-autoplay").FullName;

    public void Dispose()
    {
        if (Directory.Exists(data)) Directory.Delete(data, true);
    }

    [Fact]
    public void Autoplay_plays_three_levels_through_the_flow_reports_each_and_the_next_run_continues_at_level_four()
    {
        var lines = new List<string>();
        int experience, victories;
        using (var f = new HostFixture(dataPath: data))
        {
            using var driver = new AutoplayDriver(ProjectContext.Container, lines.Add, 3);
            // The limit is 33,600 frames. The message argument is evaluated after RunUntil
            // returns, so a failure shows the lines and errors gathered during the run.
            Assert.True(f.Host.RunUntil(() => f.Engine.QuitRequested, 4 * 60 * 140),
                string.Join("\n", lines) + "\nerrors: " + string.Join("\n", f.Messages(LogLevel.Error).Concat(f.Messages(LogLevel.Exception))));
            Assert.Equal(3, driver.LevelsPlayed);
            Assert.Equal(3, lines.Count);
            // Three levels were played, so the provider already points at the next one, 3 + 1 = 4.
            Assert.Equal(4, ProjectContext.Container.Resolve<ILevelProvider>().CurrentLevelNumber);
            Assert.StartsWith("level 1 area Area_1 place ", lines[0]);
            Assert.StartsWith("level 3 area Area_1 place ", lines[2]);
            Assert.All(lines, l => Assert.True(l.EndsWith(" completed", StringComparison.Ordinal) || l.EndsWith(" failed", StringComparison.Ordinal), l));
            experience = ProjectContext.Container.Resolve<IPlayerExperienceProvider>().GetPlayerExp();
            victories = ProjectContext.Container.Resolve<IPlayerStatisticProvider>().VictoryCount;
            Assert.True(experience > 0);
            Assert.Empty(f.Messages(LogLevel.Error));
            Assert.Empty(f.Messages(LogLevel.Exception));
            AssertLevelEventsSent(lines);
        }
        // No driver is attached this time: level 4 has to come from the stored data alone, within
        // 600 frames.
        using var again = new HostFixture(dataPath: data);
        Assert.True(again.Host.RunUntil(() => ProjectContext.Container.Resolve<ILevelProvider>().CurrentLevelNumber == 4, 600));
        Assert.Equal(experience, ProjectContext.Container.Resolve<IPlayerExperienceProvider>().GetPlayerExp());
        Assert.Equal(victories, ProjectContext.Container.Resolve<IPlayerStatisticProvider>().VictoryCount);
    }

    /// <summary>Each level left a start and an end line, with its number, result and times, in the Firebase file.</summary>
    private void AssertLevelEventsSent(List<string> reports)
    {
        // Read while the host is still running, so the events must have reached the file before
        // shutdown.
        var events = File.ReadAllLines(Path.Combine(data, "analytics", "firebase.jsonl"))
            .Select(l => System.Text.Json.JsonDocument.Parse(l).RootElement)
            .Where(e => e.TryGetProperty("event", out var name) && name.GetString() is "LevelStarted" or "LevelEnded")
            .ToList();
        double TotalOf(System.Text.Json.JsonElement e) => e.GetProperty("parameters").GetProperty("totalTime").GetProperty("value").GetDouble();
        int Level(System.Text.Json.JsonElement e) => e.GetProperty("parameters").GetProperty("level").GetProperty("value").GetInt32();
        var started = events.Where(e => e.GetProperty("event").GetString() == "LevelStarted").Select(Level).ToList();
        // Compared as a sequence, so a duplicate, missing or out-of-order start event fails here.
        Assert.Equal(new[] { 1, 2, 3 }, started);
        var ended = events.Where(e => e.GetProperty("event").GetString() == "LevelEnded").ToList();
        Assert.Equal(3, ended.Count);
        for (var i = 0; i < 3; i++)
        {
            var p = ended[i].GetProperty("parameters");
            Assert.Equal(i + 1, Level(ended[i]));
            // The driver's report and the analytics event must agree on the outcome. The expected
            // text for a level not completed is exactly "loose".
            Assert.Equal(reports[i].EndsWith(" completed", StringComparison.Ordinal) ? "win" : "loose", p.GetProperty("result").GetProperty("value").GetString());
            Assert.True(p.GetProperty("playTime").GetProperty("value").GetDouble() > 0);
            var total = p.GetProperty("totalTime").GetProperty("value").GetDouble();
            // The total time stops when the first level has ended and is never restarted, so only the first level's
            // total covers its play time; every later level reports the value it stopped at.
            if (i == 0) Assert.True(total >= p.GetProperty("playTime").GetProperty("value").GetDouble());
            else Assert.Equal(TotalOf(ended[1]), total);
            Assert.True(total >= TotalOf(ended[0]));
        }
    }
}
