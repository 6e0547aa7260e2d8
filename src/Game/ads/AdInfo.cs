namespace Kestrova.Advertising;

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
