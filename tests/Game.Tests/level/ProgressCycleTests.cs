/*
 * Plays whole levels in a headless host and checks what the player's experience, rank and
 * victories are afterwards. Each test opens a host, may seed experience or a stored save, and then
 * goes through the same round: press Play, end the level by volume and signal or by death, take
 * Next on the result screen, and wait for the home screen of the following level. Experience is
 * read only at that point, because the tests expect a level's gain to be paid by then. The helpers
 * depend on that order, since each expects the window the one before it left open.
 */
using Game.Tests.Level.Views.Windows;
using Game.Tests.Saves;
using Glumpa.Engine;
using Glumpa.Engine.Services.Ads;
using Glumpa.Engine.Injection;
using Kestrova.Saves.Packers;
using Kestrova.Saves.Worker;
using Morvane.Glumpa.Configs;
using Morvane.Glumpa.Level;
using Morvane.Glumpa.Logic;
using Morvane.LevelBased.Flow.Signals;
using Morvane.LevelBased.Logic;
using Morvane.LevelBased.Logic.State;
using Morvane.LevelBased.Views.Windows;
using static Game.Tests.Level.Views.Windows.LevelWindowHost;

namespace Game.Tests.Level;

/// <summary>Experience and ranks over whole level cycles, played through the windows (levels 1 and 2 are tutorials).</summary>
public sealed class ProgressCycleTests
{
    /// <summary>
    /// Looked up again on each read, like the two below, so the same helper works after a restart
    /// and in a second host.
    /// </summary>
    private static LevelState State => Get<ILevelStateProvider>().CurrentState;
    private static GlumpaLevelView Level => Get<ILevelViewProvider>().GlumpaLevel!;
    private static IPlayerExperienceProvider Experience => Get<IPlayerExperienceProvider>();

    /// <summary>Thresholds 0, 100, 160, 220 under the shipped rank ids.</summary>
    private static void Ladder() => Get<GlumpaConfig>().Ranks =
    [
        new() { id = "rank_pebble", experience = 0, title = "Pebble" }, new() { id = "rank_marble", experience = 100, title = "Marble" },
        new() { id = "rank_snowball", experience = 160, title = "Snowball" }, new() { id = "rank_boulder", experience = 220, title = "Boulder" },
    ];

    /// <summary>
    /// The amount goes in as new experience, is added to the player's, and is then cleared, so the
    /// next level pays only its own gain: Commit(50) and a first place give 100, not 150.
    /// </summary>
    private static void Commit(int experience)
    {
        Experience.AddPlayerNewExp(experience);
        Experience.AddPlayerExp();
        Experience.AnnulNewExperience();
    }

    /// <summary>
    /// The level number is part of the wait, so a home screen for the wrong level runs into the
    /// limit instead of passing.
    /// </summary>
    private static void Home(LevelWindowHost host, int levelNumber) =>
        Assert.True(host.Until(() => State == LevelState.Prepared && Get<ILevelProvider>().CurrentLevelNumber == levelNumber && Open<HomeWindow>() is not null, 1200),
            $"the home screen of level {levelNumber}; {host.Errors}");

    /// <summary>
    /// Needs an open home window; without one the press throws on null.
    /// </summary>
    private static void PressPlay(LevelWindowHost host)
    {
        Open<HomeWindow>()!.PlayButton!.Press();
        // Until the characters roll: the home screen has gone by then.
        Assert.True(host.Until(() => State == LevelState.Started && Level.Player!.ShouldMove, 400), "the level started");
    }

    /// <summary>Completed at once with the player the biggest: first place (50), no kills.</summary>
    private static void CompleteFirst(LevelWindowHost host)
    {
        // The volume is set before the signal, as the places are taken from the sizes at the end
        // of the level. The tests count on 50 for this: 0 becomes 50, 50 becomes 100, 90 becomes
        // 140.
        Level.Player!.UpdateVolume(1000f);
        Get<SignalBus>().Fire(new LevelCompleting());
        Next(host);
    }

