using System.Diagnostics;
using System.Runtime.InteropServices;
using Glumpa.Engine;
using Glumpa.Engine.Audio;
using Glumpa.Engine.Input;
using Glumpa.Engine.Rendering;
using Glumpa.Engine.Ui;
using Kestrova.Core;
using Kestrova.DebugPanel;
using Glumpa.Engine.Injection;
using Morvane.Boot;
using Morvane.LevelBased.Autoplay;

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
        DataFolder data;
        try
        {
            data = new DataFolder(dataPath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A file where the folder belongs, or a place no folder can be made: nothing could be kept, so nothing runs.
            Console.Error.WriteLine(options.DataDir is null
                ? $"glumpa: the data folder cannot be made: {e.Message.TrimEnd('.')}"
                : $"glumpa: --data-dir: {e.Message.TrimEnd('.')}; it must name a folder that exists or can be made");
            return options.DataDir is null ? 1 : Program.UsageError;
        }
        Log.AddSink(new ConsoleLogSink(useColors: !Console.IsOutputRedirected));
        if (FileLogSink.TryInFolder(data.Logs, TimeProvider.System.GetUtcNow()) is { } logFile) Log.AddSink(logFile);
        // Ctrl+C and a polite kill end the run like closing the window: at a frame boundary, saving on the way out.
        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, OnStopSignal);
        using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnStopSignal);
        if (options.UiGallery) return new GalleryRunner(options).Run();
        if (options.ArenaPreview) return new ArenaPreviewRunner(options).Run();
        if (options.Replay is not null) return new ReplayRunner(options).Run();
        return options.Headless ? RunHeadless(data) : RunWindowed(data);
    }

    private LaunchSettings Settings(DataFolder data, TimeProvider clock, bool headless) => new()
    {
        Clock = clock,
        // Simulated frames run faster than the wall clock; dates that later runs compare must not.
        WallClock = TimeProvider.System,
        DataPath = data.Path,
        Seed = options.Seed ?? Environment.TickCount,
        Headless = headless,
        AttributionFile = options.Attribution,
        RemoteConfigUrl = options.RemoteConfig,
        Development = options.Dev,
    };

    /// <summary>With --dev, the frame's stages in order and who runs each, once the first frame has them filled.</summary>
    private void LogStagesOnDev(global::Glumpa.Engine.Engine engine)
    {
        if (!options.Dev) return;
        engine.NextFrame.Enqueue(() =>
        {
            Log.Info("Frame stages:");
            foreach (var line in engine.Stages.Describe()) Log.Info(line);
        });
    }

    private int RunHeadless(DataFolder data)
    {
        var step = TimeSpan.FromSeconds(1.0 / 60);
        if (options.Realtime)
        {
            using var app = GlumpaApplication.Create(Settings(data, TimeProvider.System, true));
            app.Start();
            LogStagesOnDev(app.Engine);
            using var autoplayRealtime = StartAutoplay();
            using var pace = new ManualResetEventSlim(false);
            var watch = Stopwatch.StartNew();
            for (var frame = 0; !ShouldStop(app.Engine, frame); frame++)
            {
                if (app.Startup.Failure is { } failure) return StartupFailed(failure);
                app.RunFrame();
                if (frame == 0) ProjectContext.Container.TryResolve<StartupTimeline>()?.Reached(StartupTimeline.FirstFrame);
                var next = step * (frame + 1) - watch.Elapsed;
                if (next > TimeSpan.Zero) pace.Wait(next);
            }
            return 0;
        }
        var clock = new SteppedTimeProvider(TimeProvider.System.GetUtcNow());
        // Frames outrun the wall clock here; the wait for the remote configs is for a network answer, so it is real time.
        using var host = new HeadlessHost(Settings(data, clock, true), clock.Advance, step);
        LogStagesOnDev(host.Engine);
        var script = StartScript();
        using var autoplay = StartAutoplay();
        for (var frame = 0; !ShouldStop(host.Engine, frame) && script?.Invoke() != true; frame++)
        {
            if (host.App.Startup.Failure is { } failure) return StartupFailed(failure);
            host.RunFrame();
            if (frame == 0) ProjectContext.Container.TryResolve<StartupTimeline>()?.Reached(StartupTimeline.FirstFrame);
        }
        return host.App.Startup.Failure is { } late ? StartupFailed(late) : 0;
    }

    private int RunWindowed(DataFolder data)
    {
        // The application first: its preferences hold the window size of the last run. Disposal runs in reverse,
        // so the window records its size before the preferences are saved.
        using var app = GlumpaApplication.Create(Settings(data, TimeProvider.System, false) with { ReplayViewer = new ReplayWindowLauncher(data.Path) });
        var (width, height) = DesktopWindow.ChooseSize(options.WindowSize, app.Preferences, (1280, 720));
        using var window = new DesktopWindow(width, height, "Glumpa");
        // A size asked for on the command line is a windowed size; otherwise the last run's full screen comes back.
        window.RememberSizeIn(app.Preferences, restoreFullScreen: options.WindowSize is null);
        // The fonts first: they are prepared off the main thread, and the splash waits for them (a few milliseconds)
        // so it is drawn in the UI's face from its first frame.
        using var ui = new RaylibUiPainter(UiFonts(app.Engine));
        var overlays = new RaylibOverlayPainter(ui);
        // Show the splash at once, before the modules install; the engine's splash takes over. A run of no frames
        // has this one as its last.
        if (options.Frames == 0 && options.Screenshot is { } first) window.CaptureNextFrame(first);
        window.Draw(Background, [() => OverlayPanel.DrawPanel(overlays, OverlayPanel.DefaultBackground, OverlayPanel.DefaultTextColor, "Glumpa", "loading...")]);
        window.Present();
        LogFirstFrame();
        // Headless runs keep the null device; without a sound card this stays silent with the same timing.
        AudioSystem.For(app.Engine).UseDevice(RaylibAudioDevice.TryOpen());
        // The window exists now, so its devices can be read; UI events see them in the same input step.
        InputSystem.For(app.Engine).AddSource(new RaylibInputSource());
        DesktopKeys.Attach(app.Engine);
        // A connected gamepad rumbles for haptics where raylib can drive it; otherwise they stay log lines.
        if (Haptics.Backend is DesktopHaptics desktop) desktop.Rumble = new RaylibGamepadRumble();
        ui.Attach(app.Engine);
        using var world = new SceneRenderer();
        // 3D first, then the UI canvases, then the flat overlays (the splash covers everything while loading).
        var layers = new Action[] { world.Draw, () => ui.Draw(app.Engine), overlays.DrawAll };
        var offscreen = new Action[] { world.DrawOffscreen };
        app.Engine.Stages[FrameStage.Render].Fill("game window", () => window.Draw(Background, layers, offscreen));
        var targetFps = int.MinValue;
        // Autoplay plays on whoever has the focus; a player's match pauses when the window loses it.
        var focused = options.Autoplay ? (bool?)null : window.IsFocused;
        app.Start();
        LogStagesOnDev(app.Engine);
        var script = StartScript(window);
        using var autoplay = StartAutoplay();
        var shotTaken = false;
        for (var frame = 0; ; frame++)
        {
            if (app.Startup.Failure is { } failure) return StartupFailed(failure);
            if (ShouldStop(app.Engine, frame))
            {
                // A frame slower than the margin below can step past the end of --seconds without having been
                // taken as the last one; the screenshot is then of one more frame.
                if (options.Screenshot is not null && !shotTaken && TimeRanOut(app.Engine))
                {
                    window.CaptureNextFrame(options.Screenshot);
                    app.RunFrame();
                }
                break;
            }
            if (script?.Invoke() == true)
            {
                // A scripted run ends with the script; its last frame becomes the screenshot.
                if (options.Screenshot is not null) window.CaptureNextFrame(options.Screenshot);
                app.RunFrame();
                break;
            }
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
            if (options.Screenshot is not null && IsLastFrame(app.Engine, frame))
            {
                window.CaptureNextFrame(options.Screenshot);
                shotTaken = true;
            }
            ScreenState.For(app.Engine).SetSize(window.Width, window.Height);
            if (focused is { } had && window.IsFocused != had)
            {
                focused = !had;
                app.Engine.NotifyPause(had);
            }
            app.RunFrame();
        }
        return 0;
    }

    /// <summary>Start-up died before the game scene ran: the run ends with the error, not on an endless splash.</summary>
    private static int StartupFailed(Exception failure)
    {
        Log.Error("<color=red>Start-up failed; the game cannot run</color>");
        Console.Error.WriteLine("glumpa: start-up failed: " + failure.Message);
        return 1;
    }

    /// <summary>The scripted drive the command line chose, as a check of whether it is done; null without one.</summary>
    private Func<bool>? StartScript(DesktopWindow? window = null)
    {
        switch (options.Script)
        {
            case DebugPanelScript.ScriptName:
                var panel = DebugPanelScript.StartNew();
                return () => panel.Done;
            case PlayScript.ScriptName:
                var play = PlayScript.StartNew();
                if (window is not null && options.Screenshot is { } shot) play.ScreenshotRequested += name => window.CaptureNextFrame(ScreenPath(shot, name));
                return () => play.Done;
            case TourScript.ScriptName:
                var tour = TourScript.StartNew();
                if (window is not null && options.Screenshot is { } tourShot) tour.ScreenshotRequested += name => window.CaptureNextFrame(ScreenPath(tourShot, name));
                return () => tour.Done;
            case PauseScript.ScriptName:
                return Desktop(PauseScript.StartNew(), window);
            case FullScreenScript.ScriptName:
                return Desktop(FullScreenScript.StartNew(), window);
            default:
                return null;
        }
    }

    private Func<bool> Desktop(DesktopScript script, DesktopWindow? window)
    {
        if (window is not null && options.Screenshot is { } shot) script.ScreenshotRequested += name => window.CaptureNextFrame(ScreenPath(shot, name));
        return () => script.Done;
    }

    /// <summary>FILE-NAME.png beside FILE: shot.png and "home" give shot-home.png.</summary>
    internal static string ScreenPath(string screenshot, string name) =>
        Path.Combine(Path.GetDirectoryName(screenshot) ?? "", Path.GetFileNameWithoutExtension(screenshot) + "-" + name + ".png");

    /// <summary>With --autoplay, the driver that plays; it asks to quit after --levels levels (without it, it plays on).</summary>
    private AutoplayDriver? StartAutoplay() =>
        options.Autoplay ? new AutoplayDriver(ProjectContext.Container, line => Console.WriteLine(line), options.Levels ?? int.MaxValue) : null;

    private volatile bool stopRequested;

    private void OnStopSignal(PosixSignalContext context)
    {
        context.Cancel = true;
        stopRequested = true;
    }

    /// <summary>
    /// The UI fonts: "Settings/UiFontSettings" when the resources have it, else the DejaVu Sans the game ships in its
    /// resources; the environment variables GLUMPA_UI_FONT and GLUMPA_UI_FONT_BOLD override either path.
    /// </summary>
    internal static UiFontSettings UiFonts(global::Glumpa.Engine.Engine engine)
    {
        UiFontSettings settings;
        try
        {
            settings = engine.Resources.Load<UiFontSettings>("Settings/UiFontSettings") ?? new UiFontSettings();
        }
        catch (InvalidDataException e)
        {
            Log.Error("Settings/UiFontSettings could not be read, the default fonts are used: " + e.Message);
            settings = new UiFontSettings();
        }
        if (Environment.GetEnvironmentVariable("GLUMPA_UI_FONT") is { Length: > 0 } regular) settings.RegularPath = regular;
        if (Environment.GetEnvironmentVariable("GLUMPA_UI_FONT_BOLD") is { Length: > 0 } bold) settings.BoldPath = bold;
        return settings.ResolvedAgainst(engine.Resources.Folder ?? ResourceStore.DefaultFolder);
    }

    private static void LogFirstFrame()
    {
        // Drawn before the application-wide container exists, so the start-up line is written here directly.
        var sinceLaunch = LaunchClock.Elapsed;
        Log.Info($"First frame drawn {sinceLaunch.TotalMilliseconds:F0} ms after launch");
        Log.Debug(StartupTimeline.Line(StartupTimeline.FirstFrame, sinceLaunch));
    }

    private bool ShouldStop(global::Glumpa.Engine.Engine engine, int frame) =>
        stopRequested
        || engine.QuitRequested
        || (options.Frames is { } frames && frame >= frames)
        || (options.Seconds is { } seconds && engine.Clock.RealtimeSinceStartup >= seconds);

    private bool TimeRanOut(global::Glumpa.Engine.Engine engine) =>
        !stopRequested && !engine.QuitRequested && options.Seconds is { } seconds && engine.Clock.RealtimeSinceStartup >= seconds;

    private bool IsLastFrame(global::Glumpa.Engine.Engine engine, int frame) =>
        (options.Frames is { } frames && frame == frames - 1)
        || (options.Seconds is { } seconds && engine.Clock.RealtimeSinceStartup + 1.0 / 30 >= seconds);
}
