using System.ComponentModel;
using Glumpa.Engine;

namespace Kestrova.Analytics.Platforms.Settings;

/// <summary>The AppsFlyer SDK's configuration, a settings asset ("Settings/AppsFlyerSettings"). The key is never logged.</summary>
public sealed class AppsFlyerSettings
{
    public const string LocationPath = "AppsFlyerSettings";

    public bool IsDebugLog { get; set; }

    public string AppsFlyerDeveloperKey { get; set; } = "";

    [Category("iOS")]
    [Description("iOS ID is equal to AppStore app ID")]
    public string IosAppId { get; set; } = "";

    public string GetLocationPath() => LocationPath;

    public bool Validate() => !string.IsNullOrEmpty(AppsFlyerDeveloperKey);

    /// <summary>The shipped asset, or null when it is missing or unreadable (the reason is logged).</summary>
    public static AppsFlyerSettings? Load()
    {
        try
        {
            return Resources.Load<AppsFlyerSettings>("Settings/" + LocationPath);
        }
        catch (InvalidDataException e)
        {
            Log.Error(e.Message);
            return null;
        }
    }

    public override string ToString() => $"{nameof(AppsFlyerSettings)} (debug log {IsDebugLog}, iOS app id '{IosAppId}', developer key hidden)";
}
