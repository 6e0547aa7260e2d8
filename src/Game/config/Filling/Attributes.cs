namespace Kestrova.Configs;

/// <summary>Marks a class whose one instance the configs module creates, binds and fills from configs.</summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
public sealed class AutoConfigurableAttribute : Attribute
{
}

/// <summary>Names the config key of a property. Only the JSON form (<see cref="ConfigJsonPropertyAttribute"/>) can be filled.</summary>
[AttributeUsage(AttributeTargets.Property)]
public class ConfigPropertyAttribute : Attribute
{
    public const int DefaultPriority = 1;

    /// <summary>The config key; null or empty means the property's own name.</summary>
    public string? Key { get; set; }

    /// <summary>Read the key as a prefix and gather every matching config into one JSON array.</summary>
    public bool IsMultiConfig { get; set; }

    /// <summary>Order of post-processing, highest first.</summary>
    public int Priority { get; set; } = DefaultPriority;

    public Type PostProcessor { get; set; } = typeof(EmptyPostProcessor);
}

/// <summary>A property whose config value is JSON of the property's type.</summary>
[AttributeUsage(AttributeTargets.Property)]
public class ConfigJsonPropertyAttribute : ConfigPropertyAttribute
{
}
