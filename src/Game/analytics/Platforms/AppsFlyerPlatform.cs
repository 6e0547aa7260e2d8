/*
 * Sends game events and purchases to AppsFlyer with text values, and starts its SDK at start-up.
 * The TrackGameEvent overloads turn their arguments into a string map and meet in Send, which
 * filters by event name; TrackBusinessEvent calls the SDK directly. The installer binds the
 * platform, and its Initializer starts the SDK with the component that receives the attribution.
 * Without valid settings Prepare leaves the SDK unstarted, yet the platform stays bound and still
 * hands it events.
 */
using System.Globalization;
using Glumpa.Engine;
using Glumpa.Engine.Injection;
using Glumpa.Engine.Services.Analytics;
using Kestrova.Analytics.Platforms.Flow;
using Kestrova.Analytics.Platforms.Settings;
using Kestrova.Core.Modules;

namespace Kestrova.Analytics.Platforms;

/// <summary>AppsFlyer: install attribution, and in-app events with text values.</summary>
public sealed class AppsFlyerPlatform : IAnalyticsPlatform
{
    /// <summary>
    /// Send compares this name exactly, letter case included.
    /// </summary>
    private const string DroppedEvent = "TotalSeconds";

    private readonly AppsFlyerSdk appsFlyer;

    public AppsFlyerPlatform(AppsFlyerSdk appsFlyer) => this.appsFlyer = appsFlyer;

    public List<string> Tags => new() { "af", "appsflyer" };

    public void TrackGameEvent(string eventName, Dictionary<string, object> parameters)
    {
        var values = new Dictionary<string, string>(parameters.Count);
        // A null value becomes empty text, so its key is still sent; an int 3 becomes "3".
        foreach (var (key, value) in parameters) values[key] = Convert.ToString(value) ?? "";
        Send(eventName, values);
    }

    public void TrackGameEvent(string eventName) => Send(eventName, new Dictionary<string, string>());

    public void TrackGameEvent(string eventName, string paramName, int param) =>
        Send(eventName, new Dictionary<string, string> { [paramName] = param.ToString(CultureInfo.InvariantCulture) });

    public void TrackGameEvent(string eventName, string paramName, string param) =>
        Send(eventName, new Dictionary<string, string> { [paramName] = param });

    /// <summary>A purchase. <paramref name="cartType"/> and <paramref name="receiptInApp"/> are not sent.</summary>
    public void TrackBusinessEvent(string currency, decimal amount, SpendingInfo info, string cartType, string receiptInApp, string transactionId)
    {
        appsFlyer.SetCurrencyCode(currency);
        // Invariant formatting keeps the point as decimal mark: 4.99m is sent as "4.99" even where
        // the device's language writes 4,99.
        appsFlyer.SendEvent("af_purchase", new Dictionary<string, string>
        {
            ["af_currency"] = currency,
            ["af_revenue"] = amount.ToString(CultureInfo.InvariantCulture),
            ["af_quantity"] = "1",
            ["af_content_type"] = info.ItemType,
            ["af_content_id"] = info.ItemId,
            ["af_receipt_id"] = transactionId,
        });
    }

    private void Send(string eventName, Dictionary<string, string> values)
    {
        // The event is dropped silently: no log line or exception tells the caller.
        if (eventName == DroppedEvent) return;
        appsFlyer.SendEvent(eventName, values);
    }
}

[AutoInstalledModule]
public sealed class AppsFlyerAnalyticsInstaller : ModuleInstaller
{
    public const string CallbacksObjectName = "AppsFlyerObject";

    private readonly Initializer initializer = new();

    public override string Name => "Kestrova.Analytics.AppsFlyer";
    public override IModuleInitializer ModuleInitializer => initializer;

    public override void InstallBindings()
    {
        AnalyticsSdks.Install(Container);
        Container.Bind<IAnalyticsPlatform>().To<AppsFlyerPlatform>().AsSingle();
    }

    // Problems are warnings only: the module still counts as set up.
    protected override IEnumerable<ModuleVerificationResult> FindModuleErrors()
    {
        var settings = AppsFlyerSettings.Load();
        if (settings is null)
        {
            Log.Warning("AppsFlyer settings is missing. Appsflyer will not work properly");
        }
        else if (!settings.Validate())
        {
            // Validate looks at the developer key alone, so an empty iOS app id passes without a
            // warning.
            Log.Warning("AppsFlyer configuration parameters is missing. Appsflyer will not work properly");
            Log.Warning("AppsFlyer developer key is missing");
        }
        yield return ModuleVerificationResult.NoErrors;
    }

    public sealed class Initializer : IModuleInitializer
    {
        /// <summary>
        /// The installer creates this object with a plain new, so both fields stay null until the
        /// container injects them; Prepare must not run before that.
        /// </summary>
        [Inject] private AppsFlyerSdk appsFlyer = null!;
        [Inject] private DiContainer container = null!;

        public void Prepare()
        {
            try
            {
                var settings = AppsFlyerSettings.Load();
                if (settings is null || !settings.Validate()) return;
                // The order matters: InitSdk takes the callbacks component as an argument, so it
                // has to exist first, and the debug flag is set before the SDK initialises and
                // starts.
                var callbacks = container.InstantiateComponentOnNewGameObject<AppsFlyerTrackerCallbacks>(CallbacksObjectName);
                appsFlyer.SetIsDebug(settings.IsDebugLog);
                appsFlyer.InitSdk(settings.AppsFlyerDeveloperKey, settings.IosAppId, callbacks);
                appsFlyer.StartSdk();
            }
            catch (Exception e)
            {
                // A failure in any of these steps is logged and goes no further, so it does not
                // reach whoever runs Prepare.
                Log.Exception(e);
            }
        }
    }
}