    /// <summary>Swallowed at once by a bot: a tutorial level fails without a revive offer.</summary>
    private static void Fail(LevelWindowHost host)
    {
        // Both sizes are set before the death, so the killer is far bigger than its victim, and
        // Die is called directly instead of waiting for the two to meet.
        var bot = Level.Bots[0];
        Level.Player!.UpdateVolume(0.01f);
        bot.UpdateVolume(1000f);
        Level.Player.Die(bot);
        Next(host);
    }

    /// <summary>
    /// The press is part of the polled condition, so it is repeated until the window begins to
    /// close.
    /// </summary>
    private static void Next(LevelWindowHost host) =>
        Assert.True(host.Until(() => Open<LevelCompletedWindow>() is { } result && Press(result), 900), $"the result screen took Next; {host.Errors}");

    /// <summary>
    /// False means that the press had no effect yet, and the caller's wait tries again.
    /// </summary>
    private static bool Press(LevelCompletedWindow result)
    {
        result.NextButton!.Press();
        return result.IsClosing;
    }

    [Fact]
    public void A_gain_from_exactly_a_threshold_is_no_rank_up_so_a_rank_up_window_opens_once()
    {
        using var host = new LevelWindowHost();
        Ladder();
        // Starts halfway to the second threshold, so the first place lands on 100 exactly and the
        // next level begins on the boundary itself.
        Commit(50);
        PressPlay(host);
        CompleteFirst(host);

        // 50 + 50 reaches the second rank exactly.
        Home(host, 2);
        Assert.Equal(100, Experience.GetPlayerExp());
        var rankUp = Open<RankUpWindow>();
        Assert.NotNull(rankUp);
        Assert.Equal(["rank_pebble", "rank_marble"], rankUp.Ranks.Select(r => r.id));
        host.Frames(30);
        rankUp.GreatButtonControl!.Press();
        Assert.True(host.Until(() => !rankUp.IsAlive, 300), "the rank-up window went");

        // Lost from 100 with no rank change.
        PressPlay(host);
        Fail(host);
        Home(host, 3);
        // A lost level still pays, hence more than 100, but staying under 160 keeps the rank at
        // "rank_marble".
        Assert.True(Experience.GetPlayerExp() is > 100 and < 160, $"{Experience.GetPlayerExp()}");
        // Gives a second rank-up window time to open before its absence is checked.
        host.Frames(2);
        Assert.Null(Open<RankUpWindow>());
        // Zero here means the level's gain has been moved into the total and cannot be paid again.
        Assert.Equal(0, Experience.NewExperience);
        Assert.Empty(host.Errors);
    }

    [Fact]
    public void The_home_badge_and_the_players_label_show_the_rank_reached_and_the_level_is_committed_once()
    {
        using var host = new LevelWindowHost();
        Ladder();
        Commit(90);
        PressPlay(host);
        CompleteFirst(host);

        // 90 + 50: the second rank, with the rank-up window over the home screen.
        Home(host, 2);
        Assert.NotNull(Open<RankUpWindow>());
        host.Frames(2);
        Assert.Equal(140, Experience.GetPlayerExp());
        Assert.Equal("rank_marble", Open<HomeWindow>()!.RankProgressBar!.ShownRank!.id);
        Assert.Equal("rank_marble", Get<CharacterProvider>().Player.Rank.id);

        // The home screen's bar goes too when the level starts; it commits nothing more.
        PressPlay(host);
        Assert.True(host.Until(() => Open<HomeWindow>() is null && Open<RankUpWindow>() is null, 300));
        // A late second commit of the 50 would show in these frames as 190.
        host.Frames(60);
        Assert.Equal(140, Experience.GetPlayerExp());
        Assert.Empty(host.Errors);
    }

