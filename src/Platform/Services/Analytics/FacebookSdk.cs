using Glumpa.Engine.Injection;
using Newtonsoft.Json;

namespace Glumpa.Engine.Services.Analytics;

/// <summary>The Facebook SDK's settings asset ("Settings/FacebookSettings"): the app ids and which one is used.</summary>
public sealed class FacebookSettings
{
    public const string ResourcePath = "Settings/FacebookSettings";

    public List<string> AppLabels { get; set; } = new();
    public List<string> AppIds { get; set; } = new();
    public int SelectedAppIndex { get; set; }

    [JsonIgnore]
    public string? AppId => SelectedAppIndex >= 0 && SelectedAppIndex < AppIds.Count ? AppIds[SelectedAppIndex] : null;

    /// <summary>An id is set and is not the SDK's placeholder "0".</summary>
    [JsonIgnore]
    public bool IsValidAppId => !string.IsNullOrWhiteSpace(AppId) && AppId != "0";

    /// <summary>The shipped asset; an empty one (no valid id) when it is missing or unreadable, which is logged.</summary>
    public static FacebookSettings Load()
    {
        try
        {
            return Resources.Load<FacebookSettings>(ResourcePath) ?? new FacebookSettings();
        }
        catch (InvalidDataException e)
        {
            Log.Error(e.Message);
            return new FacebookSettings();
        }
    }
}

/// <summary>The signed-in user's token.</summary>
public sealed class AccessToken
{
    public AccessToken(string userId) => UserId = userId;

    public string UserId { get; }
}

/// <summary>
/// Facebook app events on the desktop: events go to "analytics/facebook.jsonl" in the data folder, each value with
/// its own type. Initialising completes in the next frame, as the SDK's does asynchronously; nobody signs in to
/// Facebook on the desktop, so there is never an access token.
/// </summary>
public sealed class FacebookSdk
{
    public const string FileName = "facebook.jsonl";

    /// <summary>What the SDK logs when the app reports its activation.</summary>
    public const string ActivateAppEvent = "fb_mobile_activate_app";

    private readonly AnalyticsEventFile file;
    private FacebookSettings? settings;

    public FacebookSdk(DataFolder data, TimeProvider clock, FacebookSettings? settings = null, [Inject(Id = WallClock.Id, Optional = true)] TimeProvider? wallClock = null)
    {
        file = new AnalyticsEventFile(data, FileName, wallClock ?? clock);
        this.settings = settings;
    }

    public string FilePath => file.FilePath;

    public FacebookSettings Settings => settings ??= FacebookSettings.Load();

    public bool IsInitialized { get; private set; }

    public AccessToken? CurrentAccessToken => null;

    /// <summary>Initialises in the next frame, then calls <paramref name="onInitComplete"/>; without a valid app id it stays uninitialised.</summary>
    public void Init(Action? onInitComplete = null)
    {
        var valid = Settings.IsValidAppId;
        if (!valid) Log.Warning("Facebook cannot be initialised without a valid app id");
        Engine.Current.NextFrame.Enqueue(() =>
        {
            if (valid) IsInitialized = true;
            onInitComplete?.Invoke();
        });
    }

    public void ActivateApp()
    {
        if (!IsInitialized)
        {
            Log.Warning("Facebook app activation is dropped: the SDK is not initialised");
            return;
        }
        file.AppendEvent(ActivateAppEvent, Array.Empty<RecordedParameter>());
    }

    public void LogAppEvent(string logEvent, float? valueToSum = null, Dictionary<string, object>? parameters = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(logEvent);
        if (!IsInitialized)
        {
            Log.Warning("Facebook event " + logEvent + " is dropped: the SDK is not initialised");
            return;
        }
        var recorded = (parameters ?? new Dictionary<string, object>()).Select(p => new RecordedParameter(p.Key, TypeName(p.Value), p.Value));
        file.AppendEvent(logEvent, recorded, json =>
        {
            if (valueToSum is not { } sum) return;
            json.WritePropertyName("valueToSum");
            json.WriteValue(sum);
        });
    }

    private static string TypeName(object? value) => value switch
    {
        null => "null",
        string => "string",
        bool => "bool",
        int => "int",
        long => "long",
        float => "float",
        double => "double",
        decimal => "decimal",
        _ => value.GetType().Name,
    };
}
