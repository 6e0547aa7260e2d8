using Glumpa.Engine;
using Glumpa.Engine.Injection;
using Glumpa.Engine.Tweening;
using Glumpa.Engine.Ui;
using Kestrova.Async;
using Kestrova.Ui.Windows;
using Morvane.Glumpa.Logic;
using Morvane.Glumpa.Sounds;
using Morvane.Glumpa.Views.Ui;
using Morvane.LevelBased.Flow.Signals;
using Morvane.LevelBased.Logic.State;

namespace Morvane.LevelBased.Views.Windows;

/// <summary>
/// The result of a level, completed or failed: the leaderboard, the rank bar and, when experience was earned, stars
/// flying into the bar. "Next" waits for the last star to be launched and then fires <see cref="LevelCompleted"/> once.
/// </summary>
public sealed class LevelCompletedWindow : Window
{
    internal LeaderBoardView? leaderBoardView;
    internal RankProgressBar? rankProgressBar;
    internal Transform? flyStartPosition;
    internal Transform? flyEndPosition;
    internal GameObject? starIcon;
    internal int starCount = 5;
    internal float starFlyTime = 0.6f;
    internal float awaitBetweenStars = 0.15f;
    internal Button? nextButton;

    [Inject] private SignalBus signalBus = null!;
    [Inject] private IPlayerExperienceProvider playerExperienceProvider = null!;
    [Inject(Optional = true)] private GlumpaGameSounds? sounds = null;
    [Inject(Optional = true)] private ILevelStateProvider? levelState = null;

    [NonSerialized] private bool isClosing;
    [NonSerialized] private bool closeAllowedNow = true;
    [NonSerialized] private int starsInFlight;

    public bool IsClosing => isClosing;
    public bool CloseAllowedNow => closeAllowedNow;
    public int StarsInFlight => starsInFlight;
    public Button? NextButton => nextButton;

    protected override void Awake()
    {
        base.Awake();
        nextButton?.OnClick.AddListener(Next);
    }

    protected override void Start()
    {
        signalBus.Subscribe<LevelStarted>(OnLevelStarted);
        // A won level had its fanfare with the celebration; a lost one sounds its end here.
        if (levelState?.CurrentState is LevelState.Failing or LevelState.Failed) sounds?.Fail();
        leaderBoardView?.PopulateLeaderBoard();
        if (playerExperienceProvider.NewExperience <= 0)
        {
            rankProgressBar?.InitWithoutAnimation();
            return;
        }
        rankProgressBar?.InitWithAnimation();
        _ = FlyStars();
    }

    private async Task FlyStars()
    {
        closeAllowedNow = false;
        try
        {
            for (var i = 0; i < starCount; i++)
            {
                await awaitBetweenStars;
                if (!IsAlive) return;
                LaunchStar();
            }
        }
        finally
        {
            closeAllowedNow = true;
        }
    }

    private void LaunchStar()
    {
        if (starIcon is null || flyStartPosition is null || flyEndPosition is null) return;
        var star = Instantiate(starIcon, flyStartPosition);
        star.SetActive(true);
        star.Transform.LocalPosition = System.Numerics.Vector3.Zero;
        starsInFlight++;
        star.Transform.Move(flyEndPosition.Position, starFlyTime).SetEase(Ease.InQuad).SetUpdate(true).OnComplete(() =>
        {
            starsInFlight--;
            sounds?.Star();
            if (star.IsAlive) Destroy(star);
        });
        // A little growth on the way, so the stars read as flying towards the bar.
        star.Transform.PunchScale(0.35f, starFlyTime, 2, 0.5f).SetUpdate(true);
    }

    /// <summary>Leaves the result screen; ignored while stars are still to be launched and after the first time.</summary>
    public void Next()
    {
        if (isClosing || !closeAllowedNow) return;
        isClosing = true;
        // The rank bar commits the level's experience when it goes; the rank-up check of the next home screen,
        // a few frames away, must see it, so it goes now rather than at the end of the fade-out.
        if (rankProgressBar is not null && rankProgressBar.IsAlive) DestroyImmediate(rankProgressBar.GameObject);
        signalBus.Fire(new LevelCompleted());
        Close();
    }

    /// <summary>A level started while the result was up (a developer's restart): the result is stale, it just goes.</summary>
    private void OnLevelStarted()
    {
        if (isClosing) return;
        isClosing = true;
        Close();
    }

    protected override void BeforeClosing()
    {
        base.BeforeClosing();
        signalBus.TryUnsubscribe<LevelStarted>(OnLevelStarted);
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        signalBus.TryUnsubscribe<LevelStarted>(OnLevelStarted);
    }
}
