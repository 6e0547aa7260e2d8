namespace Kestrova.Core.Commands;

public interface ICommand
{
    bool IsCanceled { get; }
    Task Execute();
}

/// <summary>An ordinary command: its list goes on when <see cref="Execute"/> completes.</summary>
public abstract class Command : ICommand
{
    public bool IsCanceled { get; private set; }

    /// <summary>Skips the rest of the list once this command has finished.</summary>
    public void Cancel() => IsCanceled = true;

    public abstract Task Execute();
}

/// <summary>A command whose work is synchronous but whose end is signalled later by <see cref="Unlock"/>.</summary>
public abstract class LockableCommand : ICommand
{
    private readonly TaskCompletionSource<bool> tcs = new();
    private bool isExecutionLocked;

    public bool IsCanceled { get; private set; }

    public void Cancel() => IsCanceled = true;

    protected void Lock() => isExecutionLocked = true;

    public void Unlock() => tcs.TrySetResult(true);

    protected Task WaitForRelease() => tcs.Task;

    public abstract void Execute();

    async Task ICommand.Execute()
    {
        Execute();
        if (isExecutionLocked) await WaitForRelease();
    }
}
