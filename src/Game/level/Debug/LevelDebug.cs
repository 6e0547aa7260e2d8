/*
 * Two optional buttons fire LevelCompleting or LevelFailing on the signal bus, and the command
 * lists bound to those signals do the actual ending.
 */
using Glumpa.Engine;
using Glumpa.Engine.Injection;
using Glumpa.Engine.Ui;
using Morvane.LevelBased.Flow.Signals;

namespace Morvane.LevelBased.Debug;

/// <summary>Ends the running level on demand, as won or as lost.</summary>
public sealed class LevelDebug : Behaviour
{
    public Button? completeButton;
    public Button? failButton;

    [Inject] private SignalBus signalBus = null!;

    protected override void Awake()
    {
        completeButton?.OnClick.AddListener(Complete);
        failButton?.OnClick.AddListener(Fail);
    }

    public void Complete() => signalBus.Fire(new LevelCompleting());

    /// <summary>
    /// Fires LevelFailing directly, not ProcessFail, so no revive is offered before the level
    /// fails.
    /// </summary>
    public void Fail() => signalBus.Fire(new LevelFailing());

    protected override void OnDestroy()
    {
        completeButton?.OnClick.RemoveListener(Complete);
        failButton?.OnClick.RemoveListener(Fail);
    }
}
