/*
 * Runs the program as a separate process to check its gallery options from the command line. Bad
 * combinations must end with exit code 2 and a message on the error stream, and a headless
 * scripted run must finish without help and report its totals.
 */
using Game.Tests.App;

namespace Game.Tests.Ui;

public class GalleryCommandLineTests
{
    /// <summary>
    /// The first row gives a valid script without --ui-gallery, the second an unknown script name
    /// with it, so each reaches a different check.
    /// </summary>
    [Theory]
    [InlineData("--script drives the UI gallery; add --ui-gallery.", "--script", "clicks", "--headless")]
    [InlineData("--script must be one of: play, tour, pause, fullscreen, clicks (got 'dance').", "--ui-gallery", "--script", "dance")]
    public void Gallery_options_are_checked(string message, params string[] args)
    {
        var run = ProgramRun.Run(args, TimeSpan.FromSeconds(60));
        Assert.Equal(2, run.ExitCode);
        Assert.Contains("glumpa: " + message, run.Error);
    }

    [Fact]
    public void The_gallery_runs_its_script_headless_and_ends_by_itself()
    {
        var data = Directory.CreateTempSubdirectory("glumpa-gallery-cli").FullName;
        try
        {
            var run = ProgramRun.Run(["--ui-gallery", "--headless", "--script", "clicks", "--data-dir", data], TimeSpan.FromSeconds(120));
            Assert.True(run.ExitCode == 0, run.Output + run.Error);
            Assert.Contains("Gallery: script done (2 clicks, 1 windows open)", run.Output);
            Assert.Contains("--ui-gallery", ProgramRun.Run(["--help"], TimeSpan.FromSeconds(60)).Output);
        }
        finally
        {
            // The directory is removed even when an assertion fails.
            Directory.Delete(data, true);
        }
    }
}
