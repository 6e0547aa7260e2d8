/*
 * Ranks the match's characters; IsPlayerVictorious reads the last board built, so it is false
 * before CreateLeaderBoard has run.
 */
namespace Morvane.Glumpa.Level;

public interface ILeaderBoardProvider
{
    List<LeaderBoardPlaceInfo> LeaderBoard { get; }
    List<LeaderBoardPlaceInfo> CreateLeaderBoard();
    bool IsPlayerVictorious();
}
