using Glumpa.Engine;
using Glumpa.Engine.Injection;
using Glumpa.Engine.Services.Ads;
using Kestrova.Advertising;
using Kestrova.Ui;
using Morvane.Glumpa.Character;
using Morvane.Glumpa.Level;
using Morvane.Glumpa.Logic;
using Morvane.LevelBased.Configs;
using Morvane.LevelBased.Flow.Signals;
using Morvane.LevelBased.Logic;
using Morvane.LevelBased.Logic.State;
using Morvane.LevelBased.Views.Windows;

namespace Game.Tests.Level;

/// <summary>
/// The shipped application played headless through its windows only, as a player would: play on the home screen,
/// "Revive" (with the desktop network's rewarded advert) or "No thanks" after a death, "Next" on the result screen,
/// "Great" on a rank-up. Levels 1 and 2 are tutorials, which never offer a revive.
/// </summary>
public sealed class LevelWindowsEndToEndTests : IDisposable
{
    // The match is 120 s after a 3 s start delay, at 60 frames a second.
    private const int MatchFrames = 60 * 130;
    private readonly string data = Directory.CreateTempSubdirectory("glumpa-windows").FullName;
    private readonly List<List<(LevelState, LevelState)>> states = new();
    private int earned;
    private int victories;

    public void Dispose()
    {
        if (Directory.Exists(data)) Directory.Delete(data, true);
    }

    private static T Get<T>() => ProjectContext.Container.Resolve<T>();
    private static T? Open<T>() where T : Kestrova.Ui.Windows.Window => Get<UiBuilder>().CurrentWindows.OfType<T>().FirstOrDefault();
    private static LevelState State => Get<ILevelStateProvider>().CurrentState;
    private static GlumpaLevelView Level => Get<ILevelViewProvider>().GlumpaLevel!;

    private static string Errors(HostFixture f) => string.Join(" | ", f.Messages(LogLevel.Error).Concat(f.Messages(LogLevel.Exception)));

    /// <summary>Runs frames until the condition holds, closing any interstitial between levels once it can be closed.</summary>
    private static bool Until(HostFixture f, Func<bool> condition, int maxFrames) => f.Host.RunUntil(() =>
    {
        if (Get<DesktopAdNetwork>().CurrentCard is { Format: AdFormat.Interstitial, IsCloseButtonVisible: true } card) card.PressClose();
        return condition();
    }, maxFrames);

    /// <summary>Waits for the home screen of the level, taps "Great" on a rank-up over it, and taps to play.</summary>
    private void Play(HostFixture f, int levelNumber)
    {
        Assert.True(Until(f, () => State == LevelState.Prepared && Open<HomeWindow>() is not null, 1200), $"the home screen of level {levelNumber}; {Errors(f)}");
        Assert.Equal(levelNumber, Get<ILevelProvider>().CurrentLevelNumber);
        if (Open<RankUpWindow>() is { } rankUp)
        {
            f.Host.RunFrames(30);
            rankUp.GreatButtonControl!.Press();
            Assert.True(Until(f, () => !rankUp.IsAlive, 300), "the rank-up window went");
        }
        // The home card names the level about to start and the player's rank (once the window has started).
        var home = Open<HomeWindow>()!;
        Assert.True(Until(f, () => home.RankProgressBar!.ShownRank is not null, 30), "the home card's rank bar is set");
        Assert.Equal($"LEVEL {levelNumber}", home.LevelText!.Text);
        Assert.Equal(Get<ICharacterRankProvider>().GetPlayerRank(true).title, home.RankProgressBar!.rankTitle!.Text);
        home.PlayButton!.Press();
        Assert.True(Until(f, () => Open<GameWindow>() is not null && State == LevelState.Started, 10), "the game window is up");
        Assert.Null(Open<HomeWindow>());
    }

    /// <summary>Keeps the player bigger than every bot until the clock runs out: it finishes first.</summary>
    private void Win(HostFixture f)
    {
        var level = Level;
        Assert.True(Until(f, () =>
        {
            var biggest = level.Bots.Max(b => b.Volume);
            if (level.Player!.Volume < biggest * 2) level.Player.UpdateVolume(biggest * 3);
            return State == LevelState.Completing;
        }, MatchFrames), $"the level timer ran out; {Errors(f)}");
        victories++;
    }

    /// <summary>The player rolled straight at the nearest bot, made three times its size: the bot swallows it. Returns the bot's name.</summary>
    private static string Die(HostFixture f)
    {
        var level = Level;
        var player = level.Player!;
        var killer = "";
        Assert.True(Until(f, () =>
        {
            if (player.IsDead) return true;
            var here = player.Transform.Position;
            var bot = level.Bots.Where(b => !b.IsDead).MinBy(b => System.Numerics.Vector3.DistanceSquared(b.Transform.Position, here))!;
            killer = bot.Character.Name;
            if (bot.Volume < player.Volume * 3) bot.UpdateVolume(player.Volume * 4);
            var to = bot.Transform.Position - here;
            var planar = new System.Numerics.Vector2(to.X, to.Z);
            if (planar.LengthSquared() > 0.0001f) player.Move(System.Numerics.Vector2.Normalize(planar));
            return false;
        }, MatchFrames), $"the player was swallowed; {State}");
        return killer;
    }

