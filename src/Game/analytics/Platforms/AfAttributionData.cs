using Newtonsoft.Json;

namespace Kestrova.Analytics.Platforms.Flow;

/// <summary>AppsFlyer's conversion data of an install, read from its JSON text.</summary>
public sealed class AfAttributionData
{
    // Strings stay as sent (no date guessing); every member must have its own type or the whole text is refused.
    private static readonly JsonSerializerSettings json = new()
    {
        DateParseHandling = DateParseHandling.None,
        MissingMemberHandling = MissingMemberHandling.Ignore,
        TypeNameHandling = TypeNameHandling.None,
        MaxDepth = 32,
    };

    [JsonProperty("click_time")] public DateTime? ClickTime { get; set; }
    [JsonProperty("install_time")] public DateTime? InstallTime { get; set; }
    [JsonProperty("af_status")] public string? AfStatus { get; set; }
    [JsonProperty("click_id")] public string? ClickId { get; set; }
    [JsonProperty("cost_cents_USD")] public float? CostCentsUsd { get; set; }
    [JsonProperty("is_first_launch")] public bool IsFirstLaunch { get; set; }
    [JsonProperty("af_r")] public string? AfR { get; set; }
    [JsonProperty("campaign")] public string? Campaign { get; set; }
    [JsonProperty("campaign_id")] public string? CampaignID { get; set; }
    [JsonProperty("media_source")] public string? MediaSource { get; set; }
    [JsonProperty("ts")] public long? Timestamp { get; set; }
    [JsonProperty("af_click_lookback")] public string? AfClickLookback { get; set; }
    [JsonProperty("orig_cost")] public float? OrigCost { get; set; }
    [JsonProperty("adgroup_id")] public string? AdGroupID { get; set; }
    [JsonProperty("adset")] public string? Adset { get; set; }
    [JsonProperty("adset_id")] public string? AdsetID { get; set; }
    [JsonProperty("af_cpi")] public string? Cpi { get; set; }
    [JsonProperty("af_channel")] public string? AfChannel { get; set; }

    /// <summary>Parses the conversion data; text that is not a JSON object of these members throws a <see cref="JsonException"/>.</summary>
    public static AfAttributionData Parse(string conversionData)
    {
        ArgumentNullException.ThrowIfNull(conversionData);
        return JsonConvert.DeserializeObject<AfAttributionData>(conversionData, json)
            ?? throw new JsonSerializationException("The conversion data is empty.");
    }

    public override string ToString() =>
        $"ClickTime: {ClickTime}, InstallTime: {InstallTime}, AfStatus: {AfStatus}, ClickId: {ClickId}, CostCentsUsd: {CostCentsUsd}, " +
        $"IsFirstLaunch: {IsFirstLaunch}, AfR: {AfR}, Campaign: {Campaign}, MediaSource: {MediaSource}, Timestamp: {Timestamp}, " +
        $"AfClickLookback: {AfClickLookback}, OrigCost: {OrigCost}";
}
