using Glumpa.Engine.Injection;
using Kestrova.Configs.Flow;
using Kestrova.Core;
using Kestrova.Core.Commands;
using Kestrova.Core.Modules;

namespace Morvane.Game.Flow;

[AutoInstalledModule]
public sealed class GameFlowInstaller : ModuleInstaller
{
    private readonly Initializer initializer = new();

    public override string Name => "Game.Flow";
    public override IModuleInitializer ModuleInitializer => initializer;

    public override void InstallBindings()
    {
        Container.BindInterfacesAndSelfTo<Splash>().AsSingle();
        Container.BindInterfacesAndSelfTo<GameStartedAwaiter>().AsSingle();
        Container.DeclareSignal<GameSceneLoaded>();

        // Start-up steps 2, 3, 5, 6 and 7 belong to the config and save modules and slot in between.
        Container.BindSignalToCommand<StartApp>()
            .To<InitSplashCommand>()
            .To<InitConfigsFetchingCommand>()
            .To<StartModulesCommand>()
            .To<ApplyFetchedConfigsCommand>()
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
