using System.Reflection;
using Glumpa.Engine;

namespace Kestrova.Configs;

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
