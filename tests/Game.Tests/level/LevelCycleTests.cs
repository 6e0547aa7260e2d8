/*
 * Plays levels in the headless application and checks the sequence of level states together with
 * what each ending leaves behind: the leaderboard, experience, level number, placed area and save.
 * The tests wait until a level is prepared, press Play, steer the outcome by changing volumes or
 * firing signals, and press Next on the result screen. State changes are recorded by a handler on
 * the level state provider, so the moment it is attached decides which transitions a list holds.
 * Services are resolved from the static container, which belongs to the host that is currently
 * running.
 */
using Glumpa.Engine;
using Glumpa.Engine.Injection;
using Morvane.Glumpa.Level;
using Morvane.Glumpa.Logic;
using Morvane.LevelBased.Flow.Signals;
using Morvane.LevelBased.Logic;
using Morvane.LevelBased.Logic.State;
using Morvane.LevelBased.PrefabLevels;
using Morvane.LevelBased.Views.Windows;

namespace Game.Tests.Level;

/// <summary>The shipped application playing levels headless: the home screen's and result screen's buttons are the test.</summary>
// Run alone: beside the whole suite the dead-player match came out differently (the player outlived it), for a
// reason not yet found; alone, and beside any one part of the suite, it is the same every run.
[Collection(RunsAlone.Name)]
public sealed class LevelCycleTests : IDisposable
{
    // The match is 120 s after a 3 s start delay, at 60 frames a second.
    private const int MatchFrames = 60 * 130;
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so each starts with an empty
    /// folder of its own, and Dispose deletes it afterwards. Hosts made within one test share it,
    /// which is how a restart is played.
    /// </summary>
    private readonly string data = Directory.CreateTempSubdirectory("glumpa-level").FullName;

    public void Dispose()
    {
        if (Directory.Exists(data)) Directory.Delete(data, true);
    }

    private static T Get<T>() => ProjectContext.Container.Resolve<T>();

    /// <summary>
    /// Asks for the state, the level number and a placed player together. The number matters after
    /// Next, when the state alone could still belong to the level before; the player matters
    /// because the tests use it straight away.
    /// </summary>
    private static bool Prepared(int levelNumber) =>
        Get<ILevelStateProvider>().CurrentState == LevelState.Prepared && Get<ILevelProvider>().CurrentLevelNumber == levelNumber
        && Get<ILevelViewProvider>().GlumpaLevel?.Player is not null;

    /// <summary>Taps the home screen, which starts the level.</summary>
    private static void PressPlay(HostFixture f)
    {
        Assert.True(f.Host.RunUntil(() => Get<Kestrova.Ui.UiBuilder>().CurrentWindows.OfType<HomeWindow>().Any(), 60), "the home screen is up");
        Get<Kestrova.Ui.UiBuilder>().CurrentWindows.OfType<HomeWindow>().First().PlayButton!.Press();
    }

    /// <summary>"Next" on the result screen, once it takes it (its stars have flown).</summary>
    private static void PressNext(HostFixture f)
    {
        Assert.True(f.Host.RunUntil(() => Get<Kestrova.Ui.UiBuilder>().CurrentWindows.OfType<LevelCompletedWindow>().FirstOrDefault() is { } result
            && Press(result), 600), "the result screen took Next");
    }

    /// <summary>
    /// Pressing has no effect until the window accepts it, so IsClosing tells whether it did.
    /// PressNext calls this once a frame until it returns true.
    /// </summary>
    private static bool Press(LevelCompletedWindow result)
    {
        result.NextButton!.Press();
        return result.IsClosing;
    }

    /// <summary>
    /// Returns true in every case, so that it can stand before the real condition in a polled
    /// expression and run once a frame. The player is lifted to three times the biggest bot when it
    /// falls below twice that: with a biggest bot of 10, a player of 15 becomes 30 and one of 20 is
    /// left alone. The gap between the two factors avoids a volume update on every frame.
    /// </summary>
    private static bool KeptAhead(GlumpaLevelView level)
    {
        var biggest = level.Bots.Max(b => b.Volume);
        if (level.Player!.Volume < biggest * 2) level.Player.UpdateVolume(biggest * 3);
        return true;
    }

