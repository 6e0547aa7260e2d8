/*
 * Runs the start-up through HostFixture and checks its order, its frame timing and its log lines,
 * from module installation to the home window. Tests that need bindings create the fixture first
 * and then resolve from the static ProjectContext.Container. They subscribe or queue work before
 * RunUntil advances the frames, since the events they watch for happen during that call.
 * GameStartedAwaiter and StartupTimeline are also built directly, with a bare bus or a hand-set
 * clock, to pin down failures and repeats that a normal run does not show.
 */
using Glumpa.Engine;
using Glumpa.Engine.Injection;
using Kestrova.Configs.Flow;
using Kestrova.Core;
using Kestrova.Core.Commands;
using Kestrova.Core.Modules;
using Kestrova.Saves.Flow;
using Morvane.Game.Flow;

namespace Game.Tests.Core;

public class StartupTests
{
    [Fact]
    public void Start_up_installs_the_modules_runs_StartApp_and_ends_in_the_game_scene()
    {
        using var f = new HostFixture();
        // A release build installs the shipped modules in the order of their priorities (debug-only ones left out).
        Assert.Contains("<color=green>Active modules ordered by priority: Kestrova.Core, Kestrova.Configs, Kestrova.Analytics, Game.Analytics, Kestrova.DebugPanel, Kestrova.Saves, Kestrova.Sound, Kestrova.Advertising, Kestrova.Ui, Game.Flow, Morvane.Input, Game.LevelBased, Kestrova.Advertising.ApplovinMax, Kestrova.Analytics.AppsFlyer, Kestrova.Analytics.Facebook, Kestrova.Analytics.Firebase, Kestrova.Wallet, Game.Glumpa</color>", f.Messages(LogLevel.Info));

        var bus = ProjectContext.Container.Resolve<SignalBus>();
        // Frame numbers start at -1, meaning not seen yet, so the checks below can tell a missing
        // event from an early frame.
        var loadedAt = -1;
        bus.Subscribe<GameSceneLoaded>(() => loadedAt = Time.FrameCount);
        var gameStartedAt = -1;
        Assert.True(f.Host.RunUntil(() =>
        {
            // Records just the first frame in which the game scene is seen loaded. If that is
            // frame 42, the signal must arrive in frame 43. Without the guard the value would move
            // on with each later frame.
            if (gameStartedAt < 0 && f.GameLoaded) gameStartedAt = Time.FrameCount;
            return loadedAt >= 0;
        }, 600));

        // The game scene's objects start in the frame after it loaded; the signal comes one frame after that.
        Assert.Equal(gameStartedAt + 1, loadedAt);
        Assert.Same(f.Engine.Scenes.GetSceneByName("Game"), f.Engine.Scenes.GetActiveScene());
        Assert.Null(f.Engine.Scenes.GetSceneByName("Splash"));
        Assert.NotNull(f.Engine.Scenes.GetSceneByName("Loader"));
        Assert.Equal(60, Time.TargetFrameRate);

        // The splash may outlive the signal, so it gets up to 120 more frames. The log checks come
        // after that and so cover its removal too.
        Assert.True(f.Host.RunUntil(() => GameObject.FindObjectOfType<SimpleSplash>() is null, 120), "the splash is removed");
        // The predicate accepts any message, so this demands an empty error log, not merely the
        // absence of one text.
        Assert.DoesNotContain(f.Messages(LogLevel.Error), _ => true);
        Assert.DoesNotContain(f.Messages(LogLevel.Exception), _ => true);
    }

    [Fact]
    public void Start_up_goes_on_in_the_frame_after_the_game_scene_is_loaded()
    {
        using var f = new HostFixture();
        int loadedAt = -1, splashGoneAt = -1;
        Assert.True(f.Host.RunUntil(() =>
        {
            if (loadedAt < 0 && f.GameLoaded) loadedAt = Time.FrameCount;
            // Checked after loadedAt within the same call, so both can be set in one frame and the
            // difference may be 0. Requiring loadedAt first keeps a moment without a splash before
            // the scene loads from counting.
            if (loadedAt >= 0 && GameObject.FindObjectOfType<SimpleSplash>() is null) splashGoneAt = Time.FrameCount;
            return splashGoneAt >= 0;
        }, 600));
        // Scenes load at the end of a frame: the switch sees it in the next one, not after a polling delay.
        Assert.InRange(splashGoneAt - loadedAt, 0, 1);
    }

