/*
 * Runs the benchmark or the game as a whole, has it save a screenshot, and judges the picture by
 * size and colour counts instead of comparing it with a stored image. RenderScene covers the
 * synthetic scene, and the other tests start their own runs. The window size tests also read
 * prefs.json from a data folder, because the remembered size passes from one run to the next
 * through it. Screenshots and data live in a temporary folder that Dispose deletes.
 */
namespace Glumpa.Engine.Tests.Rendering;

/// <summary>The renderer in a real window: the benchmark's arena scene, captured and inspected by colour.</summary>
public class WindowRenderTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test, so no test sees another's screenshots or
    /// preferences.
    /// </summary>
    private readonly string folder = Directory.CreateTempSubdirectory("glumpa-render-test").FullName;

    public void Dispose() => Directory.Delete(folder, true);

    private (BenchRun.Outcome Run, PngImage Shot) RenderScene(params string[] extra)
    {
        var shot = Path.Combine(folder, "shot.png");
        // Extra switches are appended to the fixed ones, so a test can alter the scene while
        // keeping the same frame counts.
        var run = BenchRun.Render(new[] { "--synthetic", "--frames", "8", "--warmup", "2", "--no-bare", "--screenshot", shot }.Concat(extra).ToArray());
        // The exit code is checked before the file, so a failed run shows its own output rather
        // than a missing screenshot.
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}\n{run.Output}\n{run.Error}");
        Assert.True(File.Exists(shot), "no screenshot was written\n" + run.Output);
        return (run, PngImage.Read(shot));
    }

    /// <summary>Pixels that are clearly magenta: the marker sphere the scene places to the camera's right.</summary>
    private static (int Left, int Right) MarkerPixels(PngImage image)
    {
        int left = 0, right = 0;
        for (var y = 0; y < image.Height; y++)
            for (var x = 0; x < image.Width; x++)
            {
                var (r, g, b) = image[x, y];
                // Red and blue must both be strong and green weak, which leaves out white and
                // grey, where all three are high together. The gaps in the thresholds allow for
                // shading on the sphere.
                if (r > 150 && b > 150 && g < 90)
                {
                    // For a 1280 pixel wide image, columns 0 to 639 count as left and 640 to 1279
                    // as right.
                    if (x < image.Width / 2) left++;
                    else right++;
                }
            }
        return (left, right);
    }

    [WindowFact]
    public void The_arena_scene_draws_props_of_many_colours_with_the_right_side_on_the_right()
    {
        var (_, image) = RenderScene();
        Assert.Equal((1280, 720), (image.Width, image.Height));
        Assert.True(image.HueCount(minPixels: 400) >= 5, "fewer than five distinct colours on screen");
        var (left, right) = MarkerPixels(image);
        Assert.True(right > 100, $"the marker to the camera's right was not drawn ({right} pixels)");
        // Even one magenta pixel on the left fails, since a mirrored picture would still pass the
        // colour count above.
        Assert.True(left == 0, $"the marker shows on the left half ({left} pixels): the world is drawn mirrored");
        // Shadows: the light ground darkened under props somewhere in the lower half.
        var shadowed = 0;
        for (var y = image.Height / 2; y < image.Height; y++)
            for (var x = 0; x < image.Width; x++)
            {
                var (r, g, b) = image[x, y];
                // Picks mid-bright, nearly grey pixels that lean from blue towards red. For
                // example (140, 130, 110) counts, while (220, 210, 190) is too bright to be
                // shadow.
                if (Math.Abs(r - g) < 40 && Math.Abs(g - b) < 60 && r is > 90 and < 190 && r > b) shadowed++;
            }
        Assert.True(shadowed > 2000, $"hardly any shadowed ground ({shadowed} pixels)");
    }

    [WindowFact]
    public void A_shader_that_does_not_compile_is_reported_with_the_compiler_output_and_drawn_unlit()
    {
        var (run, image) = RenderScene("--broken-shader");
        var output = run.Output + run.Error;
        Assert.Contains("Shader 'BrokenOnPurpose' failed to compile; its materials are drawn with the unlit shader instead", output);
        // Searches from the shader's name onwards, so an unrelated error printed earlier does not
        // satisfy it. The assertion above has already proved that the name is present, so the
        // index is not -1.
        Assert.Contains("error", output[output.IndexOf("BrokenOnPurpose", StringComparison.Ordinal)..]);
        Assert.True(image.HueCount(minPixels: 400) >= 5, "the props fell back to black or vanished");
    }

    [WindowFact]
    public void A_full_match_draws_its_props_on_a_checkered_floor_with_every_shader_compiled()
    {
        var shot = Path.Combine(folder, "match.png");
        // Without --synthetic this runs the full match, whose prop and character counts are
        // checked in the output below.
        var run = BenchRun.Render("--frames", "8", "--warmup", "30", "--no-bare", "--screenshot", shot);
        var output = run.Output + run.Error;
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}\n{output}");
        Assert.DoesNotContain("failed to compile", output);
        Assert.Contains("800 props, 10 characters", run.Output);
        var image = PngImage.Read(shot);
        Assert.True(image.HueCount(minPixels: 400) >= 5, "fewer than five distinct colours on screen");
        // The floor's two greens alternate: the lower half's greens gather at two levels apart from each other.
        var greens = new int[256];
        // Steps of two in both directions sample one pixel in four, so the 3000 required below
        // stands for about 12000 pixels on screen.
        for (var y = image.Height / 2; y < image.Height; y += 2)
            for (var x = 0; x < image.Width; x += 2)
            {
                var (r, g, b) = image[x, y];
                if (g > r && g > b && g >= 100) greens[g]++;
            }
        var first = Array.IndexOf(greens, greens.Max());
        // The second peak must lie at least 10 levels from the first. Otherwise a neighbouring
        // shade of the same tile, say 141 beside 140, would pass as the other green.
        var second = Enumerable.Range(0, 256).Where(g => Math.Abs(g - first) >= 10).MaxBy(g => greens[g]);
        // The second green needs more than a fifth of the first one's samples: with 5000 at the
        // peak, more than 1000.
        Assert.True(greens[first] > 3000 && greens[second] > greens[first] / 5,
            $"no checker of greens on the floor (most at green {first}: {greens[first]} pixels, next at {second}: {greens[second]})");
    }

    [WindowFact]
    public void The_game_window_opens_next_time_at_the_size_it_had()
    {
        var data = Path.Combine(folder, "data");
        var first = BenchRun.Game("--window", "900x560", "--frames", "40", "--data-dir", data);
        Assert.True(first.ExitCode == 0, first.Output + first.Error);
        Assert.Contains("\"WindowWidth\": 900", File.ReadAllText(Path.Combine(data, "prefs.json")));

        var shot = Path.Combine(folder, "second.png");
        // No --window here, so 900 by 560 can only come from the preferences the first run left in
        // the same data folder.
        var second = BenchRun.Game("--frames", "10", "--data-dir", data, "--screenshot", shot);
        Assert.True(second.ExitCode == 0, second.Output + second.Error);
        var image = PngImage.Read(shot);
        Assert.Equal((900, 560), (image.Width, image.Height));
    }

    [WindowFact(NeedsXdotool = true)]
    public void F11_switches_to_full_screen_and_the_windowed_size_is_what_is_remembered()
    {
        var data = Path.Combine(folder, "data");
        var shot = Path.Combine(folder, "full.png");
        // A key held for a moment: raylib misses a press and release within one frame.
        var run = BenchRun.GameScript($$"""
            dotnet "$GAME" --window 900x560 --seconds 7 --data-dir '{{data}}' --screenshot '{{shot}}' &
            game=$!
            for i in $(seq 300); do w=$(xdotool search --name '^Glumpa$' 2>/dev/null | head -n 1); [ -n "$w" ] && break; sleep 0.1; done
            sleep 1.5
            xdotool windowfocus --sync "$w" keydown F11
            sleep 0.3
            xdotool keyup F11
            wait $game
            """);
        Assert.True(run.ExitCode == 0, run.Output + run.Error);
        var image = PngImage.Read(shot);
        // The picture has the full-screen size while the preferences below still hold 900 by 560,
        // so the two sizes must be tracked separately.
        Assert.Equal((1280, 720), (image.Width, image.Height));
        var prefs = File.ReadAllText(Path.Combine(data, "prefs.json"));
        Assert.Contains("\"WindowWidth\": 900", prefs);
        Assert.Contains("\"WindowHeight\": 560", prefs);
    }

    [WindowFact(NeedsXdotool = true)]
    public void A_resized_window_draws_at_its_new_size_and_keeps_it_for_the_next_run()
    {
        var data = Path.Combine(folder, "data");
        var shot = Path.Combine(folder, "resized.png");
        // The resize comes from outside the game, 1.5 s after its window is found, so the run must
        // last long enough to draw and save at the new size.
        var run = BenchRun.GameScript($$"""
            dotnet "$GAME" --window 800x500 --seconds 6 --data-dir '{{data}}' --screenshot '{{shot}}' &
            game=$!
            for i in $(seq 300); do w=$(xdotool search --name '^Glumpa$' 2>/dev/null | head -n 1); [ -n "$w" ] && break; sleep 0.1; done
            sleep 1.5
            xdotool windowsize "$w" 1000 600
            wait $game
            """);
        Assert.True(run.ExitCode == 0, run.Output + run.Error);
        var image = PngImage.Read(shot);
        Assert.Equal((1000, 600), (image.Width, image.Height));
        var prefs = File.ReadAllText(Path.Combine(data, "prefs.json"));
        Assert.Contains("\"WindowWidth\": 1000", prefs);
        Assert.Contains("\"WindowHeight\": 600", prefs);
    }
}