    [Fact]
    public void A_level_ended_by_the_timer_runs_the_state_sequence_awards_experience_and_moves_on_and_the_level_survives_a_restart()
    {
        int experience;
        using (var f = new HostFixture(dataPath: data))
        {
            var states = new List<(LevelState From, LevelState To)>();
            // Attached before the first frame is run, so the list also catches the step from None
            // to Preparing.
            Get<ILevelStateProvider>().LevelStateChanged += (from, to) => states.Add((from, to));

            Assert.True(f.Host.RunUntil(() => Prepared(1), 1200), "level 1 is prepared behind the home screen");
            var parent = Get<PrefabLevelParent>();
            Assert.Equal("Area_1", parent.AreaInstance!.AreaId);
            Assert.Contains("<color=green>Loading level 1 with id: Tutorial_1, area: Area_1 </color>", f.Messages(LogLevel.Info));
            var level = Get<ILevelViewProvider>().GlumpaLevel!;
            Assert.Equal(3, level.Bots.Count);

            // Closing the home window starts the level.
            PressPlay(f);
            // Nobody steers the player here: kept bigger than every bot, it outlasts the match and finishes first.
            Assert.True(f.Host.RunUntil(() => KeptAhead(level) && Get<ILevelStateProvider>().CurrentState == LevelState.Completing, MatchFrames),
                $"the level timer ran out; state {Get<ILevelStateProvider>().CurrentState}, timer {Get<LevelTimer>().Timer}, errors: {string.Join(" | ", f.Messages(LogLevel.Error).Concat(f.Messages(LogLevel.Exception)))}");
            var board = Get<ILeaderBoardProvider>().LeaderBoard;
            // Three bots and the player make four entries, and the places must run from 1 to 4 in
            // list order without gaps or ties.
            Assert.Equal(4, board.Count);
            Assert.Equal(Enumerable.Range(1, 4), board.Select(e => e.place));
            var player = board.Single(e => e.character.Type == Morvane.Glumpa.Character.CharacterType.Player);
            // The stars of the player's entry are the level's new experience. It is compared here,
            // before Next is pressed, while the gain still counts as new.
            Assert.Equal(player.starCount, Get<IPlayerExperienceProvider>().NewExperience);
            Assert.Equal(1, player.place);
            Assert.Equal(1, Get<IPlayerStatisticProvider>().VictoryCount);

            Get<ICharactersNameProvider>().SetPlayerName("Ada");
            // "Next" on the result window.
            PressNext(f);
            // Read after Next has been taken, so this is the total that the restarted game has to
            // load again.
            experience = Get<IPlayerExperienceProvider>().GetPlayerExp();
            Assert.True(f.Host.RunUntil(() => Prepared(2), 600), "level 2 is prepared behind the home screen");
            Assert.Contains("<color=green>Loading level 2 with id: Tutorial_2, area: Area_2 </color>", f.Messages(LogLevel.Info));
            // The played area is never kept.
            Assert.NotSame(level, Get<ILevelViewProvider>().GlumpaLevel);

            Assert.Equal(new[]
            {
                (LevelState.None, LevelState.Preparing), (LevelState.Preparing, LevelState.Prepared), (LevelState.Prepared, LevelState.Started),
                (LevelState.Started, LevelState.Completing), (LevelState.Completing, LevelState.Completed),
                (LevelState.Completed, LevelState.Preparing), (LevelState.Preparing, LevelState.Prepared),
            }, states);
            Assert.Empty(f.Messages(LogLevel.Error));
            Assert.Empty(f.Messages(LogLevel.Exception));
        }

        // The first host has been disposed by now, so what this one knows about the level, name
        // and experience comes from the shared data folder.
        using (var again = new HostFixture(dataPath: data))
        {
            Assert.True(again.Host.RunUntil(() => Prepared(2), 1200), "the restarted game continues at level 2");
            Assert.Equal(experience, Get<IPlayerExperienceProvider>().GetPlayerExp());
            Assert.Equal("Ada", Get<ICharactersNameProvider>().GetPlayerName());
            // The roster built at load time already has the saved name and the rank of the saved experience.
            var roster = Get<CharacterProvider>().Player;
            Assert.Equal("Ada", roster.Name);
            Assert.Same(Get<ICharacterRankProvider>().GetPlayerRank(true), roster.Rank);
            Assert.Equal(1, Get<IPlayerStatisticProvider>().VictoryCount);
        }
    }

