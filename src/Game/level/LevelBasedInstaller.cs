/*
 * Registers the level services and wires the level flow as signals that run lists of commands. A
 * list runs in the order written, and many end by raising another signal through SignalWrapper, so
 * the lists chain: SwitchingToGame leads to LevelStarted, and LevelFailed leads through
 * SkippingHome back to SwitchingToGame. LevelStateTracker, TimeCounterController and MatchRecorder
 * listen to the same signals beside the lists, so moving a signal also moves state changes, clocks
 * and recordings. The nested Initializer adds the debug hot keys.
 */
using Glumpa.Engine.Injection;
using Kestrova.Core.Commands;
using Kestrova.Core.Modules;
using Morvane.Game.Flow;
using Morvane.Input.HotKey;
using Morvane.LevelBased.Debug;
using Morvane.Glumpa.Flow;
using Morvane.Glumpa.Level;
using Morvane.Glumpa.Logic;
using Morvane.LevelBased.Flow;
using Morvane.LevelBased.Flow.Signals;
using Morvane.LevelBased.Logic;
using Morvane.LevelBased.Logic.State;
using Morvane.LevelBased.PrefabLevels;
using Morvane.LevelBased.Replays;
using Morvane.LevelBased.Views.Windows;
using Morvane.Tools;

namespace Morvane.LevelBased;

/// <summary>The level cycle: levels and their save, the level state, the play clocks, and the level signals' command lists.</summary>
[AutoInstalledModule]
public sealed class LevelBasedInstaller : ModuleInstaller
{
    private readonly Initializer initializer = new();

    public override string Name => "Game.LevelBased";
    public override IModuleInitializer ModuleInitializer => initializer;

