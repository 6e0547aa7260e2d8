using TestSupport;
using System.Diagnostics;
using System.Reflection;

namespace Glumpa.Engine.Tests.Rendering;

/// <summary>
/// Runs the render benchmark's scene, or the game itself, in a real window under Xvfb (or the display there
/// is): each is built in this test run's configuration first, so what runs is the code under test.
/// </summary>
public static class BenchRun
{
    public sealed record Outcome(int ExitCode, string Output, string Error);

    public static bool CanOpenWindows => Environment.GetEnvironmentVariable("DISPLAY") is { Length: > 0 } || OnPath("xvfb-run");

    private static bool OnPath(string name) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Any(d => File.Exists(Path.Combine(d, name)));

    private static string Configuration =>
        typeof(BenchRun).Assembly.GetCustomAttribute<AssemblyConfigurationAttribute>()?.Configuration ?? "Debug";

    private static string RepositoryRoot
    {
        get
        {
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
                if (File.Exists(Path.Combine(dir.FullName, "Glumpa.slnx"))) return dir.FullName;
            throw new InvalidOperationException("The repository root (with Glumpa.slnx) is not above " + AppContext.BaseDirectory);
        }
    }

    private static readonly Lazy<string> benchDll = new(() => Build("bench", "Glumpa.Bench.dll"));
    private static readonly Lazy<string> gameDll = new(() => Build(Path.Combine("src", "App"), "Glumpa.dll"));

    private static string Build(string folder, string dll)
    {
        var project = Path.Combine(RepositoryRoot, folder);
        var build = Start("dotnet", new[] { "build", project, "-c", Configuration, "--nologo", "-v", "q" }, TimeSpan.FromMinutes(5), underXvfb: false);
        if (build.ExitCode != 0) throw new InvalidOperationException($"Building {folder} failed:\n" + build.Output + build.Error);
        return Path.Combine(project, "bin", Configuration, "net10.0", dll);
    }

    private static bool NeedsXvfb => Environment.GetEnvironmentVariable("DISPLAY") is not { Length: > 0 };

    public static Outcome Render(params string[] args) =>
        Start("dotnet", new[] { benchDll.Value, "render" }.Concat(args), TimeSpan.FromMinutes(3), NeedsXvfb);

    public static Outcome Game(params string[] args) =>
        Start("dotnet", new[] { gameDll.Value }.Concat(args), TimeSpan.FromMinutes(3), NeedsXvfb);

    /// <summary>A shell script on the same display as the game, for driving it with xdotool; $GAME is the game's dll.</summary>
    public static Outcome GameScript(string script)
    {
        var withGame = $"GAME='{gameDll.Value}'\n" + script;
        return Start("sh", new[] { "-c", withGame }, TimeSpan.FromMinutes(3), NeedsXvfb);
    }

    public static bool HasXdotool => OnPath("xdotool");

    private static Outcome Start(string program, IEnumerable<string> args, TimeSpan timeout, bool underXvfb)
    {
        var info = new ProcessStartInfo(underXvfb ? "xvfb-run" : program)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        if (underXvfb)
            foreach (var a in XvfbRun.Arguments().Append(program)) info.ArgumentList.Add(a);
        foreach (var a in args) info.ArgumentList.Add(a);
        using var process = Process.Start(info)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(timeout))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"{program} {string.Join(' ', info.ArgumentList)} did not end within {timeout}");
        }
        return new Outcome(process.ExitCode, output.GetAwaiter().GetResult(), error.GetAwaiter().GetResult());
    }
}

/// <summary>A test that needs a display: skipped, with the reason, where there is neither a display nor Xvfb.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (!BenchRun.CanOpenWindows) Skip = "needs a display or Xvfb (install the xvfb package)";
    }

    /// <summary>The test types keys with xdotool: skipped, with the reason, without it.</summary>
    public bool NeedsXdotool
    {
        get => Skip is not null;
        set
        {
            if (value && Skip is null && !BenchRun.HasXdotool) Skip = "needs xdotool to press keys (install the xdotool package)";
        }
    }
}
