using Glumpa.Engine;
using Glumpa.Engine.Injection;
using Kestrova.Saves.Data;
using Kestrova.Saves.Packers;
using Kestrova.Saves.Parsers;
using Newtonsoft.Json;

namespace Kestrova.Saves.Worker;

/// <summary>
/// Packs saves off the main thread and stores them in the <see cref="SaveOrigin.Local"/> slot, then the
/// <see cref="SaveOrigin.Remote"/> slot. One worker task at a time takes the newest save handed over, packs and
/// stores it, and goes on while newer ones arrive: saves reach the file in the order they were made, and saves
/// made faster than the disk takes them fold into the newest one instead of queueing up.
/// </summary>
public sealed class SaveWorker : ISaveWorker
{
    /// <summary>Every write of the save file in this process holds this lock.</summary>
    public static readonly SaveFileLock LockingObject = new();

    private readonly object gate = new();
    private readonly List<(long Made, TaskCompletionSource Done)> waiters = new();
    private readonly DataFolder dataFolder;
    private SaveModel? pending;
    private long lastMade;
    private long lastDone;
    private bool draining;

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
            pending = model;
            lastMade++;
            if (draining) return;
            draining = true;
        }
        _ = Task.Run(DrainAsync);
    }

    public Task WhenWritten()
    {
        lock (gate)
        {
            if (lastDone >= lastMade) return Task.CompletedTask;
            var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            waiters.Add((lastMade, done));
            return done.Task;
        }
    }

    private async Task DrainAsync()
    {
        while (true)
        {
            SaveModel model;
            long number;
            lock (gate)
            {
                if (pending is null)
                {
                    draining = false;
                    return;
                }
                model = pending;
                number = lastMade;
                pending = null;
            }
            try
            {
                await PackAndStoreAsync(model).ConfigureAwait(false);
            }
            catch (Exception e)
            {
                Log.Error("The save could not be packed; the stored save stays as it was");
                Log.Exception(e);
            }
            Done(number);
        }
    }

    private async Task PackAndStoreAsync(SaveModel model)
    {
        var tree = SaveParser.ToJson(model);
        var raw = SavePacker.Pack(tree);
        // Both slots may be the same file, so both writes happen under the lock.
        using (await LockingObject.EnterAsync().ConfigureAwait(false))
        {
            var stored = await LocalWorker.Write(raw, null).ConfigureAwait(false);
            await RemoteWorker.Write(raw, null).ConfigureAwait(false);
#if DEBUG
            if (stored) WriteDump("savefile.unpacked.json", tree.ToString(Formatting.Indented));
#endif
        }
    }

    /// <summary>Every save up to <paramref name="number"/> is now stored, folded into a stored newer one, or failed.</summary>
    private void Done(long number)
    {
        List<TaskCompletionSource>? ready = null;
        lock (gate)
        {
            lastDone = number;
            for (var i = waiters.Count - 1; i >= 0; i--)
            {
                if (waiters[i].Made > number) continue;
                (ready ??= new()).Add(waiters[i].Done);
                waiters.RemoveAt(i);
            }
        }
        if (ready is null) return;
        foreach (var done in ready) done.TrySetResult();
    }

#if DEBUG
    /// <summary>Development aid: the save as indented JSON in "savefile.unpacked.json" in the data folder.</summary>
    public void WriteUnpackedSaveAsJson(SaveData saveData)
    {
        ArgumentNullException.ThrowIfNull(saveData?.Result);
        File.WriteAllText(dataFolder.File("savefile.unpacked.json"), SavePipeline.ToJson(saveData.Result));
    }

    /// <summary>A dump that cannot be written is reported and the save goes on.</summary>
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
#endif
}
