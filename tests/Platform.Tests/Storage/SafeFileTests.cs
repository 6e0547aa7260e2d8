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
}
