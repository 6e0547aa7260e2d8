using Game.Tests.Ui;

namespace Game.Tests.App;

/// <summary>The real program with --dev: its command-line checks, a headless scripted drive, and a windowed drive followed by a second run over the same data.</summary>
public class DevProgramTests : IDisposable
{
    private readonly string data = Directory.CreateTempSubdirectory("glumpa-dev").FullName;

    public void Dispose() => Directory.Delete(data, true);

    private static readonly string[] ScriptLines =
    [
        "Debug script: opening the panel",
        "Debug script: panel opened on tab 0 'Options'",
        "Debug script: tab 3 'Misc' shown",
        "Debug script: tab 2 'Saves' shown",
        "Debug script: tab 1 'Level' shown",
        "Debug script: tab 0 'Options' shown",
        "Debug script: time scale 1.50",
        "Debug script: chooser shows 'Lvl: 1', field '1'",
        "Debug script: going to level 5",
        "Debug script: level 5 started, chooser shows 'Lvl: 5'",
        "Debug script: done",
    ];

    [Theory]
    [InlineData("--script debug-panel drives the debug panel; add --dev (without --ui-gallery).", "--headless", "--script", "debug-panel")]
    [InlineData("--script debug-panel drives the debug panel; add --dev (without --ui-gallery).", "--ui-gallery", "--dev", "--script", "debug-panel")]
    [InlineData("--script must be one of: play, tour, pause, fullscreen, clicks (got 'dance'). With --dev: debug-panel.", "--dev", "--script", "dance")]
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
    public void The_windowed_dev_run_drives_the_panel_into_a_chosen_level_and_the_next_run_finds_its_choices()
    {
        var shot = Path.Combine(data, "debug-panel.png");
        var run = ProgramRun.Run(["--dev", "--script", "debug-panel", "--seconds", "90", "--screenshot", shot, "--data-dir", data],
            TimeSpan.FromSeconds(150), underXvfb: Environment.GetEnvironmentVariable("DISPLAY") is not { Length: > 0 });
        Assert.True(run.ExitCode == 0, run.Output + run.Error);
        var position = 0;
        foreach (var line in ScriptLines)
        {
            var at = run.Output.IndexOf(line, position, StringComparison.Ordinal);
            Assert.True(at >= 0, $"'{line}' follows the earlier steps in:\n{run.Output}");
            position = at;
        }
        Assert.DoesNotContain("[error]", run.Error);

        // The level flow's own lines: the first level behind the home screen, then, once the chooser was used,
        // the chosen one loaded and started straight away, with no home window in between.
        var chosen = run.Output.IndexOf("Debug script: going to level 5", StringComparison.Ordinal);
        var before = run.Output[..chosen];
        var after = run.Output[chosen..];
        Assert.Contains("Loading level 1 with id: Tutorial_1", before);
        Assert.Contains("Loading level 5 with id: Level_3, area: ", after);
        Assert.DoesNotContain("Loading level 1 ", after);
        Assert.DoesNotContain("loading UI/HomeWindow", after);

        // The last frame: the panel on its "Level" tab, drawn in the accent colour; "Options" is light grey.
        var png = Png.Read(shot);
        Assert.Equal((1280, 720), (png.Width, png.Height));
        Assert.True(Count(png, 340, 40, 220, 40, c => c.R > 230 && c.G is > 100 and < 140 && c.B < 110) > 3000, "the active tab is orange");
        Assert.True(Count(png, 60, 40, 200, 40, c => c.R is > 200 and < 235 && c.G > 215 && c.B > 225) > 3000, "an inactive tab is light grey");

        // The preference store kept the options, the last tab and the chosen level...
        var prefs = Newtonsoft.Json.Linq.JObject.Parse(File.ReadAllText(Path.Combine(data, "prefs.json")));
        Assert.Equal(1.5f, (float)prefs["Time Scale"]!, 2);
        Assert.Equal(1, (int)prefs["DebugLastTabIndex"]!);
        Assert.Equal(5, (int)prefs["debug_level"]!);
        Assert.Equal(1, (int)prefs["Game window debug button"]!);

        // ...so the next run starts at that pace, opens the panel on that tab, and plays the level it moved to.
        var next = ProgramRun.Run(["--headless", "--dev", "--script", "debug-panel", "--frames", "5000", "--data-dir", data], TimeSpan.FromSeconds(120));
        Assert.True(next.ExitCode == 0, next.Output + next.Error);
        Assert.Contains("Debug script: time scale at start 1.50", next.Output);
        Assert.Contains("Debug script: panel opened on tab 1 'Level'", next.Output);
        Assert.Contains("Debug script: chooser shows 'Lvl: 5', field '5'", next.Output);
        Assert.StartsWith("Loading level 5 with id: Level_3", next.Output[next.Output.IndexOf("Loading level", StringComparison.Ordinal)..]);
    }

    private static int Count(Png png, int x0, int y0, int w, int h, Func<(byte R, byte G, byte B), bool> match)
    {
        var n = 0;
        for (var y = y0; y < y0 + h; y++)
        for (var x = x0; x < x0 + w; x++)
            if (match(png[x, y])) n++;
        return n;
    }
}
