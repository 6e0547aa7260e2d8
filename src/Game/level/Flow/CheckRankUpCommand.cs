using Glumpa.Engine.Injection;
using Kestrova.Core.Commands;
using Kestrova.Ui;
using Kestrova.Ui.Windows;
using Morvane.Glumpa.Configs;
using Morvane.Glumpa.Logic;
using Morvane.LevelBased.Views.Windows;

namespace Morvane.Glumpa.Flow;

/// <summary>The ranks the rank-up window animates through, oldest first.</summary>
public sealed class RankUpWindowOptions : IWindowOptions
{
    public List<Rank> ranks = new();
}

/// <summary>
/// Opens the rank-up window when the level's new experience reached a new rank; otherwise spends the new
/// experience at once. Does not wait for the window.
/// </summary>
public sealed class CheckRankUpCommand : Command
{
    [Inject] private UiBuilder uiBuilder = null!;
    [Inject] private IPlayerExperienceProvider playerExperienceProvider = null!;
    [Inject] public GlumpaConfig GlumpaConfig { get; private set; } = null!;

    public override Task Execute()
    {
        var gained = playerExperienceProvider.NewExperience;
        if (gained <= 0) return Task.CompletedTask;
        var reached = RanksReached(GlumpaConfig.Ranks, playerExperienceProvider.GetPlayerExp(), gained);
        if (reached.Count < 2)
        {
            playerExperienceProvider.AnnulNewExperience();
            return Task.CompletedTask;
        }
        uiBuilder.CreateWindow<RankUpWindow>(UiRootType.Local, new RankUpWindowOptions { ranks = reached });
        return Task.CompletedTask;
    }

    /// <summary>
    /// The ranks whose threshold lies in (experience − gained, experience], lowest first, behind the rank the player
    /// held before the gain. A gain that starts exactly on a threshold starts in that rank: it is no rank-up.
    /// </summary>
    public static List<Rank> RanksReached(IReadOnlyList<Rank> ranks, int experience, int gained)
    {
        var old = experience - gained;
        var ordered = ranks.OrderBy(r => r.experience).ToList();
        var reached = ordered.Where(r => old < r.experience && r.experience <= experience).ToList();
        var previous = ordered.LastOrDefault(r => r.experience <= old);
        if (previous is not null) reached.Insert(0, previous);
        return reached;
    }
}
