using Glumpa.Engine;
using Glumpa.Engine.Injection;
using Morvane.Glumpa.Configs;
using Morvane.Glumpa.Logic;

namespace Morvane.Glumpa.Level;

/// <summary>The player's rank from the experience; bots get ranks near it.</summary>
public sealed class CharacterRankProvider : ICharacterRankProvider
{
    [Inject] private IPlayerExperienceProvider playerExperienceProvider = null!;
    [Inject] private GlumpaConfig config = null!;

    public Rank GetPlayerRank(bool actualValue)
    {
        var exp = playerExperienceProvider.GetPlayerExp();
        // Committed new experience is in the committed sum already: the rank reached counts it once.
        if (actualValue) exp += playerExperienceProvider.UncommittedExperience;
        return GetRank(exp);
    }

    public Rank GetBotRank()
    {
        var range = config.BotExpRangeConfig.ExpRange;
        var spread = range == 0 ? 0 : Engine.Current.Random.Range(-range, range);
        return GetRank(playerExperienceProvider.GetPlayerExp() + spread);
    }

    public Rank GetRank(int experience)
    {
        experience = Math.Max(0, experience);
        Rank? found = null;
        foreach (var rank in config.Ranks.OrderBy(r => r.experience))
            if (rank.experience <= experience) found = rank;
        return found ?? throw new InvalidOperationException($"No rank is reached with {experience} experience: the ranks config needs one at 0.");
    }
}
