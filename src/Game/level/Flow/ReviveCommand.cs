using Glumpa.Engine;
using Glumpa.Engine.Injection;
using Kestrova.Core.Commands;
using Kestrova.Ui;
using Morvane.LevelBased.Flow.Signals;
using Morvane.Glumpa.Configs;
using Morvane.Glumpa.Level;
using Morvane.Glumpa.Logic;
using Morvane.LevelBased.Logic;
using Morvane.LevelBased.Logic.State;
using Morvane.LevelBased.Views.Windows;

namespace Morvane.LevelBased.Flow;

/// <summary>
/// Offers the dead player a revive. Declined or timed out, the list goes on to fail the level; revived, the play
/// clock runs on, the player is back in the arena and the list ends here.
/// </summary>
public sealed class ReviveCommand : Command
{
    [Inject] public ILevelProvider LevelProvider { get; private set; } = null!;
    [Inject] public UiBuilder UiBuilder { get; private set; } = null!;
    [Inject] public IPlayerStatisticProvider PlayerStatisticProvider { get; private set; } = null!;
    [Inject] public ITimeCounterController TimeCounterController { get; private set; } = null!;
    [Inject] public ILevelViewProvider LevelViewProvider { get; private set; } = null!;
    [Inject] public GlumpaConfig GlumpaConfig { get; private set; } = null!;
    [Inject] private SignalBus signalBus = null!;
    [Inject(Optional = true)] private ILevelStateProvider? levelState = null;

    private TaskCompletionSource? tcs;

    /// <summary>No revives on tutorial levels, and no more than the configured number per level.</summary>
    public bool CanExecute =>
        !LevelProvider.CurrentLevel.Config.IsTutorial && PlayerStatisticProvider.RevivesInLevel < GlumpaConfig.ReviveConfig.RevivesPerLevel;

    public override async Task Execute()
    {
        if (!CanExecute) return;
        var pending = new TaskCompletionSource();
        tcs = pending;
        ReviveWindow? window = null;
        // The clock can run out, or a developer end the level, while the offer is up: the offer goes, the level is not failed.
        void OnLevelEnding()
        {
            if (pending.Task.IsCompleted) return;
            Cancel();
            pending.TrySetResult();
            window?.Withdraw();
        }
        signalBus.Subscribe<LevelEnding>(OnLevelEnding);
        try
        {
            window = Offer(pending);
            await pending.Task;
        }
        finally
        {
            signalBus.TryUnsubscribe<LevelEnding>(OnLevelEnding);
        }
    }

    private ReviveWindow Offer(TaskCompletionSource pending) =>
        UiBuilder.CreateWindow<ReviveWindow>(UiRootType.Local, new ReviveWindowOptions
        {
            OnReject = () => pending.TrySetResult(),
            OnSuccess = () =>
            {
                // A reward that comes after the level has ended (or for a player no longer dead) revives nothing.
                if (pending.Task.IsCompleted || levelState is { CurrentState: not LevelState.Started } || LevelViewProvider.GlumpaLevel?.Player is not { IsDead: true })
                {
                    Log.Info("The revive reward came when no revive could happen any more; nothing was revived.");
                    return;
                }
                Revive();
                PlayerStatisticProvider.RevivesInLevel += 1;
                Cancel();
                pending.TrySetResult();
            },
        });

    private void Revive()
    {
        TimeCounterController.GamePlayTimeCounter.Resume();
        LevelViewProvider.GlumpaLevel?.Player?.Revive(GlumpaConfig.RespawnConfig.VolumeMultiplier, GlumpaConfig.RespawnConfig.ReviveGrace);
    }
}
