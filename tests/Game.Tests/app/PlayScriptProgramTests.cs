using Game.Tests.Ui;

namespace Game.Tests.App;

/// <summary>
/// The real game played through one level by the simulated pointer (--script play): its command-line checks, the
/// run's steps in its log, headless and in a window, and a picture of each screen that shows what only it has.
/// </summary>
public sealed class PlayScriptProgramTests : IDisposable
{
    private readonly string data = Directory.CreateTempSubdirectory("glumpa-play").FullName;

    public void Dispose() => Directory.Delete(data, true);

    /// <summary>
    /// Listed in the order they must appear, which AssertSteps enforces. The joystick entry stops
    /// before the distance because that is a measured value, checked separately.
    /// </summary>
    private static readonly string[] Steps =
    [
        "Loading level 1 with id: Tutorial_1",
        "Play script: home window shown",
        "Play script: pressing play",
        "Play script: level started",
        "Play script: dragging the joystick",
        "Play script: match in progress",
        "Play script: joystick released, the ball rolled ",
        "Play script: completing the level",
        "Play script: result window shown, level completed",
        "Play script: done",
    ];

    /// <summary>
    /// The ranges leave room for shading and smoothed edges: (240, 110, 100) counts, while pure red
    /// fails for lack of green and blue.
    /// </summary>
    private static bool Coral((byte R, byte G, byte B) c) => c.R > 200 && c.G is > 70 and < 150 && c.B is > 60 and < 140;
    private static bool PromptGreen((byte R, byte G, byte B) c) => c.R < 100 && c.G is > 160 and < 220 && c.B is > 90 and < 160;
    private static bool Ground((byte R, byte G, byte B) c) => c.R is > 150 and < 225 && c.G > 215 && c.B is > 110 and < 190;
    /// <summary>
    /// Tests the brightest channel, so a strong single colour such as (200, 0, 0) is not dark.
    /// </summary>
    private static bool Dark((byte R, byte G, byte B) c) => Math.Max(c.R, Math.Max(c.G, c.B)) < 120;
    private static bool White((byte R, byte G, byte B) c) => c.R > 235 && c.G > 235 && c.B > 235;
    /// <summary>
    /// Looser than White, so a panel that is slightly grey or tinted still counts: (225, 225, 225)
    /// is Light but not White.
    /// </summary>
    private static bool Light((byte R, byte G, byte B) c) => c.R > 215 && c.G > 215 && c.B > 215;

    /// <summary>
    /// The play script is refused beside each of these modes, so the run must stop with exit code 2
    /// before playing.
    /// </summary>
    [Theory]
    [InlineData("--ui-gallery", "--script", "play")]
    [InlineData("--autoplay", "--script", "play")]
    [InlineData("--arena-preview", "--script", "play")]
    public void The_play_script_plays_the_game_on_its_own(params string[] args)
    {
        var run = ProgramRun.Run(args, TimeSpan.FromSeconds(60));
        Assert.Equal(2, run.ExitCode);
        Assert.Contains("glumpa: --script play plays the game itself; it cannot be used with --ui-gallery, --autoplay or --arena-preview.", run.Error);
    }

    [Fact]
    public void A_headless_play_run_ends_with_its_script_after_the_result_window()
    {
        // The frame count is an upper limit; AssertSteps requires the script's final line, so a
        // run cut off by the limit fails.
        var run = ProgramRun.Run(["--headless", "--script", "play", "--seed", "7", "--frames", "20000", "--data-dir", data], TimeSpan.FromSeconds(150));
        Assert.True(run.ExitCode == 0, run.Output + run.Error);
        AssertSteps(run);
    }

