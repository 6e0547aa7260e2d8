/*
 * Translates level and advert signals into tagged analytics events. The base class calls Subscribe
 * on initialisation; On registers each handler and stores its undo action, which Unsubscribe later
 * runs. Handlers read the level number and time counters when the signal arrives, and Send passes
 * the result to the injected analytics with one fixed tag.
 */
using Glumpa.Engine.Injection;
using Kestrova.Advertising;
using Kestrova.Analytics.EventRouters;
using Morvane.LevelBased.Flow.Signals;
using Morvane.LevelBased.Logic;

namespace Morvane.Game.Analytics;

/// <summary>Reports the start and end of every level and every advert shown to Firebase.</summary>
public sealed class GameAnalyticsEventRouter : AnalyticEventsRouter
{
    private readonly SignalBus signalBus;
    private readonly ILevelProvider? levelProvider;
    private readonly ITimeCounterController? timeCounters;
    private readonly List<Action> unsubscribe = new();

    public GameAnalyticsEventRouter(SignalBus signalBus, [Inject(Optional = true)] ILevelProvider? levelProvider,
        [Inject(Optional = true)] ITimeCounterController? timeCounters)
    {
        this.signalBus = signalBus;
        this.levelProvider = levelProvider;
        this.timeCounters = timeCounters;
    }

    protected override void Subscribe()
    {
        // A trimmed module set (tests) may lack the level flow or the adverts; their events are then not sent.
        if (levelProvider is not null && timeCounters is not null)
        {
            On<LevelStarted>(_ => Send(GameAnalyticsEvents.LevelStartedEvent, GameAnalyticsEvents.LevelStarted(Level)));
            On<LevelCompleting>(_ => SendLevelEnded(GameAnalyticsEvents.Win));
            On<LevelFailing>(_ => SendLevelEnded(GameAnalyticsEvents.Loose));
        }
        // Both kinds of advert become the same event, carrying just the level and placement.
        On<InterstitialAdWatched>(s => SendAd(s.placement));
        On<RewardedAdWatched>(s => SendAd(s.placement));
    }

    protected override void Unsubscribe()
    {
        foreach (var undo in unsubscribe) undo();
        // Clearing makes a repeated call harmless and lets Subscribe start afresh.
        unsubscribe.Clear();
    }

    /// <summary>
    /// Advert events can be sent without a level provider; they then carry level 0.
    /// </summary>
    private int Level => levelProvider?.CurrentLevelNumber ?? 0;

    private void On<T>(Action<T> handler)
    {
        // An undeclared signal is skipped, so its event is simply not sent.
        if (!signalBus.IsDeclared(typeof(T))) return;
        signalBus.Subscribe(handler);
        // The closure keeps the handler and its type T, letting handlers of different signals
        // share one list.
        unsubscribe.Add(() => signalBus.TryUnsubscribe(handler));
    }

    /// <summary>
    /// The counters cannot be null here, since the signals leading here are subscribed to only when
    /// both optional services exist.
    /// </summary>
    private void SendLevelEnded(string result) =>
        Send(GameAnalyticsEvents.LevelEndedEvent, GameAnalyticsEvents.LevelEnded(Level, result,
            timeCounters!.GamePlayTimeCounter.Time, timeCounters.TotalTimeCounter.Time));

    private void SendAd(string placement) => Send(GameAnalyticsEvents.ShowAdEvent, GameAnalyticsEvents.ShowAd(Level, placement));

    private void Send(string eventName, Dictionary<string, object> parameters) =>
        Analytics.TrackGameEventWithTag(GameAnalyticsInstaller.Tag, eventName, parameters);
}
