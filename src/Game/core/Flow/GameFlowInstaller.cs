/*
 * Binds the splash and the game-start awaiter, and lays down the commands that StartApp sets off.
 * Their order matters: each starts after the previous one completes, so module initializers run
 * before the save is applied and the scene switch comes after both. A command that cancels or
 * throws drops those behind it, splash removal included.
 */
using Glumpa.Engine.Injection;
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
        Container.BindInterfacesAndSelfTo<Splash>().AsSingle();
        Container.BindInterfacesAndSelfTo<GameStartedAwaiter>().AsSingle();
        Container.DeclareSignal<GameSceneLoaded>();

        // Start-up steps 2 and 5 belong to the config module and slot in between.
        Container.BindSignalToCommand<StartApp>()
            .To<InitSplashCommand>()
            .To<StartProcessingSavesCommand>()
            .To<StartModulesCommand>()
            .To<WaitAndApplySaveCommand>()
            .To<TryUnblockSavesCommand>()
            .To<SwitchToGameCommand>()
            .To<RemoveSplashCommand>();
    }

    /// <summary>
    /// Prepare has nothing to do; StartModulesCommand still injects this instance and calls it.
    /// </summary>
    public sealed class Initializer : IModuleInitializer
    {
        public void Prepare()
        {
        }
    }
}
