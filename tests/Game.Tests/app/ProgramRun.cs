using TestSupport;
using System.Diagnostics;

namespace Game.Tests.App;

/// <summary>Runs the built game executable as a user would, with a time-out, and captures what it printed.</summary>
public static class ProgramRun
{
    public sealed record Outcome(int ExitCode, string Output, string Error);

    public static string Executable => Path.Combine(AppContext.BaseDirectory, "Glumpa.dll");

    /// <param name="executable">another copy of the program (for example one with damaged resources); the built one by default</param>
    /// <param name="environment">variables to set for the run; a null value removes one</param>
    public static Outcome Run(IEnumerable<string> args, TimeSpan timeout, bool underXvfb = false, string? executable = null,
        IReadOnlyDictionary<string, string?>? environment = null)
    {
        var info = new ProcessStartInfo(underXvfb ? "xvfb-run" : "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        if (underXvfb)
        {
            foreach (var a in XvfbRun.Arguments().Append("dotnet")) info.ArgumentList.Add(a);
        }
        foreach (var (name, value) in environment ?? new Dictionary<string, string?>())
        {
            if (value is null) info.Environment.Remove(name);
            else info.Environment[name] = value;
        }
        info.ArgumentList.Add(executable ?? Executable);
        foreach (var a in args) info.ArgumentList.Add(a);
        using var process = Process.Start(info)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(timeout))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"glumpa {string.Join(' ', args)} did not end within {timeout}");
        }
        return new Outcome(process.ExitCode, output.GetAwaiter().GetResult(), error.GetAwaiter().GetResult());
    }

    public static bool CanOpenWindows => Environment.GetEnvironmentVariable("DISPLAY") is { Length: > 0 } || OnPath("xvfb-run");

    private static bool OnPath(string name) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Any(d => File.Exists(Path.Combine(d, name)));
}

/// <summary>A test that needs a display: skipped, with the reason, where there is neither a display nor Xvfb.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (!ProgramRun.CanOpenWindows) Skip = "needs a display or Xvfb (install the xvfb package)";
    }
}
