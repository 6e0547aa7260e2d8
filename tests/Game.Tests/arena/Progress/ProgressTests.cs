/*
 * Exercises scoring and progress inside the full application: leaderboard order, star and
 * experience payouts, rank thresholds, bot ranks and victory counting. A new host is run for each
 * test until the first level is prepared, and services are then resolved from the static project
 * container. Tests set volumes, kill characters and fire level signals by hand, then read the
 * outcome through the providers. Character deaths need a frame to run before the level state is
 * checked, while the leaderboard is read straight after the completing signal.
 */
using Glumpa.Engine;
using Glumpa.Engine.Injection;
using Morvane.Glumpa.Character;
using Morvane.Glumpa.Configs;
using Morvane.Glumpa.Level;
using Morvane.Glumpa.Logic;
using Morvane.LevelBased.Flow.Signals;
using Morvane.LevelBased.Logic;
using Morvane.LevelBased.Logic.State;

namespace Game.Tests.Arena.Flow;

/// <summary>Leaderboard, experience and ranks in the shipped application, on the first level behind the home screen.</summary>
public sealed class ProgressTests : IDisposable
{
    private readonly HostFixture f = new();

    /// <summary>
    /// The field initializer has already built the host, so the container can be resolved here.
    /// Waiting on the state alone is not enough, because the tests dereference the player at once;
    /// the wait gives up after 1200 frames and fails the test.
    /// </summary>
    public ProgressTests()
    {
        Assert.True(f.Host.RunUntil(() => Get<ILevelStateProvider>().CurrentState == LevelState.Prepared && Get<ILevelViewProvider>().GlumpaLevel?.Player is not null, 1200));
    }

    public void Dispose() => f.Dispose();

    private static T Get<T>() => ProjectContext.Container.Resolve<T>();

    /// <summary>
    /// UpdateVolume takes an amount on top of the start volume, so the start volume is subtracted
    /// first and tests can state the volume they want to end with.
    /// </summary>
    private static void SetVolume(CharacterView view, float volume) => view.UpdateVolume(volume - view.volumeCalculator.startVolume);

    [Fact]
    public void A_fresh_install_has_the_default_name_and_no_experience()
    {
        Assert.Equal("Player", Get<ICharactersNameProvider>().GetPlayerName());
        Assert.Equal(0, Get<IPlayerExperienceProvider>().GetPlayerExp());
        Assert.Equal(0, Get<IPlayerStatisticProvider>().VictoryCount);
        Assert.Equal("rank_pebble", Get<ICharacterRankProvider>().GetPlayerRank(true).id);
    }

    /// <summary>
    /// Living characters are 10, 10 and 10, so spawn order puts b1 before b2 and the player goes
    /// after both. The dead b0 comes fourth in spite of its 50. The player's third place pays 25,
    /// and one kill adds 5, which makes the 30 checked as new experience.
    /// </summary>
    [Fact]
    public void Survivors_rank_by_volume_with_ties_in_spawn_order_and_the_player_last_and_the_ending_awards_place_and_kills()
    {
        var level = Get<ILevelViewProvider>().GlumpaLevel!;
        var player = level.Player!;
        var (b0, b1, b2) = (level.Bots[0], level.Bots[1], level.Bots[2]);
        SetVolume(b0, 50);
        SetVolume(b1, 10);
        SetVolume(b2, 10);
        SetVolume(player, 10);
        // The biggest is swallowed by the player: dead ranks below every living one, and the player has a kill.
        b0.Die(player);
        f.Host.RunFrame();
        Assert.Equal(LevelState.Prepared, Get<ILevelStateProvider>().CurrentState); // a bot's death is no failure

        // The level ends as the clock would end it (a bare ending, as a restart makes, pays nothing).
        Get<SignalBus>().Fire(new LevelCompleting());
        var board = Get<ILeaderBoardProvider>().LeaderBoard;
        Assert.Equal(new[] { b1.Character, b2.Character, player.Character, b0.Character }, board.Select(e => e.character));
        Assert.Equal(new[] { 1, 2, 3, 4 }, board.Select(e => e.place));
        // Place rewards 50, 35, 25, 18; five a kill.
        Assert.Equal(new[] { 50, 35, 25 + 5, 18 }, board.Select(e => e.starCount));
        Assert.Equal(30, Get<IPlayerExperienceProvider>().NewExperience);
        Assert.False(Get<ILeaderBoardProvider>().IsPlayerVictorious());
        Assert.True(board[3].isDead);
    }

