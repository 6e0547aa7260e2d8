/*
 * Tests the debug component that wipes preferences and save files. The first test lays down a save
 * with its two side files and one preference, calls one method and compares what is left. The
 * second plays a real session: it saves twice, resets, plays on, and then starts a second host on
 * the same folder, which must begin at level one. Both build the component through the container
 * so that its dependencies are injected.
 */
using Glumpa.Engine;
using Glumpa.Engine.Injection;
using Kestrova.Saves;
using Kestrova.Saves.DebugPanel;
using Kestrova.Saves.Worker;
using Morvane.LevelBased.Logic;

namespace Game.Tests.Saves;

public sealed class ResetSavesDebugComponentTests
{
    /// <summary>
    /// The columns are the method, its quit argument, whether the preference stays, whether the
    /// save stays, and whether a quit is requested. QuitApplication takes no argument, so its row
    /// holds null and the switch never reads the value there.
    /// </summary>
    [Theory]
    [InlineData("ResetAllSaves", false, false, false, false)]
    [InlineData("ResetAllSaves", true, false, false, true)]
    [InlineData("ClearPlayerPrefs", true, false, true, true)]
    [InlineData("ClearPersistentSaves", false, true, false, false)]
    [InlineData("QuitApplication", null, true, true, true)]
    public void Each_button_wipes_what_it_names_and_quits_when_asked(string button, bool? quit, bool prefsKept, bool saveKept, bool quits)
    {
        using var f = new HostFixture();
        var save = Path.Combine(f.DataPath, "save.dat");
        File.WriteAllBytes(save, [1, 2, 3]);
        File.WriteAllBytes(save + ".bak", [4, 5]);
        File.WriteAllBytes(save + ".tmp", [6]);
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
        // Recovery would bring the progress back from either of them.
        Assert.Equal(saveKept, File.Exists(save + ".bak"));
        Assert.Equal(saveKept, File.Exists(save + ".tmp"));
        // The request is only a flag on the engine, so the test can go on and read it.
        Assert.Equal(quits, f.Engine.QuitRequested);
    }

    [Theory]
    [InlineData("ResetAllSaves")]
    [InlineData("ClearPersistentSaves")]
    public void After_a_reset_the_next_start_begins_at_level_one_also_when_the_game_played_on(string button)
    {
        var data = Directory.CreateTempSubdirectory("glumpa-reset").FullName;
        try
        {
            using (var f = new HostFixture(dataPath: data))
            {
                Assert.True(f.Host.RunUntil(() => f.GameLoaded, 600));
                var levels = ProjectContext.Container.Resolve<ILevelProvider>();
                var worker = ProjectContext.Container.Resolve<ISaveWorker>();
                // Two saves: the file and its backup.
                levels.MoveTo(4);
                // The frame lets the move be noticed before the wait begins; with nothing yet
                // handed to the worker, WhenWritten could already be complete.
                f.Host.RunFrame();
                Assert.True(f.Host.RunUntil(() => worker.WhenWritten().IsCompleted, 100_000));
                levels.MoveTo(5);
                f.Host.RunFrame();
                Assert.True(f.Host.RunUntil(() => worker.WhenWritten().IsCompleted, 100_000));
                // Makes sure the second save left a backup, or the reset would have less to delete
                // than the test means to cover.
                Assert.True(File.Exists(Path.Combine(data, "save.dat.bak")));

                var component = (ResetSavesDebugComponent)ProjectContext.Container.InstantiateComponent(typeof(ResetSavesDebugComponent), new GameObject("debug screen"));
                // Passing false keeps the session alive, which the steps after the reset depend
                // on.
                if (button == "ResetAllSaves") component.ResetAllSaves(false);
                else component.ClearPersistentSaves(false);
                // The game plays on and asks for saves as usual.
                levels.MoveToNext();
                f.Host.RunFrames(5);
                // Waiting for the worker comes before looking at the folder, so a write still
                // under way cannot appear after the check. The pattern covers the save, its .bak
                // and its .tmp.
                Assert.True(f.Host.RunUntil(() => worker.WhenWritten().IsCompleted, 100_000));
                Assert.Empty(Directory.GetFiles(data, "save.dat*"));
            }

            using var again = new HostFixture(dataPath: data);
            Assert.True(again.Host.RunUntil(() => again.GameLoaded, 600));
            // The first session had moved to level 5 and beyond, so 1 shows that neither the old
            // progress nor the play after the reset came back.
            Assert.Equal(1, ProjectContext.Container.Resolve<ILevelProvider>().CurrentLevelNumber);
        }
        finally
        {
            Directory.Delete(data, true);
        }
    }
}
