using Glumpa.Engine;
using Kestrova.Saves;
using Kestrova.Saves.Data;
using Newtonsoft.Json.Linq;

namespace Game.Tests.Saves;

/// <summary>The whole application over a real data folder: loading at start-up, saving, and starting again.</summary>
public sealed class SaveStartupTests : IDisposable
{
    /// <summary>Frames to run while a write finishes off the main thread; the loop stops as soon as it has.</summary>
    private const int WriteFrames = 1_000_000;

    private static readonly DateTime Start = new(2026, 3, 1, 9, 0, 0, DateTimeKind.Utc);
    private readonly TempFolder data = new();

    public void Dispose() => data.Dispose();

    private static void RunUntilWritten(SavesApp app) =>
        Assert.True(app.Host.RunUntil(() => app.Worker.WhenWritten().IsCompleted, WriteFrames), "the save was written");

    [Fact]
    public void Progress_survives_a_restart()
    {
        DateTime savedAt;
        using (var first = new SavesApp(data.Path))
        {
            first.StartUp();
            Assert.Equal((1, "new", 1), (first.Progress.Level, first.Progress.Name, first.Progress.Initials));
            Assert.Empty(first.Progress.PostLoads);
            Assert.Equal(1, first.Flags.Initials);

            first.Progress.Set(5, "Ada");
            first.Flags.Set(true);
            first.Host.RunFrame();
            // The file keeps whole milliseconds.
            var now = first.Fixture.Clock.GetUtcNow().UtcDateTime;
            savedAt = now.AddTicks(-(now.Ticks % TimeSpan.TicksPerMillisecond));
            // Quitting right away: the save made in the last frame is still on its way to the disk.
        }

        using var second = new SavesApp(data.Path);
        second.Fixture.Clock.Advance(TimeSpan.FromHours(3));
        second.StartUp();

        var progress = second.Progress;
        Assert.Equal((5, "Ada", 0), (progress.Level, progress.Name, progress.Initials));
        Assert.Equal(savedAt, progress.LastSaveTime);
        var (timeSinceSave, utcNow) = Assert.Single(progress.PostLoads);
        Assert.Equal(utcNow - savedAt, timeSinceSave);
        Assert.True(timeSinceSave > TimeSpan.FromHours(2.9), $"{timeSinceSave} since the save");
        Assert.True(second.Flags.AdsDisabled);
        Assert.Equal((0, 1, 1), (second.Flags.Initials, second.Flags.Deserializations, second.Flags.PostLoads));
        Assert.Empty(second.Fixture.Messages(LogLevel.Error));
    }

    [Fact]
    public void A_stored_save_lacking_a_component_gives_that_saveable_fresh_defaults_and_a_future_date_a_negative_time_since_save()
    {
        var future = Start.AddDays(2);
        using var app = new SavesApp(data.Path);
        File.WriteAllBytes(app.SavePath, app.Pack(SavesApp.Model(future, new TestProgressSave { Level = 12, Name = "Bo" })));

        app.StartUp();

        Assert.Equal((12, "Bo", 0), (app.Progress.Level, app.Progress.Name, app.Progress.Initials));
        Assert.Equal((1, 1), (app.Flags.Initials, app.Flags.Deserializations)); // fresh defaults come through Deserialize too
        var (timeSinceSave, utcNow) = Assert.Single(app.Progress.PostLoads);
        Assert.Equal(utcNow - future, timeSinceSave);
        Assert.True(timeSinceSave < TimeSpan.Zero);
        Assert.Equal(1, app.Flags.PostLoads);
    }

    [Fact]
    public void Saves_asked_for_before_start_up_allows_saving_are_dropped_and_not_made_later()
    {
        using var app = new SavesApp(data.Path);
        app.Progress.ScheduleSaveWhenLoaded = true; // asks while the save is applied, in the frame saving is allowed
        SavesApp.Get<ISaveScheduler>().ScheduleSave(); // asks before the first frame

        app.StartUp();
        app.Host.RunFrames(10);
        RunUntilWritten(app);

        Assert.Equal(["Save was not performed - Initial", "Save was not performed - Initial"], app.Fixture.Messages(LogLevel.Warning).Where(m => m.StartsWith("Save")));
        Assert.Equal(0, app.Progress.Serializations);
        Assert.False(File.Exists(app.SavePath));
    }

    [Fact]
    public void Any_number_of_requests_in_one_frame_make_one_save_of_the_state_at_the_end_of_the_frame()
    {
        using var app = new SavesApp(data.Path);
        app.StartUp();

        app.Progress.Set(2);
        app.Progress.Set(3);
        SavesApp.Get<ISaveScheduler>().ScheduleSave();
        app.Host.RunFrame();
        Assert.Equal(1, app.Progress.Serializations);
        app.Host.RunFrames(3);
        Assert.Equal(1, app.Progress.Serializations);
        RunUntilWritten(app);
        Assert.Equal(3, app.Read(app.SavePath).Get<TestProgressSave>().Level);

        app.Progress.Set(4);
        app.Host.RunFrame();
        app.Progress.Set(5);
        app.Host.RunFrame();
        Assert.Equal(3, app.Progress.Serializations);
        RunUntilWritten(app);
        Assert.Equal(5, app.Read(app.SavePath).Get<TestProgressSave>().Level);
    }

