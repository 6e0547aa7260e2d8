using Kestrova.Core.Modules;

namespace Kestrova.Ui;

/// <summary>The window system's module: one <see cref="UiBuilder"/> for the application, and the default icon set.</summary>
[AutoInstalledModule]
public sealed class UiInstaller : ModuleInstaller
{
    public override string Name => "Kestrova.Ui";

    public override void InstallBindings()
    {
        Container.Bind<UiBuilder>().AsSingle();
        // The picture shown where an icon is missing (Icons.NullImage).
        Morvane.Ui.Icons.Register<Morvane.Ui.DefaultIcons>();
    }
}
