/*
 * Drives the program in a real window and judges it by its printed lines and its screenshots. A
 * built-in script, chosen with --script, presses the keys and reports each step, and the tests
 * compare those reports with pixels read back from the PNG files. Share measures how much of a
 * rectangle has a given colour, with White and Coral as the colour tests. Positions are in pixels
 * of the requested window size, so the sizes on the command lines and the rectangles belong
 * together.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using Game.Tests.Ui;

namespace Game.Tests.App;

/// <summary>The real program in a window under Xvfb: pausing a match with the keys, and the full-screen keys.</summary>
public sealed class DesktopProgramTests : IDisposable
{
    private readonly string data = Directory.CreateTempSubdirectory("glumpa-desktop").FullName;

    public void Dispose() => Directory.Delete(data, true);

    /// <summary>
    /// True when DISPLAY is unset or empty. With a display present, the program uses that one.
    /// </summary>
    private static bool UnderXvfb => Environment.GetEnvironmentVariable("DISPLAY") is not { Length: > 0 };

    private static bool White((byte R, byte G, byte B) c) => c.R > 240 && c.G > 240 && c.B > 240;
    /// <summary>
    /// A band around one colour, to allow for shading and smoothed edges. For example (255, 110,
    /// 100) passes, while white fails because its green is far above 140.
    /// </summary>
    private static bool Coral((byte R, byte G, byte B) c) => c.R > 220 && c.G is > 80 and < 140 && c.B is > 70 and < 130;

    /// <summary>
    /// Finds the clock value printed right after the given text, such as 87.25 from "clock at
    /// 87.25". The text is escaped so that it is matched literally, and the invariant culture reads
    /// the point as a decimal point on any machine. A missing line fails with the whole output
    /// shown.
    /// </summary>
    private static float Clock(string output, string line)
    {
        var m = Regex.Match(output, Regex.Escape(line) + @"clock at (\d+\.\d\d)");
        Assert.True(m.Success, $"'{line}' in:\n{output}");
        return float.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture);
    }

    [WindowFact]
    public void Escape_pauses_the_match_under_a_panel_and_its_resume_button_lets_the_clock_run_again()
    {
        var shot = Path.Combine(data, "pause.png");
        var run = ProgramRun.Run(["--script", "pause", "--seed", "5", "--window", "1280x720", "--seconds", "120", "--screenshot", shot, "--data-dir", data],
            TimeSpan.FromSeconds(180), UnderXvfb);
        Assert.True(run.ExitCode == 0, run.Output + run.Error);
        Assert.Contains("Pause script: done", run.Output);
        Assert.DoesNotContain("[error]", run.Error);

        var paused = Clock(run.Output, "Pause script: paused, ");
        // Exact equality works here because both values are parsed from text with two decimals.
        Assert.Equal(paused, Clock(run.Output, "Pause script: still paused 2 s later, "));
        var resumed = Clock(run.Output, "Pause script: 2 s after resuming, ");
        // The match clock counts down. From 80.00 at the pause it must be below 78.50 two seconds
        // after resuming, which leaves half a second for timing.
        Assert.True(resumed < paused - 1.5f, $"the clock ran on after resuming: {paused} then {resumed}");

        // The panel: a white card in the middle with the coral way home at its foot; gone once the match goes on.
        var panel = Png.Read(Path.Combine(data, "pause-pause.png"));
        var after = Png.Read(Path.Combine(data, "pause-resumed.png"));
        // Given as left, top, width and height. This strip covers x 445 to 474 and y 130 to 579 in
        // the 1280x720 picture, along the card's left side.
        var cardEdge = (445, 130, 30, 450);
        // Centred on x = 640, the middle of the window. It is 260 by 45, or 11,700 pixels, of
        // which more than half must be coral; the rest may be other colours, such as a label.
        var home = (510, 520, 260, 45);
        Assert.True(Share(panel, cardEdge, White) > 0.9, $"card edge {Share(panel, cardEdge, White):P0}");
        Assert.True(Share(panel, home, Coral) > 0.5, $"home button {Share(panel, home, Coral):P0}");
        // The match behind the panel may have some white or coral of its own, so the limits are
        // low but not zero.
        Assert.True(Share(after, cardEdge, White) < 0.3 && Share(after, home, Coral) < 0.1, "the panel is gone after resuming");
    }

    [WindowFact]
    public void F11_and_Alt_Enter_switch_full_screen_and_the_next_run_opens_as_the_last_one_ended()
    {
        var shot = Path.Combine(data, "fs.png");
        var run = ProgramRun.Run(["--script", "fullscreen", "--window", "800x600", "--seconds", "90", "--screenshot", shot, "--data-dir", data],
            TimeSpan.FromSeconds(150), UnderXvfb);
        Assert.True(run.ExitCode == 0, run.Output + run.Error);
        // Under Xvfb full screen is the whole 1280x720 screen; back in a window the size asked for returns.
        foreach (var line in new[]
                 {
                     "Full screen script: home window shown 800x600 windowed",
                     "Full screen script: F11 gave 1280x720 full screen",
                     "Full screen script: Alt+Enter gave 800x600 windowed",
                     "Full screen script: F11 gave 1280x720 full screen",
                     "Full screen script: done",
                 })
            Assert.Contains(line, run.Output);
        // The script writes its pictures beside the requested one, with a suffix for the step:
        // fs.png leads to fs-full.png and fs-windowed.png.
        var full = Png.Read(Path.Combine(data, "fs-full.png"));
        var windowed = Png.Read(Path.Combine(data, "fs-windowed.png"));
        Assert.Equal((1280, 720), (full.Width, full.Height));
        Assert.Equal((800, 600), (windowed.Width, windowed.Height));

        // It ended full screen: without --window the next run opens full screen, the windowed size kept for later.
        var again = ProgramRun.Run(["--frames", "60", "--screenshot", Path.Combine(data, "again.png"), "--data-dir", data], TimeSpan.FromSeconds(120), UnderXvfb);
        Assert.True(again.ExitCode == 0, again.Output + again.Error);
        Assert.Contains("Full screen on (1280x720)", again.Output);
        var reopened = Png.Read(Path.Combine(data, "again.png"));
        Assert.Equal((1280, 720), (reopened.Width, reopened.Height));
        var prefs = File.ReadAllText(Path.Combine(data, "prefs.json"));
        Assert.Contains("\"WindowFullScreen\": 1", prefs);
        // The width stays 800 although the run ended at 1280. Saving the full-screen size would
        // lose the window size to go back to.
        Assert.Contains("\"WindowWidth\": 800", prefs);
    }

    [WindowFact]
    public void The_splash_is_drawn_in_the_shipped_UI_font_from_its_first_frame()
    {
        // --frames 0 keeps the frame the window draws before anything is built; --frames 1 the engine's splash canvas.
        var first = Path.Combine(data, "first.png");
        var canvas = Path.Combine(data, "canvas.png");
        // Both runs use the same window size, since the pictures are compared pixel by pixel at
        // the same coordinates.
        foreach (var (frames, shot) in new[] { ("0", first), ("1", canvas) })
        {
            var run = ProgramRun.Run(["--frames", frames, "--window", "1280x720", "--screenshot", shot, "--data-dir", data], TimeSpan.FromSeconds(120), UnderXvfb);
            Assert.True(run.ExitCode == 0, run.Output + run.Error);
            Assert.Contains("UI font loaded: " + Path.Combine(AppContext.BaseDirectory, "Resources", "Fonts", "DejaVuSans-Bold.ttf"), run.Output);
        }
        var a = Png.Read(first);
        var b = Png.Read(canvas);
        var differing = 0;
        var ink = 0;
        for (var y = 0; y < a.Height; y++)
        for (var x = 0; x < a.Width; x++)
        {
            var (p, q) = (a[x, y], b[x, y]);
            // Sums the differences of the three channels. A change of 10 in each gives 30 and is
            // still let through, so slight differences in drawing do not count.
            if (Math.Abs(p.R - q.R) + Math.Abs(p.G - q.G) + Math.Abs(p.B - q.B) > 30) differing++;
            // A pixel is dark when even its brightest channel is below 120, which rules out strong
            // colours as well as light ones.
            if (Math.Max(p.R, Math.Max(p.G, p.B)) < 120) ink++;
        }
        Assert.True(ink > 5000, $"the first frame has its title ({ink} dark pixels)");
        // The limit is half a percent of the picture: 1280 x 720 / 200 = 4,608 pixels. A different
        // font or a shifted title would change more than small edge differences do.
        Assert.True(differing < a.Width * a.Height / 200, $"{differing} pixels change when the engine's splash takes over");
    }

    /// <summary>
    /// Returns the matching part of the area as 0 to 1. The right and bottom edges are exclusive,
    /// and the cast to double keeps the division from rounding down to 0. The area must lie inside
    /// the picture and must not be empty: 0 / 0.0 gives NaN, which fails every comparison made with
    /// it.
    /// </summary>
    private static double Share(Png png, (int X, int Y, int W, int H) area, Func<(byte R, byte G, byte B), bool> match)
    {
        var n = 0;
        for (var y = area.Y; y < area.Y + area.H; y++)
        for (var x = area.X; x < area.X + area.W; x++)
            if (match(png[x, y])) n++;
        return n / (double)(area.W * area.H);
    }
}
