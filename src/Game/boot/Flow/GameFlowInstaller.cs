/*
 * Wires application start-up into the container: the splash, the awaiter, the GameSceneLoaded
 * signal and the chain of commands bound to StartApp. The order of the chain matters:
 * InitSplashCommand finds the view that RemoveSplashCommand hides at the end, after
 * SwitchToGameCommand has waited for the game scene to load.
 */
using Glumpa.Engine.Injection;
using Kestrova.Configs.Flow;
using Kestrova.Core;
using Kestrova.Core.Commands;
using Kestrova.Core.Modules;
using Kestrova.Saves.Flow;

namespace Morvane.Game.Flow;

[AutoInstalledModule]
public sealed class GameFlowInstaller : ModuleInstaller
{
    private readonly Initializer initializer = new();

    public override string Name => "Game.Flow";
    public override IModuleInitializer ModuleInitializer => initializer;

    public override void InstallBindings()
    {
        // One instance answers for both Splash and ISplash, so the view stored by
        // InitSplashCommand is the one RemoveSplashCommand reaches.
        Container.BindInterfacesAndSelfTo<Splash>().AsSingle();
        Container.BindInterfacesAndSelfTo<GameStartedAwaiter>().AsSingle();
        Container.DeclareSignal<GameSceneLoaded>();

        // The start-up sequence: splash, configs and saves loading, module initializers, applying configs and
        // the save, unblocking saves, the game scene, then the splash goes.
        Container.BindSignalToCommand<StartApp>()
            .To<InitSplashCommand>()
            .To<InitConfigsFetchingCommand>()
            .To<StartProcessingSavesCommand>()
            .To<StartModulesCommand>()
            .To<ApplyFetchedConfigsCommand>()
            .To<WaitAndApplySaveCommand>()
            .To<TryUnblockSavesCommand>()
            .To<SwitchToGameCommand>()
            .To<RemoveSplashCommand>();
    }

    public sealed class Initializer : IModuleInitializer
    {
        public void Prepare()
        {
        }
    }
}
