namespace Glumpa.Engine.Services.Ads;

/// <summary>
/// How the desktop ad network behaves, shipped as the settings asset "Settings/DesktopAdNetworkSettings". All
/// durations are seconds of real time. Nothing here is secret.
/// </summary>
public sealed class AdNetworkSettings
{
    public const string ResourcePath = "Settings/DesktopAdNetworkSettings";

    /// <summary>From <see cref="IAdNetwork.InitializeSdk"/> to <see cref="IAdNetwork.Initialized"/>.</summary>
    public float InitDelaySeconds { get; set; } = 0.5f;

    /// <summary>From a load request to its loaded or load-failed callback.</summary>
    public float LoadDelaySeconds { get; set; } = 1.5f;

    /// <summary>The share of load requests that get an advert, 0..1; the rest fail with no fill.</summary>
    public float FillRate { get; set; } = 1f;

    /// <summary>The share of show requests that fail to display, 0..1.</summary>
    public float DisplayFailureRate { get; set; }

    /// <summary>The countdown of an interstitial card.</summary>
    public float InterstitialSeconds { get; set; } = 5f;

    /// <summary>The countdown of a rewarded card; the reward is earned when it ends.</summary>
    public float RewardedSeconds { get; set; } = 10f;

    /// <summary>When the close button of a card appears.</summary>
    public float CloseButtonSeconds { get; set; } = 3f;

    /// <summary>What is wrong with these values, one line each naming the field; empty when they are usable.</summary>
    public List<string> Problems()
    {
        var problems = new List<string>();
        CheckDuration(problems, nameof(InitDelaySeconds), InitDelaySeconds);
        CheckDuration(problems, nameof(LoadDelaySeconds), LoadDelaySeconds);
        CheckDuration(problems, nameof(InterstitialSeconds), InterstitialSeconds);
        CheckDuration(problems, nameof(RewardedSeconds), RewardedSeconds);
        CheckDuration(problems, nameof(CloseButtonSeconds), CloseButtonSeconds);
        CheckShare(problems, nameof(FillRate), FillRate);
        CheckShare(problems, nameof(DisplayFailureRate), DisplayFailureRate);
        return problems;
    }

    /// <summary>
    /// The shipped settings. A missing asset is logged as a warning and gives the defaults; an unreadable one, or a
    /// field out of range, is logged as an error naming the file and the field, and the defaults stand in for what
    /// was wrong.
    /// </summary>
    public static AdNetworkSettings Load()
    {
        AdNetworkSettings? loaded;
        try
        {
            loaded = Resources.Load<AdNetworkSettings>(ResourcePath);
        }
        catch (InvalidDataException e)
        {
            Log.Error($"{ResourcePath} cannot be read, the desktop ad network runs on its defaults: {e.Message}");
            return new AdNetworkSettings();
        }
        if (loaded is null)
        {
            Log.Warning($"{ResourcePath} is missing, the desktop ad network runs on its defaults");
            return new AdNetworkSettings();
        }
        return loaded.Repaired(ResourcePath);
    }

    /// <summary>These settings with every bad field put back to its default, each one logged.</summary>
    public AdNetworkSettings Repaired(string source)
    {
        var problems = Problems();
        if (problems.Count == 0) return this;
        var defaults = new AdNetworkSettings();
        foreach (var problem in problems) Log.Error($"{source}: {problem}; the default is used");
        return new AdNetworkSettings
        {
            InitDelaySeconds = IsDuration(InitDelaySeconds) ? InitDelaySeconds : defaults.InitDelaySeconds,
            LoadDelaySeconds = IsDuration(LoadDelaySeconds) ? LoadDelaySeconds : defaults.LoadDelaySeconds,
            InterstitialSeconds = IsDuration(InterstitialSeconds) ? InterstitialSeconds : defaults.InterstitialSeconds,
            RewardedSeconds = IsDuration(RewardedSeconds) ? RewardedSeconds : defaults.RewardedSeconds,
            CloseButtonSeconds = IsDuration(CloseButtonSeconds) ? CloseButtonSeconds : defaults.CloseButtonSeconds,
            FillRate = IsShare(FillRate) ? FillRate : defaults.FillRate,
            DisplayFailureRate = IsShare(DisplayFailureRate) ? DisplayFailureRate : defaults.DisplayFailureRate,
        };
    }

    private static bool IsDuration(float value) => float.IsFinite(value) && value >= 0;
    private static bool IsShare(float value) => float.IsFinite(value) && value is >= 0 and <= 1;

    private static void CheckDuration(List<string> problems, string name, float value)
    {
        if (!IsDuration(value)) problems.Add($"{name} must be a number of seconds, 0 or more, not {value}");
    }

    private static void CheckShare(List<string> problems, string name, float value)
    {
        if (!IsShare(value)) problems.Add($"{name} must be between 0 and 1, not {value}");
    }
}
