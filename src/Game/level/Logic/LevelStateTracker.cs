using Glumpa.Engine.Injection;
using Morvane.LevelBased.Flow.Signals;

namespace Morvane.LevelBased.Logic.State;

[Flags]
public enum LevelState
{
    None = 1,
    Preparing = 2,
    Prepared = 4,
    Started = 8,
    Completing = 16,
    Failing = 32,
    Completed = 64,
    Failed = 128,
}

public static class LevelStateExtensions
{
    public static bool IsEnding(this LevelState state) => state is LevelState.Failing or LevelState.Completing;

    public static bool IsEnded(this LevelState state) => state is LevelState.Failed or LevelState.Completed;
}

public interface ILevelStateProvider
{
    /// <summary>Arguments: the previous state, the new state.</summary>
    event Action<LevelState, LevelState>? LevelStateChanged;

    LevelState CurrentState { get; }
}

/// <summary>Follows the level signals and announces every change of the level's state.</summary>
public sealed class LevelStateTracker : ILevelStateProvider, IInitializable
{
    private readonly SignalBus signalBus;
    private LevelState currentState = LevelState.None;

    public LevelStateTracker(SignalBus signalBus)
    {
        this.signalBus = signalBus;
        // Subscribed before the command lists are: a list that runs straight through (LevelCompleted into the next
        // PrepareLevel) must not reach the next state before this one is set.
        Subscribe();
    }

    public event Action<LevelState, LevelState>? LevelStateChanged;

    public LevelState PreviousState { get; private set; } = LevelState.None;

    public LevelState CurrentState
    {
        get => currentState;
        set
        {
            var old = currentState;
            PreviousState = old;
            currentState = value;
            if (old != value) LevelStateChanged?.Invoke(old, value);
        }
    }

    public void SetStateTo(LevelState targetState) => CurrentState = targetState;

    public void Initialize()
    {
    }

    private void Subscribe()
    {
        signalBus.Subscribe<PrepareLevel>(() => SetStateTo(LevelState.Preparing));
        signalBus.Subscribe<LevelReadyToStart>(() => SetStateTo(LevelState.Prepared));
        signalBus.Subscribe<LevelStarted>(() => SetStateTo(LevelState.Started));
        signalBus.Subscribe<LevelCompleting>(() => SetStateTo(LevelState.Completing));
        signalBus.Subscribe<LevelFailing>(() => SetStateTo(LevelState.Failing));
        signalBus.Subscribe<LevelCompleted>(() => SetStateTo(LevelState.Completed));
        signalBus.Subscribe<LevelFailed>(() => SetStateTo(LevelState.Failed));
    }
}