    /// <summary>
    /// On the result screen: its heading gives <paramref name="verdict"/> (gold only for a completed level); "Next"
    /// does nothing until the stars have flown, then leaves once.
    /// </summary>
    private void Next(HostFixture f, string? verdict = null)
    {
        Assert.True(Until(f, () => Open<LevelCompletedWindow>() is not null, 300), $"the result screen; {Errors(f)}");
        Assert.Null(Open<GameWindow>());
        var result = Open<LevelCompletedWindow>()!;
        f.Host.RunFrames(2);
        verdict ??= result.VerdictText;
        Assert.Equal(verdict, result.VerdictText);
        var failed = verdict.StartsWith("Swallowed by ", StringComparison.Ordinal);
        Assert.Equal(failed, result.IsFailure);
        Assert.Equal(failed, result.adviceText!.Text.StartsWith("Try again", StringComparison.Ordinal));
        Assert.Equal(!failed, result.placeText!.Color == Morvane.Content.LevelWindowTemplates.Gold);
        earned += Get<IPlayerExperienceProvider>().NewExperience;
        var completed = 0;
        void Count() => completed++;
        Get<SignalBus>().Subscribe<LevelCompleted>(Count);
        Assert.True(Until(f, () =>
        {
            result.NextButton!.Press();
            return result.IsClosing;
        }, 600), "Next was taken");
        f.Host.RunFrames(2);
        Get<SignalBus>().Unsubscribe<LevelCompleted>(Count);
        Assert.Equal(1, completed);
    }

    /// <summary>Records this run's state changes.</summary>
    private void Track()
    {
        var run = new List<(LevelState, LevelState)>();
        states.Add(run);
        Get<ILevelStateProvider>().LevelStateChanged += (from, to) => run.Add((from, to));
    }

    [Fact]
    public void Levels_played_through_the_windows_with_a_revive_and_a_declined_one_keep_their_progress_across_a_restart()
    {
        string rank;
        int experience;
        using (var f = new HostFixture(dataPath: data))
        {
            Track();
            // Named on the first home screen, once the save has been applied.
            Assert.True(Until(f, () => Open<HomeWindow>() is not null, 1200));
            Get<ICharactersNameProvider>().SetPlayerName("Ada");

            Play(f, 1);
            Win(f);
            Next(f, "You won!");

            Play(f, 2);
            var killer = Die(f);
            // A tutorial level: no offer, the level fails at once.
            Assert.Null(Open<ReviveWindow>());
            Next(f, "Swallowed by " + killer);

            Play(f, 3);
            Die(f);
            Assert.True(Until(f, () => Open<ReviveWindow>() is not null, 5), "the revive offer");
            var offer = Open<ReviveWindow>()!;
            Assert.True(Until(f, () => Get<IAdvertiser>().HasRewardedVideoAndNotCapped(ReviveWindow.Placement) && offer.ReviveButton!.IsInteractable(), 120),
                "a rewarded advert to revive with");
            offer.ReviveButton!.Press();
            var network = Get<DesktopAdNetwork>();
            Assert.True(Until(f, () => network.CurrentCard is { Format: AdFormat.Rewarded, IsRewardEarned: true }, 900), "the advert ran to its reward");
            Assert.True(network.CurrentCard!.PressClose());
            Assert.True(Until(f, () => !Level.Player!.IsDead, 30), "the player is back");
            Assert.Equal(LevelState.Started, State);
            Assert.NotNull(Open<GameWindow>());
            Assert.Null(Open<ReviveWindow>());
            Win(f);
            // Revived, the player finished the level: no word of the swallow that was undone.
            Next(f, "You won!");

            Assert.True(Until(f, () => State == LevelState.Prepared && Open<HomeWindow>() is not null, 1200), "the home screen of level 4");
            experience = Get<IPlayerExperienceProvider>().GetPlayerExp();
            // Leaving each result screen committed what the level earned, once.
            Assert.Equal(earned, experience);
            rank = Get<ICharacterRankProvider>().GetPlayerRank(true).id;
            Assert.Equal(victories, Get<IPlayerStatisticProvider>().VictoryCount);
            Assert.Empty(Errors(f));
        }

        // Quit on level 4's home screen and start again over the same data folder.
        using (var f = new HostFixture(dataPath: data))
        {
            Track();
            Assert.True(Until(f, () => State == LevelState.Prepared && Open<HomeWindow>() is not null, 1200), "the home screen after the restart");
            Assert.Equal(4, Get<ILevelProvider>().CurrentLevelNumber);
            Assert.Equal(experience, Get<IPlayerExperienceProvider>().GetPlayerExp());
            Assert.Equal(rank, Get<ICharacterRankProvider>().GetPlayerRank(true).id);
            Assert.Equal("Ada", Get<ICharactersNameProvider>().GetPlayerName());
            Assert.Equal("Ada", Get<CharacterProvider>().Player.Name);
            Assert.Equal(victories, Get<IPlayerStatisticProvider>().VictoryCount);

            Play(f, 4);
            var swallower = Die(f);
            Assert.True(Until(f, () => Open<ReviveWindow>() is not null, 5), "the revive offer");
            Open<ReviveWindow>()!.DeclineButton!.Press();
            Assert.True(Until(f, () => State == LevelState.Failing, 5));
            Next(f, "Swallowed by " + swallower);
            Assert.True(Until(f, () => State == LevelState.Prepared && Open<HomeWindow>() is not null, 1200), "the home screen of level 5");
            Assert.Equal(5, Get<ILevelProvider>().CurrentLevelNumber);
            Assert.Equal(victories, Get<IPlayerStatisticProvider>().VictoryCount);
            Assert.Empty(Errors(f));
        }

        const LevelState None = LevelState.None, Preparing = LevelState.Preparing, Prepared = LevelState.Prepared, Started = LevelState.Started,
            Completing = LevelState.Completing, Failing = LevelState.Failing, Completed = LevelState.Completed;
        // A revive leaves the level Started; the restart begins from None again.
        Assert.Equal(Pairs(None, Preparing, Prepared, Started, Completing, Completed, Preparing, Prepared, Started, Failing, Completed,
            Preparing, Prepared, Started, Completing, Completed, Preparing, Prepared), states[0]);
        Assert.Equal(Pairs(None, Preparing, Prepared, Started, Failing, Completed, Preparing, Prepared), states[1]);
    }

