using System.Collections;
using System.Globalization;
using Glumpa.Engine;
using Glumpa.Engine.Injection;
using Glumpa.Engine.Ui;
using Kestrova.Advertising;
using Kestrova.Ui.Windows;
using Morvane.Glumpa.Configs;

namespace Morvane.LevelBased.Views.Windows;

/// <summary>What the revive offer reports: declined or timed out, or revived after a watched advert.</summary>
public sealed class ReviveWindowOptions : IWindowOptions
{
    public Action? OnReject { get; set; }
    public Action? OnSuccess { get; set; }
}

/// <summary>
/// The revive offer after the player was swallowed: the seconds left and a shrinking ring, a revive button that
/// shows a rewarded advert, and a decline control. The clock stops while the advert is up and goes on from where
/// it was when the advert was not watched to the end.
/// </summary>
public sealed class ReviveWindow : Window<ReviveWindowOptions>
{
    public const string Placement = "Revive";

    internal Label? secondsLabel;
    internal Image? fillImage;
    internal Button? reviveButton;
    internal Button? declineButton;

    [Inject] private IAdvertiser advertiser = null!;
    [Inject] private GlumpaConfig glumpaConfig = null!;

    [NonSerialized] private float startTime;
    [NonSerialized] private float time;
    [NonSerialized] private Coroutine? timer;
    [NonSerialized] private bool stopped;
    [NonSerialized] private bool showingAdvert;

    public float StartTime => startTime;
    public float TimeLeft => time;
    public bool IsTimeUp => time <= 0f;
    public bool IsTimerRunning => timer is not null;
    public bool IsShowingAdvert => showingAdvert;
    public Label? SecondsLabel => secondsLabel;
    public Image? FillImage => fillImage;
    public Button? ReviveButton => reviveButton;
    public Button? DeclineButton => declineButton;

    protected override void Awake()
    {
        base.Awake();
        declineButton?.OnClick.AddListener(Refuse);
    }

    protected override void Prepare()
    {
    }

    protected override void Start()
    {
        startTime = time = glumpaConfig.ReviveConfig.ReviveTime;
        Show(time);
        StartTimer();
        reviveButton?.OnClick.AddListener(TryRevive);
        // The button offers only what can be shown, and lights up when an advert arrives during the offer.
        OnRewardedAvailabilityChanged(advertiser.HasRewardedVideoAndNotCapped(Placement));
        advertiser.RewardedAdAvailabilityChanged += OnRewardedAvailabilityChanged;
    }

    private void OnRewardedAvailabilityChanged(bool available)
    {
        if (stopped || showingAdvert || reviveButton is null || !reviveButton.IsAlive) return;
        reviveButton.Interactable = available && advertiser.HasRewardedVideoAndNotCapped(Placement);
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        advertiser.RewardedAdAvailabilityChanged -= OnRewardedAvailabilityChanged;
    }

    private void StartTimer()
    {
        if (stopped || timer is not null) return;
        timer = StartCoroutine(Countdown());
    }

    private void StopTimer()
    {
        if (timer is null) return;
        StopCoroutine(timer);
        timer = null;
    }

    private IEnumerator Countdown()
    {
        while (true)
        {
            yield return null;
            time -= Time.DeltaTime;
            Show(time);
            if (IsTimeUp)
            {
                timer = null;
                Refuse();
                yield break;
            }
        }
    }

    private void Show(float seconds)
    {
        if (secondsLabel is not null) secondsLabel.Text = string.Format(CultureInfo.InvariantCulture, "{0}", (int)MathF.Ceiling(Math.Max(0f, seconds)));
        if (fillImage is not null) fillImage.FillAmount = startTime > 0 ? Math.Clamp(seconds / startTime, 0f, 1f) : 0f;
    }

    /// <summary>Declines the offer (also what running out of time does): reported once, then the window goes.</summary>
    public void Refuse()
    {
        if (stopped) return;
        stopped = true;
        Options.OnReject?.Invoke();
        StopWindow();
    }

    /// <summary>Takes the offer away without an answer: the level ended while it was up.</summary>
    public void Withdraw()
    {
        if (stopped) return;
        StopWindow();
    }

    private void StopWindow()
    {
        stopped = true;
        if (reviveButton is not null && reviveButton.IsAlive) reviveButton.Interactable = false;
        StopTimer();
        Close();
    }

    /// <summary>Shows the rewarded advert; only a watched one revives, anything else lets the clock run on.</summary>
    public void TryRevive() => _ = TryReviveAsync();

    private async Task TryReviveAsync()
    {
        try
        {
            await ShowAdvertAndRevive();
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
    }

    private async Task ShowAdvertAndRevive()
    {
        if (stopped || showingAdvert) return;
        if (reviveButton is not null) reviveButton.Interactable = false;
        StopTimer();
        if (advertiser.HasRewardedVideoAndNotCapped(Placement))
        {
            showingAdvert = true;
            AdWatchResult result;
            try
            {
                result = await advertiser.ShowRewardedAd(Placement);
            }
            finally
            {
                showingAdvert = false;
            }
            if (!IsAlive || stopped) return;
            if (result == AdWatchResult.Watched)
            {
                StopWindow();
                Options.OnSuccess?.Invoke();
                return;
            }
        }
        if (!IsAlive || stopped) return;
        StartTimer();
        if (reviveButton is not null) reviveButton.Interactable = advertiser.HasRewardedVideoAndNotCapped(Placement);
    }
}