    [Fact]
    public void StartApp_runs_its_list_in_order()
    {
        using var f = new HostFixture();
        // The wrapper is found through its IDisposable binding and picked out by a command it
        // contains. Single fails if no wrapper, or more than one, runs StartModulesCommand.
        var wrapper = ProjectContext.Container.ResolveAll<IDisposable>().OfType<SignalCommandWrapper>()
            .Single(w => w.Commands.Contains(typeof(StartModulesCommand)));
        // Order and length both count: a command added, removed or moved in the start-up list has
        // to be changed here as well.
        Assert.Equal(new[]
        {
            typeof(InitSplashCommand), typeof(InitConfigsFetchingCommand), typeof(StartProcessingSavesCommand), typeof(StartModulesCommand),
            typeof(ApplyFetchedConfigsCommand), typeof(WaitAndApplySaveCommand), typeof(TryUnblockSavesCommand),
            typeof(SwitchToGameCommand), typeof(RemoveSplashCommand),
        }, wrapper.Commands);
    }

    [Fact]
    public void Game_started_awaiter_runs_queued_actions_on_game_start_and_later_ones_at_once()
    {
        using var f = new HostFixture();
        var awaiter = ProjectContext.Container.Resolve<IGameStartedAwaiter>();
        var calls = new List<string>();
        // Queued before any frame is run by the test, so the game has not started and the action
        // has to wait.
        awaiter.ExecuteAfterGameStarted(() => calls.Add("queued"));
        Assert.Empty(calls);
        var bus = ProjectContext.Container.Resolve<SignalBus>();
        var fired = false;
        bus.Subscribe<GameSceneLoaded>(() => fired = true);
        Assert.True(f.Host.RunUntil(() => fired, 600));
        Assert.Equal(new[] { "queued" }, calls);
        // The signal has already fired, so the action must run inside this call; no frame is
        // advanced before the check.
        awaiter.ExecuteAfterGameStarted(() => calls.Add("late"));
        Assert.Equal(new[] { "queued", "late" }, calls);
    }
}

/// <summary>
/// Tests the awaiter on a bare container and bus, so the signal is fired by hand and its exception
/// reaches the test.
/// </summary>
public class GameStartedAwaiterTests : IDisposable
{
    private readonly GameEngineFixture f = new();

    public void Dispose() => f.Dispose();

    [Fact]
    public void A_failing_action_stops_the_rest_which_stay_queued()
    {
        f.Container.DeclareSignal<GameSceneLoaded>();
        var awaiter = new GameStartedAwaiter(f.Bus);
        // Comes after the signal is declared and before it is fired, so the awaiter is set up in
        // time to react to the Fire below.
        awaiter.Initialize();
        var calls = new List<string>();
        awaiter.ExecuteAfterGameStarted(() => calls.Add("first"));
        awaiter.ExecuteAfterGameStarted(() => throw new InvalidOperationException("bad action"));
        awaiter.ExecuteAfterGameStarted(() => calls.Add("third"));
        // Fire lets the second action's exception through to the caller, which ends the run of the
        // queue: "first" has been recorded and "third" has not.
        Assert.Throws<InvalidOperationException>(() => f.Bus.Fire(new GameSceneLoaded()));
        Assert.Equal(new[] { "first" }, calls);
        // The game counts as started: new work runs at once, the stuck queue does not.
        awaiter.ExecuteAfterGameStarted(() => calls.Add("late"));
        Assert.Equal(new[] { "first", "late" }, calls);
    }
}

