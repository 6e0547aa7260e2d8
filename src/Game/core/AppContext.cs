/*
 * Turns a module catalog into bindings in one container. InstallBindings drives the work over a
 * single ordered list: FindModules filters and sorts, VerifyModules reports setup errors, and
 * InstallModules runs each module's own installer. Verification only logs, so a module that fails
 * it is still installed. InstallBindings works on Container, so this object is injected before the
 * call.
 */
using Glumpa.Engine;
using Glumpa.Engine.Injection;
using Kestrova.Core.Modules;

namespace Kestrova.Core;

/// <summary>Builds the application-wide container: the signal bus, then every module, verified and installed in order.</summary>
public sealed class AppContext : Installer
{
    private readonly ModuleCatalog catalog;
    private readonly BuildType buildType;
    private readonly PlatformType platform;

    public AppContext(ModuleCatalog catalog, BuildType buildType = AppBuild.Current, PlatformType platform = AppBuild.Platform)
    {
        this.catalog = catalog;
        this.buildType = buildType;
        this.platform = platform;
    }

    public override void InstallBindings()
    {
        // The bus goes in ahead of the modules so their installers can already count on it; the
        // check keeps an existing binding from being installed twice.
        if (!Container.HasBinding<SignalBus>()) SignalBusInstaller.Install(Container);
        var modules = FindModules();
        VerifyModules(modules);
        InstallModules(modules);
    }

    public List<IModuleInstaller> FindModules()
    {
        // Each mask must share a bit with the current value: a module supporting only build bit 1
        // is dropped when buildType is 2, and a mask of 0 never matches.
        var active = catalog.CreateModules()
            .Where(m => (m.SupportedBuildType & buildType) != 0 && (m.SupportedPlatformType & platform) != 0)
            .ToList();
        // OrderBy is stable: equal priorities keep discovery order.
        var ordered = active.OrderBy(m => (int)m.Priority).ToList();
        Log.Info("<color=green>Active modules ordered by priority: " + string.Join(", ", ordered.Select(m => m.Name)) + "</color>");
        return ordered;
    }

    public void VerifyModules(List<IModuleInstaller> modules)
    {
        var errors = new List<string>();
        foreach (var module in modules)
        {
            var result = module.Verifier.Verify();
            if (!result.Verified && result.Errors is not null) errors.AddRange(result.Errors);
        }
        if (errors.Count == 0) return;
        Log.Error("<color=red>Some modules wasn't set up correctly, fix following errors:</color>");
        foreach (var error in errors) Log.Info("<color=red>" + error + "</color>");
    }

    public void InstallModules(List<IModuleInstaller> modules)
    {
        // Bound before the loop so it is available to every installer. It holds the whole list,
        // including modules whose installation fails below.
        Container.Bind<ContextInstallersHolder>().FromInstance(new ContextInstallersHolder(modules)).AsSingle();
        foreach (var module in modules)
        {
            // The try sits inside the loop, so a failing module, or one with a null installer, is
            // logged and the next still installs. Bindings it made before throwing are not rolled
            // back here.
            try
            {
                var installer = module.ContextInstaller
                    ?? throw new InvalidOperationException("Context installer in " + module.Name + " is null, not installing");
                Container.Inject(installer);
                installer.InstallBindings();
            }
            catch (Exception e)
            {
                Log.Error(string.Format("Error installing {0} module. Exception details:\r\n{1}", module.Name, e));
            }
        }
    }
}
