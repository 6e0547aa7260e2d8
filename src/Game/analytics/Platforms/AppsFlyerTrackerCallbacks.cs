/*
 * Copies the attribution that AppsFlyer reports for an install into Firebase.
 * OnConversionDataSuccess parses the text and hands it to Apply, which logs up to two events and
 * then sets the user properties; the other three callbacks only write to the AppsFlyer log.
 * GetCampaignCategory sorts a campaign name into a category for Apply. Both SDKs arrive by
 * injection, so the component has to be created through the container, as the AppsFlyer installer
 * does.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using Glumpa.Engine;
using Glumpa.Engine.Injection;
using Glumpa.Engine.Services.Analytics;
using Newtonsoft.Json;

namespace Kestrova.Analytics.Platforms.Flow;

/// <summary>
/// Receives AppsFlyer's attribution callbacks and keeps the install's attribution in Firebase: an event for the
/// first open of an attributed install, the campaign, and user properties. Lives for the whole run.
/// </summary>
public sealed class AppsFlyerTrackerCallbacks : Behaviour, IAppsFlyerConversionData
{
    public const string FirstOpenEvent = "af_first_open";
    public const string Other = "other";

    /// <summary>A campaign name is short; one that takes longer than this to match is treated as a failure.</summary>
    public static readonly TimeSpan MatchTimeout = TimeSpan.FromMilliseconds(100);

    private const RegexOptions Matching = RegexOptions.IgnoreCase | RegexOptions.CultureInvariant;
    /// <summary>
    /// The word must directly follow the bracket: "[install_us]" matches, "[new install]" does not.
    /// </summary>
    private static readonly Regex install = new(@"\[install.*?\]", Matching, MatchTimeout);
    private static readonly Regex purch = new(@"\[purch.*?\]", Matching, MatchTimeout);
    private static readonly Regex value = new(@"\[value.*?\]", Matching, MatchTimeout);
    /// <summary>
    /// Steps over three bracketed tags and captures the next, so a name with only three has no
    /// match. The tags are counted one by one only when nothing but white space parts them.
    /// </summary>
    private static readonly Regex fourthBracket = new(@"(?:\[.*?\]\s*?){3}\[(?<category>.*?)\]", Matching, MatchTimeout);

    [Inject] private FirebaseAnalyticsSdk firebase = null!;
    [Inject] private AppsFlyerSdk appsFlyer = null!;

    /// <summary>
    /// The SDK holds this component as its receiver and may call it after a scene change, so the
    /// object has to survive scene loads.
    /// </summary>
    protected override void Awake() => DontDestroyOnLoad(GameObject);

    protected override void Start() => Log.Info("AppsFlyerTrackerCallbacks on Start");

    public void OnConversionDataSuccess(string conversionData)
    {
        // Logged before parsing, so text that fails to parse is handed to the log as well.
        appsFlyer.AFLog("didReceiveConversionData", conversionData);
        try
        {
            // Malformed text, and the JSON literal null, end in the JsonException branch; a null
            // string raises ArgumentNullException and ends in the general one.
            Apply(AfAttributionData.Parse(conversionData));
        }
        catch (JsonException e)
        {
            // Whatever was set before the fault stays set.
            Log.Error("AppsFlyer conversion data is not valid attribution data: " + e.Message);
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
    }

    public void OnConversionDataFail(string error) => appsFlyer.AFLog("didReceiveConversionDataWithError", error);

    public void OnAppOpenAttribution(string attributionData) => appsFlyer.AFLog("onAppOpenAttribution", attributionData);

    public void OnAppOpenAttributionFailure(string error) => appsFlyer.AFLog("onAppOpenAttributionFailure", error);

    private void Apply(AfAttributionData data)
    {
        // The flag is false when the text leaves it out, so such an install logs no first-open
        // event.
        if (data.IsFirstLaunch)
        {
            firebase.LogEvent(FirstOpenEvent,
                new Parameter(FirebaseAnalyticsSdk.ParameterCampaign, data.Campaign ?? ""),
                new Parameter(FirebaseAnalyticsSdk.ParameterSource, data.MediaSource ?? ""),
                new Parameter("status", data.AfStatus ?? ""),
                new Parameter("cost_cents_usd", data.CostCentsUsd ?? 0),
                new Parameter("orig_cost", data.OrigCost ?? 0));
        }
        // Not tied to the first launch. Only null counts as no campaign; an empty name is still
        // logged.
        if (data.Campaign is not null)
        {
            firebase.LogEvent(FirebaseAnalyticsSdk.EventCampaignDetails,
                new Parameter(FirebaseAnalyticsSdk.ParameterCampaign, data.Campaign),
                new Parameter(FirebaseAnalyticsSdk.ParameterSource, data.MediaSource ?? ""));
        }
        // Absent values are written as empty text, not skipped, so that nothing from an earlier
        // callback lingers.
        firebase.SetUserProperty("af_campaign", data.Campaign ?? "");
        firebase.SetUserProperty("af_campaign_id", data.CampaignID ?? "");
        // A missing cost is empty text here but 0 in the first-open event, so only the property
        // tells an unknown cost from a zero one.
        firebase.SetUserProperty("af_cost_cents", data.CostCentsUsd?.ToString(CultureInfo.InvariantCulture) ?? "");
        firebase.SetUserProperty("af_orig_cost", data.OrigCost?.ToString(CultureInfo.InvariantCulture) ?? "");
        firebase.SetUserProperty("af_media_source", data.MediaSource ?? "");
        firebase.SetUserProperty("af_status", data.AfStatus ?? "");
        firebase.SetUserProperty("af_adgroup_id", data.AdGroupID ?? "");
        firebase.SetUserProperty("af_adset", data.Adset ?? "");
        firebase.SetUserProperty("af_adset_id", data.AdsetID ?? "");
        firebase.SetUserProperty("af_cpi", data.Cpi ?? "");
        firebase.SetUserProperty("af_channel", data.AfChannel ?? "");
        // Later launches leave the category as it was, unlike the properties above.
        if (data.IsFirstLaunch && data.Campaign is not null) firebase.SetUserProperty("af_category", GetCampaignCategory(data.Campaign));
        Log.Info(data.ToString());
    }

    /// <summary>
    /// The campaign's category: the fourth "|"-separated part of names starting "0|", else an [install…],
    /// [purch…] or [value…] tag, else the fourth bracketed tag, else "other".
    /// </summary>
    public static string GetCampaignCategory(string campaign)
    {
        ArgumentNullException.ThrowIfNull(campaign);
        if (campaign.StartsWith("0|", StringComparison.Ordinal))
        {
            var parts = campaign.Split('|');
            // "0|us|ios|Puzzle" gives "puzzle"; "0|us|ios" has only three parts and gives "other".
            // Bracketed tags in such a name are not looked at.
            return parts.Length > 3 ? parts[3].ToLowerInvariant() : Other;
        }
        try
        {
            // The order decides when a name has several tags: "[value][install]" gives "install".
            if (install.IsMatch(campaign)) return "install";
            if (purch.IsMatch(campaign)) return "purch";
            if (value.IsMatch(campaign)) return "value";
            var match = fourthBracket.Match(campaign);
            // The tag keeps its letter case, unlike a "0|" part: "[a][b][c][Puzzle]" gives
            // "Puzzle".
            if (match.Success) return match.Groups["category"].Value;
        }
        catch (RegexMatchTimeoutException e)
        {
            Log.Error($"The campaign category could not be read within {e.MatchTimeout.TotalMilliseconds:0} ms; using \"{Other}\"");
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
        // Reached when nothing matched and after either caught exception, so a failed match still
        // yields a category.
        return Other;
    }
}
