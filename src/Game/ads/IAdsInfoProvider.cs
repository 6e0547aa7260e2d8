/*
 * Advertiser records finished shows here; AdCapping compares the elapsed times with its caps.
 */
namespace Kestrova.Advertising;

public interface IAdsInfoProvider
{
    TimeSpan TimeSinceLastAdWatched();
    TimeSpan TimeSinceLastAdWatched(string placement);
    void RegisterAdWatch(string placement, AdWatchResult watchResult);
}
