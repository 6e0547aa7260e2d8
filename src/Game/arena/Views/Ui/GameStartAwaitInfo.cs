using Glumpa.Engine;

namespace Morvane.Glumpa.Views.Ui;

/// <summary>"Ready" while the characters wait, then "Go".</summary>
public sealed class GameStartAwaitInfo : Behaviour
{
    public Task ShowAndHideCountDownInfo(float awaitTime) => Task.CompletedTask;
}
