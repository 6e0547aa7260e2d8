using System.Reflection;

namespace Kestrova.Core.Modules;

/// <summary>Where module classes are looked for: the loaded code packages named like ours, or a given set.</summary>
public sealed class ModuleCatalog
{
    private readonly Func<IEnumerable<Assembly>> assemblies;

    private ModuleCatalog(Func<IEnumerable<Assembly>> assemblies) => this.assemblies = assemblies;

    /// <summary>Every loaded package whose full name contains "Kestrova", "Morvane" or "Game." (case-sensitive).</summary>
    public static ModuleCatalog LoadedAssemblies() => new(() => AppDomain.CurrentDomain.GetAssemblies().Where(IsOurs));

    public static ModuleCatalog Of(params Assembly[] assemblies) => new(() => assemblies);

    public static bool IsOurs(Assembly assembly)
    {
        var name = assembly.FullName ?? "";
        return name.Contains("Kestrova", StringComparison.Ordinal) || name.Contains("Morvane", StringComparison.Ordinal) || name.Contains("Game.", StringComparison.Ordinal);
    }

    /// <summary>Marked module classes in package order, then declaration order, one new instance each.</summary>
    public List<IModuleInstaller> CreateModules()
    {
        var modules = new List<IModuleInstaller>();
        foreach (var assembly in assemblies())
        foreach (var type in assembly.GetExportedTypes().OrderBy(t => t.MetadataToken))
        {
            if (type.IsAbstract || !type.IsDefined(typeof(AutoInstalledModule), false)) continue;
            if (!typeof(IModuleInstaller).IsAssignableFrom(type)) continue;
            modules.Add((IModuleInstaller)Activator.CreateInstance(type)!);
        }
        return modules;
    }
}
