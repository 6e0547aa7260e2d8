using Glumpa.Engine;
using Glumpa.Engine.Injection;
using Morvane.Glumpa.Logic;
using Morvane.LevelBased.Autoplay;
using Morvane.LevelBased.Logic;

namespace Game.Tests.Level;

public sealed class AutoplayTests : IDisposable
{
    private readonly string data = Directory.CreateTempSubdirectory("glumpa-autoplay").FullName;

    public void Dispose()
    {
        if (Directory.Exists(data)) Directory.Delete(data, true);
    }

    [Fact]
    public void Autoplay_plays_three_levels_through_the_windows_reports_each_and_the_next_run_continues_at_level_four()
    {
        var lines = new List<string>();
        int experience, victories;
        using (var f = new HostFixture(dataPath: data))
        {
            using var driver = new AutoplayDriver(ProjectContext.Container, lines.Add, 3);
            Assert.True(f.Host.RunUntil(() => f.Engine.QuitRequested, 4 * 60 * 140),
                string.Join("\n", lines) + "\nerrors: " + string.Join("\n", f.Messages(LogLevel.Error).Concat(f.Messages(LogLevel.Exception))));
            Assert.Equal(3, driver.LevelsPlayed);
            Assert.Equal(3, lines.Count);
            Assert.Equal(4, ProjectContext.Container.Resolve<ILevelProvider>().CurrentLevelNumber);
            Assert.StartsWith("level 1 area Area_1 place ", lines[0]);
            Assert.StartsWith("level 3 area Area_1 place ", lines[2]);
            Assert.All(lines, l => Assert.True(l.EndsWith(" completed", StringComparison.Ordinal) || l.EndsWith(" failed", StringComparison.Ordinal), l));
            experience = ProjectContext.Container.Resolve<IPlayerExperienceProvider>().GetPlayerExp();
            victories = ProjectContext.Container.Resolve<IPlayerStatisticProvider>().VictoryCount;
            // Each result screen's rank bar committed what its line says the level earned.
            var earned = lines.Sum(l => int.Parse(System.Text.RegularExpressions.Regex.Match(l, @"experience \+(\d+)").Groups[1].Value));
            Assert.True(earned > 0);
            Assert.Equal(earned, experience);
            Assert.Empty(f.Messages(LogLevel.Error));
            Assert.Empty(f.Messages(LogLevel.Exception));
            AssertLevelEventsSent(lines);
        }
        using var again = new HostFixture(dataPath: data);
        Assert.True(again.Host.RunUntil(() => ProjectContext.Container.Resolve<ILevelProvider>().CurrentLevelNumber == 4, 600));
        Assert.Equal(experience, ProjectContext.Container.Resolve<IPlayerExperienceProvider>().GetPlayerExp());
        Assert.Equal(victories, ProjectContext.Container.Resolve<IPlayerStatisticProvider>().VictoryCount);
    }

    [Fact]
    public void Autoplay_takes_the_first_revive_offer_with_a_watched_advert_and_declines_the_next()
    {
        var lines = new List<string>();
        using var f = new HostFixture(dataPath: data);
        var container = ProjectContext.Container;
        var state = container.Resolve<Morvane.LevelBased.Logic.State.ILevelStateProvider>();
        Assert.True(f.Host.RunUntil(() => state.CurrentState == Morvane.LevelBased.Logic.State.LevelState.Prepared, 1200));
        // Past the tutorials, which offer no revive.
        container.Resolve<ILevelProvider>().MoveTo(3);
        container.Resolve<SignalBus>().Fire(new Morvane.LevelBased.Flow.Signals.SwitchingToHome());
        using var driver = new AutoplayDriver(container, lines.Add, 2);
        var deaths = 0;
        // Every time the autoplayed player is in play, the nearest bot swallows it.
        bool KillWhenPlaying()
        {
            var level = container.Resolve<Morvane.Glumpa.Level.ILevelViewProvider>().GlumpaLevel;
            if (state.CurrentState == Morvane.LevelBased.Logic.State.LevelState.Started && level?.Player is { IsDead: false, ShouldMove: true } player)
            {
                var bot = level.Bots.First(b => !b.IsDead);
                bot.UpdateVolume(player.Volume * 4);
                player.Die(bot);
                deaths++;
            }
            return f.Engine.QuitRequested;
        }
        Assert.True(f.Host.RunUntil(KillWhenPlaying, 60 * 120), string.Join("\n", lines) + "\nerrors: " + string.Join("\n", f.Messages(LogLevel.Error).Concat(f.Messages(LogLevel.Exception))));
        Assert.Equal(1, driver.Revived);
        Assert.Equal(1, driver.Declined);
        // Level 3: revived, then swallowed again with its one revive spent; level 4: the offer declined.
        Assert.Equal(3, deaths);
        Assert.Equal(2, lines.Count);
        Assert.StartsWith("level 3 ", lines[0]);
        Assert.EndsWith(" failed", lines[0]);
        Assert.StartsWith("level 4 ", lines[1]);
        Assert.EndsWith(" failed", lines[1]);
        Assert.Equal(5, container.Resolve<ILevelProvider>().CurrentLevelNumber);
        Assert.Empty(f.Messages(LogLevel.Error));
    }

    /// <summary>Each level left a start and an end line, with its number, result and times, in the Firebase file.</summary>
    private void AssertLevelEventsSent(List<string> reports)
    {
        var events = File.ReadAllLines(Path.Combine(data, "analytics", "firebase.jsonl"))
            .Select(l => System.Text.Json.JsonDocument.Parse(l).RootElement)
            .Where(e => e.TryGetProperty("event", out var name) && name.GetString() is "LevelStarted" or "LevelEnded")
            .ToList();
        double TotalOf(System.Text.Json.JsonElement e) => e.GetProperty("parameters").GetProperty("totalTime").GetProperty("value").GetDouble();
        int Level(System.Text.Json.JsonElement e) => e.GetProperty("parameters").GetProperty("level").GetProperty("value").GetInt32();
        var started = events.Where(e => e.GetProperty("event").GetString() == "LevelStarted").Select(Level).ToList();
        Assert.Equal(new[] { 1, 2, 3 }, started);
        var ended = events.Where(e => e.GetProperty("event").GetString() == "LevelEnded").ToList();
        Assert.Equal(3, ended.Count);
        for (var i = 0; i < 3; i++)
        {
            var p = ended[i].GetProperty("parameters");
            Assert.Equal(i + 1, Level(ended[i]));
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