    [Fact]
    public void A_corrupt_save_at_start_up_is_kept_aside_under_a_logged_name_and_the_game_starts_fresh()
    {
        var garbage = Enumerable.Range(0, 500).Select(i => (byte)(i * 31 + 7)).ToArray();
        File.WriteAllBytes(data.File("save.dat"), garbage);
        using var app = new SavesApp(data.Path);

        app.StartUp();

        Assert.Equal((1, 1), (app.Progress.Level, app.Progress.Initials));
        Assert.Contains(app.Fixture.Messages(LogLevel.Error), m => m.StartsWith("Error while processing save by LocalSaveWorker (save.dat): ", StringComparison.Ordinal));
        Assert.Equal(garbage, File.ReadAllBytes(app.SavePath)); // nothing is written before the first save

        app.Progress.Set(4);
        app.Host.RunFrame();
        RunUntilWritten(app);

        var aside = Assert.Single(Directory.GetFiles(data.Path, "save.dat.corrupt-*"));
        Assert.Equal(garbage, File.ReadAllBytes(aside));
        Assert.Contains(app.Fixture.Messages(LogLevel.Warning), m => m.Contains("save.dat could not be used", StringComparison.Ordinal) && m.Contains(aside, StringComparison.Ordinal));
        Assert.Equal(4, app.Read(app.SavePath).Get<TestProgressSave>().Level);
    }

    [Fact]
    public void A_missing_save_with_a_good_backup_is_recovered_from_it()
    {
        using var app = new SavesApp(data.Path);
        File.WriteAllBytes(app.SavePath + ".bak", app.Pack(SavesApp.Model(Start.AddMinutes(-5), new TestProgressSave { Level = 7, Name = "Cy" })));
        File.WriteAllBytes(app.SavePath + ".tmp", new byte[40]); // a write cut short

        app.StartUp();

        Assert.Equal((7, "Cy", 0), (app.Progress.Level, app.Progress.Name, app.Progress.Initials));
        Assert.Contains(app.Fixture.Messages(LogLevel.Warning), m => m.StartsWith("The save was missing in LocalSaveWorker (save.dat); recovered it from save.dat.bak", StringComparison.Ordinal));

        app.Progress.Set(8);
        app.Host.RunFrame();
        RunUntilWritten(app);
        Assert.Equal(8, app.Read(app.SavePath).Get<TestProgressSave>().Level);
        Assert.Empty(Directory.GetFiles(data.Path, "save.dat*.corrupt-*"));
    }

    [Fact]
    public void A_save_that_cannot_be_applied_is_logged_start_up_goes_on_and_the_stored_file_is_kept_aside_before_the_next_save()
    {
        using var app = new SavesApp(data.Path);
        var stored = app.Pack(SavesApp.Model(Start.AddMinutes(-5), new TestProgressSave { Level = 3, Name = "broken" }, new TestFlagsSave { AdsDisabled = true }));
        File.WriteAllBytes(app.SavePath, stored);
        app.Progress.FailOnName = "broken";

        app.StartUp();
        Assert.True(app.Host.RunUntil(() => app.Fixture.GameLoaded, 600));

        var errors = app.Fixture.Messages(LogLevel.Error).ToList();
        Assert.Contains(errors, m => m.StartsWith("Error during deserializing: ", StringComparison.Ordinal) && m.Contains("this save cannot be applied"));
        Assert.Contains("Critical error occured during save applying", errors);
        Assert.Contains(app.Fixture.Messages(LogLevel.Exception), m => m.Contains("Could not insert into"));
        // The apply stopped at the first saveable: the second kept its state, and nobody got OnPostLoad.
        Assert.Equal((0, 0, 0), (app.Flags.Initials, app.Flags.Deserializations, app.Flags.PostLoads));
        Assert.Empty(app.Progress.PostLoads);

        app.Progress.Set(9, "fixed");
        app.Host.RunFrame();
        RunUntilWritten(app);

        Assert.Equal(stored, File.ReadAllBytes(Assert.Single(Directory.GetFiles(data.Path, "save.dat.corrupt-*"))));
        Assert.Equal(9, app.Read(app.SavePath).Get<TestProgressSave>().Level);
    }

#if DEBUG
    [Fact]
    public void Debug_builds_dump_the_loaded_and_the_written_save_as_json()
    {
        using var app = new SavesApp(data.Path);
        var model = SavesApp.Model(Start.AddMinutes(-1), new TestProgressSave { Level = 6, Name = "Di" });
        File.WriteAllBytes(app.SavePath, app.Pack(model));

        app.StartUp();
        Assert.Equal(SavesApp.Get<SavePipeline>().ToJson(app.Read(app.SavePath)), File.ReadAllText(data.File("savefile.loaded.json")));

        app.Progress.Set(10, "Ed");
        app.Host.RunFrame();
        var madeAt = app.Fixture.Clock.GetUtcNow().UtcDateTime;
        RunUntilWritten(app);
        // The dump shows the save as it was made; the file keeps its time to the millisecond.
        var dumped = JObject.Parse(File.ReadAllText(data.File("savefile.unpacked.json")));
        Assert.Equal(madeAt, dumped["header"]!["saveDate"]!.Value<DateTime>());
        Assert.Equal(Json.Compact(JObject.Parse(SavesApp.Get<SavePipeline>().ToJson(app.Read(app.SavePath)))["TestProgress"]!), Json.Compact(dumped["TestProgress"]!));
        Assert.Equal(10, dumped["TestProgress"]!["Level"]!.Value<int>());
    }
#endif
}