    public override void InstallBindings()
    {
        Container.BindInterfacesTo<PlayerExperienceProvider>().AsSingle().NonLazy();
        Container.BindInterfacesTo<CharactersNameProvider>().AsSingle();
        // Single because the builder caches the latest area template; a second instance would keep
        // and release areas on its own account.
        Container.Bind<ILevelBuilder>().To<PrefabLevelBuilder>().AsSingle().NonLazy();
        Container.BindInterfacesTo<LevelProvider>().AsSingle().NonLazy();
        Container.Bind<ILevelConfigProvider>().To<LevelConfigProvider>().AsSingle();
        Container.Bind<ILevelsValidator>().To<PrefabLevelsValidator>().AsSingle();
        // NonLazy matters here: the tracker subscribes in its constructor, so until it is built it
        // misses every signal.
        Container.BindInterfacesTo<LevelStateTracker>().AsSingle().NonLazy();
        Container.BindInterfacesTo<TimeCounterController>().AsSingle();
        // Transient because TimeCounterController takes two counters. With a shared one,
        // LevelEnding would stop the total time along with the play time.
        Container.Bind<ITimeCounter>().To<TimeCounter>().AsTransient();
        // One tracker: the pause and the waits after a level's end hear the same focus and quitting notices.
        Container.Bind<PauseTracker>().FromNewComponentOnNewGameObject(nameof(PauseTracker)).AsSingle();
        Container.BindInterfacesAndSelfTo<MatchPause>().AsSingle().NonLazy();
        // Its constructor subscribes to LevelStarted and LevelEnding, and
        // BeginReplayRecordingCommand must reach that same recorder, hence one instance built up
        // front.
        Container.Bind<MatchRecorder>().AsSingle().NonLazy();

        Container.DeclareSignal<SwitchingToHome>();
        Container.DeclareSignal<PrepareLevel>();
        // No list below answers this signal or LevelEnded. LevelStateTracker takes this one as
        // Prepared, and TimeCounterController pauses the total time on LevelEnded.
        Container.DeclareSignal<LevelReadyToStart>();
        Container.DeclareSignal<SkippingHome>();
        Container.DeclareSignal<SwitchingToGame>();
        Container.DeclareSignal<LevelStarted>();
        Container.DeclareSignal<LevelCompleting>();
        Container.DeclareSignal<LevelCompleted>();
        Container.DeclareSignal<ProcessFail>();
        Container.DeclareSignal<LevelFailing>();
        Container.DeclareSignal<LevelFailed>();
        Container.DeclareSignal<LevelEnding>();
        Container.DeclareSignal<LevelEnded>();
        Container.DeclareSignal<LevelRestarting>();
        Container.DeclareSignal<LevelQuitting>();

        // Input goes off first and, among these lists, only LevelStarted turns it on again.
        Container.BindSignalToCommand<SwitchingToHome>()
            .To<DisableInputCommand>()
            .To<PrepareCurrentLevelCommand>()
            .To<WaitFrameCommand>()
            .To<SwitchToHomeCamera>()
            .To<WindowCreationWrapper<HomeWindow>>()
            .To<CheckRankUpCommand>();

        // Recording must begin before the area is loaded: the recorder notes the random state and
        // the old area root, and drops the recording if the first frame still shows that root. The
        // frame wait matters too, since an ended match is written at the end of its frame and
        // Begin discards one not yet written.
        Container.BindSignalToCommand<PrepareLevel>()
            .To<WaitFrameCommand>()
            .To<BeginReplayRecordingCommand>()
            .To<LoadLevelCommand>()
            .To<PrepareLevelViewCommand>()
            .To<SpawnCharacterViewCommand>();

        // The short way into play, used after a failure or a restart: it prepares the level but
        // opens no home window and checks no rank.
        Container.BindSignalToCommand<SkippingHome>()
            .To<PrepareCurrentLevelCommand>()
            .To<SignalWrapper<SwitchingToGame>>();

        Container.BindSignalToCommand<SwitchingToGame>()
            .To<WaitFrameCommand>()
            .To<SignalWrapper<LevelStarted>>();

        // Characters start last, once the window, camera and input are ready for play.
        Container.BindSignalToCommand<LevelStarted>()
            .To<WindowCreationWrapper<GameWindow>>()
            .To<SwitchToGameCamera>()
            .To<EnableInputCommand>()
            .To<StartCharactersCommand>();

        // LevelEnding comes first so that input, characters and the play clock stop before the
        // wait. The list ends at the result window; LevelCompleted is a separate signal that
        // carries on from there.
        Container.BindSignalToCommand<LevelCompleting>()
            .To<SignalWrapper<LevelEnding>>()
            .To<WaitAfterLevelCompletingCommand>()
            .To<PlayerVictoryActionsCommand>()
            .To<WindowDestroyingWrapper<GameWindow>>()
            .To<WindowCreationWrapper<LevelCompletedWindow>>();

        // The move to the next level must precede SwitchingToHome, which prepares whatever level
        // is current: after level 4, home should prepare level 5.
        Container.BindSignalToCommand<LevelCompleted>()
            .To<ShowLevelCompletedAdCommand>()
            .To<MoveToNextLevelCommand>()
            .To<SignalWrapper<LevelEnded>>()
            .To<SignalWrapper<SwitchingToHome>>();

        // A revive cancels ReviveCommand, so the level does not fail.
        Container.BindSignalToCommand<ProcessFail>()
            .To<ReviveCommand>()
            .To<SignalWrapper<LevelFailing>>();

        // A failed level opens the same result window as a completed one.
        Container.BindSignalToCommand<LevelFailing>()
            .To<SignalWrapper<LevelEnding>>()
            .To<WaitAfterLevelFailingCommand>()
            .To<WindowDestroyingWrapper<GameWindow>>()
            .To<WindowCreationWrapper<LevelCompletedWindow>>();

        // Has no move to the next level, so the same level number is prepared again and play
        // resumes without the home window.
        Container.BindSignalToCommand<LevelFailed>()
            .To<ShowLevelFailedAdCommand>()
            .To<SignalWrapper<LevelEnded>>()
            .To<SignalWrapper<SkippingHome>>();

        // Shared by completing, failing, restarting and quitting. MatchRecorder and
        // TimeCounterController also listen to it, to close the recording and pause the play
        // clock.
        Container.BindSignalToCommand<LevelEnding>()
            .To<DisableInputCommand>()
            .To<StopCharactersCommand>();

        // Raises neither LevelFailing nor LevelFailed, so a restart shows no result window or ad
        // and the state tracker never reports a failure.
        Container.BindSignalToCommand<LevelRestarting>()
            .To<SignalWrapper<LevelEnding>>()
            .To<WaitFrameCommand>()
            .To<WindowDestroyingWrapper<GameWindow>>()
            .To<SignalWrapper<SkippingHome>>();

        // Differs from a restart only in its last step, which goes to the home screen instead of
        // straight back into play.
        Container.BindSignalToCommand<LevelQuitting>()
            .To<SignalWrapper<LevelEnding>>()
            .To<WaitFrameCommand>()
            .To<WindowDestroyingWrapper<GameWindow>>()
            .To<SignalWrapper<SwitchingToHome>>();
    }

    public sealed class Initializer : IModuleInitializer
    {
        public void Prepare()
        {
            // Without the input module (trimmed module sets) there is nothing to register with.
            if (ProjectContext.Container.TryResolve<IHotKeyDebug>() is not { } hotKeys) return;
            hotKeys.RegisterAction(new LevelFailAction());
            hotKeys.RegisterAction(new LevelCompleteAction());
            hotKeys.RegisterAction(new LevelRestartAction());
        }
    }
}
