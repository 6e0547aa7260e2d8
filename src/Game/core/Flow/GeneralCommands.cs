using Glumpa.Engine.Injection;
using Kestrova.Async;
using Kestrova.Core.Commands;

namespace Morvane.Game.Flow;

/// <summary>Fires a fresh <typeparamref name="TSignal"/>, so one signal's list continues into another's.</summary>
public sealed class SignalWrapper<TSignal> : Command where TSignal : new()
{
    [Inject] private SignalBus signalBus = null!;

    public override Task Execute()
    {
        signalBus.Fire(new TSignal());
        return Task.CompletedTask;
    }
}

/// <summary>Completes on the next frame.</summary>
public sealed class WaitFrameCommand : Command
{
    public override async Task Execute() => await AsyncTools.NextFrameAsync();
}
