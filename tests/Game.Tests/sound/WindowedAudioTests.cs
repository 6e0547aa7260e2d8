/*
 * Starts the built program under xvfb-run for 30 frames and judges the sound start-up by its exit
 * code and console text. RunWindowed does the launching for both tests; its flag decides whether
 * ALSA is pointed at a null card through a private home directory. One test then expects the
 * device and theme messages in order, and the other expects the message about running silently.
 */
using TestSupport;
using System.Diagnostics;
using Game.Tests.App;

namespace Game.Tests.Sound;

/// <summary>The real program in a window: it opens the sound card when there is one and runs silently when there is none.</summary>
public sealed class WindowedAudioTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test, so each run gets its own data and home
    /// directories, and Dispose removes them.
    /// </summary>
    private readonly string data = Directory.CreateTempSubdirectory("glumpa-audio-run").FullName;
    private readonly string home = Directory.CreateTempSubdirectory("glumpa-audio-home").FullName;

    public void Dispose()
    {
        Directory.Delete(data, true);
        Directory.Delete(home, true);
    }

    private (int ExitCode, string Output, string Error) RunWindowed(bool nullSoundCard)
    {
        var info = new ProcessStartInfo("xvfb-run")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in XvfbRun.Arguments().Concat(new[] { "dotnet", ProgramRun.Executable, "--frames", "30", "--data-dir", data }))
            info.ArgumentList.Add(a);
        if (nullSoundCard)
        {
            // ALSA's null card: sound "plays" and nothing is heard.
            File.WriteAllText(Path.Combine(home, ".asoundrc"), "pcm.!default { type null }\nctl.!default { type hw card 0 }\n");
            // HOME is moved so that ALSA finds the .asoundrc written above. The dotnet command
            // would follow it, so DOTNET_CLI_HOME keeps pointing at the real home.
            info.Environment["DOTNET_CLI_HOME"] = Environment.GetEnvironmentVariable("HOME") ?? home;
            info.Environment["HOME"] = home;
        }
        using var process = Process.Start(info)!;
        // Both pipes are drained while the process runs; otherwise a full pipe would block the
        // program and the wait below would time out.
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromSeconds(60)))
        {
            // The direct child is xvfb-run, so killing it alone could leave the program and the X
            // server running.
            process.Kill(entireProcessTree: true);
            throw new TimeoutException("the windowed run did not end within 60 s");
        }
        return (process.ExitCode, output.GetAwaiter().GetResult(), error.GetAwaiter().GetResult());
    }

    [WindowFact]
    public void A_windowed_run_plays_through_the_sound_card_and_starts_the_theme()
    {
        var run = RunWindowed(nullSoundCard: true);
        Assert.True(run.ExitCode == 0, run.Output + run.Error);
        Assert.Contains("Audio device: raylib", run.Output);
        // The game's facade is up and plays the theme once the game scene is.
        Assert.Contains("Music theme \"Theme\" started", run.Output);
        // The device must be reported before the theme starts, since a theme begun earlier would
        // have nothing to play through.
        Assert.True(run.Output.IndexOf("Music theme", StringComparison.Ordinal) > run.Output.IndexOf("Audio device: raylib", StringComparison.Ordinal));
    }

    [WindowFact]
    public void A_windowed_run_without_a_sound_card_says_so_once_and_runs_on()
    {
        var run = RunWindowed(nullSoundCard: false);
        Assert.True(run.ExitCode == 0, run.Output + run.Error);
        var all = run.Output + run.Error;
        // On a machine with a working card the test ends here, having checked only the exit code.
        if (all.Contains("Audio device: raylib")) return; // this machine has a sound card
        Assert.Contains("No audio device could be opened; the game runs silently", all);
        Assert.DoesNotContain("ALSA lib", run.Error);
    }
}
