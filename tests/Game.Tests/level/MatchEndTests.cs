/*
 * Plays a short match and sends a contact, a death or an advert reward at or after the moment the
 * clock runs out, then checks that the level still ends once. Each test creates its own
 * LevelWindowHost, subscribes an Endings counter just before the match, starts it through Play and
 * then forces the late event. The result is read from the signal counts, the level state, the
 * windows and, where it matters, the experience paid or the logged analytics event. The order
 * matters: signals fired before Endings is built are not counted.
 */
using Game.Tests.Analytics;
using Game.Tests.Level.Views.Windows;
using Glumpa.Engine.Injection;
using Glumpa.Engine.Services.Ads;
using Kestrova.Advertising;
using Morvane.Glumpa.Character;
using Morvane.Glumpa.Configs;
using Morvane.Glumpa.Interactions;
using Morvane.Glumpa.Level;
using Morvane.Glumpa.Logic;
using Morvane.LevelBased.Flow.Signals;
using Morvane.LevelBased.Logic;
using Morvane.LevelBased.Logic.State;
using Morvane.LevelBased.Views.Windows;
using static Game.Tests.Level.Views.Windows.LevelWindowHost;

namespace Game.Tests.Level;

/// <summary>
/// Late events are bad input: once the clock has ended a match, contacts, deaths and advert rewards change nothing,
/// and every level ends exactly once.
/// </summary>
public sealed class MatchEndTests
{
    /// <summary>
    /// Resolved again on each read, so a condition handed to host.Until sees the state of that
    /// moment and not one captured earlier.
    /// </summary>
    private static LevelState State => Get<ILevelStateProvider>().CurrentState;
    private static GlumpaLevelView Level => Get<ILevelViewProvider>().GlumpaLevel!;

    private static CharacterInteractable Side(CharacterView view) => view.GetComponentInChildren<CharacterInteractable>(includeInactive: true)!;

    /// <summary>
    /// Counts from its construction onward. Building it after a switch to another level keeps the
    /// signals of that switch out of the totals.
    /// </summary>
    private sealed class Endings
    {
        public int Ending, Completing, Failing, ProcessFail;

        public Endings()
        {
            var bus = Get<SignalBus>();
            bus.Subscribe<LevelEnding>(() => Ending++);
            bus.Subscribe<LevelCompleting>(() => Completing++);
            bus.Subscribe<LevelFailing>(() => Failing++);
            bus.Subscribe<ProcessFail>(() => ProcessFail++);
        }
    }

    /// <summary>A match of <paramref name="seconds"/> on the current level, started from its home screen until its characters move.</summary>
    private static void Play(LevelWindowHost host, int seconds)
    {
        // Written before the press, so that the match about to start takes this length.
        Get<GlumpaConfig>().LevelTimerConfig.LevelTimerValue = seconds;
        Open<HomeWindow>()!.PlayButton!.Press();
        // The state is tested first, so Level.Player is read only once the level has started.
        // ShouldMove then waits out the delay before the characters go.
        Assert.True(host.Until(() => State == LevelState.Started && Level.Player!.ShouldMove, 400), "the level started");
    }

    [Fact]
    public void A_bot_placed_against_the_player_after_the_clock_changes_nothing_and_the_level_ends_once()
    {
        using var host = new LevelWindowHost();
        var endings = new Endings();
        Play(host, 2);
        Assert.True(host.Until(() => State == LevelState.Completing, 300), "the clock ran out");
        // Taken once the level is completing; the same figure at the end proves that the late
        // death neither added nor took away experience.
        var paid = Get<IPlayerExperienceProvider>().NewExperience;
        Assert.True(paid > 0);

        var player = Level.Player!;
        // The first level spares the player; here the contact rules alone must keep it whole.
        ((Player)player.Character).SparedByBots = false;
        var bot = Level.Bots[0];
        // Four times the player's volume makes the bot clearly the larger one, so the player
        // cannot survive merely by its size.
        bot.UpdateVolume(player.Volume * 4);
        bot.Transform.Position = player.Transform.Position + new System.Numerics.Vector3(0.3f, 0, 0);
        host.Frames(30);
        Assert.False(player.IsDead, "a contact after the end swallows nobody");

        // Even a swallow forced past the contact rules is no failure of a completed level.
        Side(bot).HandleWin(Side(player));
        // The forced win really kills the player. Without this check the zero failure counts below
        // could simply mean that no death took place.
        Assert.True(player.IsDead);
        Assert.True(host.Until(() => Open<LevelCompletedWindow>() is not null, 600), $"the result screen; {host.Errors}");
        host.Frames(10);

        // Comparing one tuple shows all four counts together when the test fails: one ending, one
        // completion, no failure.
        Assert.Equal((1, 1, 0, 0), (endings.Ending, endings.Completing, endings.Failing, endings.ProcessFail));
        Assert.Equal(LevelState.Completing, State);
        Assert.Equal(paid, Get<IPlayerExperienceProvider>().NewExperience);
        Assert.Single(Get<Kestrova.Ui.UiBuilder>().CurrentWindows.OfType<LevelCompletedWindow>());
        Assert.Empty(host.Errors);
    }

