namespace Kestrova.Advertising;

/// <summary>The advertiser's clock: the current UTC time.</summary>
public interface ITimeProvider
{
    DateTime CurrentTime { get; }
}

/// <summary>UTC time from the application's clock (a fake one in tests).</summary>
public sealed class TimeProvider : ITimeProvider
{
    private readonly System.TimeProvider clock;

    public TimeProvider(System.TimeProvider clock) => this.clock = clock ?? throw new ArgumentNullException(nameof(clock));

    public DateTime CurrentTime => clock.GetUtcNow().UtcDateTime;
}

/// <summary>One advert of the watch history.</summary>
public sealed class AdInfo
{
    public AdInfo(string placement, DateTime watchTime, AdWatchResult watchResult)
    {
        Placement = placement;
        WatchTime = watchTime;
        WatchResult = watchResult;
    }

    public string Placement { get; }

    /// <summary>When the show was registered (UTC).</summary>
    public DateTime WatchTime { get; }

    public AdWatchResult WatchResult { get; }
}

public interface IAdsInfoProvider
{
    TimeSpan TimeSinceLastAdWatched();
    TimeSpan TimeSinceLastAdWatched(string placement);
    void RegisterAdWatch(string placement, AdWatchResult watchResult);
}

/// <summary>
/// The adverts shown in this process, newest first, at most <see cref="Capacity"/>. Kept in memory only, so every
/// cooldown is clear after a restart.
/// </summary>
public sealed class AdsInfoProvider : IAdsInfoProvider
{
    public const int Capacity = 32;

    private readonly ITimeProvider timeProvider;
    private List<AdInfo> history = new();

    public AdsInfoProvider(ITimeProvider timeProvider) => this.timeProvider = timeProvider ?? throw new ArgumentNullException(nameof(timeProvider));

    /// <summary>Newest first.</summary>
    public IReadOnlyList<AdInfo> History => history;

    public void RegisterAdWatch(string placement, AdWatchResult watchResult)
    {
        var entry = new AdInfo(placement, timeProvider.CurrentTime, watchResult);
        var next = new List<AdInfo>(Capacity) { entry };
        next.AddRange(history.Take(Capacity - 1));
        history = next;
    }

    /// <summary>The newest entry's time, or <see cref="DateTime.MinValue"/> when nothing was shown.</summary>
    public DateTime LastAdWatchTime() => history.Count > 0 ? history[0].WatchTime : DateTime.MinValue;

    /// <summary>The newest entry's time for this placement (exact comparison), or <see cref="DateTime.MinValue"/>.</summary>
    public DateTime LastAdWatchTime(string placement)
    {
        foreach (var entry in history)
            if (string.Equals(entry.Placement, placement, StringComparison.Ordinal)) return entry.WatchTime;
        return DateTime.MinValue;
    }

    /// <summary>Signed: a clock set back gives a negative span.</summary>
    public TimeSpan TimeSinceLastAdWatched() => timeProvider.CurrentTime - LastAdWatchTime();

    public TimeSpan TimeSinceLastAdWatched(string placement) => timeProvider.CurrentTime - LastAdWatchTime(placement);
}
