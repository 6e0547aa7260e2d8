/*
 * Checks what loading makes of the files on disk and what the next write does with a file that
 * could not be used. GetSaveModelAsync ends in a model, Empty or Corrupted, falling back to the
 * temporary file and the backup when save.dat is missing or unreadable. A test that also writes
 * must use the same worker for both, because the worker remembers from the load which file has to
 * be kept aside. Reading leaves the files as they are; they are moved at the first write after it.
 */
using System.Text;
using Glumpa.Engine;
using Kestrova.Saves.Data;
using Kestrova.Saves.Worker;
using Newtonsoft.Json.Linq;

namespace Game.Tests.Saves;

public sealed class SavePipelineTests : IDisposable
{
    private const string ReadError = "Error while processing save by LocalSaveWorker (save.dat): ";
    private readonly SaveFixture fx = new();

    public void Dispose() => fx.Dispose();

    /// <summary>
    /// The worker can be left out when a test only looks at the result; pass one in when it goes on
    /// to write.
    /// </summary>
    private Task<SaveParsingResult> Load(LocalSaveWorker? worker = null) => fx.Pipeline.GetSaveModelAsync(worker ?? fx.NewLocalWorker(), null);

    /// <summary>
    /// Gives saves distinct dates, since the date decides which of two older copies is newer.
    /// </summary>
    private static DateTime At(int minutes) => SaveFixture.Epoch.AddMinutes(minutes);

    [Fact]
    public async Task Nothing_stored_is_an_empty_result_not_a_corrupted_one()
    {
        var result = await Load();

        Assert.Equal(SaveParsingResult.Empty, result);
        Assert.Empty(fx.Sink.Entries);
    }

    [Fact]
    public async Task A_stored_save_loads_as_it_was_written()
    {
        fx.WriteSave(fx.SavePath, SaveFixture.Model(7, At(1)));
        fx.WriteSave(fx.BackupPath, SaveFixture.Model(6, At(0)));

        var result = await Load();

        Assert.False(result.HasErrors);
        Assert.Equal(7, result.SaveModel!.Get<TestProgressSave>().Level);
        Assert.Empty(fx.Sink.Entries);
    }

    /// <summary>
    /// Each name needs its own arm in Unreadable. The last one is served by the default arm, so a
    /// misspelled or forgotten name would quietly test "header not an object" again.
    /// </summary>
    public static TheoryData<string> UnreadableKinds => new() { "wrong key", "truncated", "empty", "garbage", "foreign type", "header without version", "header not an object" };

    /// <summary>
    /// The foreign type and both header cases are packed with the right keys, so they unpack well
    /// and are refused only for their content. The garbage follows a fixed formula, 11, 48, 85 and
    /// so on, wrapping at 256, so that a failure can be repeated.
    /// </summary>
    private byte[] Unreadable(string kind)
    {
        var good = fx.PackModel(SaveFixture.Model(1));
        JObject Tree(string json) => JObject.Parse(json);
        return kind switch
        {
            "wrong key" => new Kestrova.Saves.Packers.SavePacker(SaveFixture.RandomKeys()).Pack(fx.Parser.ToJson(SaveFixture.Model(1))),
            "truncated" => good[..(good.Length / 2)],
            "empty" => [],
            "garbage" => Enumerable.Range(0, 333).Select(i => (byte)(i * 37 + 11)).ToArray(),
            "foreign type" => fx.Packer.Pack(Tree("""{ "header": { "saveDate": "2030-01-01T00:00:00Z", "serializationVersion": 8 }, "TestLoose": { "Anything": { "$type": "System.IO.FileInfo, System.IO.FileSystem", "fileName": "x" } } }""")),
            "header without version" => fx.Packer.Pack(Tree("""{ "header": { "saveDate": "2030-01-01T00:00:00Z" }, "TestFlags": {} }""")),
            _ => fx.Packer.Pack(Tree("""{ "header": 8, "TestFlags": {} }""")),
        };
    }

    [Theory]
    [MemberData(nameof(UnreadableKinds))]
    public async Task An_unreadable_save_is_reported_corrupted_and_kept_aside_before_the_first_write_replaces_it(string kind)
    {
        var bytes = Unreadable(kind);
        File.WriteAllBytes(fx.SavePath, bytes);
        var worker = fx.NewLocalWorker();

        var result = await Load(worker);

        Assert.Equal(SaveParsingResult.Corrupted, result);
        Assert.Single(fx.Messages(LogLevel.Error), m => m.StartsWith(ReadError, StringComparison.Ordinal));
        Assert.Equal(bytes, File.ReadAllBytes(fx.SavePath)); // reading changes nothing

        // Sets the moment of the write apart from that of the load. The aside name below is a
        // fixed string, which works only because the stamp comes from the fixture's clock.
        fx.Time.Advance(TimeSpan.FromSeconds(90));
        Assert.True(await worker.Write(fx.PackModel(SaveFixture.Model(2)), null));

        var aside = Path.Combine(fx.Root, "save.dat.corrupt-20300506-070939-000");
        Assert.Equal(bytes, File.ReadAllBytes(aside));
        Assert.Equal([aside], fx.AsideFiles());
        Assert.Contains(fx.Messages(LogLevel.Warning), m => m.Contains(aside, StringComparison.Ordinal));
        Assert.Equal(2, fx.LevelIn(fx.SavePath));
        Assert.False(File.Exists(fx.BackupPath)); // the unreadable file never became the backup
    }

