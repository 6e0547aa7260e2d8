/*
 * Calls each action of the save-reset debug component in a hosted game and checks what is left.
 * Every run starts with a save file, its backup and one preference, so a single action shows both
 * what it wipes and what it spares. The backup must survive in all cases.
 */
using Glumpa.Engine;
using Glumpa.Engine.Injection;
using Kestrova.Saves.DebugPanel;

namespace Game.Tests.Saves;

public sealed class ResetSavesDebugComponentTests
{
    /// <summary>
    /// ResetAllSaves wipes preferences and save, while the two Clear actions wipe one each. Quit is
    /// null for QuitApplication, which takes no flag; the other cases read quit.Value and need one.
    /// </summary>
    [Theory]
    [InlineData("ResetAllSaves", false, false, false, false)]
    [InlineData("ResetAllSaves", true, false, false, true)]
    [InlineData("ClearPlayerPrefs", true, false, true, true)]
    [InlineData("ClearPersistentSaves", false, true, false, false)]
    [InlineData("QuitApplication", null, true, true, true)]
    public void Each_button_wipes_what_it_names_keeps_the_backup_and_quits_when_asked(string button, bool? quit, bool prefsKept, bool saveKept, bool quits)
    {
        using var f = new HostFixture();
        var save = Path.Combine(f.DataPath, "save.dat");
        File.WriteAllBytes(save, [1, 2, 3]);
        File.WriteAllBytes(save + ".bak", [4, 5]);
        PlayerPrefs.SetInt("volume", 3);
        var component = (ResetSavesDebugComponent)ProjectContext.Container.InstantiateComponent(typeof(ResetSavesDebugComponent), new GameObject("debug screen"));

        switch (button)
        {
            case "ResetAllSaves": component.ResetAllSaves(quit!.Value); break;
            case "ClearPlayerPrefs": component.ClearPlayerPrefs(quit!.Value); break;
            case "ClearPersistentSaves": component.ClearPersistentSaves(quit!.Value); break;
            default: component.QuitApplication(); break;
        }

        Assert.Equal(prefsKept, PlayerPrefs.HasKey("volume"));
        Assert.Equal(saveKept, File.Exists(save));
        Assert.True(File.Exists(save + ".bak"));
        Assert.Equal(quits, f.Engine.QuitRequested);
    }
}
