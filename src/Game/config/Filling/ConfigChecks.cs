namespace Kestrova.Configs;

/// <summary>
/// Per key, how the objects filled from it read and check a value, so the cache keeps only values that every one
/// of them can use. A key nothing has registered a check for is taken as it is.
/// </summary>
public sealed class ConfigChecks
{
    private readonly Dictionary<string, List<Action<string>>> checks = new(StringComparer.OrdinalIgnoreCase);

    public void Add(string key, Action<string> check)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(check);
        if (!checks.TryGetValue(key, out var list)) checks[key] = list = new List<Action<string>>();
        list.Add(check);
    }

    public bool Has(string key) => checks.ContainsKey(key);

    /// <returns>why <paramref name="value"/> cannot be used for <paramref name="key"/>, or null when it can</returns>
    public string? Problem(string key, string value)
    {
        if (!checks.TryGetValue(key, out var list)) return null;
        foreach (var check in list)
        {
            try
            {
                check(value);
            }
            catch (ConfigValueRefusedException e)
            {
                return e.Reason;
            }
            catch (Exception e)
            {
                return e.Message;
            }
        }
        return null;
    }
}
