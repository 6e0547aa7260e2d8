using TestSupport;
using System.Diagnostics;
using Game.Tests.App;
using Xunit.Abstractions;

namespace Game.Tests.Sound;

/// <summary>
/// The real program plays one level (--script play) in a window under Xvfb into a PulseAudio null sink, and the
/// sink's monitor is recorded: what comes out follows the sound and music switches.
/// </summary>
public sealed class RecordedSoundTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("glumpa-recorded").FullName;
    private readonly ITestOutputHelper output;

    public RecordedSoundTests(ITestOutputHelper output) => this.output = output;

    public void Dispose() => Directory.Delete(folder, true);

    /// <summary>Plays the level with the two switches stored beforehand and returns the recording and what the program printed.</summary>
    private (Wav Recording, string Output) PlayRecorded(bool music, bool sound)
    {
        var data = Path.Combine(folder, $"data-{music}-{sound}");
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(data, "prefs.json"),
            $$"""{ "local:music": "{{music}}", "local:sound": "{{sound}}", "local:vibrations": "True" }""");
        using var server = SoundServer.Start();
        var info = new ProcessStartInfo("xvfb-run")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in XvfbRun.Arguments().Concat(new[] { "dotnet", ProgramRun.Executable, "--script", "play", "--seed", "7", "--seconds", "150", "--data-dir", data }))
            info.ArgumentList.Add(a);
        server.Apply(info);
        using var recording = server.Record(Path.Combine(folder, $"play-{music}-{sound}.wav"));
        using var process = Process.Start(info)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromSeconds(200)))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException("the recorded play run did not end within 200 s");
        }
        var printed = output.GetAwaiter().GetResult() + error.GetAwaiter().GetResult();
        Assert.True(process.ExitCode == 0, printed);
        Assert.Contains("Audio device: raylib", printed);
        Assert.Contains("Play script: done", printed);
        return (recording.Stop(), printed);
    }

    private static string Describe(Wav wav) =>
        $"{wav.Seconds:0.0} s, RMS {wav.Rms():0.0000}, peak {wav.Peak():0.0000}, per second [{string.Join(" ", wav.WindowRms(1).Select(r => r.ToString("0.000")))}]";

    [SoundServerFact]
    public void A_played_level_sounds_as_its_switches_say()
    {
        var effects = PlayRecorded(music: false, sound: true);
        var silence = PlayRecorded(music: false, sound: false);
        var theme = PlayRecorded(music: true, sound: false);

        output.WriteLine("music off, sound on: " + Describe(effects.Recording));
        output.WriteLine("music off, sound off: " + Describe(silence.Recording));
        output.WriteLine("music on, sound off: " + Describe(theme.Recording));
        foreach (var run in new[] { effects, silence, theme })
            Assert.True(run.Recording.Seconds > 5, $"the whole run is recorded: {Describe(run.Recording)}");

        // Music off, sound on: the effects of the taps, READY/GO, the match and the result are heard, with quiet between.
        var effectWindows = effects.Recording.WindowRms(0.25);
        Assert.True(effects.Recording.Peak() > 0.05, $"effects are heard: {Describe(effects.Recording)}");
        Assert.True(effectWindows.Count(r => r > 0.005) >= 3, $"several effects are heard: {Describe(effects.Recording)}");
        Assert.True(effectWindows.Count(r => r < 1e-4) >= 3, $"and quiet between them: {Describe(effects.Recording)}");

        // Both off: digital silence from start to end.
        Assert.True(silence.Recording.Peak() < 1e-4, $"nothing is heard: {Describe(silence.Recording)}");

        // Music on, sound off: the theme, steady from the game scene on, and none of the effects on top of it.
        Assert.Contains("Music theme \"Theme\" started", theme.Output);
        Assert.InRange(theme.Recording.Rms(), 0.02, 0.15);
        var themeSeconds = theme.Recording.WindowRms(1).Skip(2).SkipLast(1).ToArray();
        Assert.True(themeSeconds.All(r => r > 0.01), $"the theme plays throughout: {Describe(theme.Recording)}");
        Assert.True(effects.Recording.Rms() < theme.Recording.Rms(), $"effects alone are sparser than the theme: {Describe(effects.Recording)} / {Describe(theme.Recording)}");
    }
}
