using System.Diagnostics;
using Xunit;

namespace Tests.Shared;

/// <summary>
/// A real, small file system for disk-fault tests: a tmpfs of a few hundred KiB mounted on a fresh temporary
/// folder, which a test can fill to the last byte or switch to read-only. Needs the right to mount (root, or a
/// CI runner that allows it); <see cref="WhyNot"/> says why not where it is missing.
/// </summary>
public sealed class SmallDisk : IDisposable
{
    private static readonly Lazy<string?> whyNot = new(Probe);
    private bool mounted;

    public SmallDisk(int kibibytes = 512)
    {
        Path = Directory.CreateTempSubdirectory("glumpa-disk").FullName;
        var (code, output) = Run("mount", "-t", "tmpfs", "-o", $"size={kibibytes}k,mode=0755", "tmpfs", Path);
        if (code != 0)
        {
            Directory.Delete(Path);
            throw new InvalidOperationException($"mount failed ({code}): {output}");
        }
        mounted = true;
    }

    /// <summary>Null where small disks can be mounted here, else the reason they cannot.</summary>
    public static string? WhyNot => whyNot.Value;

    public string Path { get; }

    /// <summary>Takes every free byte with a filler file (which <see cref="Free"/> removes again).</summary>
    public void Fill()
    {
        using var filler = new FileStream(System.IO.Path.Combine(Path, "filler"), FileMode.Append, FileAccess.Write, FileShare.None, 1);
        var block = new byte[4096];
        try
        {
            while (true) filler.Write(block);
        }
        catch (IOException)
        {
            // Full.
        }
        // Pages partly used by other files still take single bytes.
        try
        {
            while (true) filler.Write(block, 0, 1);
        }
        catch (IOException)
        {
        }
    }

    public void Free() => File.Delete(System.IO.Path.Combine(Path, "filler"));

    /// <summary>Mounts the disk read-only (or writable again); what it holds stays.</summary>
    public void SetReadOnly(bool readOnly)
    {
        var (code, output) = Run("mount", "-o", readOnly ? "remount,ro" : "remount,rw", Path);
        if (code != 0) throw new InvalidOperationException($"remount failed ({code}): {output}");
    }

    public void Dispose()
    {
        if (!mounted) return;
        mounted = false;
        Run("umount", "-l", Path);
        try
        {
            Directory.Delete(Path, true);
        }
        catch (IOException)
        {
        }
    }

    private static string? Probe()
    {
        if (!OperatingSystem.IsLinux()) return "small disks are tmpfs mounts, which need Linux";
        try
        {
            using var disk = new SmallDisk(64);
            disk.SetReadOnly(true);
            return null;
        }
        catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception or IOException)
        {
            return "cannot mount a small tmpfs here (needs root or CAP_SYS_ADMIN): " + e.Message;
        }
    }

    private static (int Code, string Output) Run(string file, params string[] args)
    {
        var info = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) info.ArgumentList.Add(a);
        using var process = Process.Start(info)!;
        var output = process.StandardOutput.ReadToEnd() + process.StandardError.ReadToEnd();
        process.WaitForExit();
        return (process.ExitCode, output.Trim());
    }
}

/// <summary>A test that needs a small disk of its own: skipped, with the reason, where mounting is not allowed.</summary>
public sealed class SmallDiskFactAttribute : FactAttribute
{
    public SmallDiskFactAttribute()
    {
        if (SmallDisk.WhyNot is { } reason) Skip = reason;
    }
}
