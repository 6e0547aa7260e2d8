using Game.Tests.Ui;

namespace Game.Tests.App;

/// <summary>What the arena preview's window shows, read back from its screenshot.</summary>
public sealed class ArenaPreviewWindowTests : IDisposable
{
    private readonly string data = Directory.CreateTempSubdirectory("glumpa-preview-window").FullName;

    public void Dispose() => Directory.Delete(data, true);

    [WindowFact]
    public void The_preview_window_shows_the_ground_and_props_of_many_colours_through_the_end_camera()
    {
        var shot = Path.Combine(data, "preview.png");
        var run = ProgramRun.Run(["--arena-preview", "--seconds", "8", "--area", "Area_3", "--seed", "2", "--screenshot", shot, "--data-dir", data],
            TimeSpan.FromSeconds(120), underXvfb: Environment.GetEnvironmentVariable("DISPLAY") is not { Length: > 0 });
        Assert.True(run.ExitCode == 0, run.Output + run.Error);
        Assert.Contains("Arena preview: End camera at", run.Output);

        var png = Png.Read(shot);
        Assert.Equal((1280, 720), (png.Width, png.Height));
        var ground = 0;
        var hues = new int[12];
        var sampled = 0;
        for (var y = 0; y < png.Height; y += 2)
        {
            // Colours count as props only in rows that reach the ground, so the sky is not one of them.
            var rowGround = 0;
            var rowHues = new int[12];
            for (var x = 0; x < png.Width; x += 2)
            {
                sampled++;
                var (h, sat, v) = Hsv(png[x, y]);
                if (h is >= 60 and <= 150 && sat >= 0.2 && v >= 0.25) rowGround++;
                else if (sat >= 0.35 && v >= 0.2) rowHues[(int)(h / 30) % 12]++;
            }
            ground += rowGround;
            if (rowGround >= png.Width / 2 / 4)
                for (var k = 0; k < 12; k++) hues[k] += rowHues[k];
        }
        // The camera is low and close: the green ground fills much of the frame.
        Assert.True(ground > sampled / 3, $"{ground} of {sampled} sampled pixels are ground");
        // Props and balls of several colours stand on it (each hue at least a thousandth of the frame).
        var colours = hues.Count(n => n > sampled / 1000);
        Assert.True(colours >= 4, $"props in {colours} hues: {string.Join(", ", hues)}");
    }

    /// <summary>Hue in degrees, saturation and value in 0..1.</summary>
    private static (double H, double S, double V) Hsv((byte R, byte G, byte B) c)
    {
        double r = c.R / 255.0, g = c.G / 255.0, b = c.B / 255.0;
        var max = Math.Max(r, Math.Max(g, b));
        var min = Math.Min(r, Math.Min(g, b));
        var d = max - min;
        var h = d == 0 ? 0 : max == r ? 60 * ((g - b) / d % 6) : max == g ? 60 * ((b - r) / d + 2) : 60 * ((r - g) / d + 4);
        return (h < 0 ? h + 360 : h, max == 0 ? 0 : d / max, max);
    }
}
