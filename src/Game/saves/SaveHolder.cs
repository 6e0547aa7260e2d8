using Kestrova.Saves.Data;

namespace Kestrova.Saves;

/// <summary>
/// Hands the save loaded at start-up over to the command that applies it. Each <see cref="SetSave"/> is taken by
/// exactly one <see cref="RetreiveAsync"/>; a retrieval that comes first waits for it.
/// </summary>
public sealed class SaveHolder
{
    private readonly object gate = new();
    private readonly Queue<TaskCompletionSource<SaveData>> waiting = new();
    private SaveData? pending;
    private SaveData? snapshot;

    public void SetSave(SaveData save)
    {
        ArgumentNullException.ThrowIfNull(save);
        TaskCompletionSource<SaveData>? taker;
        lock (gate)
        {
            if (!waiting.TryDequeue(out taker))
            {
                if (pending is not null) throw new InvalidOperationException("A save is already waiting to be retrieved; it can be set only once per retrieval.");
                pending = save;
                return;
            }
        }
        taker.SetResult(save);
    }

    public Task<SaveData> RetreiveAsync()
    {
        lock (gate)
        {
            if (pending is not null)
            {
                var save = pending;
                pending = null;
                return Task.FromResult(save);
            }
            var taker = new TaskCompletionSource<SaveData>(TaskCreationOptions.RunContinuationsAsynchronously);
            waiting.Enqueue(taker);
            return taker.Task;
        }
    }

    public void MakeSnapshot(SaveData save)
    {
        lock (gate) snapshot = save;
    }

    public void RestoreSnapshot()
    {
        SaveData save;
        lock (gate)
        {
            save = snapshot ?? throw new InvalidOperationException("Trying to restore null snapshot!");
            snapshot = null;
        }
        SetSave(save);
    }
}
