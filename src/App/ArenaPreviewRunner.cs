using System.Globalization;
using Glumpa.Engine;
using Glumpa.Engine.Injection;
using Glumpa.Engine.Rendering;
using Kestrova.Async;
using Morvane.Boot;
using Morvane.Content.Areas;
using Morvane.Glumpa.Cameras;
using Morvane.Glumpa.Character;
using Morvane.Glumpa.Flow;
using Morvane.Glumpa.Simulation;

namespace Glumpa.App;

/// <summary>
/// A match of bots on one area, filmed through the arena's cameras, without the level flow, saves or windows:
/// the home camera on the player while the roster waits, the game camera through play, and the end camera on the
/// winner once the match is over. With --seconds S the three share S seconds of the run and the program stops;
/// without it the match lasts a minute and the end camera stays until the window is closed. Every frame steps the
/// clock by 1/60 s, windowed or headless, so a seed gives the same match every time.
/// </summary>
public sealed class ArenaPreviewRunner
{
    public const string DefaultArea = "Area_1";

    private static readonly TimeSpan Step = TimeSpan.FromSeconds(1.0 / 60);
    private static readonly Color Background = Color.Parse("#BFE3F2");
    private const float StartDelay = 0.5f;
    private const int OpenEndedMatchSeconds = 60;

    private readonly LaunchOptions options;

    public ArenaPreviewRunner(LaunchOptions options) => this.options = options;

    /// <summary>How a run of <paramref name="seconds"/> is shared: home, then play, then the end; null runs on until closed.</summary>
    public static (double Home, double Play, double End) Phases(double? seconds)
    {
        if (seconds is not { } total) return (3, OpenEndedMatchSeconds, double.PositiveInfinity);
        var home = Math.Clamp(total * 0.2, 0.5, 3);
        var end = Math.Clamp(total * 0.3, 1.5, 5);
        return (home, Math.Max(0, total - home - end), end);
    }

    public int Run()
    {
        var area = options.Area ?? DefaultArea;
        var (width, height) = options.WindowSize ?? (1280, 720);
        using var window = options.Headless ? null : new DesktopWindow(width, height, "Glumpa arena preview");
        // Windowed too, every frame is 1/60 s of the match: a seed replays the same match frame for frame, and a
        // machine that draws slower than 60 frames a second shows it slower instead of in jumps.
        var stepped = new SteppedTimeProvider(TimeProvider.System.GetUtcNow());
        using var engine = global::Glumpa.Engine.Engine.Create(stepped, new ResourceStore(ResourceStore.DefaultFolder),
            options.Seed ?? Environment.TickCount, options.Headless);
        engine.Resources.ScanTemplates(typeof(CharacterView).Assembly);
        AreaLoader.RegisterAreas(engine.Resources);
        AsyncTools.Initialize();
        if (window is null) ScreenState.For(engine).SetSize(width, height);

        var phases = Phases(options.Seconds);
        ProjectContext.Reset();
        ProjectContext.Installer = container => ArenaPreview.Install(container, MatchTimerSeconds(phases), StartDelay);
        SceneRenderer? renderer = null;
        try
        {
            var container = ProjectContext.Container;
            using var match = new ArenaMatch(container);
            var cameras = ArenaPreview.Stage(container, match, area);

            if (window is not null)
            {
                renderer = new SceneRenderer();
                var layers = new Action[] { renderer.Draw };
                var offscreen = new Action[] { renderer.DrawOffscreen };
                engine.Stages[FrameStage.Render].Fill("game window", () => window.Draw(Background, layers, offscreen));
                window.TargetFrameRate = 60;
            }
            Console.WriteLine($"Arena preview: {area}, {match.Characters.Count} characters");
            Play(engine, window, stepped, container, match, cameras, phases);
        }
        finally
        {
            engine.Shutdown();
            renderer?.Dispose();
            ProjectContext.Reset();
            ProjectContext.Installer = null;
        }
        return 0;
    }

    private void Play(global::Glumpa.Engine.Engine engine, DesktopWindow? window, SteppedTimeProvider stepped, DiContainer container,
        ArenaMatch match, GameCamerasController cameras, (double Home, double Play, double End) phases)
    {
        var started = false;
        var ended = false;
        Switch<SwitchToHomeCamera>(container, cameras, 0);
        var origin = engine.Clock.RealtimeSinceStartup;
        double Elapsed() => engine.Clock.RealtimeSinceStartup - origin;
        var total = options.Seconds;
        for (var frame = 0; ; frame++)
        {
            if (window is not null && window.CloseRequested) break;
            if (options.Frames is { } frames && frame >= frames) break;
            if (total is { } t && Elapsed() >= t) break;

            if (!started && Elapsed() >= phases.Home)
            {
                started = true;
                // Fires the level start, which puts the game camera at its distance; then the camera goes live.
                match.Start();
                Switch<SwitchToGameCamera>(container, cameras, Elapsed());
            }
            if (started && !ended && (match.Ended || Elapsed() >= phases.Home + phases.Play))
            {
                ended = true;
                match.End();
                Switch<SwitchToEndCamera>(container, cameras, Elapsed());
                if (ArenaPreview.Winner(match) is { } winner)
                {
                    ArenaPreview.Celebrate(winner, cameras);
                    Console.WriteLine($"Arena preview: the end camera films {winner.Character.Name}");
                }
            }

            if (window is not null)
            {
                ScreenState.For(engine).SetSize(window.Width, window.Height);
                if (options.Screenshot is not null && IsLastFrame(frame, Elapsed())) window.CaptureNextFrame(options.Screenshot);
            }
            stepped.Advance(Step);
            engine.RunFrame();
        }
    }

    private static void Switch<T>(DiContainer container, GameCamerasController cameras, double at) where T : SwitchCamera
    {
        ArenaPreview.SwitchCamera<T>(container);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"Arena preview: {cameras.CurrentCameraType} camera at {at:0.0} s"));
    }

    // The preview ends the match itself when its time is shared out; the count-down only ends an open-ended run.
    private static int MatchTimerSeconds((double Home, double Play, double End) phases) =>
        double.IsPositiveInfinity(phases.End) ? OpenEndedMatchSeconds : (int)Math.Ceiling(phases.Play) + 60;

    private bool IsLastFrame(int frame, double elapsed) =>
        (options.Frames is { } frames && frame == frames - 1)
        || (options.Seconds is { } seconds && elapsed + 1.0 / 30 >= seconds);

}
