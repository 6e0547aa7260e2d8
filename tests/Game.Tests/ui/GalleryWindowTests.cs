/*
 * Runs the UI gallery in a real window and judges it by its log and by a screenshot. Run picks the
 * existing display or xvfb-run, collects both output streams and enforces a time limit. The tests
 * have the program write a picture into the temporary data directory, read it back after the
 * process has ended, and let Inspect count colours and dark pixels. One test covers the shipped
 * font and the scripted clicks, the other the fallback when the font files are missing.
 */
using TestSupport;
using System.Diagnostics;
using Game.Tests.App;
using Glumpa.Engine.Ui;

namespace Game.Tests.Ui;

/// <summary>The real program's UI gallery under Xvfb (or the display there is), driven by its pointer script.</summary>
public class GalleryWindowTests : IDisposable
{
    private readonly string data = Directory.CreateTempSubdirectory("glumpa-gallery").FullName;

    public void Dispose() => Directory.Delete(data, true);

    private static ProgramRun.Outcome Run(IEnumerable<string> args, IDictionary<string, string>? environment = null)
    {
        // An unset and an empty DISPLAY both count as no display, so both start a virtual one.
        var xvfb = Environment.GetEnvironmentVariable("DISPLAY") is not { Length: > 0 };
        var info = new ProcessStartInfo(xvfb ? "xvfb-run" : "dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // Order matters: xvfb-run takes its own options first and then the command, so dotnet must
        // follow them and the program path must follow dotnet.
        if (xvfb) foreach (var a in XvfbRun.Arguments().Append("dotnet")) info.ArgumentList.Add(a);
        info.ArgumentList.Add(ProgramRun.Executable);
        foreach (var a in args) info.ArgumentList.Add(a);
        // These entries are laid over the inherited environment, replacing a variable of the same
        // name and keeping the rest.
        foreach (var (k, v) in environment ?? new Dictionary<string, string>()) info.Environment[k] = v;
        using var process = Process.Start(info)!;
        // Reading starts before the wait, because a child that fills an unread pipe would stop and
        // never exit.
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromSeconds(120)))
        {
            // Under xvfb-run the gallery is not the direct child, so the whole tree has to go.
            process.Kill(entireProcessTree: true);
            throw new TimeoutException("the gallery did not end within two minutes");
        }
        return new ProgramRun.Outcome(process.ExitCode, output.GetAwaiter().GetResult(), error.GetAwaiter().GetResult());
    }

    /// <summary>Distinct colours and dark pixels in a rectangle (x, y from the top-left).</summary>
    private static (int Colours, int Dark) Inspect(Png png, int x0, int y0, int w, int h)
    {
        var colours = new HashSet<(byte, byte, byte)>();
        var dark = 0;
        for (var y = y0; y < y0 + h; y++)
        for (var x = x0; x < x0 + w; x++)
        {
            var c = png[x, y];
            colours.Add(c);
            // The three channels are summed: a grey of 80 gives 240 and counts as dark, while a
            // grey of 90 gives 270 and does not.
            if (c.R + c.G + c.B < 250) dark++;
        }
        return (colours.Count, dark);
    }

    [WindowFact]
    public void The_scripted_gallery_reaches_the_widgets_and_shows_smooth_ttf_text()
    {
        var shot = Path.Combine(data, "gallery.png");
        var run = Run(["--ui-gallery", "--script", "clicks", "--screenshot", shot, "--data-dir", data]);
        Assert.True(run.ExitCode == 0, run.Output + run.Error);
        // The font the game ships, wherever the system keeps its own.
        Assert.Contains("UI font loaded: " + Path.Combine(AppContext.BaseDirectory, "Resources", UiFontSettings.DefaultRegular), run.Output);
        // The lines are looked for in no particular order, and some are only beginnings: "scrolled
        // to 0." accepts whatever fraction follows, and "(2 clicks" leaves the number of open
        // windows free.
        foreach (var line in new[]
                 {
                     "Gallery: test window opened", "Gallery: button clicked (1)", "Gallery: button clicked (2)", "Gallery: music off",
                     "Gallery: volume 0.75", "Gallery: icons scrolled to 0.", "Gallery: name edited: Glumpa", "Gallery: quality High",
                     "Gallery: info pop-up shown", "Gallery: test window closed", "Gallery: script done (2 clicks",
                     "Gallery: vibration off", "Gallery: joystick released at (0.67, 0.00)",
                 })
            Assert.Contains(line, run.Output);

        var png = Png.Read(shot);
        // The rectangles below are in pixels of a 1280 by 720 picture, so the size is checked
        // first.
        Assert.Equal((1280, 720), (png.Width, png.Height));
        // The title, drawn in the TTF font: dark strokes with smooth (many-shaded) edges on the light background.
        var (colours, dark) = Inspect(png, 40, 24, 460, 70);
        // The rectangle holds 460 * 70 = 32200 pixels, so the strokes must fill a little over six
        // percent of it.
        Assert.True(dark > 2000, $"{dark} dark pixels in the title");
        // Smoothed edges blend text and background into many shades, whereas hard edges would
        // leave only a few colours.
        Assert.True(colours > 40, $"{colours} colours in the title: the text edges are not smoothed");
        // And the whole screen is far from a flat picture.
        Assert.True(Inspect(png, 0, 0, 1280, 720).Colours > 1000);
    }

    [WindowFact]
    public void A_missing_font_file_is_logged_and_the_built_in_font_draws_the_text()
    {
        var shot = Path.Combine(data, "fallback.png");
        // The name lies inside the fresh temporary directory and is never created, so it cannot
        // exist by chance.
        var missing = Path.Combine(data, "no-such-font.ttf");
        // Both weights point to the missing file, so neither can load from the shipped fonts.
        var run = Run(["--ui-gallery", "--frames", "30", "--screenshot", shot, "--data-dir", data],
            new Dictionary<string, string> { ["GLUMPA_UI_FONT"] = missing, ["GLUMPA_UI_FONT_BOLD"] = missing });
        Assert.True(run.ExitCode == 0, run.Output + run.Error);
        Assert.Contains($"[warn] UI font file not found: {missing}; text uses the built-in font", run.Error);
        var (_, dark) = Inspect(Png.Read(shot), 40, 24, 460, 70);
        // Only the dark pixels are checked, against a lower limit than for the shipped font, and
        // smooth edges are not demanded here.
        Assert.True(dark > 500, "the title is still drawn");
    }
}
