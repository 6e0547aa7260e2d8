using Glumpa.Engine;
using Glumpa.Engine.Injection;
using Kestrova.Saves.Worker;

namespace Kestrova.Saves.DebugPanel;

/// <summary>Buttons for developer screens: wipe the stored progress and optionally quit.</summary>
public sealed class ResetSavesDebugComponent : Behaviour
{
    [Inject] private DataFolder dataFolder = null!;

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

    /// <summary>Deletes "save.dat" only; its ".bak" and ".tmp" stay.</summary>
    public void ClearPersistentSaves(bool quitApplication)
    {
        DeleteSaveFile();
        QuitIf(quitApplication);
    }

    public void QuitApplication() => Application.Quit();

    private void DeleteSaveFile()
    {
        File.Delete(dataFolder.File(LocalSaveWorker.FileName));
        Log.Info($"{LocalSaveWorker.FileName} deleted");
    }

    private static void QuitIf(bool quitApplication)
    {
        if (quitApplication) Application.Quit();
    }
}
