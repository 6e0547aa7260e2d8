using Glumpa.Engine;

namespace Morvane.Glumpa.Views.Ui;

/// <summary>The result leaderboard: one item per place.</summary>
public sealed class LeaderBoardView : Behaviour
{
    public void PopulateLeaderBoard()
    {
    }
}
