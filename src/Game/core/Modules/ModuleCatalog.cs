using System.Reflection;

namespace Kestrova.Core.Modules;

/// <summary>Where module classes are looked for: the loaded code packages named like ours, or a given set.</summary>
public sealed class ModuleCatalog
{
    private readonly Func<IEnumerable<Type>> types;

    private ModuleCatalog(Func<IEnumerable<Type>> types) => this.types = types;

    /// <summary>Every loaded package whose full name contains "Kestrova", "Morvane" or "Game." (case-sensitive).</summary>
    public static ModuleCatalog LoadedAssemblies() => Of(() => AppDomain.CurrentDomain.GetAssemblies().Where(IsOurs));

    public static ModuleCatalog Of(params Assembly[] assemblies) => Of(() => assemblies);

    /// <summary>Just the given classes, in the given order (still only marked module classes count).</summary>
    public static ModuleCatalog Of(params Type[] moduleTypes) => new(() => moduleTypes);

    private static ModuleCatalog Of(Func<IEnumerable<Assembly>> assemblies) =>
        new(() => assemblies().SelectMany(a => a.GetExportedTypes().OrderBy(DeclarationRank).ThenBy(t => t.MetadataToken)));

    /// <summary>
    /// The order in which the framework's and the game's modules are declared. The compiler's type order follows
    /// file order, which is no contract; this list keeps equal-priority modules in their documented order.
    /// Classes not listed (new modules, test modules) follow in type order.
    /// </summary>
    private static readonly string[] declarationOrder =
    [
        "CoreInstaller", "ConfigsModuleInstaller", "AnalyticsInstaller", "GameAnalyticsInstaller", "DebugPanelInstaller",
        "SavesInstaller", "SoundModule", "AdvertisingInstaller", "UiInstaller", "GameFlowInstaller", "InputInstaller",
        "LevelBasedInstaller", "ApplovinMaxAdsInstaller", "AppsFlyerAnalyticsInstaller", "AnalyticsFacebookPlatformInstaller",
        "FirebaseAnalyticsInstaller", "WalletInstaller", "GlumpaInstaller", "DebugLogAnalyticsInstaller", "FakeAdInstaller",
    ];

    private static int DeclarationRank(Type type)
    {
        var index = Array.IndexOf(declarationOrder, type.Name);
        return index < 0 ? int.MaxValue : index;
    }

    public static bool IsOurs(Assembly assembly)
    {
        var name = assembly.FullName ?? "";
        return name.Contains("Kestrova", StringComparison.Ordinal) || name.Contains("Morvane", StringComparison.Ordinal) || name.Contains("Game.", StringComparison.Ordinal);
    }

    /// <summary>Marked module classes in package order, then declaration order, one new instance each.</summary>
    public List<IModuleInstaller> CreateModules()
    {
        var modules = new List<IModuleInstaller>();
        foreach (var type in types())
        {
            if (type.IsAbstract || !type.IsDefined(typeof(AutoInstalledModule), false)) continue;
            if (!typeof(IModuleInstaller).IsAssignableFrom(type)) continue;
            modules.Add((IModuleInstaller)Activator.CreateInstance(type)!);
        }
        return modules;
    }
}
