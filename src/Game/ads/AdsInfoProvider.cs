namespace Kestrova.Advertising;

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
