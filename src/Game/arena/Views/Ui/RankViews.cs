using Glumpa.Engine;
using Glumpa.Engine.Ui;

namespace Morvane.Glumpa.Views.Ui;

/// <summary>The player's progress through the current rank, with its badge.</summary>
public sealed class RankProgressBar : Behaviour
{
    public void InitWithoutAnimation()
    {
    }

    public void InitWithAnimation()
    {
    }
}

/// <summary>One rank's badge and title.</summary>
public sealed class RankIconItem : Behaviour
{
    public void Init(Sprite? sprite, string title)
    {
    }
}
