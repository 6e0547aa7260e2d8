/*
 * Registers the arena's services, one shared instance each, in the injection container, and ties
 * two signals to the commands they run. The module system reads the name, priority and
 * initializer, and calls InstallBindings to fill the container. Classes such as CharacterFactory,
 * CharacterView and SkinDebug then receive their dependencies from these bindings by type, so the
 * contract a service is bound under decides who can ask for it.
 */
using Glumpa.Engine.Injection;
using Kestrova.Core.Commands;
using Kestrova.Core.Modules;
using Kestrova.Sounds;
using Morvane.Game.Flow;
using Morvane.Game.Glumpa.Character.Heroes;
using Morvane.Glumpa.Character;
using Morvane.Glumpa.Character.Heroes;
using Morvane.Glumpa.Flow;
using Morvane.Glumpa.Interactions;
using Morvane.Glumpa.Level;
using Morvane.Glumpa.Level.Spawners;
using Morvane.Glumpa.Logic;
using Morvane.Glumpa.Settings;
using Morvane.Glumpa.Sounds;
using Morvane.LevelBased.Flow.Signals;
using Morvane.Tools;

namespace Morvane.Glumpa;

/// <summary>The arena game's services and the two lists that join the arena to the level cycle. Installed last.</summary>
[AutoInstalledModule]
public sealed class GlumpaInstaller : ModuleInstaller
{
    private readonly Initializer initializer = new();

    public override string Name => "Game.Glumpa";
    public override Priority Priority => Priority.Low;
    public override IModuleInitializer ModuleInitializer => initializer;

    public override void InstallBindings()
    {
        // One object answers to all three contracts, so the base type, the concrete type and the
        // initialization pass share the same sounds instance.
        Container.Bind(typeof(GameSounds), typeof(GlumpaGameSounds), typeof(IInitializable)).To<GlumpaGameSounds>().AsSingle();
        // A component cannot be constructed on its own, so the container makes a game object to
        // carry it.
        Container.Bind<PauseTracker>().FromNewComponentOnNewGameObject(nameof(PauseTracker)).AsSingle();
        Container.BindInterfacesAndSelfTo<PrefabSettings>().AsSingle().NonLazy();
        Container.BindInterfacesAndSelfTo<BallSettings>().AsSingle().NonLazy();
        // Bound under its own type too, because SkinDebug injects the concrete class.
        Container.BindInterfacesAndSelfTo<HeroesHolder>().AsSingle().NonLazy();
        Container.BindInterfacesAndSelfTo<CharacterHeroProvider>().AsSingle().NonLazy();
        Container.Bind<ICharacterRankProvider>().To<CharacterRankProvider>().AsSingle().NonLazy();
        Container.Bind<ObstacleFactory>().AsSingle();
        Container.Bind<CharacterFactory>().AsSingle();
        // Reachable through the interface only, which is what CharacterView and SkinDebug inject.
        Container.Bind<ILevelViewProvider>().To<LevelViewProvider>().AsSingle();
        Container.Bind<ObstaclesSpawner>().AsSingle().NonLazy();
        Container.BindInterfacesTo<PlayerStatisticProvider>().AsSingle().NonLazy();
        // RankSpritesProvider comes with the rank icons.
        Container.Bind<CharacterBuilder>().AsSingle().NonLazy();
        Container.Bind<CharacterProvider>().AsSingle().NonLazy();
        Container.Bind<IInteractionResolver>().To<InteractionResolver>().AsSingle().NonLazy();
        Container.Bind<LevelTimer>().AsSingle().NonLazy();
        Container.Bind<IKillProvider>().To<KillProvider>().AsSingle().NonLazy();
        Container.Bind<ILeaderBoardProvider>().To<LeaderBoardProvider>().AsSingle().NonLazy();

        // CharacterView.Die fires this signal on the bus, so it must be declared here before any
        // character can die.
        Container.DeclareSignal<CharacterDied>();
        Container.BindSignalToCommand<GameSceneLoaded>().To<SignalWrapper<SwitchingToHome>>();
        // Runs for a bot's death as well as the player's, since Die fires the same signal for
        // both.
        Container.BindSignalToCommand<CharacterDied>().To<CheckPlayerDied>();
    }

    public sealed class Initializer : IModuleInitializer
    {
        // The "Game window debug button" toggle needs the debug panel's options, which discard it in shipped builds.
        public void Prepare()
        {
        }
    }
}
