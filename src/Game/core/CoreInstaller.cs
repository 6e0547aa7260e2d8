/*
 * Declares the StartApp signal that AppRoot fires and binds one shared CoroutineProvider and one
 * StartupTimeline, from a module that reports the Highest priority.
 */
using Kestrova.Core.Modules;

namespace Kestrova.Core;

[AutoInstalledModule]
public sealed class CoreInstaller : ModuleInstaller
{
    public override string Name => "Kestrova.Core";
    public override Priority Priority => Priority.Highest;

    public override void InstallBindings()
    {
        Container.Bind<CoroutineProvider>().FromNewComponentOnNewGameObject(nameof(CoroutineProvider)).AsSingle();
        Container.DeclareSignal<StartApp>();
        Container.Bind<StartupTimeline>().FromInstance(new StartupTimeline()).AsSingle();
    }
}
