using Glumpa.Engine.Injection;
using Morvane.Game.Glumpa.Character.Heroes;
using Morvane.Glumpa.Character;
using Morvane.Glumpa.Character.Heroes;
using Morvane.Glumpa.Interactions;
using Morvane.Glumpa.Level;
using Morvane.Glumpa.Level.Spawners;
using Morvane.Glumpa.Settings;

namespace Morvane.Glumpa.Simulation;

/// <summary>
/// The services of the arena's simulation: settings (balls, heroes), factories, the level view, the roster, the interaction rules,
/// kills and the level timer. It expects the signal bus with the level signals and <see cref="CharacterDied"/>
/// declared, a <c>CoroutineProvider</c>, the configuration objects (<c>GlumpaConfig</c>, <c>LevelBasedConfigs</c>)
/// and the name and rank providers to be bound already.
/// </summary>
public sealed class ArenaSimulationInstaller : Installer
{
    public override void InstallBindings()
    {
        Container.BindInterfacesAndSelfTo<PrefabSettings>().AsSingle().NonLazy();
        Container.BindInterfacesAndSelfTo<BallSettings>().AsSingle().NonLazy();
        Container.BindInterfacesAndSelfTo<HeroesHolder>().AsSingle().NonLazy();
        Container.BindInterfacesAndSelfTo<CharacterHeroProvider>().AsSingle().NonLazy();
        Container.Bind<ObstacleFactory>().AsSingle();
        Container.Bind<CharacterFactory>().AsSingle();
        Container.Bind<ILevelViewProvider>().To<LevelViewProvider>().AsSingle();
        Container.Bind<ObstaclesSpawner>().AsSingle().NonLazy();
        Container.Bind<CharacterBuilder>().AsSingle().NonLazy();
        Container.Bind<CharacterProvider>().AsSingle().NonLazy();
        Container.Bind<IInteractionResolver>().To<InteractionResolver>().AsSingle().NonLazy();
        Container.Bind<LevelTimer>().AsSingle().NonLazy();
        Container.Bind<IKillProvider>().To<KillProvider>().AsSingle().NonLazy();
    }
}
