/*
 * Counts levels completed in first place, and revives, which go back to 0 when a level starts.
 */
namespace Morvane.Glumpa.Logic;

public interface IPlayerStatisticProvider
{
    int RevivesInLevel { get; set; }
    int VictoryCount { get; }
}
