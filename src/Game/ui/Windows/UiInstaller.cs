using Kestrova.Core.Modules;

namespace Kestrova.Ui;

/// <summary>The window system's module: one <see cref="UiBuilder"/> for the application.</summary>
[AutoInstalledModule]
public sealed class UiInstaller : ModuleInstaller
{
    public override string Name => "Kestrova.Ui";

    public override void InstallBindings() => Container.Bind<UiBuilder>().AsSingle();
}
