namespace Kestrova.Saves.Worker;

/// <summary>
/// One lock for every write of the save file in the process. It can be held across awaits, so writers wait on a
/// worker thread instead of blocking one.
/// </summary>
public sealed class SaveFileLock
{
    private readonly SemaphoreSlim gate = new(1, 1);

    /// <summary>Raised when a writer has to wait for another one to finish.</summary>
    public event Action? Contended;

    public async Task<IDisposable> EnterAsync()
    {
        if (!gate.Wait(0))
        {
            Contended?.Invoke();
            await gate.WaitAsync().ConfigureAwait(false);
        }
        return new Releaser(gate);
    }

    private sealed class Releaser(SemaphoreSlim gate) : IDisposable
    {
        private int released;

        public void Dispose()
        {
            if (Interlocked.Exchange(ref released, 1) == 0) gate.Release();
        }
    }
}
