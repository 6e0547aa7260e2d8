using Glumpa.Engine;
using Glumpa.Engine.Injection;
using Kestrova.Core;
using Kestrova.Core.Commands;
using Kestrova.Saves.Conflicts;
using Kestrova.Saves.Data;
using Kestrova.Saves.Worker;

namespace Kestrova.Saves.Flow;

// The start-up list names these commands whichever modules a game installs; without the saves module they
// report that and let the start-up go on.

/// <summary>Start-up: reads both slots, picks the save to apply and hands it to the <see cref="Kestrova.Saves.SaveHolder"/>.</summary>
public sealed class StartProcessingSavesCommand : Command
{
    [Inject(Id = SaveOrigin.Remote, Optional = true)] private ISaveIoWorker? RemoteWorker { get; set; }
    [Inject(Id = SaveOrigin.Local, Optional = true)] private ISaveIoWorker? LocalWorker { get; set; }
    [Inject(Optional = true)] private IAutoConflictSolver? AutoConflictSolver { get; set; }
    [Inject(Optional = true)] private SavePipeline? SavePipeline { get; set; }
    [Inject(Optional = true)] private SaveHolder? SaveHolder { get; set; }
#if DEBUG
    [Inject(Optional = true)] private DataFolder? dataFolder = null;
#endif

    public override async Task Execute()
    {
        if (RemoteWorker is null || LocalWorker is null || AutoConflictSolver is null || SavePipeline is null || SaveHolder is null)
        {
            Log.Warning("The saves module is not installed: no save is loaded");
            return;
        }
        var remote = new RemoteSaveData(await SavePipeline.GetSaveModelAsync(RemoteWorker, null));
        var local = new LocalSaveData(await SavePipeline.GetSaveModelAsync(LocalWorker, null));
        var solved = AutoConflictSolver.Solve(local, remote);
        var save = StartsFresh(solved) ? new InitialSaveData() : solved.Result!;
        Log.Info($"Save to apply: {save} ({solved.Status})");
#if DEBUG
        if (save.Result is not null) WriteLoadedSaveAsJson(save);
#endif
        SaveHolder.SetSave(save);
    }

    private static bool StartsFresh(ConflictSolveResult solved) =>
        solved.Status is ConflictSolveStatus.BothCorrupted or ConflictSolveStatus.BothEmpty
        || (solved.Status == ConflictSolveStatus.Forced && (solved.Result?.IsEmpty ?? true))
        || solved.Result is null;

#if DEBUG
    /// <summary>Development aid: the loaded save as indented JSON in "savefile.loaded.json" in the data folder.</summary>
    public void WriteLoadedSaveAsJson(SaveData saveData)
    {
        ArgumentNullException.ThrowIfNull(saveData?.Result);
        if (SavePipeline is null || dataFolder is null) return;
        try
        {
            File.WriteAllText(dataFolder.File("savefile.loaded.json"), SavePipeline.ToJson(saveData.Result));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"savefile.loaded.json could not be written: {e.Message}");
        }
    }
#endif
}

/// <summary>Start-up: waits for the loaded save and applies it to every saveable.</summary>
public sealed class WaitAndApplySaveCommand : Command
{
    [Inject(Optional = true)] private ISaver? Saver { get; set; }
    [Inject(Optional = true)] private SaveHolder? SaveHolder { get; set; }
    [Inject(Id = SaveOrigin.Local, Optional = true)] private ISaveIoWorker? LocalWorker { get; set; }
    [Inject(Id = SaveOrigin.Remote, Optional = true)] private ISaveIoWorker? RemoteWorker { get; set; }
    [Inject(Optional = true)] private StartupTimeline? Timeline { get; set; }

    public override async Task Execute()
    {
        if (Saver is null || SaveHolder is null)
        {
            Log.Warning("The saves module is not installed: no save is applied");
            return;
        }
        var retrieving = SaveHolder.RetreiveAsync();
        // The save is read and decrypted off the main thread: a host stepping faster than the wall clock waits for it.
        await Engine.Current.MainThread.Awaiting(retrieving);
        var save = await retrieving;
        try
        {
            Saver.LoadFromSave(save);
        }
        catch (Exception e)
        {
            Log.Error("Critical error occured during save applying");
            Log.Exception(e);
            // Saving resumes after start-up; the stored copy this save came from must survive the next write.
            var slot = save.IsLocalSave ? LocalWorker : RemoteWorker;
            (slot as LocalSaveWorker)?.KeepAsideLoadedSave();
        }
        Timeline?.Reached(StartupTimeline.SaveApplied);
    }
}

/// <summary>Start-up: from now on saving is allowed.</summary>
public sealed class TryUnblockSavesCommand : Command
{
    [Inject(Optional = true)] private ISaveContext? SaveContext { get; set; }

    public override Task Execute()
    {
        if (SaveContext is null) Log.Warning("The saves module is not installed: nothing is saved");
        else SaveContext.ApplyBehaviour(SaveBehaviour.SaveEnabled, SaveBlockingContext.Initial);
        return Task.CompletedTask;
    }
}