    [Fact]
    public void The_next_level_on_another_area_lets_the_old_area_go_and_only_one_area_is_placed()
    {
        using var f = new HostFixture(dataPath: data);
        Assert.True(f.Host.RunUntil(() => Prepared(1), 1200));
        var first = Get<ILevelProvider>().CurrentLevel;
        var firstPath = PrefabLevelBuilder.AreasDirectory + "/" + first.Config.AreaId;
        // Shows that the store hands out the same template while the area is in use. Without this
        // baseline, the NotSame check after the level change would prove nothing.
        Assert.Same(first.AreaPrefab, Resources.Load<GameObject>(firstPath));
        var level = Get<ILevelViewProvider>().GlumpaLevel!;
        // At a fifth of its volume the player is small enough to be swallowed, which ends the
        // level without waiting for the full match.
        level.Player!.UpdateVolume(level.Player.Volume * 0.2f);
        // The first level's bots would only knock it back.
        ((Morvane.Glumpa.Character.Player)level.Player.Character).SparedByBots = false;
        PressPlay(f);
        Assert.True(f.Host.RunUntil(() => Get<ILevelStateProvider>().CurrentState == LevelState.Failing, MatchFrames), "the player was swallowed");
        PressNext(f);
        Assert.True(f.Host.RunUntil(() => Prepared(2), 600), "level 2 is prepared");

        var second = Get<ILevelProvider>().CurrentLevel;
        // A precondition for the checks that follow: if both levels used one area, its template
        // would rightly stay loaded.
        Assert.NotEqual(first.Config.AreaId, second.Config.AreaId);
        // The store built the first area's template anew when asked again: the old one was let go.
        Assert.NotSame(first.AreaPrefab, Resources.Load<GameObject>(firstPath));
        Assert.Same(second.AreaPrefab, Resources.Load<GameObject>(PrefabLevelBuilder.AreasDirectory + "/" + second.Config.AreaId));
        // Searches the whole scene, so an area left behind by the first level would be found here
        // as a second one.
        Assert.Single(GameObject.FindObjectsOfType<PrefabArea>());
        Assert.Empty(f.Messages(LogLevel.Error));
    }

    [Fact]
    public void A_dead_player_fails_the_level_and_the_result_screen_still_moves_to_the_next_level()
    {
        using var f = new HostFixture(dataPath: data);
        Assert.True(f.Host.RunUntil(() => Prepared(1), 1200));
        var states = new List<LevelState>();
        // Attached after level 1 is prepared, so the expected list at the end begins with Started.
        Get<ILevelStateProvider>().LevelStateChanged += (_, to) => states.Add(to);
        var level = Get<ILevelViewProvider>().GlumpaLevel!;
        // A player too small to escape: the first bot that meets it swallows it. One is brought to it once the
        // characters move, whatever food the area has drawn the bots to.
        level.Player!.UpdateVolume(level.Player.Volume * 0.2f);
        // The first level's bots would only knock it back.
        ((Morvane.Glumpa.Character.Player)level.Player.Character).SparedByBots = false;
        PressPlay(f);
        // Waits for ShouldMove as well as Started, because the characters stay still during the
        // start delay and a bot moved earlier would not act on the player.
        Assert.True(f.Host.RunUntil(() => Get<ILevelStateProvider>().CurrentState == LevelState.Started && level.Player.ShouldMove, 600), "the match runs");
        var bot = level.Bots[0];
        // Points from the bot to the player. With the height removed, the bot approaches on the
        // side where it already stands and keeps its own height.
        var gap = level.Player.Transform.Position - bot.Transform.Position;
        gap.Y = 0;
        // Puts the centres 0.45 of the summed sizes apart, which is a little less than half: sizes
        // 4 and 2 give a distance of 2.7. The two overlap, so the bot can swallow the player at
        // once.
        var touching = level.Player.Transform.Position - System.Numerics.Vector3.Normalize(gap) * ((bot.Size + level.Player.Size) * 0.45f);
        bot.Transform.Position = touching with { Y = bot.Transform.Position.Y };
        Assert.True(f.Host.RunUntil(() => Get<ILevelStateProvider>().CurrentState == LevelState.Failing, MatchFrames), "the player was swallowed");
        Assert.True(level.Player.IsDead);
        var playTime = Get<ITimeCounterController>().GamePlayTimeCounter.Time;
        Assert.True(Get<ITimeCounterController>().GamePlayTimeCounter.IsPaused);
        // Two seconds of frames must leave the play time unchanged, which shows that the counter
        // has really stopped and does not merely report a pause.
        f.Host.RunFrames(120);
        Assert.Equal(playTime, Get<ITimeCounterController>().GamePlayTimeCounter.Time);
        Assert.NotEmpty(Get<ILeaderBoardProvider>().LeaderBoard);
        Assert.False(Get<ILeaderBoardProvider>().IsPlayerVictorious());

        PressNext(f);
        Assert.True(f.Host.RunUntil(() => Prepared(2), 600), "level 2 is prepared after a failed level 1");
        // A failed level passes through Failing where a finished one has Completing; from
        // Completed onwards both take the same path to the next level.
        Assert.Equal(new[] { LevelState.Started, LevelState.Failing, LevelState.Completed, LevelState.Preparing, LevelState.Prepared }, states);
        Assert.Equal(0, Get<IPlayerStatisticProvider>().VictoryCount);
        Assert.Empty(f.Messages(LogLevel.Error));
    }

