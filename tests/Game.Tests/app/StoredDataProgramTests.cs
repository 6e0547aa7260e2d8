/*
 * Runs the program as a child process and judges it by its exit code, its output and the files it
 * leaves. The two disk tests first make a normal run to create a data folder, then fill the disk
 * or make it read-only and run again over the same folder. The date test compares stored stamps
 * with clock readings taken around the run, and the start-up test runs a damaged copy of the
 * program. Each test owns its folders or disk and removes them itself, even when an assertion
 * fails.
 */
using Kestrova.Saves.Packers;
using Newtonsoft.Json.Linq;
using Tests.Shared;

namespace Game.Tests.App;

/// <summary>The built program over data folders on a full or a read-only disk, and the dates it stamps, run as a user would.</summary>
public class StoredDataProgramTests
{
    private static readonly TimeSpan Timeout = TimeSpan.FromMinutes(3);

    /// <summary>
    /// The fixed seed is shared by the disk and start-up tests; the invariant culture keeps the
    /// frame count in plain digits.
    /// </summary>
    private static string[] Headless(string data, int frames) => ["--headless", "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture), "--seed", "7", "--data-dir", data];

    [SmallDiskFact]
    public void On_a_full_disk_the_game_plays_on_keeps_the_last_good_save_says_so_once_and_exits_0()
    {
        using var disk = new SmallDisk(512);
        var data = Path.Combine(disk.Path, "data");
        // This run must come before the disk is filled: it writes the save whose bytes are the
        // reference for the second run.
        Assert.Equal(0, ProgramRun.Run(Headless(data, 120), Timeout).ExitCode);
        var save = Path.Combine(data, "save.dat");
        var good = File.ReadAllBytes(save);
        disk.Fill();

        var run = ProgramRun.Run(Headless(data, 600), Timeout);

        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}\n{run.Error}");
        Assert.DoesNotContain("Unhandled exception", run.Error);
        Assert.Equal(good, File.ReadAllBytes(save));
        // Each file that cannot be written is reported once, not every frame.
        Assert.True(Lines(run.Error, "Could not write preferences to prefs.json").Count <= 1);
        // Zero reports also pass, because these checks only limit repetition; the unchanged bytes
        // above are what prove the save was kept.
        Assert.True(Lines(run.Error, "The save could not be written to save.dat").Count <= 1);
        Assert.True(Lines(run.Error, "could not be written to analytics/").Count <= 3);
        Assert.Contains("Loading level 1 with id", run.Output);
        Assert.False(File.Exists(save + ".tmp"));
        // A line cut off when space ran out would not be complete JSON, and JObject.Parse would
        // throw and fail the test.
        foreach (var jsonl in Directory.GetFiles(Path.Combine(data, "analytics"), "*.jsonl"))
            foreach (var line in File.ReadAllLines(jsonl)) JObject.Parse(line);
    }