    [Fact]
    public void A_restart_pays_nothing_for_the_aborted_level()
    {
        using var host = new LevelWindowHost();
        PressPlay(host);
        // First place if it ended now.
        Level.Player!.UpdateVolume(1000f);
        Get<SignalBus>().Fire(new LevelRestarting());
        // The state is already Started when the signal goes out, so it cannot prove the restart by
        // itself. The volume does: it drops below 1000 only with a fresh player, and a missing
        // player compares as false and keeps the wait going.
        Assert.True(host.Until(() => State == LevelState.Started && Open<GameWindow>() is not null && Level.Player?.Volume < 1000f, 300), $"the level restarted; {host.Errors}");
        Assert.Equal(0, Experience.NewExperience);

        // Only the second run is paid, so the total is 50 and not 100.
        CompleteFirst(host);
        Home(host, 2);
        Assert.Equal(50, Experience.GetPlayerExp());
        Assert.Empty(host.Errors);
    }

    [Fact]
    public void Experience_and_victories_stored_near_ints_end_stop_there_through_a_won_level_and_the_next_save_is_usable()
    {
        // Declared first and so disposed last, after both hosts that use the folder.
        using var data = new TempFolder();
        // Ten below the int limit: adding the 50 of a first place without a cap would wrap round
        // to a negative number.
        var tree = StoredDataStartupTests.Progress(3, exp: int.MaxValue - 10);
        tree["PlayerVictorySave"] = new Newtonsoft.Json.Linq.JObject { ["VictoryCount"] = int.MaxValue };
        // Packs the tree with the settings from the resource folder, so that the host can open it
        // like a save of its own.
        var asset = Path.Combine(ResourceStore.DefaultFolder, SaveEncryptionSettings.ResourcePath + ".json");
        var packer = new SavePacker(Newtonsoft.Json.JsonConvert.DeserializeObject<SaveEncryptionSettings>(File.ReadAllText(asset))!);
        File.WriteAllBytes(data.File(LocalSaveWorker.FileName), packer.Pack(tree));
        // The block closes this host before the second one opens the same folder.
        using (var host = new LevelWindowHost(data.Path))
        {
            Home(host, 3);
            // The stored value is cut down on loading, with a single warning that names both the
            // old and the new number.
            Assert.Equal(PlayerExperienceProvider.MaxExperience, Experience.GetPlayerExp());
            Assert.Equal($"The save's \"PlayerXPSave\" holds CurrentPlayerExp {int.MaxValue - 10}, more than experience can be; using {PlayerExperienceProvider.MaxExperience}",
                Assert.Single(host.F.Messages(LogLevel.Warning), m => m.Contains("PlayerXPSave", StringComparison.Ordinal)));

            PressPlay(host);
            CompleteFirst(host);
            // Past the tutorials an interstitial may show before the next home screen.
            Assert.True(host.Until(() =>
            {
                // The advert would hold up the flow, so the wait itself closes it as soon as its
                // close button shows.
                if (Get<DesktopAdNetwork>().CurrentCard is { Format: AdFormat.Interstitial, IsCloseButtonVisible: true } card) card.PressClose();
                return State == LevelState.Prepared && Get<ILevelProvider>().CurrentLevelNumber == 4 && Open<HomeWindow>() is not null;
            }, 2400), $"the home screen of level 4; {host.Errors}");
            host.Frames(2);
            Assert.Equal(PlayerExperienceProvider.MaxExperience, Experience.GetPlayerExp());
            // The victory just won is not added, because one more would overflow.
            Assert.Equal(int.MaxValue, Get<IPlayerStatisticProvider>().VictoryCount);
            // Capped experience must still resolve to a rank, the one with the highest threshold.
            Assert.Equal(Get<GlumpaConfig>().Ranks.MaxBy(r => r.experience)!.id, Get<ICharacterRankProvider>().GetPlayerRank(true).id);
            Assert.Empty(host.Errors);
        }

        // The save written after the level loads as it is, not from the backup.
        using var again = new LevelWindowHost(data.Path);
        Home(again, 4);
        Assert.Equal((PlayerExperienceProvider.MaxExperience, int.MaxValue), (Experience.GetPlayerExp(), Get<IPlayerStatisticProvider>().VictoryCount));
        Assert.Empty(again.Errors);
        // The numbers alone would not tell which file was read; a "recovered" warning would.
        Assert.DoesNotContain(again.F.Messages(LogLevel.Warning), m => m.Contains("recovered", StringComparison.Ordinal));
    }
}
