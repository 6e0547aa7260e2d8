using System.Reflection;
using Glumpa.Engine.Injection;
using Kestrova.Core.Modules;

namespace Kestrova.Configs;

public interface IConfigurableProvider
{
    /// <summary>A copy of the objects to fill.</summary>
    List<object> Configurables { get; }

    void AddObjectToConfigure(object obj);
}

public sealed class ConfigurableProvider : IConfigurableProvider
{
    private readonly List<object> configurables = new();

    public List<object> Configurables => new(configurables);

    /// <summary>Keeps one object per class.</summary>
    public void AddObjectToConfigure(object obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        if (configurables.Any(c => c.GetType() == obj.GetType())) return;
        configurables.Add(obj);
    }
}

/// <summary>Creates, binds and registers one instance of every auto-configurable class.</summary>
public static class ConfigurableRegistration
{
    /// <summary>The loaded packages named like ours ("Kestrova", "Morvane" or "Game." in the full name).</summary>
    public static IEnumerable<Assembly> OwnAssemblies() => AppDomain.CurrentDomain.GetAssemblies().Where(ModuleCatalog.IsOurs);

    /// <summary>Every class marked <see cref="AutoConfigurableAttribute"/> in <paramref name="assemblies"/>, in package then declaration order.</summary>
    public static IEnumerable<Type> FindConfigurableTypes(IEnumerable<Assembly> assemblies)
    {
        foreach (var assembly in assemblies)
        {
            Type[] types;
            try
            {
                types = assembly.GetTypes();
            }
            catch (ReflectionTypeLoadException e)
            {
                types = e.Types.Where(t => t is not null).ToArray()!;
            }
            foreach (var type in types.OrderBy(t => t.MetadataToken))
                if (type.IsClass && !type.IsAbstract && !type.ContainsGenericParameters && type.IsDefined(typeof(AutoConfigurableAttribute), false))
                    yield return type;
        }
    }

    /// <summary>
    /// For each class: one instance, bound under the class and every interface it implements, queued for
    /// injection and added to <paramref name="provider"/>.
    /// </summary>
    public static void RegisterAll(DiContainer container, IConfigurableProvider provider, InjectionQueue queue, IEnumerable<Assembly> assemblies)
    {
        foreach (var type in FindConfigurableTypes(assemblies))
        {
            if (provider.Configurables.Any(c => c.GetType() == type)) continue;
            var instance = Activator.CreateInstance(type)
                ?? throw new InvalidOperationException($"{type.FullName} could not be created.");
            container.Bind([type, .. type.GetInterfaces()]).FromInstance(instance);
            queue.Add(instance);
            provider.AddObjectToConfigure(instance);
        }
    }
}

/// <summary>
/// Objects made while installing get their injections when the container starts, before any other
/// initialisation hook of the module (it is bound first), once every module has added its bindings.
/// </summary>
public sealed class InjectionQueue : IInitializable
{
    private readonly List<object> queued = new();
    private readonly DiContainer container;

    public InjectionQueue(DiContainer container) => this.container = container;

    public void Add(object target)
    {
        ArgumentNullException.ThrowIfNull(target);
        queued.Add(target);
    }

    public void Initialize()
    {
        var targets = queued.ToArray();
        queued.Clear();
        foreach (var target in targets) container.Inject(target);
    }
}
