/*
 * Commands that the level signals' lists run in sequence, each list waiting on the task a command
 * returns. Preparation spans two lists: PrepareCurrentLevelCommand fires PrepareLevel and waits,
 * while LoadLevelCommand in that other list places the area and answers with LevelReadyToStart.
 * The remaining commands find the level view, advance the level number, or hold the list for a
 * configured delay after a win or loss.
 */
using Glumpa.Engine;
using Glumpa.Engine.Injection;
using Kestrova.Core.Commands;
using Morvane.Glumpa.Level;
using Morvane.LevelBased.Configs;
using Morvane.LevelBased.Flow.Signals;
using Morvane.LevelBased.Logic;
using Morvane.LevelBased.PrefabLevels;
using Morvane.Tools;

namespace Morvane.LevelBased.Flow;

/// <summary>Prepares the current level and waits until its area is in the scene.</summary>
public sealed class PrepareCurrentLevelCommand : Command
{
    [Inject] private ILevelProvider levelProvider = null!;
    [Inject] private SignalBus signalBus = null!;

    public override Task Execute()
    {
        signalBus.Fire(new PrepareLevel(levelProvider.CurrentLevel));
        // Subscribed only now: the PrepareLevel list waits a frame before it loads, so the answer comes later.
        var ready = new TaskCompletionSource();
        void OnReady()
        {
            // Unsubscribes itself, so one Execute answers to one LevelReadyToStart and leaves no
            // handler behind for later levels.
            signalBus.TryUnsubscribe<LevelReadyToStart>(OnReady);
            ready.TrySetResult();
        }
        signalBus.Subscribe<LevelReadyToStart>(OnReady);
        return ready.Task;
    }
}

/// <summary>Places the prepared level's area under the scene's level holder.</summary>
public sealed class LoadLevelCommand : Command
{
    [Inject] private Level level = null!;
    [Inject] private PrefabLevelParent prefabLevelParent = null!;
    [Inject] private SignalBus signalBus = null!;

    public override Task Execute()
    {
        Log.Info(string.Format("<color=green>Loading level {0} with id: {1}, area: {2} </color>", level.LevelNumber, level.Config.LevelId, level.Config.AreaId));
        // Has to come before the signal: its listeners, PrepareCurrentLevelCommand among them,
        // take it to mean the area is already placed.
        prefabLevelParent.SetLevel(level);
        signalBus.Fire(new LevelReadyToStart(level));
        return Task.CompletedTask;
    }
}

public sealed class PrepareLevelViewCommand : Command
{
    [Inject] private ILevelViewProvider levelViewProvider = null!;

    public override Task Execute()
    {
        levelViewProvider.FindLevelView();
        return Task.CompletedTask;
    }
}

public sealed class MoveToNextLevelCommand : Command
{
    [Inject] private ILevelProvider levelProvider = null!;

    public override Task Execute()
    {
        levelProvider.MoveToNext();
        return Task.CompletedTask;
    }
}

/// <summary>A real-time pause after a level ends; quitting the application cancels it and stops the list.</summary>
public abstract class WaitAfterLevelEndingCommand : Command
{
    [Inject] protected LevelBasedConfigs LevelBasedConfigs { get; private set; } = null!;
    [Inject] private PauseTracker pauseTracker = null!;

    protected abstract float Seconds { get; }

    public override async Task Execute()
    {
        // The finally block runs before this source is disposed, so a later quit cannot reach
        // OnQuitting and call Cancel on a disposed source.
        using var cancellation = new CancellationTokenSource();
        void OnQuitting() => cancellation.Cancel();
        pauseTracker.ApplicationQuitting += OnQuitting;
        try
        {
            // The cast drops fractions of a millisecond: 1.5 seconds gives 1500, 0.0005 gives 0.
            var milliseconds = (int)(Seconds * 1000);
            // Negative settings become no wait, because Task.Delay treats -1 ms as endless and
            // throws on other negative values. A cancelled delay throws out of Execute.
            await Task.Delay(TimeSpan.FromMilliseconds(Math.Max(0, milliseconds)), Engine.Current.Clock.Provider, cancellation.Token);
        }
        finally
        {
            pauseTracker.ApplicationQuitting -= OnQuitting;
        }
    }
}

public sealed class WaitAfterLevelCompletingCommand : WaitAfterLevelEndingCommand
{
    protected override float Seconds => LevelBasedConfigs.LevelSettings.LevelCompleteDelay;
}

public sealed class WaitAfterLevelFailingCommand : WaitAfterLevelEndingCommand
{
    protected override float Seconds => LevelBasedConfigs.LevelSettings.LevelFailDelay;
}
