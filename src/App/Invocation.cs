namespace Glumpa.App;

/// <summary>How the program was started, for messages that tell the user what to type.</summary>
public static class Invocation
{
    /// <summary>
    /// The command as the user would type it again: "dotnet run --project src/App --" from a source tree, "dotnet
    /// path/Glumpa.dll" for the built assembly, or the program's own path; paths are relative to the current folder.
    /// </summary>
    public static string Describe()
    {
        var baseDir = AppContext.BaseDirectory;
        var cwd = Environment.CurrentDirectory;
        // A build output inside the project: bin/<configuration>/<framework>/ under the folder of App.csproj.
        var project = Path.GetFullPath(Path.Combine(baseDir, "..", "..", ".."));
        if (File.Exists(Path.Combine(project, "App.csproj")))
            return "dotnet run --project " + Relative(cwd, project) + " --";
        var process = Environment.ProcessPath;
        if (process is null || Path.GetFileNameWithoutExtension(process).Equals("dotnet", StringComparison.OrdinalIgnoreCase))
            return "dotnet " + Relative(cwd, Path.Combine(baseDir, "Glumpa.dll"));
        var onPath = (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator)
            .Any(d => d.Length > 0 && Path.GetFullPath(d).TrimEnd(Path.DirectorySeparatorChar) == Path.GetDirectoryName(process));
        return onPath ? Path.GetFileName(process) : Relative(cwd, process);
    }

    /// <summary>On Linux, a window needs an X or Wayland display named in the environment.</summary>
    public static bool MissingDisplay() =>
        OperatingSystem.IsLinux()
        && Environment.GetEnvironmentVariable("DISPLAY") is not { Length: > 0 }
        && Environment.GetEnvironmentVariable("WAYLAND_DISPLAY") is not { Length: > 0 };

    private static string Relative(string from, string to)
    {
        var relative = Path.GetRelativePath(from, to);
        if (Path.IsPathRooted(relative)) return relative;
        // From outside the tree the full path reads better than a climb up to the root.
        if (relative.StartsWith("..", StringComparison.Ordinal)) return to;
        // "Glumpa" alone would be looked up on the PATH; "./Glumpa" runs the file here.
        return relative.Contains(Path.DirectorySeparatorChar) || to.EndsWith(".dll", StringComparison.OrdinalIgnoreCase) ? relative : "." + Path.DirectorySeparatorChar + relative;
    }
}
