using Glumpa.Engine.Injection;
namespace Glumpa.Engine.Services.Analytics;

/// <summary>A Firebase Analytics event parameter: a name with an integer, a floating-point or a text value.</summary>
public sealed class Parameter
{
    public const string LongType = "long";
    public const string DoubleType = "double";
    public const string StringType = "string";

    public Parameter(string name, long value) : this(name, LongType, value)
    {
    }

    public Parameter(string name, double value) : this(name, DoubleType, value)
    {
    }

    public Parameter(string name, string value) : this(name, StringType, value ?? throw new ArgumentNullException(nameof(value)))
    {
    }

    private Parameter(string name, string type, object value)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        Name = name;
        Type = type;
        Value = value;
    }

    public string Name { get; }

    /// <summary>"long", "double" or "string".</summary>
    public string Type { get; }

    public object Value { get; }

    public override string ToString() => $"{Name} = {Value} ({Type})";
}

/// <summary>
/// Firebase Analytics on the desktop: events and user properties go to "analytics/firebase.jsonl" in the data
/// folder, each parameter with its Firebase type ("long", "double", "string").
/// </summary>
public sealed class FirebaseAnalyticsSdk
{
    public const string FileName = "firebase.jsonl";

    // Firebase's predefined names.
    public const string EventAppOpen = "app_open";
    public const string EventCampaignDetails = "campaign_details";
    public const string ParameterCampaign = "campaign";
    public const string ParameterSource = "source";

    private readonly AnalyticsEventFile file;

    public FirebaseAnalyticsSdk(DataFolder data, TimeProvider clock, [Inject(Id = WallClock.Id, Optional = true)] TimeProvider? wallClock = null)
    {
        file = new AnalyticsEventFile(data, FileName, wallClock ?? clock);
    }

    public string FilePath => file.FilePath;

    public void LogEvent(string name) => LogEvent(name, Array.Empty<Parameter>());

    public void LogEvent(string name, params Parameter[] parameters)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(parameters);
        file.AppendEvent(name, parameters.Select(p => new RecordedParameter(p.Name, p.Type, p.Value)));
    }

    /// <summary>Sets a user property; null clears it.</summary>
    public void SetUserProperty(string name, string? property)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        file.AppendUserProperty(name, property);
    }
}
