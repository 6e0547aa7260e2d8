using Glumpa.Engine.Injection;
namespace Glumpa.Engine.Services.Analytics;

/// <summary>Receives the attribution callbacks of AppsFlyer, on the main thread.</summary>
public interface IAppsFlyerConversionData
{
    /// <summary>The install's conversion data, a JSON object as text.</summary>
    void OnConversionDataSuccess(string conversionData);

    void OnConversionDataFail(string error);

    void OnAppOpenAttribution(string attributionData);

    void OnAppOpenAttributionFailure(string error);
}

/// <summary>Where the desktop's install attribution comes from: a JSON file given on the command line, or none.</summary>
public sealed record AttributionOptions(string? ConversionDataFile)
{
    public static readonly AttributionOptions None = new((string?)null);
}

/// <summary>
/// AppsFlyer on the desktop. In-app events go to "analytics/appsflyer.jsonl" in the data folder, every value as
/// text (AppsFlyer's own event values are strings). An install has conversion data only when a file was given
/// (<see cref="AttributionOptions"/>): starting the SDK reads it and hands its text, unchecked, to the receiver in
/// the next frame, after the receiver's own start; a file that cannot be read reaches the receiver as a failure.
/// The developer key is kept for the session and never written anywhere.
/// </summary>
public sealed class AppsFlyerSdk
{
    public const string FileName = "appsflyer.jsonl";

    private readonly AnalyticsEventFile file;
    private readonly AttributionOptions attribution;
    private IAppsFlyerConversionData? receiver;
    private string? developerKey;

    public AppsFlyerSdk(DataFolder data, TimeProvider clock, AttributionOptions? attribution = null, [Inject(Id = WallClock.Id, Optional = true)] TimeProvider? wallClock = null)
    {
        file = new AnalyticsEventFile(data, FileName, wallClock ?? clock);
        this.attribution = attribution ?? AttributionOptions.None;
    }

    public string FilePath => file.FilePath;
    public bool IsDebug { get; private set; }
    public bool IsInitialized => developerKey is not null;
    public bool IsStarted { get; private set; }
    public string? AppId { get; private set; }
    public string? CurrencyCode { get; private set; }

    public void SetIsDebug(bool debug) => IsDebug = debug;

    public void InitSdk(string devKey, string? appId, IAppsFlyerConversionData? conversionDataReceiver)
    {
        ArgumentException.ThrowIfNullOrEmpty(devKey);
        developerKey = devKey;
        AppId = appId;
        receiver = conversionDataReceiver;
        AFLog("initSDK", "app id " + (string.IsNullOrEmpty(appId) ? "(none)" : appId));
    }

    /// <summary>Starts the session; the conversion data, if any, follows in the next frame.</summary>
    public void StartSdk()
    {
        if (!IsInitialized) throw new InvalidOperationException("AppsFlyer must be initialised (InitSdk) before it is started.");
        if (IsStarted) return;
        IsStarted = true;
        AFLog("startSDK", "");
        if (receiver is null || attribution.ConversionDataFile is not { } path) return;
        var target = receiver;
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            var error = $"The attribution file {Path.GetFileName(path)} cannot be read: {e.Message}";
            Log.Error(error);
            Engine.Current.NextFrame.Enqueue(() => target.OnConversionDataFail(error));
            return;
        }
        Engine.Current.NextFrame.Enqueue(() => target.OnConversionDataSuccess(text));
    }

    public void SetCurrencyCode(string currencyCode)
    {
        ArgumentNullException.ThrowIfNull(currencyCode);
        CurrencyCode = currencyCode;
    }

    public void SendEvent(string eventName, Dictionary<string, string> eventValues)
    {
        ArgumentException.ThrowIfNullOrEmpty(eventName);
        ArgumentNullException.ThrowIfNull(eventValues);
        AFLog("sendEvent", eventName);
        file.AppendEvent(eventName, eventValues.Select(v => new RecordedParameter(v.Key, Parameter.StringType, v.Value ?? "")));
    }

    /// <summary>The SDK's own log, written only while debug logging is on.</summary>
    public void AFLog(string methodName, string text)
    {
        if (IsDebug) Log.Info("AppsFlyer " + methodName + " called with: " + text);
    }
}
