using Glumpa.Engine;

namespace Morvane.Tools;

/// <summary>A routine wait of scaled seconds that can be started again, so a looping routine allocates nothing per wait.</summary>
public sealed class ReusableWait : CustomYieldInstruction
{
    private double until;

    public ReusableWait For(float seconds)
    {
        until = Engine.Current.Clock.GameTime + seconds;
        return this;
    }

    public override bool KeepWaiting => Engine.Current.Clock.GameTime < until;
}
