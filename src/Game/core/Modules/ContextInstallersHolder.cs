namespace Kestrova.Core.Modules;

/// <summary>The initializers of the installed modules, in module order.</summary>
public sealed class ContextInstallersHolder
{
    private readonly List<IModuleInitializer> initializers;

    public ContextInstallersHolder(IEnumerable<IModuleInstaller> modules)
    {
        initializers = modules.Select(m => m.ModuleInitializer).Where(i => i is not null).ToList()!;
    }

    public List<IModuleInitializer> ModuleInitializers => new(initializers);
}