public class StartupTimelineTests
{
    [Fact]
    public void Start_up_logs_each_milestone_once_at_debug_level_in_the_order_it_reaches_them()
    {
        using var f = new HostFixture();
        var timeline = ProjectContext.Container.Resolve<StartupTimeline>();
        Assert.True(f.Host.RunUntil(() => timeline.HasReached(StartupTimeline.HomeWindowShown), 900), "the home window is shown");
        // Ten extra frames give a milestone logged twice, or one reached out of turn, time to show
        // up in the list below.
        f.Host.RunFrames(10);

        var reached = new List<(string Phase, double Ms)>();
        foreach (var line in f.Messages(LogLevel.Debug).Where(m => m.StartsWith(StartupTimeline.LinePrefix, StringComparison.Ordinal)))
        {
            // Lines are read back with the timeline's own parser, so a line it writes but cannot
            // parse fails here, with the line as the message.
            Assert.True(StartupTimeline.TryParse(line, out var phase, out var ms), line);
            reached.Add((phase, ms));
        }
        // The host draws no frame of its own: the program logs its first frame.
        Assert.Equal(new[]
        {
            StartupTimeline.ModulesInstalled, StartupTimeline.ConfigsReady, StartupTimeline.SaveApplied,
            StartupTimeline.LevelLoaded, StartupTimeline.HomeWindowShown,
        }, reached.Select(r => r.Phase));
        // Pairs each milestone with the next. Equal times are allowed, since two milestones may
        // fall at the same moment.
        Assert.All(reached.Zip(reached.Skip(1)), pair => Assert.True(pair.Second.Ms >= pair.First.Ms, $"{pair.Second.Phase} before {pair.First.Phase}"));
        Assert.DoesNotContain(f.Messages(LogLevel.Info), m => m.StartsWith(StartupTimeline.LinePrefix, StringComparison.Ordinal));
    }

    [Fact]
    public void A_milestone_passed_again_later_in_the_run_is_not_logged_again()
    {
        var logs = new MemoryLogSink();
        // The log is shared by the whole process, so the sink is removed in the finally block even
        // when an assertion fails. Otherwise it would go on collecting messages from later tests.
        Log.AddSink(logs);
        try
        {
            var now = TimeSpan.FromMilliseconds(812.4);
            // The lambda captures the variable, not its value, so assigning now moves the
            // timeline's clock.
            var timeline = new StartupTimeline(() => now);
            timeline.Reached(StartupTimeline.HomeWindowShown);
            now = TimeSpan.FromSeconds(90);
            timeline.Reached(StartupTimeline.HomeWindowShown);
            var line = Assert.Single(logs.Messages(LogLevel.Debug), m => m.StartsWith(StartupTimeline.LinePrefix, StringComparison.Ordinal));
            // The time is that of the first call, 812.4 ms written as 812. The repeat at 90
            // seconds leaves no line of its own.
            Assert.Equal("Start-up: home window shown at 812 ms", line);
        }
        finally
        {
            Log.RemoveSink(logs);
        }
    }

    /// <summary>
    /// The first two rows show that a level letter, with or without a timestamp before it, may
    /// precede the text. The rejected rows have a time that is no number, lack the "ms" ending, or
    /// are a different log line. On failure the outputs must be an empty phase and 0.
    /// </summary>
    [Theory]
    [InlineData("D Start-up: level loaded at 1308 ms", true, "level loaded", 1308)]
    [InlineData("2027-01-02T16:26:47.123Z D Start-up: level loaded at 1308 ms", true, "level loaded", 1308)]
    [InlineData("Start-up: first frame at 0 ms", true, "first frame", 0)]
    [InlineData("D Start-up: level loaded at soon ms", false, "", 0)]
    [InlineData("D Start-up: level loaded at 1308", false, "", 0)]
    [InlineData("I Loading level 1 with id: Tutorial_1, area: Area_1", false, "", 0)]
    public void The_launcher_reads_back_exactly_the_lines_the_timeline_writes(string line, bool read, string phase, double ms)
    {
        Assert.Equal(read, StartupTimeline.TryParse(line, out var gotPhase, out var gotMs));
        Assert.Equal(phase, gotPhase);
        Assert.Equal(ms, gotMs);
    }
}
