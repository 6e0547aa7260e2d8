/*
 * Hands the pause panel's resume and home clicks straight to the injected match pause; the window
 * keeps no state and does not close itself here, so what follows a click is up to that object.
 */
using Glumpa.Engine.Injection;
using Glumpa.Engine.Ui;
using Kestrova.Ui.Windows;
using Morvane.LevelBased.Flow;

namespace Morvane.LevelBased.Views.Windows;

/// <summary>The panel over a paused match: resume, the sound switches, and a way back to the home screen.</summary>
public sealed class PauseWindow : Window
{
    internal Button? resumeButton;
    internal Button? homeButton;

    [Inject] private IMatchPause matchPause = null!;

    public Button? ResumeButton => resumeButton;
    public Button? HomeButton => homeButton;

    protected override void Awake()
    {
        base.Awake();
        // Either button may be left unset; its wiring is then skipped.
        resumeButton?.OnClick.AddListener(Resume);
        homeButton?.OnClick.AddListener(QuitToHome);
    }

    public void Resume() => matchPause.Resume();

    public void QuitToHome() => matchPause.QuitToHome();

    protected override void OnDestroy()
    {
        base.OnDestroy();
        // Must name the same methods Awake added, or those listeners would stay on the buttons.
        resumeButton?.OnClick.RemoveListener(Resume);
        homeButton?.OnClick.RemoveListener(QuitToHome);
    }
}
