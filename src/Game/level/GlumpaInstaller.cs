/*
 * Registers the arena game's services in the container and joins two signals to the level cycle.
 * InstallBindings adds the bindings, then makes GameSceneLoaded raise SwitchingToHome, whose
 * command list LevelBasedInstaller binds, and makes CharacterDied run CheckPlayerDied. The nested
 * Initializer is a separate step: its Prepare offers a debug switch, and that switch's callback
 * sets the opacity of the game windows.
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
using Morvane.Glumpa.Views.Ui;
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
        // Three contracts lead to one instance, so code asking for GameSounds and code asking for
        // GlumpaGameSounds share the same state.
        Container.Bind(typeof(GameSounds), typeof(GlumpaGameSounds), typeof(IInitializable)).To<GlumpaGameSounds>().AsSingle();
        Container.BindInterfacesAndSelfTo<PrefabSettings>().AsSingle().NonLazy();
        Container.BindInterfacesAndSelfTo<BallSettings>().AsSingle().NonLazy();
        Container.BindInterfacesAndSelfTo<HeroesHolder>().AsSingle().NonLazy();
        Container.BindInterfacesAndSelfTo<CharacterHeroProvider>().AsSingle().NonLazy();
        Container.Bind<ICharacterRankProvider>().To<CharacterRankProvider>().AsSingle().NonLazy();
        // Without NonLazy this is built when something first asks for it, while the NonLazy
        // bindings around it are built even if nothing does.
        Container.Bind<ObstacleFactory>().AsSingle();
        Container.Bind<CharacterFactory>().AsSingle();
        Container.Bind<ILevelViewProvider>().To<LevelViewProvider>().AsSingle();
        Container.Bind<ObstaclesSpawner>().AsSingle().NonLazy();
        Container.BindInterfacesTo<PlayerStatisticProvider>().AsSingle().NonLazy();
        Container.BindInterfacesAndSelfTo<RankSpritesProvider>().AsSingle().NonLazy();
        Container.Bind<CharacterBuilder>().AsSingle().NonLazy();
        // Has to be a single instance: PrefabLevelBuilder puts each level's roster into it, and
        // MatchRecorder later reads the roster back from it for the replay header.
        Container.Bind<CharacterProvider>().AsSingle().NonLazy();
        Container.Bind<IInteractionResolver>().To<InteractionResolver>().AsSingle().NonLazy();
        Container.Bind<LevelTimer>().AsSingle().NonLazy();
        Container.Bind<IKillProvider>().To<KillProvider>().AsSingle().NonLazy();
        Container.BindInterfacesAndSelfTo<PlayerFate>().AsSingle().NonLazy();
        Container.BindInterfacesAndSelfTo<MatchSounds>().AsSingle().NonLazy();
        Container.Bind<ILeaderBoardProvider>().To<LeaderBoardProvider>().AsSingle().NonLazy();

        Container.DeclareSignal<CharacterDied>();
        // This is how the cycle begins: a loaded game scene leads to the home list, which prepares
        // the current level and opens the home window.
        Container.BindSignalToCommand<GameSceneLoaded>().To<SignalWrapper<SwitchingToHome>>();
        Container.BindSignalToCommand<CharacterDied>().To<CheckPlayerDied>();
    }

    public sealed class Initializer : IModuleInitializer
    {
        public const string GameWindowDebugButtonOption = "Game window debug button";

        // Module sets without the debug panel have no option lists.
        [Inject(Optional = true)] private Kestrova.Debug.DebugOptions.ToggleOptions? toggleOptions = null;

        /// <summary>Offers the switch for the game window's overlay; the shipped option lists discard it.</summary>
        public void Prepare() => toggleOptions?.AddOption(new Kestrova.Debug.DebugOptions.ToggleOption(GameWindowDebugButtonOption, true, SetGameWindowOverlayVisible));

        /// <summary>Shows or hides everything in the windows container of the first scene root of type Local; nothing without one.</summary>
        public static void SetGameWindowOverlayVisible(bool visible)
        {
            var root = global::Glumpa.Engine.GameObject.FindObjectsOfType<Kestrova.Ui.UiRoot>().FirstOrDefault(r => r.Type == Kestrova.Ui.UiRootType.Local);
            if (root is null) return;
            var windows = root.WindowsParent.GameObject;
            // Reuses the group an earlier call added, so toggling repeatedly never stacks a second
            // one on the container.
            var group = windows.GetComponent<global::Glumpa.Engine.Ui.CanvasGroup>() ?? windows.AddComponent<global::Glumpa.Engine.Ui.CanvasGroup>();
            // Hiding changes only the opacity of the whole container; the windows are neither
            // deactivated nor destroyed, so showing them again needs no rebuilding.
            group.Alpha = visible ? 1f : 0f;
        }
    }
}