    [SmallDiskFact]
    public void On_a_read_only_data_folder_the_game_runs_says_once_that_progress_is_not_kept_and_exits_0()
    {
        using var disk = new SmallDisk(512);
        var data = Path.Combine(disk.Path, "data");
        Assert.Equal(0, ProgramRun.Run(Headless(data, 120), Timeout).ExitCode);
        // Only now, after a run has populated the folder, so the next run meets existing data it
        // can read but not change.
        disk.SetReadOnly(true);

        var run = ProgramRun.Run(Headless(data, 600), Timeout);

        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}\n{run.Error}");
        Assert.Single(Lines(run.Error, "The data folder cannot be written"));
        Assert.Contains("progress, settings and logs will not be kept in this run", run.Error);
        Assert.Contains("Loading level 1 with id", run.Output);
        Assert.True(Lines(run.Error, "Could not write preferences to prefs.json").Count <= 1);
        Assert.True(Lines(run.Error, "The save could not be written to save.dat").Count <= 1);
    }

    [Fact]
    public void A_headless_run_stamps_its_save_and_analytics_with_wall_clock_time_not_its_simulated_time()
    {
        var data = Directory.CreateTempSubdirectory("glumpa-dates").FullName;
        try
        {
            var before = DateTime.UtcNow;
            // A whole level: about a minute and a half of simulated time, played in far less.
            var run = ProgramRun.Run(["--headless", "--autoplay", "--levels", "1", "--seed", "3", "--data-dir", data], Timeout);
            var after = DateTime.UtcNow;
            Assert.True(run.ExitCode == 0, run.Error);
            // Guards the test's own premise. Simulated stamps would reach about 90 s past the
            // start, while the accepted range ends one second after the run does: for a 20 s run
            // that is 21 s, so they would fall outside. A run of 90 s or more would let both
            // clocks pass.
            Assert.True(after - before < TimeSpan.FromSeconds(80), $"the run took {after - before}, too long to tell simulated from wall-clock time");

            var saved = SaveDate(File.ReadAllBytes(Path.Combine(data, "save.dat")));
            // The extra second on each side tolerates stamps without fractions: one taken at 5.7 s
            // and stored as 5 s would otherwise precede a start at 5.3 s.
            Assert.InRange(saved, before.AddSeconds(-1), after.AddSeconds(1));
            var times = Directory.GetFiles(Path.Combine(data, "analytics"), "*.jsonl").SelectMany(File.ReadAllLines)
                .Select(l => DateTime.Parse((string)JObject.Parse(l)["time"]!, null, System.Globalization.DateTimeStyles.AdjustToUniversal)).ToList();
            Assert.NotEmpty(times);
            Assert.All(times, t => Assert.InRange(t, before.AddSeconds(-1), after.AddSeconds(1)));
        }
        finally
        {
            Directory.Delete(data, true);
        }
    }

    [Fact]
    public void A_start_up_that_dies_before_the_game_scene_ends_a_headless_run_with_exit_1_and_the_error_on_stderr()
    {
        // A copy of the program whose save keys are damaged: the container cannot be built.
        var copy = Directory.CreateTempSubdirectory("glumpa-broken-app").FullName;
        var data = Directory.CreateTempSubdirectory("glumpa-broken-data").FullName;
        try
        {
            foreach (var file in Directory.GetFiles(AppContext.BaseDirectory, "*", SearchOption.AllDirectories))
            {
                var target = Path.Combine(copy, Path.GetRelativePath(AppContext.BaseDirectory, file));
                // File.Copy does not create missing folders, so each file's subfolder is made
                // first; repeating this for an existing one does nothing.
                Directory.CreateDirectory(Path.GetDirectoryName(target)!);
                File.Copy(file, target);
            }
            // Replaces the settings in the copy only, leaving the build output intact for other
            // tests. Four base64 characters hold at most three bytes, so the 32-byte key check
            // must fail.
            File.WriteAllText(Path.Combine(copy, "Resources", SaveEncryptionSettings.ResourcePath + ".json"), "{\"keyData\": \"AA==\", \"sgs\": \"AA==\"}");

            var run = ProgramRun.Run(Headless(data, 300), Timeout, executable: Path.Combine(copy, "Glumpa.dll"));

            Assert.Equal(1, run.ExitCode);
            Assert.Contains("glumpa: start-up failed: Settings/SaveEncryptionSettings: \"keyData\" must be 32 bytes", run.Error);
            Assert.DoesNotContain("Loading level", run.Output);
        }
        finally
        {
            Directory.Delete(copy, true);
            Directory.Delete(data, true);
        }
    }

    /// <summary>
    /// Matches the text anywhere in a line, not only at its start, so a log prefix before the
    /// message does not hide it.
    /// </summary>
    private static List<string> Lines(string output, string start) =>
        output.Split('\n').Where(l => l.Contains(start, StringComparison.Ordinal)).ToList();

    /// <summary>The header date of a save written by the program, read with the game's own keys.</summary>
    private static DateTime SaveDate(byte[] bytes)
    {
        // These keys come from the test process's own resources, so this reads only saves written
        // by a program with the same settings.
        var asset = Path.Combine(Glumpa.Engine.ResourceStore.DefaultFolder, SaveEncryptionSettings.ResourcePath + ".json");
        var packer = new SavePacker(Newtonsoft.Json.JsonConvert.DeserializeObject<SaveEncryptionSettings>(File.ReadAllText(asset))!);
        // Converted to UTC because the caller compares it with DateTime.UtcNow readings.
        return packer.Unpack(bytes)!["header"]!["saveDate"]!.Value<DateTime>().ToUniversalTime();
    }
}
