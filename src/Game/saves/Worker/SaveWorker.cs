using Glumpa.Engine;
using Kestrova.Saves.Data;
using Kestrova.Saves.Packers;
using Kestrova.Saves.Parsers;

namespace Kestrova.Saves.Worker;

/// <summary>
/// Packs saves off the main thread and stores them in the <see cref="SaveOrigin.Local"/> slot, then the
/// <see cref="SaveOrigin.Remote"/> slot. Saves may pack in parallel; a save that finishes packing after a newer
/// one was stored is dropped, so the file never goes back to an older save.
/// </summary>
public sealed class SaveWorker : ISaveWorker
{
    /// <summary>Every write of the save file in this process holds this lock.</summary>
    public static readonly SaveFileLock LockingObject = new();

    private readonly object gate = new();
    private readonly HashSet<Task> inFlight = new();
    private readonly DataFolder dataFolder;
    private long lastMade;
    private long lastStored;

    public SaveWorker(ISaveIoWorker localWorker, ISaveIoWorker remoteWorker, ISavePacker savePacker, ISaveParser saveParser,
        SavePipeline savePipeline, DataFolder dataFolder)
    {
        LocalWorker = localWorker ?? throw new ArgumentNullException(nameof(localWorker));
        RemoteWorker = remoteWorker ?? throw new ArgumentNullException(nameof(remoteWorker));
        SavePacker = savePacker ?? throw new ArgumentNullException(nameof(savePacker));
        SaveParser = saveParser ?? throw new ArgumentNullException(nameof(saveParser));
        SavePipeline = savePipeline ?? throw new ArgumentNullException(nameof(savePipeline));
        this.dataFolder = dataFolder ?? throw new ArgumentNullException(nameof(dataFolder));
    }

    public ISaveIoWorker LocalWorker { get; }
    public ISaveIoWorker RemoteWorker { get; }
    public ISavePacker SavePacker { get; }
    public ISaveParser SaveParser { get; }
    public SavePipeline SavePipeline { get; }

    public void Write(SaveData saveData)
    {
        ArgumentNullException.ThrowIfNull(saveData);
        var model = saveData.Result ?? throw new ArgumentException($"{saveData} holds no model to write.", nameof(saveData));
        lock (gate)
        {
            var task = RunAsync(model, ++lastMade);
            if (task.IsCompleted) return;
            inFlight.Add(task);
            task.ContinueWith(Forget, TaskScheduler.Default);
        }
    }

    /// <summary>Completes when every save handed to <see cref="Write"/> so far has been stored, dropped or has failed.</summary>
    public Task WhenWritten()
    {
        lock (gate) return Task.WhenAll(inFlight.ToArray());
    }

    /// <summary>Never faults: a failure is logged and the stored save stays as it was.</summary>
    private async Task RunAsync(SaveModel model, long number)
    {
        try
        {
            await Task.Run(() => PackAndStoreAsync(model, number)).ConfigureAwait(false);
        }
        catch (Exception e)
        {
            Log.Error("The save could not be packed; the stored save stays as it was");
            Log.Exception(e);
        }
    }

    private async Task PackAndStoreAsync(SaveModel model, long number)
    {
        var raw = SavePacker.Pack(SaveParser.ToJson(model));
        // Both slots may be the same file, so both writes happen under the lock.
        using (await LockingObject.EnterAsync().ConfigureAwait(false))
        {
            if (number < Interlocked.Read(ref lastStored)) return;
            var stored = await LocalWorker.Write(raw, null).ConfigureAwait(false);
            await RemoteWorker.Write(raw, null).ConfigureAwait(false);
            if (stored) Interlocked.Exchange(ref lastStored, number);
        }
    }

    private void Forget(Task task)
    {
        lock (gate) inFlight.Remove(task);
    }

#if DEBUG
    /// <summary>Development aid: the save as indented JSON in "savefile.unpacked.json" in the data folder.</summary>
    public void WriteUnpackedSaveAsJson(SaveData saveData)
    {
        ArgumentNullException.ThrowIfNull(saveData?.Result);
        File.WriteAllText(dataFolder.File("savefile.unpacked.json"), SavePipeline.ToJson(saveData.Result));
    }
#endif
}
