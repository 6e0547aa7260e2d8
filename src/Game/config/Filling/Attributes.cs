using System.Reflection;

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

/// <summary>Called on a filled object after all its properties.</summary>
public interface IPostProcessable
{
    void PostProcess();
}

/// <summary>Runs after an object's properties are filled, once per marked property.</summary>
public interface IConfigPostProcessor
{
    /// <param name="container">the filled object</param>
    /// <param name="pi">the property the processor is named on</param>
    void Process(object container, PropertyInfo pi);
}

public sealed class EmptyPostProcessor : IConfigPostProcessor
{
    public void Process(object container, PropertyInfo pi)
    {
    }
}

public class PostProcessorsFactory
{
    public virtual IConfigPostProcessor Create(Type postProcessorType)
    {
        ArgumentNullException.ThrowIfNull(postProcessorType);
        if (!typeof(IConfigPostProcessor).IsAssignableFrom(postProcessorType) || postProcessorType.IsAbstract)
            throw new ArgumentException("Argument should be a subtype of IConfigPostProcessor", nameof(postProcessorType));
        return (IConfigPostProcessor)Activator.CreateInstance(postProcessorType)!;
    }
}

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

/// <summary>A config value that reads as JSON but cannot be used.</summary>
public sealed class ConfigValueRefusedException : Exception
{
    public ConfigValueRefusedException(string key, string reason) : base($"The config \"{key}\" is refused: {reason}")
    {
        Key = key;
        Reason = reason;
    }

    public string Key { get; }
    public string Reason { get; }
}
