using System.Reflection;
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
        if (provider is null) throw new InvalidOperationException($"The config applier has no {which} provider.");
        var value = useMultiConfig ? provider.GetMultiConfigOf(key) : provider.GetConfigOf(key);
        action(value);
        AnalyticsRouter?.SendEventAboutAppliedConfig(key, useMultiConfig, value);
    }
}

/// <summary>A property that could not be filled; it keeps the value it had.</summary>
public sealed class ConfigFillException : Exception
{
    public ConfigFillException(string message, Exception inner) : base(message, inner)
    {
    }
}

/// <summary>Fills one kind of marked property.</summary>
public abstract class ConfigPropertyFiller
{
    public IConfigParser? Parser { get; set; }
    public BackedUpConfigApplier? ConfigApplier { get; set; }

    public virtual void Fill(object obj, PropertyInfo propertyInfo, string propertykey, bool useMultiConfig)
    {
        ArgumentNullException.ThrowIfNull(obj);
        ArgumentNullException.ThrowIfNull(propertyInfo);
        ThrowIfTypeOfPropertyIsNotCorrect(propertyInfo);
        try
        {
            var applier = ConfigApplier ?? throw new InvalidOperationException("ConfigApplier is null. Property filler wasn't initialized properly");
            applier.ApplyConfigOf(propertykey, value => FillImpl(obj, propertyInfo, value), useMultiConfig);
        }
        catch (KeyNotFoundException e)
        {
            throw new ConfigFillException("No such key in ConfigFetcher: " + propertykey + ". The property will be unassigned.", e);
        }
        catch (Exception e)
        {
            throw new ConfigFillException("Failed to fill property with key \"" + propertykey + "\". The property will be unassigned.", e);
        }
    }

    public void FillImpl(object obj, PropertyInfo propertyInfo, string value) =>
        propertyInfo.SetValue(obj, Read(obj, propertyInfo, value));

    /// <summary>The value read for the property and checked by its object, without assigning it.</summary>
    public object Read(object obj, PropertyInfo propertyInfo, string value)
    {
        ArgumentNullException.ThrowIfNull(obj);
        var method = GetParserMethodForTypeOf(propertyInfo);
        object? parsed;
        try
        {
            parsed = method.Invoke(Parser, [value]);
        }
        catch (TargetInvocationException e) when (e.InnerException is not null)
        {
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(e.InnerException).Throw();
            throw;
        }
        var key = KeyOf(propertyInfo);
        // A JSON null would leave the game holding nothing where it reads a section.
        if (parsed is null) throw new ConfigValueRefusedException(key, "the value is null");
        if (obj is IValidatedConfig validated && validated.Validate(propertyInfo.Name, parsed) is { } reason)
            throw new ConfigValueRefusedException(key, reason);
        return parsed;
    }

    /// <summary>The key a marked property reads: the mark's, else the property's own name.</summary>
    public static string KeyOf(PropertyInfo propertyInfo)
    {
        var mark = propertyInfo.GetCustomAttribute<ConfigPropertyAttribute>(true);
        return string.IsNullOrEmpty(mark?.Key) ? propertyInfo.Name : mark.Key;
    }

    public abstract void ThrowIfTypeOfPropertyIsNotCorrect(PropertyInfo propertyInfo);

    public abstract MethodInfo GetParserMethodForTypeOf(PropertyInfo propertyInfo);
}

/// <summary>Fills a property from a JSON value of its type.</summary>
public sealed class JsonConfigPropertyFiller : ConfigPropertyFiller
{
    public override void ThrowIfTypeOfPropertyIsNotCorrect(PropertyInfo propertyInfo)
    {
        // Every type has a JSON form.
    }

    public override MethodInfo GetParserMethodForTypeOf(PropertyInfo propertyInfo)
    {
        var parser = Parser ?? throw new InvalidOperationException("Parser is null. Property filler wasn't initialized properly");
        ArgumentNullException.ThrowIfNull(propertyInfo);
        var method = parser.GetType().GetMethods(BindingFlags.Public | BindingFlags.Instance)
            .FirstOrDefault(m => m.Name == nameof(IConfigParser.ParseJson) && m.IsGenericMethodDefinition && m.GetParameters().Length == 1)
            ?? throw new InvalidOperationException("No Parser.ParseJson() method found");
        return method.MakeGenericMethod(propertyInfo.PropertyType);
    }
}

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
        if (mark is not ConfigJsonPropertyAttribute) throw new ArgumentException("Property info is of unknown type", nameof(propertyInfo));
        return new JsonConfigPropertyFiller { ConfigApplier = ConfigApplier, Parser = Parser };
    }
}

