/*
 * Runs the program as a separate process through ProgramRun and judges the arena preview by its
 * exit code and printed lines. Runs that need a data folder get a temporary one, which Dispose
 * deletes after each test.
 */
namespace Game.Tests.App;

/// <summary>The arena preview of the real program: its command line and its camera sequence.</summary>
public sealed class ArenaPreviewTests : IDisposable
{
    private readonly string data = Directory.CreateTempSubdirectory("glumpa-preview").FullName;

    public void Dispose() => Directory.Delete(data, true);

    /// <summary>
    /// The first string is text the error must contain; the rest form the command line. The cases
    /// are an unknown area, a negative duration, a preview option without the preview, and two
    /// modes at once.
    /// </summary>
    [Theory]
    [InlineData("Area_99", "--arena-preview", "--area", "Area_99")]
    [InlineData("--seconds", "--arena-preview", "--seconds", "-2")]
    [InlineData("add --arena-preview", "--area", "Area_2")]
    [InlineData("--ui-gallery", "--arena-preview", "--ui-gallery")]
    public void Bad_preview_command_lines_name_what_was_wrong_and_exit_2(string named, params string[] args)
    {
        var run = ProgramRun.Run(args.Append("--data-dir").Append(data), TimeSpan.FromSeconds(60));
        Assert.Equal(2, run.ExitCode);
        Assert.Contains("glumpa: ", run.Error);
        Assert.Contains(named, run.Error);
    }

    [Fact]
    public void Help_describes_the_preview_options()
    {
        var run = ProgramRun.Run(["--help"], TimeSpan.FromSeconds(60));
        Assert.Contains("--arena-preview", run.Output);
        Assert.Contains("--area", run.Output);
    }

    [Fact]
    public void A_headless_preview_goes_from_the_home_camera_to_play_to_the_end_over_its_seconds()
    {
        var run = ProgramRun.Run(["--arena-preview", "--headless", "--seconds", "10", "--area", "Area_3", "--seed", "4", "--data-dir", data],
            TimeSpan.FromSeconds(120));
        Assert.True(run.ExitCode == 0, run.Output + run.Error);
        // Only the preview's own lines are kept, so other log output cannot shift the indexes
        // below.
        var lines = run.Output.Split('\n', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries)
            .Where(l => l.StartsWith("Arena preview:", StringComparison.Ordinal)).ToArray();
        // Ten seconds: two at home, five of play, three for the end.
        Assert.Equal("Arena preview: Area_3, 10 characters", lines[0]);
        Assert.Equal("Arena preview: Home camera at 0.0 s", lines[1]);
        Assert.Equal("Arena preview: Game camera at 2.0 s", lines[2]);
        // The end camera is due when home and play are over: 2 + 5 = 7 seconds.
        Assert.Equal("Arena preview: End camera at 7.0 s", lines[3]);
        Assert.StartsWith("Arena preview: the end camera films ", lines[4]);
        // An exact count, so a camera change reported twice fails.
        Assert.Equal(5, lines.Length);
        Assert.DoesNotContain("[error]", run.Output + run.Error);
    }
}
