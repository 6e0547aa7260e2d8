/*
 * Checks how gained experience turns into ranks reached, first as a plain calculation on a small
 * ladder and then through the command in a running window host. The calculation takes the total
 * after the gain and the gain itself, so the starting point is their difference. In the host
 * tests, Experience prepares the provider, Check executes the command, and a few frames later the
 * test looks for the rank-up window and reads the experience still marked as new.
 */
using Game.Tests.Level.Views.Windows;
using Glumpa.Engine.Injection;
using Kestrova.Core.Commands;
using Morvane.Glumpa.Configs;
using Morvane.Glumpa.Flow;
using Morvane.Glumpa.Logic;
using Morvane.LevelBased.Views.Windows;
using static Game.Tests.Level.Views.Windows.LevelWindowHost;

namespace Game.Tests.Arena.Flow;

public sealed class CheckRankUpCommandTests
{
    // Thresholds 0, 100, 250, 500.
    private static readonly List<Rank> Ladder =
    [
        new() { id = "a", experience = 0 }, new() { id = "b", experience = 100 },
        new() { id = "c", experience = 250 }, new() { id = "d", experience = 500 },
    ];

    /// <summary>
    /// The first number already includes the second. For (260, 160) the start is 100, exactly on b,
    /// so the result is "b c"; for (260, 161) it is 99, still in a, so a is the rank left behind
    /// and the result is "a b c". A single entry means that no new rank was reached.
    /// </summary>
    [Theory]
    [InlineData(40, 40, "a")]
    [InlineData(100, 100, "a b")]
    [InlineData(120, 20, "b")] // starting exactly on a threshold starts in that rank: no rank-up
    [InlineData(120, 10, "b")]
    [InlineData(99, 9, "a")]
    [InlineData(101, 2, "a b")]
    [InlineData(260, 160, "b c")]
    [InlineData(260, 161, "a b c")]
    [InlineData(500, 250, "c d")]
    [InlineData(900, 900, "a b c d")]
    public void The_ranks_reached_run_from_the_rank_left_behind_to_the_rank_arrived_at(int experience, int gained, string expected) =>
        Assert.Equal(expected, string.Join(" ", CheckRankUpCommand.RanksReached(Ladder, experience, gained).Select(r => r.id)));

    /// <summary>
    /// Sets a committed total and then an uncommitted gain on top of the provider's state. The
    /// first amount is added and committed, and the new experience is cleared before the gain goes
    /// in, so that NewExperience equals the gain alone. The total counts the gain as already
    /// included: (130, 80) stands for a rise from 50 to 130.
    /// </summary>
    private static void Experience(int committed, int gained)
    {
        var provider = Get<IPlayerExperienceProvider>();
        provider.AddPlayerNewExp(committed);
        provider.AddPlayerExp();
        provider.AnnulNewExperience();
        provider.AddPlayerNewExp(gained);
    }

    private static Task Check() => ((ICommand)ProjectContext.Container.Instantiate(typeof(CheckRankUpCommand), [])).Execute();

    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(40, 40, 0)]
    [InlineData(100, 30, 0)]
    public async Task Without_a_new_rank_no_window_opens_and_the_new_experience_is_spent(int committed, int gained, int left)
    {
        using var host = new LevelWindowHost();
        // The row (100, 30) rises from 70 to 100, which stays between the shipped thresholds 60
        // and 150, so no window is due although experience was gained.
        Experience(committed, gained);
        await Check();
        host.Frames(2);
        Assert.Null(Open<RankUpWindow>());
        Assert.Equal(left, Get<IPlayerExperienceProvider>().NewExperience);
    }

    [Fact]
    public async Task A_new_rank_opens_the_window_with_the_ranks_from_the_old_one_and_the_window_spends_the_experience()
    {
        using var host = new LevelWindowHost();
        // The shipped ladder starts 0, 60, 150: 130 experience of which 80 new went from the first rank past the second.
        Experience(130, 80);
        await Check();
        host.Frames(2);
        var window = Open<RankUpWindow>();
        Assert.NotNull(window);
        Assert.Equal(["rank_pebble", "rank_marble"], window.Ranks.Select(r => r.id));
        // The command leaves the gain untouched while the window is open; it reaches zero once the
        // window has been closed with its button.
        Assert.Equal(80, Get<IPlayerExperienceProvider>().NewExperience);
        window.GreatButtonControl!.Press();
        Assert.True(host.Until(() => !window.IsAlive, 180));
        Assert.Equal(0, Get<IPlayerExperienceProvider>().NewExperience);
    }
}
