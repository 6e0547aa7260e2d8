/*
 * Hands a key's config value to a callback, trying the primary provider first and the secondary
 * when that attempt throws. Lookup, callback and analytics event run as one attempt in Apply, so a
 * value the callback cannot parse or refuses also leads to the secondary. The callback can
 * therefore run twice for one call and must tolerate that.
 */
using Glumpa.Engine;

namespace Kestrova.Configs;

/// <summary>Applies a config from the primary provider, falling back to the secondary when anything fails.</summary>
public class BackedUpConfigApplier
{
    public IConfigProvider? Primary;
    public IConfigProvider? Secondary;
    public IConfigAnalyticsRouter? AnalyticsRouter;

    public virtual void ApplyConfigOf(string key, Action<string> action, bool useMultiConfig)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(action);
        try
        {
            Apply(Primary, "primary", key, action, useMultiConfig);
            return;
        }
        catch (Exception e)
        {
            Log.Error(string.Format("Exception while applying primary config values for key {0}, mc: {1}:\r\n{2}", key, useMultiConfig, e));
        }
        try
        {
            // A failure here is logged and rethrown, so the caller learns that neither source
            // worked.
            Apply(Secondary, "secondary", key, action, useMultiConfig);
        }
        catch (Exception e)
        {
            Log.Error(string.Format("Exception while applying secondary (!!!) config values for key {0}, mc: {1}:\r\n{2}", key, useMultiConfig, e));
            throw;
        }
    }

    private void Apply(IConfigProvider? provider, string which, string key, Action<string> action, bool useMultiConfig)
    {
        // Thrown inside the caller's try, so a missing primary still falls through to the
        // secondary.
        if (provider is null) throw new InvalidOperationException($"The config applier has no {which} provider.");
        var value = useMultiConfig ? provider.GetMultiConfigOf(key) : provider.GetConfigOf(key);
        action(value);
        AnalyticsRouter?.SendEventAboutAppliedConfig(key, useMultiConfig, value);
    }
}
