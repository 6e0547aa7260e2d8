namespace Glumpa.Engine;

/// <summary>Where the program keeps its per-user files (saves, cache, preferences, logs, analytics).</summary>
public sealed class DataFolder
{
    public DataFolder(string path)
    {
        Path = System.IO.Path.GetFullPath(path);
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }

    /// <summary>The platform's per-user data folder ($XDG_DATA_HOME or ~/.local/share on Linux) + "Glumpa".</summary>
    public static string DefaultPath()
    {
        var root = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create);
        if (string.IsNullOrEmpty(root)) root = System.IO.Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return System.IO.Path.Combine(root, "Glumpa");
    }

    /// <summary>A file inside the folder; names that would lead outside it are refused.</summary>
    public string File(string name)
    {
        var full = System.IO.Path.GetFullPath(System.IO.Path.Combine(Path, name));
        if (!full.StartsWith(Path + System.IO.Path.DirectorySeparatorChar, StringComparison.Ordinal))
            throw new ArgumentException($"'{name}' is outside the data folder.", nameof(name));
        return full;
    }

    public string Logs => System.IO.Path.Combine(Path, "logs");

    /// <summary>Null when a file can be made in the folder, else why not (read-only, no access, full).</summary>
    public string? WhyNotWritable()
    {
        var probe = System.IO.Path.Combine(Path, ".write-probe");
        try
        {
            using (new FileStream(probe, FileMode.Create, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose)) { }
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return e.Message.Replace(probe, System.IO.Path.GetFileName(probe), StringComparison.Ordinal);
        }
    }
}
