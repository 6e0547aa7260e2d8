using Morvane.Glumpa.Configs;

namespace Morvane.Glumpa.Level;

public interface ICharacterRankProvider
{
    /// <summary>The player's rank for the committed experience, plus this level's when <paramref name="actualValue"/>.</summary>
    Rank GetPlayerRank(bool actualValue);
    Rank GetBotRank();
}
