using System.Diagnostics;
using System.Runtime.InteropServices;
using Glumpa.Engine;
using Glumpa.Engine.Rendering;
using Morvane.Boot;

namespace Glumpa.App;

/// <summary>Builds the application for the command line's choices and drives its frames until it should stop.</summary>
public sealed class GameRunner
{
    private static readonly Color Background = Color.Parse("#EAF4F4");
    private readonly LaunchOptions options;

    public GameRunner(LaunchOptions options) => this.options = options;

    public int Run()
    {
        var dataPath = options.DataDir ?? DataFolder.DefaultPath();
        var data = new DataFolder(dataPath);
        Log.AddSink(new ConsoleLogSink(useColors: !Console.IsOutputRedirected));
        Log.AddSink(FileLogSink.InFolder(data.Logs, TimeProvider.System.GetUtcNow()));
        // Ctrl+C and a polite kill end the run like closing the window: at a frame boundary, saving on the way out.
        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, OnStopSignal);
        using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnStopSignal);
        return options.Headless ? RunHeadless(data) : RunWindowed(data);
    }

    private LaunchSettings Settings(DataFolder data, TimeProvider clock, bool headless) => new()
    {
        Clock = clock,
        DataPath = data.Path,
        Seed = options.Seed ?? Environment.TickCount,
        Headless = headless,
    };

    private int RunHeadless(DataFolder data)
    {
        var step = TimeSpan.FromSeconds(1.0 / 60);
        if (options.Realtime)
        {
            using var app = GlumpaApplication.Create(Settings(data, TimeProvider.System, true));
            app.Start();
            using var pace = new ManualResetEventSlim(false);
            var watch = Stopwatch.StartNew();
            for (var frame = 0; !ShouldStop(app.Engine, frame); frame++)
            {
                app.RunFrame();
                var next = step * (frame + 1) - watch.Elapsed;
                if (next > TimeSpan.Zero) pace.Wait(next);
            }
            return 0;
        }
        var clock = new SteppedTimeProvider(TimeProvider.System.GetUtcNow());
        using var host = new HeadlessHost(Settings(data, clock, true), clock.Advance, step);
        for (var frame = 0; !ShouldStop(host.Engine, frame); frame++) host.RunFrame();
        return 0;
    }

    private int RunWindowed(DataFolder data)
    {
        // The application first: its preferences hold the window size of the last run. Disposal runs in reverse,
        // so the window records its size before the preferences are saved.
        using var app = GlumpaApplication.Create(Settings(data, TimeProvider.System, false));
        var (width, height) = GameWindow.ChooseSize(options.WindowSize, app.Preferences, (1280, 720));
        using var window = new GameWindow(width, height, "Glumpa");
        window.RememberSizeIn(app.Preferences);
        using var world = new SceneRenderer();
        var overlays = new RaylibOverlayPainter();
        var layers = new Action[] { world.Draw, overlays.DrawAll };
        var firstFrame = true;
        app.Engine.Hooks.Render.Add(() =>
        {
            window.Draw(Background, layers);
            if (!firstFrame) return;
            firstFrame = false;
            var launched = Process.GetCurrentProcess().StartTime.ToUniversalTime();
            Log.Info($"First frame drawn {(DateTime.UtcNow - launched).TotalMilliseconds:F0} ms after launch");
        });
        var targetFps = int.MinValue;
        app.Start();
        for (var frame = 0; ; frame++)
        {
            if (ShouldStop(app.Engine, frame)) break;
            if (window.CloseRequested)
            {
                // The frame on screen when the window was closed becomes the screenshot.
                if (options.Screenshot is not null)
                {
                    window.CaptureNextFrame(options.Screenshot);
                    app.RunFrame();
                }
                break;
            }
            if (Time.TargetFrameRate != targetFps)
            {
                targetFps = Time.TargetFrameRate;
                window.TargetFrameRate = targetFps;
            }
            if (options.Screenshot is not null && IsLastFrame(app.Engine, frame)) window.CaptureNextFrame(options.Screenshot);
            app.RunFrame();
        }
        return 0;
    }

    private volatile bool stopRequested;

    private void OnStopSignal(PosixSignalContext context)
    {
        context.Cancel = true;
        stopRequested = true;
    }

    private bool ShouldStop(global::Glumpa.Engine.Engine engine, int frame) =>
        stopRequested
        || engine.QuitRequested
        || (options.Frames is { } frames && frame >= frames)
        || (options.Seconds is { } seconds && engine.Clock.RealtimeSinceStartup >= seconds);

    private bool IsLastFrame(global::Glumpa.Engine.Engine engine, int frame) =>
        (options.Frames is { } frames && frame == frames - 1)
        || (options.Seconds is { } seconds && engine.Clock.RealtimeSinceStartup + 1.0 / 30 >= seconds);
}
