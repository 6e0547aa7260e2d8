namespace Morvane.Game.Analytics;

/// <summary>Builds an event's parameter map: <c>Parameters.Value().Add("level", 3).Dictionary</c>.</summary>
public sealed class Parameters
{
    private Parameters()
    {
    }

    public Dictionary<string, object> Dictionary { get; } = new();

    public static Parameters Value() => new();

    /// <summary>Sets the key, replacing an earlier value.</summary>
    public Parameters Add(string key, object value)
    {
        Dictionary[key] = value;
        return this;
    }
}