    private static List<(LevelState, LevelState)> Pairs(params LevelState[] sequence) => sequence.Zip(sequence.Skip(1)).ToList();

    [Fact]
    public void The_program_autoplays_levels_through_the_windows_printing_a_line_for_each_and_exits_cleanly()
    {
        var run = Game.Tests.App.ProgramRun.Run(["--headless", "--autoplay", "--levels", "3", "--seed", "5", "--data-dir", data], TimeSpan.FromMinutes(4));
        Assert.True(run.ExitCode == 0, run.Error);
        var lines = run.Output.Split('\n').Where(l => l.StartsWith("level ", StringComparison.Ordinal)).ToList();
        Assert.Equal(["level 1 ", "level 2 ", "level 3 "], lines.Select(l => l[..8]));
        Assert.All(lines, l => Assert.Matches(@"^level \d+ area Area_\d+ place \d+/\d+ .* (completed|failed)\r?$", l));
    }

    [Theory]
    [InlineData("area")]
    [InlineData("config")]
    public void A_broken_next_level_logs_the_error_and_leaves_the_player_on_the_finished_arena_with_the_game_running(string broken)
    {
        using var f = new HostFixture(dataPath: data);
        Play(f, 1);
        var configs = Get<LevelBasedConfigs>();
        if (broken == "area") configs.LevelConfigs.Single(c => c.LevelId == "Tutorial_2").AreaId = "Area_Missing";
        else configs.LevelsOrder = new StraightLevelsOrder { TutorialLevelsOrder = ["Tutorial_1", "No_Such_Level"], MainLevelsOrder = ["Level_1"] };
        var finished = Level;
        // The developer's "complete" key ends the level at once.
        Get<SignalBus>().Fire(new LevelCompleting());
        Next(f);
        f.Host.RunFrames(30);

        Assert.Contains("Error occurred while processing command for signal: Morvane.LevelBased.Flow.Signals.LevelCompleted. See next log for more details", f.Messages(LogLevel.Error));
        Assert.Contains(f.Messages(LogLevel.Exception), m => m.Contains(broken == "area" ? "Area with id Area_Missing wasn't found" : "Cannot find config for No_Such_Level", StringComparison.Ordinal));
        // What the player sees: the result screen has gone and no home screen came; the finished arena stays, still drawn.
        Assert.Empty(Get<UiBuilder>().CurrentWindows);
        Assert.Same(finished, Level);
        Assert.Equal(1, Get<ILevelProvider>().CurrentLevelNumber);
        Assert.Equal(LevelState.Completed, State);
        var frame = f.Engine.Clock.FrameCount;
        f.Host.RunFrames(5);
        Assert.Equal(frame + 5, f.Engine.Clock.FrameCount);
    }
}
