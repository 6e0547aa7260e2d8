using Glumpa.Engine;
using Glumpa.Engine.Injection;
using Kestrova.Saves.Data;
using Kestrova.Saves.Packers;
using Kestrova.Saves.Parsers;
using Newtonsoft.Json;

namespace Kestrova.Saves.Worker;

/// <summary>
/// Packs saves off the main thread and stores them in the <see cref="SaveOrigin.Local"/> slot, then the
/// <see cref="SaveOrigin.Remote"/> slot. Saves may pack in parallel; whoever gets the file lock stores the newest
/// save packed so far, so the file never goes back to an older save and saves made faster than the disk takes
/// them are folded into the newest one instead of queueing up.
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
    private (long Number, byte[] Raw, string? Dump)? newestPacked;

    public SaveWorker([Inject(Id = SaveOrigin.Local)] ISaveIoWorker localWorker, [Inject(Id = SaveOrigin.Remote)] ISaveIoWorker remoteWorker,
        ISavePacker savePacker, ISaveParser saveParser, SavePipeline savePipeline, DataFolder dataFolder)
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

    public Task WhenWritten()
    {
        lock (gate) return inFlight.Count == 0 ? Task.CompletedTask : Task.WhenAll(inFlight.ToArray());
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
        var tree = SaveParser.ToJson(model);
        var raw = SavePacker.Pack(tree);
        string? dump = null;
#if DEBUG
        dump = tree.ToString(Formatting.Indented);
#endif
        lock (gate)
        {
            if (newestPacked is null || newestPacked.Value.Number < number) newestPacked = (number, raw, dump);
        }
        // Both slots may be the same file, so both writes happen under the lock.
        using (await LockingObject.EnterAsync().ConfigureAwait(false))
        {
            (long Number, byte[] Raw, string? Dump) newest;
            lock (gate) newest = newestPacked!.Value;
            // A save at least as new as this one is stored already: this one has nothing to add.
            if (newest.Number <= Interlocked.Read(ref lastStored)) return;
            var stored = await LocalWorker.Write(newest.Raw, null).ConfigureAwait(false);
            await RemoteWorker.Write(newest.Raw, null).ConfigureAwait(false);
            if (!stored) return;
            Interlocked.Exchange(ref lastStored, newest.Number);
            if (newest.Dump is not null) WriteDump("savefile.unpacked.json", newest.Dump);
        }
    }

    private void Forget(Task task)
    {
        lock (gate) inFlight.Remove(task);
    }

    /// <summary>Development aid: a dump that cannot be written is reported and the save goes on.</summary>
    private void WriteDump(string name, string text)
    {
        try
        {
            File.WriteAllText(dataFolder.File(name), text);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"{name} could not be written: {e.Message}");
        }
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
