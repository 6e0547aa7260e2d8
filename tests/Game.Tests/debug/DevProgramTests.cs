/*
 * Starts the program through ProgramRun with different argument lists and judges it from outside:
 * by exit code, by printed text and, in the windowed run, by pixels of a screenshot. The headless
 * and the windowed test expect the same progress lines, held in ScriptLines. xUnit builds a new
 * instance for each test case, so each case has its own data folder, which Dispose removes with
 * whatever the run left in it.
 */
using Game.Tests.App;
using Game.Tests.Ui;

namespace Game.Tests.Debug;

/// <summary>The real program with --dev: the option's checks, a headless scripted drive and a windowed one.</summary>
public class DevProgramTests : IDisposable
{
    private readonly string data = Directory.CreateTempSubdirectory("glumpa-dev").FullName;

    public void Dispose() => Directory.Delete(data, true);

    /// <summary>
    /// Each entry is searched for by itself in the whole output, so a missing line fails the test
    /// but a changed order does not.
    /// </summary>
    private static readonly string[] ScriptLines =
    [
        "Debug script: opening the panel",
        "Debug script: tab 3 'Misc' shown",
        "Debug script: tab 2 'Saves' shown",
        "Debug script: tab 1 'Level' shown",
        "Debug script: tab 0 'Options' shown",
        "Debug script: time scale 1.50",
        "Debug script: done",
    ];

    /// <summary>
    /// The first string of a case is the expected message; the remaining ones are gathered into
    /// args and become the command line.
    /// </summary>
    [Theory]
    [InlineData("--script debug-panel drives the debug panel; add --dev (without --ui-gallery).", "--headless", "--script", "debug-panel")]
    [InlineData("--script debug-panel drives the debug panel; add --dev (without --ui-gallery).", "--ui-gallery", "--dev", "--script", "debug-panel")]
    [InlineData("--script must be one of: clicks (got 'dance'). With --dev: debug-panel.", "--dev", "--script", "dance")]
    public void Dev_options_are_checked(string message, params string[] args)
    {
        var run = ProgramRun.Run(args, TimeSpan.FromSeconds(60));
        Assert.Equal(2, run.ExitCode);
        Assert.Contains("glumpa: " + message, run.Error);
    }

    [Fact]
    public void The_headless_dev_run_opens_the_panel_with_the_pointer_and_ends_with_its_script()
    {
        var run = ProgramRun.Run(["--headless", "--dev", "--script", "debug-panel", "--frames", "5000", "--data-dir", data], TimeSpan.FromSeconds(120));
        Assert.True(run.ExitCode == 0, run.Output + run.Error);
        foreach (var line in ScriptLines) Assert.Contains(line, run.Output);
        Assert.DoesNotContain("[error]", run.Error);
        Assert.Contains("--dev", ProgramRun.Run(["--help"], TimeSpan.FromSeconds(60)).Output);
    }

    [WindowFact]
    public void The_windowed_dev_run_shows_the_panel_opened_by_the_pointer()
    {
        var shot = Path.Combine(data, "debug-panel.png");
        // The pattern is true for a DISPLAY that is unset or empty, so the virtual display is used
        // just when there is no real one.
        var run = ProgramRun.Run(["--dev", "--script", "debug-panel", "--seconds", "90", "--screenshot", shot, "--data-dir", data],
            TimeSpan.FromSeconds(150), underXvfb: Environment.GetEnvironmentVariable("DISPLAY") is not { Length: > 0 });
        Assert.True(run.ExitCode == 0, run.Output + run.Error);
        foreach (var line in ScriptLines) Assert.Contains(line, run.Output);

        var png = Png.Read(shot);
        // The rectangles below are in screenshot pixels and only fit this size.
        Assert.Equal((1280, 720), (png.Width, png.Height));
        // The active "Options" tab is drawn in the accent colour at the top left of the panel...
        Assert.True(Count(png, 60, 40, 200, 40, c => c.R > 230 && c.G is > 100 and < 140 && c.B < 110) > 3000, "the active tab is orange");
        // ...the other tabs in the light track colour...
        Assert.True(Count(png, 640, 40, 200, 40, c => c.R is > 200 and < 235 && c.G > 215 && c.B > 225) > 3000, "an inactive tab is light grey");
        // ...and the "Time Scale" slider's fill reaches about half of its track.
        var fill = Count(png, 420, 170, 580, 10, c => c.R > 230 && c.G is > 100 and < 140 && c.B < 110);
        // The strip sampled is 580 by 10, or 5800 pixels, so half a fill is 2900; the range
        // accepts roughly 34% to 69%.
        Assert.InRange(fill, 2000, 4000);
    }

    /// <summary>
    /// Counts matching pixels in a rectangle whose right and bottom edges are excluded. A tab
    /// sample of 200 by 40 has 8000 pixels, so asking for more than 3000 leaves room for lettering
    /// and edges in other colours.
    /// </summary>
    private static int Count(Png png, int x0, int y0, int w, int h, Func<(byte R, byte G, byte B), bool> match)
    {
        var n = 0;
        for (var y = y0; y < y0 + h; y++)
        for (var x = x0; x < x0 + w; x++)
            if (match(png[x, y])) n++;
        return n;
    }
}