    [Fact]
    public void Preparing_again_keeps_an_unplayed_area_and_a_restart_builds_a_fresh_one_and_starts_without_the_home_screen()
    {
        using var f = new HostFixture(dataPath: data);
        var bus = Get<SignalBus>();
        Assert.True(f.Host.RunUntil(() => Prepared(1), 1200));
        var area = Get<PrefabLevelParent>().AreaInstance;
        var again = new List<LevelState>();
        // The level is already Prepared, so waiting for that state would succeed at once.
        // Recording the changes from here on shows that it was prepared a second time.
        Get<ILevelStateProvider>().LevelStateChanged += (_, to) => again.Add(to);
        bus.Fire(new SwitchingToHome());
        Assert.True(f.Host.RunUntil(() => again.Contains(LevelState.Prepared), 60));
        f.Host.RunFrames(2);
        // The area has not been played, so the same instance is used again; the bot count below
        // shows that its characters were not added twice.
        Assert.Same(area, Get<PrefabLevelParent>().AreaInstance);
        Assert.Equal(3, Get<ILevelViewProvider>().GlumpaLevel!.Bots.Count);

        // A second list is used because the first already holds the repeated preparation; the wait
        // for four entries below must count from the start of play.
        var states = new List<LevelState>();
        Get<ILevelStateProvider>().LevelStateChanged += (_, to) => states.Add(to);
        PressPlay(f);
        f.Host.RunFrames(10);
        // Fired ten frames into the first start, so that start's delayed character start is still
        // pending when the level is replaced.
        bus.Fire(new LevelRestarting());
        Assert.True(f.Host.RunUntil(() => states.Count == 4, 120), string.Join(", ", states));
        Assert.Equal(new[] { LevelState.Started, LevelState.Preparing, LevelState.Prepared, LevelState.Started }, states);
        Assert.NotSame(area, Get<PrefabLevelParent>().AreaInstance);
        Assert.Equal(1, Get<ILevelProvider>().CurrentLevelNumber);
        // The first start's delayed character start (due 3 s after it) does not start the restarted level early.
        var restarted = Get<ILevelViewProvider>().GlumpaLevel!;
        // The 3 s delay is 180 frames. The first start began about ten frames before the restart,
        // so its pending call would fall due about 170 frames after it. At 171 frames a leftover
        // call would already have set the new characters moving, while their own start is still to
        // come; 30 more frames take the count past 180.
        f.Host.RunFrames(171);
        Assert.False(restarted.Player!.ShouldMove);
        f.Host.RunFrames(30);
        Assert.True(restarted.Player.ShouldMove);
        Assert.All(restarted.Bots, b => Assert.True(b.ShouldMove));
        Assert.Empty(f.Messages(LogLevel.Error));
    }

    [Fact]
    public void A_next_level_naming_a_missing_area_logs_the_error_keeps_the_level_number_and_the_game_keeps_running()
    {
        using var f = new HostFixture(dataPath: data);
        Assert.True(f.Host.RunUntil(() => Prepared(1), 1200));
        var configs = Get<Morvane.LevelBased.Configs.LevelBasedConfigs>();
        // The level 2 config is changed before the next level is asked for, so level 1 stays
        // intact and the failure appears on the way to level 2.
        configs.LevelConfigs.Single(c => c.LevelId == "Tutorial_2").AreaId = "Area_Missing";

        // Fires the signal that Next would lead to, without playing the level, since this test is
        // about the commands that answer it.
        Get<SignalBus>().Fire(new LevelCompleted());
        f.Host.RunFrames(30);
        Assert.Contains("Error occurred while processing command for signal: Morvane.LevelBased.Flow.Signals.LevelCompleted. See next log for more details", f.Messages(LogLevel.Error));
        Assert.Contains(f.Messages(LogLevel.Exception), m => m.Contains("Area with id Area_Missing wasn't found", StringComparison.Ordinal));
        // The number must not move ahead of a level that could not be loaded; otherwise the second
        // attempt below would start from level 2.
        Assert.Equal(1, Get<ILevelProvider>().CurrentLevelNumber);
        // The list stopped before the home screen: the finished level stays, and frames still run.
        Assert.Equal(LevelState.Completed, Get<ILevelStateProvider>().CurrentState);
        // Compares the clock over five frames: an exception in a command must be logged and must
        // not stop the host's loop.
        var frame = f.Engine.Clock.FrameCount;
        f.Host.RunFrames(5);
        Assert.Equal(frame + 5, f.Engine.Clock.FrameCount);

        configs.LevelConfigs.Single(c => c.LevelId == "Tutorial_2").AreaId = "Area_2";
        // A fresh order: the old one remembers what level 2 is.
        configs.LevelsOrder = new Morvane.LevelBased.Configs.StraightLevelsOrder { TutorialLevelsOrder = ["Tutorial_1", "No_Such_Level"], MainLevelsOrder = ["Level_1"] };
        Get<SignalBus>().Fire(new LevelCompleted());
        f.Host.RunFrames(5);
        // This time the order names a level that has no config, so the lookup of the config fails
        // and not the loading of the area.
        Assert.Contains(f.Messages(LogLevel.Exception), m => m.Contains("Cannot find config for No_Such_Level", StringComparison.Ordinal));
    }
}
