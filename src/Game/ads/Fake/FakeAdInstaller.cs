using Kestrova.Core.Modules;

namespace Kestrova.Advertising.Fake;

/// <summary>The fake provider, for debug builds in which no other module bound one.</summary>
[AutoInstalledModule]
public sealed class FakeAdInstaller : ModuleInstaller
{
    public override string Name => "Kestrova.Advertising.FakeAds";
    public override Priority Priority => Priority.Low;
    public override BuildType SupportedBuildType => BuildType.Debug;

    public override void InstallBindings()
    {
        if (!Container.HasBinding<IAdProvider>()) Container.Bind<IAdProvider>().To<FakeAdProvider>().AsSingle();
    }
}
