/*
 * Picks the filler for a marked property and hands it the applier and parser set here. Either may
 * still be null at that point; the filler throws only when it needs them.
 */
using System.Reflection;

namespace Kestrova.Configs;

public class ConfigPropertyFillerFactory
{
    public BackedUpConfigApplier? ConfigApplier { get; set; }
    public IConfigParser? Parser { get; set; }

    /// <summary>Where each filled property's check is registered, so the cache keeps only values it can use.</summary>
    public ConfigChecks? Checks { get; set; }

    public virtual ConfigPropertyFiller CreateFillerFor(PropertyInfo propertyInfo)
    {
        ArgumentNullException.ThrowIfNull(propertyInfo);
        var mark = propertyInfo.GetCustomAttribute<ConfigPropertyAttribute>(true)
            ?? throw new ArgumentException(string.Format("{0} property doesn't have attribute ConfigProperty", propertyInfo), nameof(propertyInfo));
        // ConfigTypeFiller.AddChecks catches ArgumentException to skip such a property, so keep
        // that type here.
        if (mark is not ConfigJsonPropertyAttribute) throw new ArgumentException("Property info is of unknown type", nameof(propertyInfo));
        return new JsonConfigPropertyFiller { ConfigApplier = ConfigApplier, Parser = Parser };
    }
}
