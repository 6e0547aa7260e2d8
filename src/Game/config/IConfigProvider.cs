namespace Kestrova.Configs;

/// <summary>Answers config look-ups by key.</summary>
public interface IConfigProvider
{
    string GetConfigOf(string key);

    /// <summary>One JSON array gathered from every key that starts with <paramref name="key"/>.</summary>
    string GetMultiConfigOf(string key);
}
