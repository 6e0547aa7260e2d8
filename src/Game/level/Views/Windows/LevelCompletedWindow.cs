using Glumpa.Engine;
using Glumpa.Engine.Injection;
using Glumpa.Engine.Tweening;
using Glumpa.Engine.Ui;
using Kestrova.Async;
using Kestrova.Ui.Windows;
using Morvane.Glumpa.Character;
using Morvane.Glumpa.Level;
using Morvane.Glumpa.Logic;
using Morvane.Glumpa.Sounds;
using Morvane.Glumpa.Views.Ui;
using Morvane.LevelBased.Flow.Signals;
using Morvane.LevelBased.Logic.State;

namespace Morvane.LevelBased.Views.Windows;

/// <summary>
/// The result of a level, completed or failed: the leaderboard, the rank bar and, when experience was earned, stars
/// flying into the bar. "Next" waits for the last star to be launched and then fires <see cref="LevelCompleted"/> once.
/// The heading tells which it was: a failed level names who swallowed the player and says to try again, in plain
/// colours; only a completed level gets the golden place.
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
    internal Button? replayButton;
    /// <summary>The place in big letters, the verdict under it and a line of advice; all optional.</summary>
    internal Label? placeText;
    internal Label? verdictText;
    internal Label? adviceText;
    internal Color successColor = new(1f, 0.79f, 0.24f, 1f);
    internal Color failureColor = new(0.93f, 0.92f, 0.97f, 1f);
    internal Color verdictFailureColor = new(1f, 0.42f, 0.36f, 1f);

    [Inject] private SignalBus signalBus = null!;
    [Inject] private IPlayerExperienceProvider playerExperienceProvider = null!;
    [Inject(Optional = true)] private ILevelStateProvider? levelStateProvider = null;
    [Inject(Optional = true)] private ILeaderBoardProvider? leaderBoardProvider = null;
    [Inject(Optional = true)] private IPlayerFate? playerFate = null;
    [Inject(Optional = true)] private GlumpaGameSounds? sounds = null;
    [Inject(Optional = true)] private Replays.MatchRecorder? recorder = null;
    [Inject(Optional = true)] private Replays.IReplayViewer? replayViewer = null;
    [Inject(Optional = true)] private Logic.ILevelProvider? levelProvider = null;

    [NonSerialized] private bool isClosing;
    [NonSerialized] private bool closeAllowedNow = true;
    [NonSerialized] private int starsInFlight;

    public bool IsClosing => isClosing;
    public bool CloseAllowedNow => closeAllowedNow;
    public int StarsInFlight => starsInFlight;
    public Button? NextButton => nextButton;
    public Button? ReplayButton => replayButton;

    /// <summary>The verdict the heading shows ("Swallowed by Pebble", "You won!", …).</summary>
    public string VerdictText => verdictText?.Text ?? "";

    /// <summary>Whether this result is of a failed level (the player swallowed, or the level failed otherwise).</summary>
    public bool IsFailure { get; private set; }

    protected override void Awake()
    {
        base.Awake();
        nextButton?.OnClick.AddListener(Next);
        replayButton?.OnClick.AddListener(WatchReplay);
    }

    protected override void Start()
    {
        signalBus.Subscribe<LevelStarted>(OnLevelStarted);
        ShowVerdict();
        // A won level had its fanfare with the celebration; a lost one sounds its end here.
        if (IsFailure) sounds?.Fail();
        leaderBoardView?.PopulateLeaderBoard();
        // Only where the match just played was written and something can show it.
        replayButton?.GameObject.SetActive(replayViewer is not null && recorder?.LastReplay is not null);
        if (playerExperienceProvider.NewExperience <= 0)
        {
            rankProgressBar?.InitWithoutAnimation();
            return;
        }
        rankProgressBar?.InitWithAnimation();
        _ = FlyStars();
    }

    private void ShowVerdict()
    {
        var entry = leaderBoardProvider?.LeaderBoard.Find(e => e.character.Type == CharacterType.Player);
        IsFailure = levelStateProvider?.CurrentState == LevelState.Failing || entry is { isDead: true };
        if (placeText is not null) placeText.Color = IsFailure ? failureColor : successColor;
        if (verdictText is not null)
        {
            verdictText.Text = Verdict(IsFailure, playerFate?.SwallowedBy, entry?.place ?? 0);
            verdictText.Color = IsFailure ? verdictFailureColor : successColor;
        }
        if (adviceText is not null)
            adviceText.Text = IsFailure ? "Try again: grow on small things first, keep clear of bigger balls" : entry?.place == 1 ? "Nobody rolled bigger" : "You made it to the end";
    }

    /// <summary>The heading's verdict: who swallowed the player, or how the round went.</summary>
    public static string Verdict(bool failed, string? swallowedBy, int place) =>
        failed
            ? swallowedBy is { Length: > 0 } name ? $"Swallowed by {name}" : "Try again"
            : place == 1 ? "You won!" : "You survived!";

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

    /// <summary>
    /// Quitting with the result up leaves the level as "Next" would: its experience is committed as the rank bar goes
    /// and a won level's victory is counted already, so playing it again after the restart would pay it twice.
    /// </summary>
    protected override void OnApplicationQuit()
    {
        if (isClosing) return;
        isClosing = true;
        levelProvider?.MoveToNext();
    }

    /// <summary>Watches the match just played again; the result screen stays.</summary>
    public void WatchReplay()
    {
        if (isClosing || replayViewer is null || recorder?.LastReplay is not { } file) return;
        if (!replayViewer.Watch(file)) Log.Warning($"The replay {Path.GetFileName(file)} could not be opened");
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