    [WindowFact]
    public void A_played_level_goes_from_the_home_screen_through_a_steered_match_to_the_result_window()
    {
        var shot = Path.Combine(data, "play.png");
        var run = ProgramRun.Run(["--script", "play", "--seed", "7", "--seconds", "150", "--window", "1280x720", "--screenshot", shot, "--data-dir", data],
            TimeSpan.FromSeconds(200), underXvfb: Environment.GetEnvironmentVariable("DISPLAY") is not { Length: > 0 });
        Assert.True(run.ExitCode == 0, run.Output + run.Error);
        AssertSteps(run);

        var home = Png.Read(Path.Combine(data, "play-home.png"));
        var match = Png.Read(Path.Combine(data, "play-match.png"));
        var result = Png.Read(Path.Combine(data, "play-result.png"));
        foreach (var png in new[] { home, match, result }) Assert.Equal((1280, 720), (png.Width, png.Height));

        // Home: the coral title at the top and the green "tap to play" prompt at the bottom.
        var title = (420, 70, 440, 110);
        var prompt = (430, 585, 420, 75);
        var homeTitle = Share(home, title, Coral);
        Assert.True(homeTitle > 0.2, $"home title {homeTitle:P0}");
        Assert.True(Share(home, prompt, PromptGreen) > 0.4, $"home prompt {Share(home, prompt, PromptGreen):P0}");
        Assert.True(Share(match, title, Coral) < homeTitle / 4 && Share(result, title, Coral) < homeTitle / 4, "only the home screen has the title");

        // Match: the lit ground over most of the screen, and the clock's dark capsule with white digits at the top.
        var clock = (540, 25, 200, 65);
        var matchGround = Share(match, (0, 0, 1280, 720), Ground);
        Assert.True(matchGround > 0.3, $"match ground {matchGround:P0}");
        Assert.True(Share(match, clock, Dark) > 0.2 && Share(match, clock, White) > 0.05,
            $"match clock: dark {Share(match, clock, Dark):P0}, white {Share(match, clock, White):P0}");
        Assert.True(Share(home, clock, White) < 0.02 && Share(result, clock, White) < 0.02, "only the match has the clock");

        // Result: the leaderboard's light panel in the middle (under the place and the verdict) over a dimmed arena.
        var board = (380, 265, 520, 60);
        var resultBoard = Share(result, board, Light);
        Assert.True(resultBoard > 0.6, $"result board {resultBoard:P0}");
        // The home screen's white player card stands there too; its title and prompt tell it apart.
        Assert.True(Share(match, board, Light) < resultBoard / 3, "only the result window has the board there");
        Assert.True(Share(result, (0, 0, 1280, 720), Ground) < matchGround / 5, "the arena behind the result is dimmed");
    }

    private static void AssertSteps(ProgramRun.Outcome run)
    {
        var position = 0;
        foreach (var step in Steps)
        {
            var at = run.Output.IndexOf(step, position, StringComparison.Ordinal);
            Assert.True(at >= 0, $"'{step}' follows the earlier steps in:\n{run.Output}");
            // The next search begins at this step, so a later step printed too early is not found.
            // The step texts differ, so none can match the same place again.
            position = at;
        }
        Assert.DoesNotContain("[error]", run.Error);
        // The joystick steered the ball: it rolled a fair way, not just a nudge.
        var rolled = run.Output[(run.Output.IndexOf("the ball rolled ", StringComparison.Ordinal) + "the ball rolled ".Length)..].Split(' ')[0];
        // The number is the text between the phrase and the next space, so "the ball rolled 5.2 m"
        // gives 5.2. Invariant culture keeps the decimal point readable on any machine.
        Assert.True(float.Parse(rolled, System.Globalization.CultureInfo.InvariantCulture) > 3f, $"the ball rolled {rolled} m");
    }

    /// <summary>
    /// The area must lie inside the picture, as its pixels are read without clipping.
    /// </summary>
    private static double Share(Png png, (int X, int Y, int W, int H) area, Func<(byte R, byte G, byte B), bool> match)
    {
        var n = 0;
        for (var y = area.Y; y < area.Y + area.H; y++)
        for (var x = area.X; x < area.X + area.W; x++)
            if (match(png[x, y])) n++;
        // The cast avoids integer division, which would turn any partial share into 0: 12100
        // matches in a 440 by 110 area give 0.25.
        return n / (double)(area.W * area.H);
    }
}
