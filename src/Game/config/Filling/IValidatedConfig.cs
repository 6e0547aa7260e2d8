namespace Kestrova.Configs;

/// <summary>
/// A configurable object that checks every value read for one of its properties before the value is taken. A
/// refused value is logged with its key and the reason, is not cached, and the next source's value is tried.
/// </summary>
public interface IValidatedConfig
{
    /// <param name="propertyName">the marked property the value is for</param>
    /// <param name="value">the value as read from its JSON</param>
    /// <returns>why the game cannot use <paramref name="value"/>, or null when it can</returns>
    string? Validate(string propertyName, object value);
}
