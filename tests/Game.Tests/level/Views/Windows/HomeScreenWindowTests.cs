using Game.Tests.App;
using Game.Tests.Ui;

namespace Game.Tests.Level.Views.Windows;

/// <summary>The home screen as the real program draws it in a window.</summary>
public sealed class HomeScreenWindowTests : IDisposable
{
    private readonly string data = Directory.CreateTempSubdirectory("glumpa-home-shot").FullName;

    public void Dispose()
    {
        if (Directory.Exists(data)) Directory.Delete(data, true);
    }

    private static bool Near((byte R, byte G, byte B) pixel, (int R, int G, int B) colour) =>
        Math.Abs(pixel.R - colour.R) < 40 && Math.Abs(pixel.G - colour.G) < 40 && Math.Abs(pixel.B - colour.B) < 40;

    /// <summary>The share of pixels near a colour inside a part of the picture given in fractions of its size.</summary>
    private static double Share(Png png, (int R, int G, int B) colour, double left, double top, double right, double bottom)
    {
        int hits = 0, all = 0;
        for (var y = (int)(top * png.Height); y < (int)(bottom * png.Height); y += 2)
        for (var x = (int)(left * png.Width); x < (int)(right * png.Width); x += 2)
        {
            all++;
            if (Near(png[x, y], colour)) hits++;
        }
        return (double)hits / all;
    }

    [WindowFact]
    public void The_home_screen_shows_the_title_over_the_middle_and_the_green_play_prompt_at_the_bottom()
    {
        var shot = Path.Combine(data, "home.png");
        var run = ProgramRun.Run(["--window", "1280x720", "--seconds", "6", "--data-dir", data, "--screenshot", shot], TimeSpan.FromSeconds(120),
            underXvfb: Environment.GetEnvironmentVariable("DISPLAY") is not { Length: > 0 });
        Assert.True(run.ExitCode == 0, run.Output + run.Error);
        var png = Png.Read(shot);
        // The coral title in the upper middle, the green "TAP TO PLAY" pill in the lower middle, neither elsewhere.
        Assert.True(Share(png, (0xFF, 0x6B, 0x5B), 0.3, 0.05, 0.7, 0.3) > 0.08, "the title");
        Assert.True(Share(png, (0x2E, 0xC4, 0x7A), 0.3, 0.75, 0.7, 0.95) > 0.3, "the play prompt");
        Assert.True(Share(png, (0x2E, 0xC4, 0x7A), 0.3, 0.05, 0.7, 0.3) < 0.01, "no green in the title area");
    }
}
