using Glumpa.Engine.Injection;
using Glumpa.Engine.Ui;
using Kestrova.Core;
using Kestrova.Ui.Windows;
using Kestrova.Utils;
using Morvane.LevelBased.Logic;
using Morvane.Glumpa.Views.Ui;
using Morvane.LevelBased.Flow.Signals;

namespace Morvane.LevelBased.Views.Windows;

/// <summary>The screen in front of a prepared level; closing it starts the level.</summary>
public sealed class HomeWindow : Window
{
    internal RankProgressBar? rankProgressBar;
    /// <summary>The control that closes the window (a tap anywhere on the open part of the screen).</summary>
    internal Button? playButton;
    /// <summary>Shows the number of the level about to start; optional.</summary>
    internal Label? levelText;

    [Inject] private SignalBus signalBus = null!;
    [Inject(Optional = true)] private ILevelProvider? levelProvider = null;
    [Inject(Optional = true)] private StartupTimeline? timeline = null;

    public RankProgressBar? RankProgressBar => rankProgressBar;
    public Button? PlayButton => playButton;

    protected override void Awake()
    {
        base.Awake();
        playButton?.OnClick.AddListener(Close);
    }

    [NonSerialized] private bool startedElsewhere;
    [NonSerialized] private FrameRateCap? frameRate;

    protected override void Start()
    {
        // In front of a level that has not started: nothing in it moves, and a home screen left alone costs less.
        frameRate = FrameRateCap.WhileIdle();
        rankProgressBar?.InitWithoutAnimation();
        if (levelText is not null && levelProvider is not null) levelText.Text = LevelCaption(levelProvider.CurrentLevelNumber);
        signalBus.Subscribe<LevelStarted>(OnLevelStarted);
    }

    public Label? LevelText => levelText;

    public static string LevelCaption(int levelNumber) => $"LEVEL {levelNumber}";

    /// <summary>Faded in over a prepared level: a tap on it plays.</summary>
    protected override void OnWindowOpened() => timeline?.Reached(StartupTimeline.HomeWindowShown);

    /// <summary>What the play control does.</summary>
    public void Play() => Close();

    /// <summary>A level started without this screen (a developer's level jump from it): the screen just goes.</summary>
    private void OnLevelStarted()
    {
        if (startedElsewhere) return;
        startedElsewhere = true;
        Close();
    }

    protected override void BeforeClosing()
    {
        base.BeforeClosing();
        signalBus.TryUnsubscribe<LevelStarted>(OnLevelStarted);
        // The match plays at the game's rate from its first frame.
        frameRate?.Release();
        if (!startedElsewhere) signalBus.Fire(new LevelStarted());
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        frameRate?.Release();
        signalBus.TryUnsubscribe<LevelStarted>(OnLevelStarted);
    }
}
