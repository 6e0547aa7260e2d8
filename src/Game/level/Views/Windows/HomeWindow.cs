using Glumpa.Engine.Injection;
using Glumpa.Engine.Ui;
using Kestrova.Ui.Windows;
using Morvane.Glumpa.Views.Ui;
using Morvane.LevelBased.Flow.Signals;

namespace Morvane.LevelBased.Views.Windows;

/// <summary>The screen in front of a prepared level; closing it starts the level.</summary>
public sealed class HomeWindow : Window
{
    internal RankProgressBar? rankProgressBar;
    /// <summary>The control that closes the window (a tap anywhere on the open part of the screen).</summary>
    internal Button? playButton;

    [Inject] private SignalBus signalBus = null!;

    public RankProgressBar? RankProgressBar => rankProgressBar;
    public Button? PlayButton => playButton;

    protected override void Awake()
    {
        base.Awake();
        playButton?.OnClick.AddListener(Close);
    }

    protected override void Start() => rankProgressBar?.InitWithoutAnimation();

    /// <summary>What the play control does.</summary>
    public void Play() => Close();

    protected override void BeforeClosing()
    {
        base.BeforeClosing();
        signalBus.Fire(new LevelStarted());
    }
}
