/*
 * Follows the revive offer from the player's death to its end, by acceptance, by refusal, or by
 * the level finishing first. A test opens a host, moves to level 3 where an offer is wanted, and
 * has a bot swallow the player; it then acts on the offer window and reads the level state, the
 * game clock and the revive count. Signals drive the changes of state, so a few frames are run
 * before the outcome is checked.
 */
using Game.Tests.Level.Views.Windows;
using Glumpa.Engine.Injection;
using Morvane.Glumpa.Configs;
using Morvane.Glumpa.Level;
using Morvane.Glumpa.Logic;
using Morvane.LevelBased.Flow.Signals;
using Morvane.LevelBased.Logic;
using Morvane.LevelBased.Logic.State;
using Morvane.LevelBased.Views.Windows;
using static Game.Tests.Level.Views.Windows.LevelWindowHost;

namespace Game.Tests.Level;

/// <summary>The revive offer in the level flow: when it is made, and what taking or declining it does to the level.</summary>
public sealed class ReviveCommandTests
{
    private static LevelState State => Get<ILevelStateProvider>().CurrentState;

    /// <summary>Plays the current level and lets a bot swallow the player.</summary>
    private static GlumpaLevelView StartAndDie(LevelWindowHost host)
    {
        // Taken before Play is pressed, which needs the home window open. The same view serves the
        // whole level, so callers can go on using the one returned.
        var level = Get<ILevelViewProvider>().GlumpaLevel!;
        Open<HomeWindow>()!.PlayButton!.Press();
        Assert.True(host.Until(() => State == LevelState.Started && level.Player!.ShouldMove, 400), "the level started");
        var bot = level.Bots[0];
        level.Player!.UpdateVolume(0.01f);
        // Four times the biggest bot, so the swallower is larger than everyone, and Die is called
        // directly without waiting for contact.
        bot.UpdateVolume(level.Bots.Max(b => b.Volume) * 4);
        level.Player.Die(bot);
        return level;
    }

    /// <summary>
    /// Setting the number is followed by the switch to home, which prepares that level; the wait
    /// ends when its home screen is open.
    /// </summary>
    private static void SkipTo(LevelWindowHost host, int levelNumber)
    {
        Get<ILevelProvider>().MoveTo(levelNumber);
        Get<SignalBus>().Fire(new SwitchingToHome());
        Assert.True(host.Until(() => State == LevelState.Prepared && Get<ILevelProvider>().CurrentLevelNumber == levelNumber && Open<HomeWindow>() is not null, 600));
    }

    [Fact]
    public void A_tutorial_level_offers_no_revive_and_fails_at_once()
    {
        using var host = new LevelWindowHost();
        // States the condition the test rests on, so that a change to the level configs fails here
        // and not further down.
        Assert.True(Get<ILevelProvider>().CurrentLevel.Config.IsTutorial);
        StartAndDie(host);
        // The same two frames are enough for the offer to open in the tests below, so finding none
        // here means that none was made.
        host.Frames(2);
        Assert.Null(Open<ReviveWindow>());
        Assert.Equal(LevelState.Failing, State);
    }

    [Fact]
    public void A_taken_revive_keeps_the_level_going_and_the_next_death_in_the_level_gets_no_offer()
    {
        using var host = new LevelWindowHost();
        SkipTo(host, 3);
        Assert.False(Get<ILevelProvider>().CurrentLevel.Config.IsTutorial);
        var level = StartAndDie(host);
        // The giant made to swallow the player goes back to a bot's size: it must not swallow the revived player by
        // chance (wherever the area's food leads it while the advert plays).
        level.Bots[0].UpdateVolume(0f);
        host.Frames(2);
        var offer = Open<ReviveWindow>();
        Assert.NotNull(offer);
        var clock = Get<ITimeCounterController>().GamePlayTimeCounter;
        // The match time stands still while the player decides and while the advert runs.
        Assert.True(clock.IsPaused);

        // The rewarded advert of the desktop network, watched to the end.
        Assert.True(host.Until(() => Get<Kestrova.Advertising.IAdvertiser>().HasRewardedVideoAndNotCapped(ReviveWindow.Placement), 600));
        offer.ReviveButton!.Press();
        var network = Get<Glumpa.Engine.Services.Ads.DesktopAdNetwork>();
        // The card may be closed only once the reward is earned, because the revive hangs on it.
        Assert.True(host.Until(() => network.CurrentCard is { IsRewardEarned: true }, 900), "the advert ran to its reward");
        Assert.True(network.CurrentCard!.PressClose());
        Assert.True(host.Until(() => !offer.IsAlive, 60), "the offer closed");
        Assert.Equal(LevelState.Started, State);
        Assert.False(level.Player!.IsDead);
        Assert.False(clock.IsPaused);
        // The player died at 0.01, so this size can only come from the revive.
        Assert.True(level.Player.Volume >= Get<GlumpaConfig>().RespawnConfig.VolumeMultiplier, $"revived with {level.Player.Volume}");
        Assert.Equal(1, Get<IPlayerStatisticProvider>().RevivesInLevel);
        // The pause flag alone would not prove that the clock runs, so its time must also grow
        // over the next 60 frames.
        var played = clock.Time;
        host.Frames(60);
        Assert.True(clock.Time > played);

        // A different bot, since the first was shrunk above. One revive is already counted for
        // this level, so this death goes straight to failing.
        var bot = level.Bots[1];
        level.Player.UpdateVolume(0.01f);
        level.Player.Die(bot);
        host.Frames(2);
        Assert.Null(Open<ReviveWindow>());
        Assert.Equal(LevelState.Failing, State);
        Assert.Empty(host.Errors);
    }

    [Fact]
    public void A_declined_revive_fails_the_level()
    {
        using var host = new LevelWindowHost();
        SkipTo(host, 3);
        StartAndDie(host);
        host.Frames(2);
        Open<ReviveWindow>()!.DeclineButton!.Press();
        host.Frames(2);
        Assert.Equal(LevelState.Failing, State);
        // Turning the offer down must not use up a revive.
        Assert.Equal(0, Get<IPlayerStatisticProvider>().RevivesInLevel);
    }

    [Fact]
    public void A_level_that_ends_while_the_offer_is_up_takes_the_offer_away_and_is_not_failed()
    {
        using var host = new LevelWindowHost();
        SkipTo(host, 3);
        StartAndDie(host);
        host.Frames(2);
        var offer = Open<ReviveWindow>()!;
        // Counted from after the death, so a failure signalled even briefly on the way to the
        // result screen is caught, which the final state would not show.
        var failing = 0;
        Get<SignalBus>().Subscribe<LevelFailing>(() => failing++);
        // The developer's "complete" (the clock running out on a dead player fails the level instead).
        Get<SignalBus>().Fire(new LevelCompleting());
        Assert.True(host.Until(() => Open<LevelCompletedWindow>() is not null, 300), "the result screen");
        Assert.Null(Open<ReviveWindow>());
        // The window itself is checked as well, so it must be destroyed and not merely missing
        // from the open ones.
        Assert.False(offer.IsAlive);
        Assert.Equal(0, failing);
        Assert.Equal(LevelState.Completing, State);
        Assert.Empty(host.Errors);
    }
}