    /// <summary>
    /// Between two older copies the date decides, not the kind of file: "2@5" in the temporary file
    /// beats "1@0" in the backup, while "2@0" loses to "1@5". An unreadable copy is passed over.
    /// With nothing readable, the main file settles the result: missing gives empty, unreadable
    /// gives corrupted.
    /// </summary>
    [Theory]
    // main, temporary, backup: "-" none, "x" unreadable, otherwise level@minute; expected level, or "-" for empty, "x" for corrupted
    [InlineData("-", "-", "1@0", "1")]
    [InlineData("-", "2@5", "1@0", "2")] // a crash after the temporary file was complete
    [InlineData("-", "2@0", "1@5", "1")] // a stale temporary file older than the backup
    [InlineData("-", "x", "1@0", "1")]
    [InlineData("x", "-", "1@0", "1")]
    [InlineData("x", "2@5", "x", "2")]
    [InlineData("x", "-", "x", "x")]
    [InlineData("-", "-", "x", "-")]
    [InlineData("3@1", "2@5", "1@9", "3")] // a readable main file is never second-guessed
    public async Task A_missing_or_unreadable_save_is_recovered_from_the_newest_readable_older_copy(string main, string temporary, string backup, string expected)
    {
        Put(fx.SavePath, main);
        Put(fx.TempPath, temporary);
        Put(fx.BackupPath, backup);

        var result = await Load();

        switch (expected)
        {
            case "-":
                Assert.Equal(SaveParsingResult.Empty, result);
                break;
            case "x":
                Assert.Equal(SaveParsingResult.Corrupted, result);
                break;
            default:
                Assert.False(result.HasErrors);
                Assert.Equal(int.Parse(expected), result.SaveModel!.Get<TestProgressSave>().Level);
                break;
        }
        // The "or" belongs to the pattern, so this reads: a level is expected, and main is either
        // "-" or "x". The warning must appear in just those cases and in no other.
        var recovered = expected is not ("-" or "x") && main is "-" or "x";
        Assert.Equal(recovered, fx.Messages(LogLevel.Warning).Any(m => m.Contains("recovered it from", StringComparison.Ordinal)));
    }

    private void Put(string path, string content)
    {
        if (content == "-") return;
        if (content == "x")
        {
            File.WriteAllBytes(path, Encoding.UTF8.GetBytes("not a save at all"));
            return;
        }
        // "2@5" becomes level 2, saved five minutes after Epoch.
        var parts = content.Split('@');
        fx.WriteSave(path, SaveFixture.Model(int.Parse(parts[0]), At(int.Parse(parts[1]))));
    }

    [Fact]
    public async Task After_recovering_from_the_backup_the_first_write_keeps_the_backup_and_puts_the_unreadable_file_aside()
    {
        File.WriteAllBytes(fx.SavePath, [1, 2, 3]);
        fx.WriteSave(fx.BackupPath, SaveFixture.Model(5, At(0)));
        var backup = File.ReadAllBytes(fx.BackupPath);
        var worker = fx.NewLocalWorker();

        Assert.Equal(5, (await Load(worker)).SaveModel!.Get<TestProgressSave>().Level);
        // A write normally turns the main file into the backup. Here that would replace the only
        // good copy, level 5, with three unreadable bytes.
        await worker.Write(fx.PackModel(SaveFixture.Model(6)), null);

        Assert.Equal(6, fx.LevelIn(fx.SavePath));
        Assert.Equal(backup, File.ReadAllBytes(fx.BackupPath));
        Assert.Equal([1, 2, 3], File.ReadAllBytes(Assert.Single(fx.AsideFiles())));
    }