    /// <summary>
    /// Each configured value is added to the sum before it: 0, 100, 150 and 250 become 0, 100, 250
    /// and 500. A rank starts exactly at its threshold, so 99 is still "a" and 100 is "b". Anything
    /// below zero gets the first rank, and anything past the last threshold keeps the last one.
    /// </summary>
    [Fact]
    public void Ranks_configured_as_increments_become_thresholds_and_experience_maps_onto_them()
    {
        var config = Get<GlumpaConfig>();
        config.Ranks = [new Rank { id = "a", experience = 0 }, new Rank { id = "b", experience = 100 }, new Rank { id = "c", experience = 150 }, new Rank { id = "d", experience = 250 }];
        config.PostProcess();
        Assert.Equal(new[] { 0, 100, 250, 500 }, config.Ranks.Select(r => r.experience));

        var ranks = (CharacterRankProvider)Get<ICharacterRankProvider>();
        Assert.Equal(new[] { "a", "a", "b", "b", "c", "d" }, new[] { -5, 99, 100, 249, 250, 10_000 }.Select(x => ranks.GetRank(x).id));

        var experience = Get<IPlayerExperienceProvider>();
        experience.AddPlayerNewExp(120);
        // With false only committed experience counts, which is still 0 and gives "a". With true
        // the 120 new points are included, which passes 100 and gives "b".
        Assert.Equal(("a", "b"), (ranks.GetPlayerRank(false).id, ranks.GetPlayerRank(true).id));
        experience.AddPlayerExp();
        // Committed and still counted as new until annulled.
        Assert.Equal((120, 120), (experience.GetPlayerExp(), experience.NewExperience));
        // Committed and new are both 120 at this moment. Even added together they make 240, still
        // under the 250 that "c" needs, so the rank does not jump between committing and
        // annulling.
        Assert.Equal("b", ranks.GetPlayerRank(true).id);
        experience.AnnulNewExperience();
        Assert.Equal((120, 0), (experience.GetPlayerExp(), experience.NewExperience));
    }

    [Fact]
    public void Bot_ranks_spread_around_the_player_experience_and_below_zero_counts_as_zero()
    {
        var config = Get<GlumpaConfig>();
        // PostProcess is not called here, so these numbers are used directly as thresholds and not
        // as increments.
        config.Ranks = [new Rank { id = "low", experience = 0 }, new Rank { id = "mid", experience = 8 }, new Rank { id = "high", experience = 13 }];
        config.BotExpRangeConfig.ExpRange = 10;
        Get<IPlayerExperienceProvider>().AddPlayerNewExp(3);
        // Committing leaves the 3 in NewExperience as well. The bot range must centre on the
        // committed 3 alone: centred on 6 it would reach 15 and "high" would turn up.
        Get<IPlayerExperienceProvider>().AddPlayerExp();
        // The draw is random, so it is repeated until both reachable ranks are practically certain
        // to appear. Only 8 to 12 out of -7 to 12 gives "mid", which is 5 of the 20 possible
        // values.
        var seen = Enumerable.Range(0, 400).Select(_ => Get<ICharacterRankProvider>().GetBotRank().id).ToHashSet();
        // 3 + (-10 … 9) is -7 … 12: never the rank at 13.
        Assert.Equal(new HashSet<string> { "low", "mid" }, seen);
        // A zero range leaves no spread: the bot gets exactly the player's 3, which lies below the
        // 8 of "mid".
        config.BotExpRangeConfig.ExpRange = 0;
        Assert.Equal("low", Get<ICharacterRankProvider>().GetBotRank().id);
    }

    /// <summary>
    /// The player's volume of 50 against three bots at 1 would win on size, so last place can only
    /// come from being dead. The frame after the kill lets the state move to Failing before it is
    /// read.
    /// </summary>
    [Fact]
    public void A_dead_player_starts_the_failure_and_a_failed_level_counts_no_victory()
    {
        var level = Get<ILevelViewProvider>().GlumpaLevel!;
        Get<SignalBus>().Fire(new LevelStarted());
        SetVolume(level.Bots[0], 1);
        SetVolume(level.Bots[1], 1);
        SetVolume(level.Bots[2], 1);
        SetVolume(level.Player!, 50);
        level.Player!.Die(level.Bots[0]);
        f.Host.RunFrame();
        Assert.Equal(LevelState.Failing, Get<ILevelStateProvider>().CurrentState);
        // Biggest, but swallowed: last place.
        Assert.Equal(4, Get<ILeaderBoardProvider>().LeaderBoard.Single(e => e.character.Type == CharacterType.Player).place);
        Assert.Equal(0, Get<IPlayerStatisticProvider>().VictoryCount);
    }

    /// <summary>
    /// int.MaxValue / 2 is 1,073,741,823, and three times that is 3,221,225,469, beyond the
    /// 2,147,483,647 an int can hold. The sum must therefore be capped at MaxExperience before it
    /// is stored, both in the leaderboard entry and in the new experience.
    /// </summary>
    [Fact]
    public void A_kill_reward_configured_near_ints_end_pays_the_most_experience_can_hold_and_never_a_loss()
    {
        Get<GlumpaConfig>().LevelExpConfig.RewardPerKill = int.MaxValue / 2;
        var level = Get<ILevelViewProvider>().GlumpaLevel!;
        var player = level.Player!;
        SetVolume(player, 500);
        // Three kills at a billion each wrapped to a negative reward.
        foreach (var bot in level.Bots.Take(3)) bot.Die(player);
        f.Host.RunFrame();

        Get<SignalBus>().Fire(new LevelCompleting());

        var entry = Get<ILeaderBoardProvider>().LeaderBoard.Single(e => e.character.Type == CharacterType.Player);
        Assert.Equal(PlayerExperienceProvider.MaxExperience, entry.starCount);
        Assert.Equal(PlayerExperienceProvider.MaxExperience, Get<IPlayerExperienceProvider>().NewExperience);
    }
}