    [Fact]
    public void The_clock_running_out_during_the_revive_advert_fails_the_level_and_the_late_reward_revives_nobody()
    {
        using var host = new LevelWindowHost();
        // Moving to a level is followed by SwitchingToHome, and the wait asks for the prepared
        // state, the new number and the home window together, so Play cannot press a button
        // belonging to the level before.
        Get<ILevelProvider>().MoveTo(3);
        Get<SignalBus>().Fire(new SwitchingToHome());
        Assert.True(host.Until(() => State == LevelState.Prepared && Get<ILevelProvider>().CurrentLevelNumber == 3 && Open<HomeWindow>() is not null, 600));
        // Waited for before the match starts, so loading the advert takes nothing from the four
        // seconds of play.
        Assert.True(host.Until(() => Get<IAdvertiser>().HasRewardedVideoAndNotCapped(ReviveWindow.Placement), 600), "a rewarded advert is loaded");
        var endings = new Endings();
        // The waits up to the advert allow 5 + 60 + 60 = 125 steps, about two seconds at sixty a
        // second. Four seconds therefore leave the clock still running when the advert comes up.
        Play(host, 4);

        var player = Level.Player!;
        player.UpdateVolume(0.01f);
        // Max is evaluated before the update, so this bot ends up four times as large as the
        // largest bot was.
        Level.Bots[0].UpdateVolume(Level.Bots.Max(b => b.Volume) * 4);
        player.Die(Level.Bots[0]);
        Assert.True(host.Until(() => Open<ReviveWindow>() is not null, 5), "the revive offer");
        // Kept in a local because the window is no longer among the open ones when its success
        // callback is invoked near the end.
        var offer = Open<ReviveWindow>()!;
        Assert.True(host.Until(() => offer.IsTimerRunning && offer.ReviveButton!.IsInteractable(), 60), "the offer can be taken");
        offer.ReviveButton!.Press();
        var network = Get<DesktopAdNetwork>();
        Assert.True(host.Until(() => offer.IsShowingAdvert, 60), $"the rewarded advert is up; {State} {offer.IsAlive} {offer.IsTimerRunning} {network.CurrentCard} {host.Errors}");

        // The level's clock runs on behind the advert and runs out before the reward is earned.
        Assert.True(host.Until(() => State == LevelState.Failing, 600), $"the level failed; {State}");
        Assert.Null(Open<ReviveWindow>());
        // The pattern is false for a null card as well, so the wait copes with there being no
        // card.
        Assert.True(host.Until(() => network.CurrentCard is { IsRewardEarned: true }, 900), "the advert ran to its reward");
        Assert.True(network.CurrentCard!.PressClose());
        Assert.True(host.Until(() => Open<LevelCompletedWindow>() is not null, 600), $"the result screen; {host.Errors}");
        // A network that reports the reward to the offer anyway: the level is over, so it grants nothing.
        offer.Options.OnSuccess!();
        host.Frames(30);

        // The message proves that the reward reached the check that refuses it, and was not just
        // lost on the way.
        Assert.Contains("The revive reward came when no revive could happen any more; nothing was revived.", host.F.Messages(Glumpa.Engine.LogLevel.Info));
        Assert.True(player.IsDead);
        Assert.Equal(0, Get<IPlayerStatisticProvider>().RevivesInLevel);
        Assert.Equal(LevelState.Failing, State);
        Assert.Equal((1, 0, 1, 1), (endings.Ending, endings.Completing, endings.Failing, endings.ProcessFail));
        // Assert.Single returns the one event it found, so its parameters can be checked next.
        var ended = Assert.Single(AnalyticsFiles.Firebase(host.F.DataPath).Events("LevelEnded"));
        Assert.Contains("result:string=loose", ended.Parameters());
        Assert.Empty(host.Errors);
    }

    /// <summary>
    /// Level 1 offers no revive and level 3 does, so the death meets the end of the clock once
    /// without an offer and once where one could open.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    public void A_swallow_in_the_step_the_clock_runs_out_ends_the_level_once_as_a_failure(int levelNumber)
    {
        using var host = new LevelWindowHost();
        if (levelNumber != 1)
        {
            Get<ILevelProvider>().MoveTo(levelNumber);
            Get<SignalBus>().Fire(new SwitchingToHome());
            Assert.True(host.Until(() => State == LevelState.Prepared && Get<ILevelProvider>().CurrentLevelNumber == levelNumber && Open<HomeWindow>() is not null, 600));
        }
        var endings = new Endings();
        Play(host, 2);
        var timer = Get<LevelTimer>();
        // With at most 1/60 of a second left, the next step uses up the clock. For example, 0.016
        // left minus a step of 0.0167 falls below zero.
        Assert.True(host.Until(() => timer.Timer <= 1f / 60f, 300), "one step of the clock is left");
        var player = Level.Player!;
        player.UpdateVolume(0.01f);
        Level.Bots[0].UpdateVolume(Level.Bots.Max(b => b.Volume) * 4);
        // Called between two frames, so the death is already in place when the following frame
        // runs the clock out.
        player.Die(Level.Bots[0]);
        host.Frames(1);
        Assert.True(host.Until(() => Open<LevelCompletedWindow>() is not null, 900), $"the result screen; {State} {string.Join(",", Get<Kestrova.Ui.UiBuilder>().CurrentWindows.Select(w => w.GetType().Name))} {host.Errors}");
        host.Frames(30);
        // ProcessFail is not part of this comparison; the three counts here have to hold for both
        // levels.
        Assert.Equal((1, 0, 1), (endings.Ending, endings.Completing, endings.Failing));
        Assert.Equal(LevelState.Failing, State);
        Assert.Single(AnalyticsFiles.Firebase(host.F.DataPath).Events("LevelEnded"));
        Assert.Empty(host.Errors);
    }
}