/// <summary>
/// Fills every marked property of an object in declaration order, then runs the properties' post-processors by
/// descending priority, then the object's own post-processing. One object at a time.
/// </summary>
public class ConfigTypeFiller
{
    protected readonly List<PropertyInfo> propertiesList = new();
    private readonly HashSet<object> withChecks = new(ReferenceEqualityComparer.Instance);

    public ConfigTypeFiller(ConfigPropertyFillerFactory fillerFactory, PostProcessorsFactory postProcessorsFactory)
    {
        FillerFactory = fillerFactory;
        PostProcessorsFactory = postProcessorsFactory;
    }

    public ConfigPropertyFillerFactory FillerFactory { get; set; }
    public PostProcessorsFactory PostProcessorsFactory { get; set; }

    /// <summary>
    /// Registers how <paramref name="configurable"/> reads and checks each of its keys. Done for every object before
    /// any is filled, so a value one of them refuses is never cached while filling another.
    /// </summary>
    public void AddChecks(object configurable)
    {
        ArgumentNullException.ThrowIfNull(configurable);
        if (FillerFactory.Checks is not { } checks || !withChecks.Add(configurable)) return;
        foreach (var property in MarkedProperties(configurable.GetType()))
        {
            ConfigPropertyFiller filler;
            try
            {
                filler = FillerFactory.CreateFillerFor(property);
            }
            catch (ArgumentException)
            {
                // Reported when the property is filled.
                continue;
            }
            checks.Add(ConfigPropertyFiller.KeyOf(property), value => filler.Read(configurable, property, value));
        }
    }

    public virtual void Fill(object classToBeFilled)
    {
        propertiesList.Clear();
        ArgumentNullException.ThrowIfNull(classToBeFilled);
        AddChecks(classToBeFilled);
        foreach (var property in MarkedProperties(classToBeFilled.GetType())) Add(property);

        foreach (var property in propertiesList)
        {
            try
            {
                var mark = property.GetCustomAttribute<ConfigPropertyAttribute>(true)!;
                var filler = FillerFactory.CreateFillerFor(property);
                var key = string.IsNullOrEmpty(mark.Key) ? property.Name : mark.Key;
                filler.Fill(classToBeFilled, property, key, mark.IsMultiConfig);
            }
            catch (ConfigFillException e)
            {
                Log.Exception(e);
            }
            catch (Exception e)
            {
                var mark = property.GetCustomAttribute<ConfigPropertyAttribute>(true)!;
                var key = string.IsNullOrEmpty(mark.Key) ? property.Name : mark.Key;
                Log.Exception(new ConfigFillException("Failed to fill property with key \"" + key + "\". The property will be unassigned.", e));
            }
        }

        // OrderByDescending is stable: equal priorities keep declaration order.
        foreach (var property in propertiesList.OrderByDescending(p => p.GetCustomAttribute<ConfigPropertyAttribute>(true)!.Priority))
        {
            try
            {
                var mark = property.GetCustomAttribute<ConfigPropertyAttribute>(true)!;
                PostProcessorsFactory.Create(mark.PostProcessor).Process(classToBeFilled, property);
            }
            catch (Exception e)
            {
                Log.Exception(e);
            }
        }

        if (classToBeFilled is IPostProcessable processable) processable.PostProcess();
    }

    public virtual void Add(PropertyInfo propertyInfo) => propertiesList.Add(propertyInfo);

    /// <summary>Public instance properties carrying a config mark, in declaration order (a base class's first).</summary>
    public static IEnumerable<PropertyInfo> MarkedProperties(Type type)
    {
        var chain = new List<Type>();
        for (var t = type; t is not null && t != typeof(object); t = t.BaseType) chain.Insert(0, t);
        // An override is the property its base declared, in the base's place.
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (var t in chain)
            foreach (var p in t.GetProperties(BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly).OrderBy(p => p.MetadataToken))
                if (p.GetIndexParameters().Length == 0 && p.IsDefined(typeof(ConfigPropertyAttribute), true) && names.Add(p.Name)) yield return p;
    }
}
