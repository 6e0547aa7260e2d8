using Glumpa.Engine;
using Tests.Shared;

namespace Platform.Tests.Storage;

public sealed class SafeFileTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("glumpa-safefile").FullName;
    private readonly MemoryLogSink logs = new();

    public SafeFileTests() => Log.AddSink(logs);

    public void Dispose()
    {
        Log.RemoveSink(logs);
        Directory.Delete(dir, true);
    }

    /// <summary>A folder in the way of the file, its temporary file or its backup blocked every later write.</summary>
    [Theory]
    [InlineData("")]
    [InlineData(".tmp")]
    [InlineData(".bak")]
    public void A_folder_where_a_file_belongs_is_kept_aside_with_what_it_holds_and_the_write_goes_through(string suffix)
    {
        var path = Path.Combine(dir, "state.dat");
        if (suffix != "") File.WriteAllText(path, "old");
        var blocking = path + suffix;
        Directory.CreateDirectory(blocking);
        File.WriteAllText(Path.Combine(blocking, "inside.txt"), "kept");

        SafeFile.Write(path, "new"u8);
        SafeFile.Write(path, "newer"u8);

        Assert.Equal("newer", File.ReadAllText(path));
        Assert.Equal("new", File.ReadAllText(path + ".bak"));
        Assert.False(File.Exists(path + ".tmp") || Directory.Exists(path + ".tmp"));
        var aside = Assert.Single(Directory.GetDirectories(dir));
        Assert.StartsWith(Path.GetFileName(blocking) + ".corrupt-", Path.GetFileName(aside));
        Assert.Equal("kept", File.ReadAllText(Path.Combine(aside, "inside.txt")));
        Assert.Equal($"{Path.GetFileName(blocking)} is a folder where a file belongs; it is kept aside as {Path.GetFileName(aside)}", Assert.Single(logs.Messages(LogLevel.Warning)));
    }

    /// <summary>
    /// The old file became the backup by a copy, which on a nearly full disk needed as much room again and failed
    /// the write (or left half a backup); the backup here reaches a device that is always full, so only a rename
    /// gets through.
    /// </summary>
    [Fact]
    public void Committing_needs_no_room_for_the_backup_and_keeps_the_previous_generation_whole()
    {
        var path = Path.Combine(dir, "state.dat");
        SafeFile.Write(path, "old"u8);
        File.CreateSymbolicLink(path + ".bak", "/dev/full");

        SafeFile.Write(path, "new"u8);

        Assert.Equal("new", File.ReadAllText(path));
        Assert.Null(new FileInfo(path + ".bak").LinkTarget);
        Assert.Equal("old", File.ReadAllText(path + ".bak"));
        Assert.False(File.Exists(path + ".tmp"));
    }

    [Fact]
    public void Committing_with_no_old_file_moves_the_new_one_into_place_without_a_backup()
    {
        var path = Path.Combine(dir, "state.dat");

        SafeFile.Write(path, "first"u8);

        Assert.Equal("first", File.ReadAllText(path));
        Assert.False(File.Exists(path + ".bak"));
        Assert.False(File.Exists(path + ".tmp"));
    }
}
