/*
 * Queues actions until GameSceneLoaded fires, then runs them in the order they were added; later
 * ones run at once in the caller. The flag is never reset, so unloading the game scene does not
 * bring queuing back.
 */
using Glumpa.Engine.Injection;

namespace Morvane.Game.Flow;

public interface IGameStartedAwaiter
{
    void ExecuteAfterGameStarted(Action action);
}

/// <summary>Defers work until the game scene is up.</summary>
public sealed class GameStartedAwaiter : IGameStartedAwaiter, IInitializable, IDisposable
{
    private readonly SignalBus signalBus;
    private readonly List<Action> actions = new();
    private bool gameStarted;

    public GameStartedAwaiter(SignalBus signalBus) => this.signalBus = signalBus;

    public void Initialize() => signalBus.Subscribe<GameSceneLoaded>(OnGameSceneLoaded);

    public void Dispose() => signalBus.TryUnsubscribe<GameSceneLoaded>(OnGameSceneLoaded);

    public void ExecuteAfterGameStarted(Action action)
    {
        if (gameStarted) action();
        else actions.Add(action);
    }

    private void OnGameSceneLoaded(GameSceneLoaded _)
    {
        // Set before the queue is drained, so an action that registers another has it run
        // immediately, ahead of those still queued.
        gameStarted = true;
        // A failing action stops the rest, which stay queued.
        while (actions.Count > 0)
        {
            actions[0]();
            actions.RemoveAt(0);
        }
    }
}
