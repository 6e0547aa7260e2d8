using Game.Tests.Ui;

namespace Game.Tests.App;

/// <summary>
/// A new player's first two levels staged by the simulated pointer (--script tour), in a real window: each picture
/// shows what only it has, read from its colours (not compared pixel by pixel).
/// </summary>
public sealed class TourScriptProgramTests : IDisposable
{
    private readonly string data = Directory.CreateTempSubdirectory("glumpa-tour").FullName;

    public void Dispose() => Directory.Delete(data, true);

    private static readonly string[] Steps =
    [
        "Tour script: home window shown",
        "Tour script: level started",
        "Tour script: match in progress, bots of every size around",
        "Tour script: the player swallowed ",
        "Tour script: result window shown, level failed: Swallowed by ",
        "Tour script: home window shown",
        "Tour script: completing the level in first place",
        "Tour script: victory, filmed by the End camera",
        "Tour script: result window shown: You won!",
        "Tour script: done",
    ];

    private static bool Coral((byte R, byte G, byte B) c) => c.R > 200 && c.G is > 70 and < 150 && c.B is > 60 and < 140;
    private static bool Light((byte R, byte G, byte B) c) => c.R > 215 && c.G > 215 && c.B > 215;
    // The golden pop and the victory words (#FFC93C and its shading).
    private static bool Gold((byte R, byte G, byte B) c) => c.R > 225 && c.G is > 165 and < 225 && c.B < 110;
    // The name plates of the tags, dark shades of the threat colours over the ground: red (bigger), green (smaller).
    private static bool PlateRed((byte R, byte G, byte B) c) => c.R is >= 110 and <= 145 && c.G is >= 45 and <= 85 && c.B is >= 35 and <= 70;
    private static bool PlateGreen((byte R, byte G, byte B) c) => c.R is >= 45 and <= 80 && c.G is >= 100 and <= 135 && c.B is >= 40 and <= 75;
    private static bool Sky((byte R, byte G, byte B) c) => c.B > 190 && c.R is > 90 and < 170 && c.G is > 160 and < 215;

    [WindowFact]
    public void The_tour_shows_home_a_match_of_tinted_arrows_a_swallow_a_named_failure_and_a_victory()
    {
        var shot = Path.Combine(data, "tour.png");
        var run = ProgramRun.Run(["--script", "tour", "--seed", "7", "--seconds", "240", "--window", "1280x720", "--screenshot", shot, "--data-dir", data],
            TimeSpan.FromSeconds(300), underXvfb: Environment.GetEnvironmentVariable("DISPLAY") is not { Length: > 0 });
        Assert.True(run.ExitCode == 0, run.Output + run.Error);
        var position = 0;
        foreach (var step in Steps)
        {
            var at = run.Output.IndexOf(step, position, StringComparison.Ordinal);
            Assert.True(at >= 0, $"'{step}' follows the earlier steps in:\n{run.Output}");
            position = at;
        }
        Assert.DoesNotContain("[error]", run.Error);

        var pictures = new[] { "home", "match", "swallow", "failed", "victory" }.ToDictionary(n => n, n => Png.Read(Path.Combine(data, $"tour-{n}.png")));
        foreach (var png in pictures.Values) Assert.Equal((1280, 720), (png.Width, png.Height));
        var home = pictures["home"];
        var match = pictures["match"];
        var swallow = pictures["swallow"];
        var failed = pictures["failed"];
        var victory = pictures["victory"];
        var all = new[] { home, match, swallow, failed, victory };
        var screen = (0, 0, 1280, 720);

        // Home: the coral title over the open arena.
        var title = (420, 70, 440, 80);
        Assert.True(Share(home, title, Coral) > 0.2, $"home title {Share(home, title, Coral):P0}");

        // Match: name tags on red plates (the bigger bot) and green ones (smaller bots), which the home screen has not.
        int red = Count(match, screen, PlateRed), green = Count(match, screen, PlateGreen);
        int homeRed = Count(home, screen, PlateRed), homeGreen = Count(home, screen, PlateGreen);
        Assert.True(red > 3000 && red > 4 * homeRed, $"red tags {red} px, the home screen {homeRed}");
        Assert.True(green > 2000 && green > 3 * homeGreen, $"green tags {green} px, the home screen {homeGreen}");

        // Swallow: the golden burst and "GULP!" in the middle of the screen.
        var middle = (340, 40, 600, 520);
        Assert.True(Share(swallow, middle, Gold) > 0.03 && Share(swallow, middle, Gold) > 4 * Share(match, middle, Gold),
            $"the pop: {Share(swallow, middle, Gold):P1} gold, the match {Share(match, middle, Gold):P1}");

        // Failed: the coral verdict over the light board of the result.
        var verdict = (380, 140, 520, 36);
        var board = (380, 265, 520, 40);
        Assert.True(Share(failed, verdict, Coral) > 0.08, $"the verdict {Share(failed, verdict, Coral):P0}");
        Assert.True(Share(failed, board, Light) > 0.5, $"the board {Share(failed, board, Light):P0}");
        // (The home screen's white player card stands there too; its title tells it apart.)
        foreach (var other in new[] { match, swallow, victory })
            Assert.True(Share(other, board, Light) < 0.3, "only the result has its board there");
        // A red roof behind the result may stand where the title stood; the title itself covers far more.
        Assert.True(Share(failed, title, Coral) < Share(home, title, Coral) / 3,
            $"only the home screen has the title: {Share(failed, title, Coral):P0} coral there on the result");

        // Victory: the end camera looks level at the hero, the sky behind, with the golden "VICTORY!" over it.
        var sideSky = (0, 120, 380, 200);
        var words = (440, 200, 400, 90);
        Assert.True(Share(victory, sideSky, Sky) > 0.5, $"sky {Share(victory, sideSky, Sky):P0}");
        Assert.True(Share(victory, words, Gold) > 0.15, $"victory words {Share(victory, words, Gold):P0}");
        foreach (var other in new[] { match, swallow, failed })
            Assert.True(Share(other, sideSky, Sky) < 0.2, "only the victory looks at the sky");
        Assert.All(all, png => Assert.True(Share(png, screen, c => c.R + c.G + c.B > 60) > 0.9, "no picture is blank"));
    }

    private static int Count(Png png, (int X, int Y, int W, int H) area, Func<(byte R, byte G, byte B), bool> match)
    {
        var n = 0;
        for (var y = area.Y; y < area.Y + area.H; y++)
        for (var x = area.X; x < area.X + area.W; x++)
            if (match(png[x, y])) n++;
        return n;
    }

    private static double Share(Png png, (int X, int Y, int W, int H) area, Func<(byte R, byte G, byte B), bool> match) =>
        Count(png, area, match) / (double)(area.W * area.H);
}
