/*
 * Checks what survives when the game is closed in the middle of a level's flow. Each test runs one
 * host on a temporary data folder up to a chosen stage, disposes it there as the quit, and starts
 * a second host on the same folder. What the second host reports as level number, experience and
 * victories can only have come from the files, so it shows what was stored by the time of the
 * quit. The first host must be gone before the second starts, as both use the one project
 * container and the same folder.
 */
using Glumpa.Engine;
using Glumpa.Engine.Injection;
using Glumpa.Engine.Services.Ads;
using Kestrova.Advertising;
using Kestrova.Ui;
using Morvane.Glumpa.Level;
using Morvane.Glumpa.Logic;
using Morvane.LevelBased.Flow.Signals;
using Morvane.LevelBased.Logic;
using Morvane.LevelBased.Logic.State;
using Morvane.LevelBased.Views.Windows;

namespace Game.Tests.Level;

/// <summary>The shipped game, headless, quit half-way through the level flow and started again on the same files.</summary>
public sealed class QuitMidFlowTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so each has a folder of its own, shared only
    /// by its two hosts.
    /// </summary>
    private readonly string data = Directory.CreateTempSubdirectory("glumpa-quit").FullName;

    public void Dispose()
    {
        if (Directory.Exists(data)) Directory.Delete(data, true);
    }

    /// <summary>
    /// Asks whichever container is current, so after the second start the same calls reach the
    /// restarted game.
    /// </summary>
    private static T Get<T>() => ProjectContext.Container.Resolve<T>();

    private static IReadOnlyList<Kestrova.Ui.Windows.Window> Windows => Get<UiBuilder>().CurrentWindows;

    private static bool Prepared(int levelNumber) =>
        Get<ILevelStateProvider>().CurrentState == LevelState.Prepared && Get<ILevelProvider>().CurrentLevelNumber == levelNumber
        && Windows.OfType<HomeWindow>().Any();

    [Fact]
    public void Quitting_while_the_advert_after_a_level_is_up_keeps_the_next_level()
    {
        const int level = 3;
        using (var f = new HostFixture(dataPath: data))
        {
            Assert.True(f.Host.RunUntil(() => Prepared(1), 1200), "the home screen is up");
            // The first level an interstitial may follow.
            Get<ILevelProvider>().MoveTo(level);
            Windows.OfType<HomeWindow>().First().PlayButton!.Press();
            Assert.True(f.Host.RunUntil(() => Get<ILevelStateProvider>().CurrentState == LevelState.Started, 600), "the level started");
            Get<SignalBus>().Fire(new LevelCompleting());
            // The advert is checked before the press: if Next were taken with none ready, the flow
            // would go on without one and the wait for the card would fail.
            Assert.True(f.Host.RunUntil(() => Get<IAdvertiser>().HasInterstitialAndNotCapped("LevelCompleted", level)
                && Windows.OfType<LevelCompletedWindow>().FirstOrDefault() is { } result && Press(result), 1200), "Next was taken with an advert to follow");
            Assert.True(f.Host.RunUntil(() => GameObject.FindObjectOfType<AdCard>() is not null, 120), "the advert is up");
            // The running game still says 3 here while the restarted one must say 4, so the move
            // to the next level has to be in the files before the advert ends.
            Assert.Equal(level, Get<ILevelProvider>().CurrentLevelNumber);
        }

        using var again = new HostFixture(dataPath: data);
        Assert.True(again.Host.RunUntil(() => Get<ILevelStateProvider>().CurrentState == LevelState.Prepared, 1200), "the game started again");
        Assert.Equal(level + 1, Get<ILevelProvider>().CurrentLevelNumber);
    }

    /// <summary>
    /// Returns whether the press was taken; the wait above repeats it until then.
    /// </summary>
    private static bool Press(LevelCompletedWindow result)
    {
        result.NextButton!.Press();
        return result.IsClosing;
    }

    /// <summary>
    /// Where the flow stands when the window closes, and what the next start must hold: a level not yet over is played
    /// again with nothing paid; a level whose result is up counts once, with its experience and the next level.
    /// </summary>
    [Theory]
    [InlineData("in the match", false)]
    [InlineData("at the revive offer", false)]
    [InlineData("at the result of a won level", true)]
    [InlineData("at the result of a failed level", true)]
    public void Quitting_at_each_stage_of_a_level_keeps_one_outcome(string stage, bool levelCounts)
    {
        const int level = 3;
        // Kept outside the block because it is compared with the restarted game's total, when the
        // first host is gone.
        int paid;
        using (var f = new HostFixture(dataPath: data))
        {
            Assert.True(f.Host.RunUntil(() => Prepared(1), 1200), "the home screen is up");
            Get<ILevelProvider>().MoveTo(level);
            Windows.OfType<HomeWindow>().First().PlayButton!.Press();
            Assert.True(f.Host.RunUntil(() => Get<ILevelStateProvider>().CurrentState == LevelState.Started, 600), "the level started");
            f.Host.RunFrames(30);
            var view = Get<ILevelViewProvider>().GlumpaLevel!;
            // "in the match" has no case of its own: the level simply goes on running until the
            // host is closed.
            switch (stage)
            {
                case "at the revive offer":
                    view.Player!.UpdateVolume(0.01f);
                    // Four times the biggest bot makes this one larger than all the others,
                    // whatever sizes the level gave them.
                    view.Bots[0].UpdateVolume(view.Bots.Max(b => b.Volume) * 4);
                    view.Player.Die(view.Bots[0]);
                    Assert.True(f.Host.RunUntil(() => Windows.OfType<ReviveWindow>().Any(), 60), "the revive offer is up");
                    break;
                case "at the result of a won level":
                    view.Player!.UpdateVolume(1000f);
                    Get<SignalBus>().Fire(new LevelCompleting());
                    break;
                case "at the result of a failed level":
                    // Fails the level by signal, with no death and so no revive offer on the way.
                    Get<SignalBus>().Fire(new LevelFailing());
                    break;
            }
            if (levelCounts) Assert.True(f.Host.RunUntil(() => Windows.OfType<LevelCompletedWindow>().Any(), 600), "the result is up");
            paid = Get<IPlayerExperienceProvider>().NewExperience;
            // The pay is pending exactly when a result is up. The folder began empty, so this
            // amount must also be the whole total after the restart.
            Assert.Equal(levelCounts, paid > 0);
        }

        using var again = new HostFixture(dataPath: data);
        Assert.True(again.Host.RunUntil(() => Get<ILevelStateProvider>().CurrentState == LevelState.Prepared, 1200), "the game started again");
        // A won or failed level gives level 4 and the pay; a quit in the match or at the offer
        // gives level 3 and 0.
        Assert.Equal((levelCounts ? level + 1 : level, paid), (Get<ILevelProvider>().CurrentLevelNumber, Get<IPlayerExperienceProvider>().GetPlayerExp()));
        // A failed level moves on and pays too, but only the won one counts as a victory.
        Assert.Equal(stage == "at the result of a won level" ? 1 : 0, Get<IPlayerStatisticProvider>().VictoryCount);
        Assert.Empty(again.Messages(LogLevel.Error));
    }
}
