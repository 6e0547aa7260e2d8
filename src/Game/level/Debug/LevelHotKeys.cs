/*
 * Three keys, C, F and R, each fire one level signal: the generic base logs the press and fires a
 * new TSignal, so a subclass supplies just its key and signal type.
 */
using Glumpa.Engine;
using Glumpa.Engine.Injection;
using Glumpa.Engine.Input;
using Morvane.Input.HotKey;
using Morvane.LevelBased.Flow.Signals;

namespace Morvane.LevelBased.Debug;

/// <summary>A developer key that ends or restarts the current level by firing its signal.</summary>
public abstract class LevelHotKeyAction<TSignal> : KeyboardAction where TSignal : new()
{
    [Inject] public SignalBus SignalBus { get; private set; } = null!;

    /// <summary>
    /// Builds a new delegate on each read; Key and SignalBus are looked up when it runs, so
    /// SignalBus must be injected by then.
    /// </summary>
    public override Action Action => () =>
    {
        Log.Info(string.Format("<color=cyan>HotKey '{0}': {1} </color>", Key, GetType().Name));
        SignalBus.Fire(new TSignal());
    };
}

public sealed class LevelCompleteAction : LevelHotKeyAction<LevelCompleting>
{
    public override Key Key => Key.C;
}

public sealed class LevelFailAction : LevelHotKeyAction<LevelFailing>
{
    public override Key Key => Key.F;
}

public sealed class LevelRestartAction : LevelHotKeyAction<LevelRestarting>
{
    public override Key Key => Key.R;
}
