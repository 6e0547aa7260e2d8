using Kestrova.Advertising.Interstitials.Configs;

namespace Kestrova.Advertising.Interstitials;

public interface IAdCapping
{
    bool IsCapped(string placement);
}

/// <summary>
/// Cooldowns over the watch history: a placement is capped while a group that names it, or the whole history, had
/// an advert more recently than its cap. Comparisons are strict, so a cap of 0 only bites when the clock went back.
/// </summary>
public sealed class AdCapping : IAdCapping
{
    private readonly IAdsInfoProvider adsInfoProvider;
    private readonly InterstitialConfig interstitialConfig;

    public AdCapping(IAdsInfoProvider adsInfoProvider, InterstitialConfig interstitialConfig)
    {
        this.adsInfoProvider = adsInfoProvider ?? throw new ArgumentNullException(nameof(adsInfoProvider));
        this.interstitialConfig = interstitialConfig ?? throw new ArgumentNullException(nameof(interstitialConfig));
    }

    public bool IsCapped(string placement) => IsCappedBySpecific(placement) || IsCappedGlobally();

    private bool IsCappedBySpecific(string placement)
    {
        // Read at every check: a newly applied configuration counts from the next one.
        var setups = Rules.SpecificCappings;
        if (setups is null) return false;
        foreach (var setup in setups)
        {
            // A setup without a group (a gap in the configuration) names no placement.
            if (setup?.PlacementsGroup is null || !setup.PlacementsGroup.Contains(placement, StringComparer.Ordinal)) continue;
            var sinceLast = double.MaxValue;
            foreach (var member in setup.PlacementsGroup)
                sinceLast = Math.Min(sinceLast, adsInfoProvider.TimeSinceLastAdWatched(member).TotalSeconds);
            if (sinceLast < setup.TimeCapping) return true;
        }
        return false;
    }

    private bool IsCappedGlobally() => adsInfoProvider.TimeSinceLastAdWatched().TotalSeconds < Rules.GlobalTimeCapping;

    private GeneralInterstitialConfig Rules => interstitialConfig.General ?? new GeneralInterstitialConfig();
}
