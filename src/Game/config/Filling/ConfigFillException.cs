namespace Kestrova.Configs;

/// <summary>A property that could not be filled; it keeps the value it had.</summary>
public sealed class ConfigFillException : Exception
{
    public ConfigFillException(string message, Exception inner) : base(message, inner)
    {
    }
}
