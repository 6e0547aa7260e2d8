/*
 * Turns a press of the restart button into one LevelFailed signal, then closes the window; the
 * restart itself is left to the signal's subscribers.
 */
using Glumpa.Engine.Injection;
using Glumpa.Engine.Ui;
using Kestrova.Ui.Windows;
using Morvane.LevelBased.Flow.Signals;

namespace Morvane.LevelBased.Views.Windows;

/// <summary>A failure screen whose one button restarts the level without the home screen.</summary>
public sealed class LevelFailedWindow : Window
{
    internal Button? restartButton;

    [Inject] private SignalBus signalBus = null!;

    [NonSerialized] private bool isClosing;

    public Button? RestartButton => restartButton;

    protected override void Awake()
    {
        base.Awake();
        restartButton?.OnClick.AddListener(Restart);
    }

    public void Restart()
    {
        if (isClosing) return;
        // Set before firing, so a second click or a subscriber calling Restart returns early.
        isClosing = true;
        signalBus.Fire(new LevelFailed());
        Close();
    }
}