    [Fact]
    public async Task Two_slots_over_one_unreadable_file_keep_it_aside_once_and_never_the_new_save()
    {
        File.WriteAllBytes(fx.SavePath, [9, 9, 9]);
        var local = fx.NewLocalWorker();
        var remote = fx.NewLocalWorker();
        // Both workers load before anything is written, so each has found the same file
        // unreadable. Whichever writes second must see that the path now holds the new save and
        // not put that aside as well.
        Assert.True((await Load(remote)).HasErrors);
        Assert.True((await Load(local)).HasErrors);
        var worker = fx.NewSaveWorker(local, remote);

        worker.Write(new LocalSaveData(SaveFixture.Model(1)));
        // Write is not awaited, so the files may be looked at only after this.
        await worker.WhenWritten();

        Assert.Equal([9, 9, 9], File.ReadAllBytes(Assert.Single(fx.AsideFiles())));
        Assert.Equal(1, fx.LevelIn(fx.SavePath));
        // Nothing older than the new save exists: the unreadable file is aside, not in the backup.
        Assert.False(File.Exists(fx.BackupPath));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task A_loaded_save_that_could_not_be_applied_is_kept_aside_before_the_next_write(bool fromBackup)
    {
        if (!fromBackup) fx.WriteSave(fx.SavePath, SaveFixture.Model(3));
        fx.WriteSave(fx.BackupPath, SaveFixture.Model(2));
        var loadedPath = fromBackup ? fx.BackupPath : fx.SavePath;
        var loaded = File.ReadAllBytes(loadedPath);
        var worker = fx.NewLocalWorker();
        await Load(worker);

        worker.KeepAsideLoadedSave();
        await worker.Write(fx.PackModel(SaveFixture.Model(4)), null);
        // The second write matters: without the copy kept aside, the first would move level 3 into
        // the backup and the second would push it out. In the other case the second write would
        // replace the rejected backup itself.
        await worker.Write(fx.PackModel(SaveFixture.Model(5)), null);

        var aside = Assert.Single(fx.AsideFiles());
        Assert.StartsWith(Path.GetFileName(loadedPath) + ".corrupt-", Path.GetFileName(aside));
        Assert.Equal(loaded, File.ReadAllBytes(aside));
        Assert.Equal(5, fx.LevelIn(fx.SavePath));
    }

    [Fact]
    public async Task Hundreds_of_damaged_files_never_crash_the_load_nor_lose_the_good_backup()
    {
        // Level 8 is the file to be damaged and level 7 the backup, so the loaded level tells
        // which one was used.
        var good = fx.PackModel(SaveFixture.Model(8, At(10)));
        fx.WriteSave(fx.BackupPath, SaveFixture.Model(7, At(0)));
        var backup = File.ReadAllBytes(fx.BackupPath);
        // A fixed seed gives the same damaged files on every run.
        var random = new Random(20240607);
        var cases = new List<(string Kind, byte[] Bytes)>();
        // The upper bound is exclusive, so at least one byte is cut off, and the cut may leave
        // nothing.
        for (var i = 0; i < 80; i++) cases.Add(("truncated", good[..random.Next(0, good.Length)]));
        for (var i = 0; i < 80; i++)
        {
            var bytes = new byte[random.Next(0, 600)];
            random.NextBytes(bytes);
            cases.Add(("random", bytes));
        }
        for (var i = 0; i < 160; i++)
        {
            var bytes = (byte[])good.Clone();
            // Flips exactly one bit: the shift gives a value from 1 to 128, and XOR with it
            // changes the byte in every case.
            bytes[random.Next(bytes.Length)] ^= (byte)(1 << random.Next(8));
            cases.Add(("bit-flipped", bytes));
        }
        cases.Add(("empty", []));

        foreach (var (kind, bytes) in cases)
        {
            fx.Sink.Clear();
            File.WriteAllBytes(fx.SavePath, bytes);
            var worker = fx.NewLocalWorker();

            var result = await Load(worker);

            // Taken from the log and not from the kind, because a flipped bit may or may not make
            // the file unreadable. This is why the sink is cleared for each case.
            var unreadable = fx.Messages(LogLevel.Error).Any(m => m.StartsWith(ReadError, StringComparison.Ordinal));
            Assert.False(result.HasErrors, kind);
            Assert.NotNull(result.SaveModel);
            if (unreadable) Assert.Equal(7, result.SaveModel!.Get<TestProgressSave>().Level);
            else Assert.Equal("bit-flipped", kind); // a flip inside a text value can still decrypt

            fx.Time.Advance(TimeSpan.FromSeconds(1));
            Assert.True(await worker.Write(good, null), kind);
            // An unreadable file leaves the backup untouched; a flipped one that still loaded
            // counts as a normal save and moves into the backup.
            Assert.Equal(unreadable ? backup : bytes, File.ReadAllBytes(fx.BackupPath));
            if (unreadable) Assert.Equal(bytes, File.ReadAllBytes(fx.AsideFiles().Max()!));
            // Restores the starting state, since a file that still loaded has just replaced the
            // backup the next case relies on.
            File.WriteAllBytes(fx.BackupPath, backup);
            foreach (var aside in fx.AsideFiles()) File.Delete(aside);
        }
    }
}
