namespace Glumpa.Engine.Services;

/// <summary>
/// Where the remote configuration comes from, shipped as the settings asset "Settings/RemoteConfigSettings".
/// An empty URL means no remote service: the game runs on the configs it ships with.
/// </summary>
public sealed class RemoteConfigSettings
{
    public const string ResourcePath = "Settings/RemoteConfigSettings";

    /// <summary>http or https address of the document; it may carry an API key, so it is never logged whole.</summary>
    public string? Url { get; set; }

    /// <summary>How long one request may take before it counts as failed.</summary>
    public float TimeoutSeconds { get; set; } = 10f;

    public TimeSpan Timeout => TimeoutSeconds > 0 && float.IsFinite(TimeoutSeconds) ? TimeSpan.FromSeconds(TimeoutSeconds) : TimeSpan.FromSeconds(10);

    public override string ToString() => $"{nameof(RemoteConfigSettings)} ({(string.IsNullOrWhiteSpace(Url) ? "no URL" : RemoteConfigClient.Describe(Url))})";
}

/// <summary>
/// The run's own choice of remote-config URL (the command line), which wins over the settings asset, and the clock
/// that the start-up's wait for the fetch runs on (null: the game's clock).
/// </summary>
public sealed record RemoteConfigOptions(string? Url, TimeProvider? WaitClock = null);
