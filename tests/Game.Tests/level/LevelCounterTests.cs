/*
 * Moves the level counter to the largest int and past it, then checks the number in memory, in the
 * save file and after a restart. Two hosts run one after the other over the same temporary folder,
 * and the first must be disposed before the second loads what it wrote.
 */
using Glumpa.Engine;
using Glumpa.Engine.Injection;
using Kestrova.Saves;
using Kestrova.Saves.Packers;
using Kestrova.Saves.Worker;
using Morvane.LevelBased.Logic;

namespace Game.Tests.Level;

/// <summary>The level number at its upper end: the last level there can be stays the current one, also across a restart.</summary>
public class LevelCounterTests
{
    [Fact]
    public void Past_the_last_level_number_the_counter_stays_at_the_last_level_and_that_is_what_is_saved()
    {
        var data = Directory.CreateTempSubdirectory("glumpa-levels").FullName;
        try
        {
            using (var f = new HostFixture(dataPath: data))
            {
                Assert.True(f.Host.RunUntil(() => f.GameLoaded, 600));
                var levels = ProjectContext.Container.Resolve<ILevelProvider>();
                // Starts one below the limit: the first MoveToNext reaches int.MaxValue, and the
                // second would wrap to a negative number if the counter simply added one.
                levels.MoveTo(int.MaxValue - 1);
                levels.MoveToNext();
                levels.MoveToNext();
                Assert.Equal(int.MaxValue, levels.CurrentLevelNumber);
                Assert.Equal(int.MaxValue, levels.CurrentLevel.LevelNumber);

                var worker = ProjectContext.Container.Resolve<ISaveWorker>();
                // A frame runs before the wait, and WhenWritten is asked afresh on each poll, so
                // the file is read only after the worker reports its writing done.
                f.Host.RunFrame();
                Assert.True(f.Host.RunUntil(() => worker.WhenWritten().IsCompleted, 100_000));
                var stored = ProjectContext.Container.Resolve<ISavePacker>().Unpack(File.ReadAllBytes(Path.Combine(data, LocalSaveWorker.FileName)))!;
                Assert.Equal(int.MaxValue, (int)stored["LevelSave"]!["Level"]!);
            }

            using var again = new HostFixture(dataPath: data);
            Assert.True(again.Host.RunUntil(() => again.GameLoaded, 600));
            Assert.Equal(int.MaxValue, ProjectContext.Container.Resolve<ILevelProvider>().CurrentLevelNumber);
        }
        finally
        {
            // The second host is declared inside the try block, so it is disposed before this runs
            // and the folder is no longer in use when it is deleted.
            Directory.Delete(data, true);
        }
    }
}
