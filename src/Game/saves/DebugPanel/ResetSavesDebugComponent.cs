using Glumpa.Engine;
using Glumpa.Engine.Injection;
using Kestrova.Saves.Worker;

namespace Kestrova.Saves.DebugPanel;

/// <summary>Buttons for developer screens: wipe the stored progress and optionally quit.</summary>
public sealed class ResetSavesDebugComponent : Behaviour
{
    [Inject] private DataFolder dataFolder = null!;
    [Inject(Optional = true)] private ISaveContext? saveContext = null;

    /// <summary>Every stored preference, then the save file.</summary>
    public void ResetAllSaves(bool quitApplication)
    {
        PlayerPrefs.DeleteAll();
        DeleteSaveFile();
        QuitIf(quitApplication);
    }

    public void ClearPlayerPrefs(bool quitApplication)
    {
        PlayerPrefs.DeleteAll();
        QuitIf(quitApplication);
    }

    /// <summary>Deletes "save.dat" with its ".bak" and ".tmp", which recovery would otherwise bring back.</summary>
    public void ClearPersistentSaves(bool quitApplication)
    {
        DeleteSaveFile();
        QuitIf(quitApplication);
    }

    public void QuitApplication() => Application.Quit();

    /// <summary>
    /// Every stored copy goes, and saving stays off for the rest of the run: the progress still in memory would
    /// otherwise be written straight back by the next save.
    /// </summary>
    private void DeleteSaveFile()
    {
        var save = dataFolder.File(LocalSaveWorker.FileName);
        foreach (var path in new[] { save, save + ".bak", save + ".tmp" }) File.Delete(path);
        saveContext?.ApplyBehaviour(SaveBehaviour.SaveDisabled, SaveBlockingContext.Debug);
        Log.Info($"{LocalSaveWorker.FileName} and its backup deleted; nothing more is saved until the game starts again");
    }

    private static void QuitIf(bool quitApplication)
    {
        if (quitApplication) Application.Quit();
    }
}
