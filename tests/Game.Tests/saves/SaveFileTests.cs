/*
 * Checks how LocalSaveWorker puts a save on disk: the bytes go to a temporary file, which is then
 * moved to save.dat while the previous save.dat becomes the backup. The tests work on real files
 * and tell the saves apart by their level, so a pair such as (2, 1) shows which generation is in
 * the main file and which in the backup. Some call SafeCommitFile directly to check the move
 * without a worker, and the last one covers StringSaveReader.
 */
using Glumpa.Engine;
using Kestrova.Saves.Worker;

namespace Game.Tests.Saves;

public sealed class SaveFileTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so every case starts with its
    /// own SaveFixture.
    /// </summary>
    private readonly SaveFixture fx = new();

    public void Dispose() => fx.Dispose();

    [Fact]
    public async Task The_first_save_makes_no_backup_and_leaves_no_temporary_file()
    {
        var worker = fx.NewLocalWorker();

        Assert.True(await worker.Write(fx.PackModel(SaveFixture.Model(1)), null));

        Assert.Equal(1, fx.LevelIn(fx.SavePath));
        Assert.False(File.Exists(fx.BackupPath));
        Assert.False(File.Exists(fx.TempPath));
        Assert.Equal(Path.Combine(fx.Root, "save.dat"), worker.Filename);
    }

    [Fact]
    public async Task After_two_saves_the_backup_holds_the_one_before_and_a_stale_temporary_file_is_replaced()
    {
        var worker = fx.NewLocalWorker();
        await worker.Write(fx.PackModel(SaveFixture.Model(1)), null);
        // Stands for the rest of an interrupted write; the next write has to overwrite it rather
        // than fail on it or commit it.
        File.WriteAllBytes(fx.TempPath, [1, 2, 3]);

        Assert.True(await worker.Write(fx.PackModel(SaveFixture.Model(2)), "ignored key"));

        Assert.Equal(2, fx.LevelIn(fx.SavePath));
        Assert.Equal(1, fx.LevelIn(fx.BackupPath));
        Assert.False(File.Exists(fx.TempPath));
    }

    [Fact]
    public async Task Reading_gives_the_stored_bytes_or_null_when_nothing_is_stored()
    {
        var worker = fx.NewLocalWorker();
        // A missing file is an ordinary answer, null, and not an exception.
        Assert.Null(await worker.Read(null));

        var bytes = fx.PackModel(SaveFixture.Model(3));
        await worker.Write(bytes, null);

        Assert.Equal(bytes, await worker.Read("ignored"));
    }

    [Fact]
    public async Task A_write_that_cannot_reach_the_disk_logs_the_error_returns_false_and_keeps_the_old_file()
    {
        var worker = fx.NewLocalWorker();
        await worker.Write(fx.PackModel(SaveFixture.Model(1)), null);
        // Writes to the temporary file reach a device that is always full.
        File.CreateSymbolicLink(fx.TempPath, "/dev/full");

        Assert.False(await worker.Write(fx.PackModel(SaveFixture.Model(2)), null));

        Assert.Equal(1, fx.LevelIn(fx.SavePath));
        Assert.Single(fx.Sink.Entries, e => e.Level == LogLevel.Exception);
    }

    [Fact]
    public async Task A_spell_of_full_disk_writes_is_said_once_keeps_both_stored_generations_and_ends_with_the_next_good_write()
    {
        var worker = fx.NewLocalWorker();
        await worker.Write(fx.PackModel(SaveFixture.Model(1)), null);
        await worker.Write(fx.PackModel(SaveFixture.Model(2)), null);

        // A save every frame while the disk is full; each failed write cleans its temporary file up.
        for (var level = 3; level < 13; level++)
        {
            // The link has to be made anew each time, and creating it throws if the path still
            // exists, so the loop also proves that the failed write before it removed its
            // temporary file.
            File.CreateSymbolicLink(fx.TempPath, "/dev/full");
            Assert.False(await worker.Write(fx.PackModel(SaveFixture.Model(level)), null));
        }

        // Ten failures later the backup is still level 1: a failed write must not move the main
        // file to the backup, or the older generation would be lost.
        Assert.Equal((2, 1), (fx.LevelIn(fx.SavePath), fx.LevelIn(fx.BackupPath)));
        Assert.False(File.Exists(fx.TempPath));
        Assert.StartsWith("The save could not be written to save.dat; the last stored save stays as it was and progress is not kept until a write succeeds: ",
            Assert.Single(fx.Messages(LogLevel.Error)));

        // The last failure removed the link, so this write gets a real temporary file, and level 2
        // moves on to the backup as usual.
        Assert.True(await worker.Write(fx.PackModel(SaveFixture.Model(13)), null));
        Assert.Equal((13, 2), (fx.LevelIn(fx.SavePath), fx.LevelIn(fx.BackupPath)));
        Assert.Contains("The save is written to save.dat again", fx.Messages(LogLevel.Info));
        Assert.Single(fx.Messages(LogLevel.Error));
    }

    [Fact]
    public async Task A_file_too_big_to_be_a_save_is_not_read_into_memory()
    {
        // One byte over the limit is enough. SetLength gives the file its size without the test
        // writing any content, and the stream is closed before the worker opens the file.
        await using (var stream = File.Create(fx.SavePath)) stream.SetLength(LocalSaveWorker.MaxSaveBytes + 1);

        var e = await Assert.ThrowsAsync<InvalidDataException>(() => fx.NewLocalWorker().Read(null));

        Assert.Contains("save.dat", e.Message);
    }

    /// <summary>
    /// Empty names are treated like null ones, down to the message. Assert.Throws wants exactly
    /// ArgumentException, so a derived type such as ArgumentNullException would fail the test.
    /// </summary>
    [Theory]
    [InlineData(null, "save.dat", "sourceFileName is null")]
    [InlineData("", "save.dat", "sourceFileName is null")]
    [InlineData("save.dat.tmp", null, "destinationFileName is null")]
    [InlineData("save.dat.tmp", "", "destinationFileName is null")]
    public void Committing_without_a_source_or_destination_is_an_argument_error(string? source, string? destination, string message)
    {
        var e = Assert.Throws<ArgumentException>(() => LocalSaveWorker.SafeCommitFile(source, destination, null));

        Assert.StartsWith(message, e.Message);
    }

    [Theory]
    [InlineData("data.bin.tmp", null)] // the standard names
    [InlineData("incoming.part", "data.previous")] // names of the caller's choosing
    public void A_commit_moves_the_source_into_place_and_keeps_the_previous_file_as_the_backup(string source, string? backup)
    {
        var destination = Path.Combine(fx.Root, "data.bin");
        source = Path.Combine(fx.Root, source);
        var backupPath = backup is null ? destination + ".bak" : Path.Combine(fx.Root, backup);
        File.WriteAllText(destination, "old");
        File.WriteAllText(source, "new");

        // With no backup name the method is given null, not the path computed above, so it has to
        // arrive at data.bin.bak by itself.
        LocalSaveWorker.SafeCommitFile(source, destination, backup is null ? null : backupPath);

        Assert.Equal("new", File.ReadAllText(destination));
        Assert.Equal("old", File.ReadAllText(backupPath));
        Assert.False(File.Exists(source));
    }

    [Fact]
    public void A_commit_with_nothing_to_commit_fails_and_leaves_the_destination_and_its_backup()
    {
        var destination = Path.Combine(fx.Root, "data.bin");
        File.WriteAllText(destination, "current");
        File.WriteAllText(destination + ".bak", "older");

        // The missing source has to be noticed before anything is moved. If "current" went to the
        // backup first, "older" would be lost and no file would be left at the destination.
        Assert.Throws<FileNotFoundException>(() => LocalSaveWorker.SafeCommitFile(destination + ".tmp", destination, null));
        Assert.Throws<FileNotFoundException>(() => LocalSaveWorker.SafeCommitFile(Path.Combine(fx.Root, "other"), destination, destination + ".old"));

        Assert.Equal("current", File.ReadAllText(destination));
        Assert.Equal("older", File.ReadAllText(destination + ".bak"));
    }

    [Fact]
    public async Task The_string_reader_decodes_base64_and_refuses_null()
    {
        var reader = new StringSaveReader();
        var bytes = fx.PackModel(SaveFixture.Model(9));

        Assert.Equal(bytes, await reader.Read(Convert.ToBase64String(bytes)));
        // The exception has to come from the call itself, not from the returned task, because the
        // task is discarded and never awaited.
        Assert.Throws<ArgumentNullException>(() => { _ = reader.Read(null); });
        var result = await fx.Pipeline.GetSaveModelAsync(reader, Convert.ToBase64String(bytes));
        Assert.Equal(9, result.SaveModel!.Get<TestProgressSave>().Level);
    }
}
