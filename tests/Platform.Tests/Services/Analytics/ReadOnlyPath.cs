using System.Diagnostics;

namespace Platform.Tests.Services.Analytics;

/// <summary>
/// Makes a file or folder read-only for this process. Permission bits do not bind root, so when they are not
/// enough the immutable attribute (chattr) is set as well; both are undone on dispose.
/// </summary>
public sealed class ReadOnlyPath : IDisposable
{
    private static readonly Lazy<string?> whyNot = new(Probe);
    private readonly string path;
    private readonly UnixFileMode mode;
    private readonly bool immutable;

    public ReadOnlyPath(string path)
    {
        if (OperatingSystem.IsWindows()) throw new PlatformNotSupportedException(Probe());
        this.path = path;
        mode = File.GetUnixFileMode(path);
        var isFolder = Directory.Exists(path);
        File.SetUnixFileMode(path, isFolder ? UnixFileMode.UserRead | UnixFileMode.UserExecute : UnixFileMode.UserRead);
        if (Writable(path, isFolder)) immutable = Chattr("+i", path);
    }

    /// <summary>Null when read-only paths can be made here, else the reason they cannot.</summary>
    public static string? WhyNot => whyNot.Value;

    public void Dispose()
    {
        if (OperatingSystem.IsWindows()) return;
        if (immutable) Chattr("-i", path);
        File.SetUnixFileMode(path, mode);
    }

    private static bool Writable(string path, bool isFolder)
    {
        try
        {
            if (isFolder)
            {
                var probe = Path.Combine(path, ".probe");
                File.WriteAllText(probe, "");
                File.Delete(probe);
            }
            else
            {
                using var _ = new FileStream(path, FileMode.Append, FileAccess.Write);
            }
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    private static bool Chattr(string flag, string path)
    {
        try
        {
            var info = new ProcessStartInfo("chattr") { RedirectStandardError = true, RedirectStandardOutput = true };
            info.ArgumentList.Add(flag);
            info.ArgumentList.Add(path);
            using var process = Process.Start(info)!;
            process.WaitForExit();
            return process.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return false;
        }
    }

    private static string? Probe()
    {
        if (OperatingSystem.IsWindows()) return "read-only folders are made with Unix permissions";
        var dir = Directory.CreateTempSubdirectory("glumpa-ro").FullName;
        try
        {
            using (new ReadOnlyPath(dir))
                if (Writable(dir, true)) return "this user writes into read-only folders and chattr is not available";
            return null;
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }
}

/// <summary>A test that needs a read-only folder: skipped, with the reason, where none can be made.</summary>
public sealed class ReadOnlyFactAttribute : FactAttribute
{
    public ReadOnlyFactAttribute()
    {
        if (ReadOnlyPath.WhyNot is { } reason) Skip = reason;
    }
}
