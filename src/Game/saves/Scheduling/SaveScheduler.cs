using Glumpa.Engine;
using Glumpa.Engine.Injection;
using Kestrova.Saves.Data;
using Kestrova.Saves.Worker;

namespace Kestrova.Saves;

public interface ISaveScheduler
{
    /// <summary>Asks for a save at the end of this frame; any number of calls per frame give one save.</summary>
    void ScheduleSave();
}

/// <summary>
/// Makes at most one save per frame, in the late phase of a frame in which one was asked for, from the state at
/// that moment. A request made while saving is held, or still held when the save would be made, is dropped and
/// not kept for later: start-up may apply the save and lift its hold in one frame, and what a saveable asks for
/// while the save is being applied must not be written. When the container goes away (the program quits) it
/// waits a bounded time for the saves still being written.
/// </summary>
public sealed class SaveScheduler : ISaveScheduler, ILateTickable, IDisposable
{
    /// <summary>How long quitting waits for saves still being written; the stored file is complete either way.</summary>
    public static readonly TimeSpan FlushTimeout = TimeSpan.FromSeconds(5);

    private readonly ISaveContext saveContext;
    private readonly ISaveWorker saveWorker;
    private readonly ISaver saver;
    private bool frameSaveRequested;
    private string? droppedBecauseOf;
    private bool disposed;

    public SaveScheduler(ISaveContext saveContext, ISaveWorker saveWorker, ISaver saver)
    {
        this.saveContext = saveContext ?? throw new ArgumentNullException(nameof(saveContext));
        this.saveWorker = saveWorker ?? throw new ArgumentNullException(nameof(saveWorker));
        this.saver = saver ?? throw new ArgumentNullException(nameof(saver));
    }

    public void ScheduleSave()
    {
        if (saveContext.IsBlocked) droppedBecauseOf ??= Blockers();
        else frameSaveRequested = true;
    }

    public void LateTick()
    {
        var dropped = droppedBecauseOf;
        droppedBecauseOf = null;
        if (frameSaveRequested)
        {
            frameSaveRequested = false;
            if (!saveContext.IsBlocked)
            {
                PerformSave();
                return;
            }
            dropped = Blockers();
        }
        if (dropped is not null) Log.Warning("Save was not performed - " + dropped);
    }

    /// <summary>Makes a request that came after the last frame's late phase, then waits for the writes in flight.</summary>
    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        if (frameSaveRequested && !saveContext.IsBlocked) LateTick();
        var written = saveWorker.WhenWritten();
        if (written.IsCompleted) return;
        // The writes never need the main thread, so waiting here cannot deadlock; it only delays the exit.
        var done = new ManualResetEventSlim();
        written.ContinueWith(_ => done.Set(), CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
        if (!done.Wait(FlushTimeout))
            Log.Warning($"Saves were still being written {FlushTimeout.TotalSeconds:0} s after quitting began; the stored save may be an older one");
    }

    private string Blockers() => string.Join(",", saveContext.SaveBlockers);

    private void PerformSave()
    {
        SaveData save;
        try
        {
            save = saver.CreateSave();
        }
        catch (Exception e)
        {
            Log.Error("The save could not be made; nothing was written");
            Log.Exception(e);
            return;
        }
        saveWorker.Write(save);
    }
}
