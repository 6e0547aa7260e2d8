using Glumpa.Engine;
using Glumpa.Engine.Injection;
using Glumpa.Engine.Input;
using Glumpa.Engine.Rendering;
using Glumpa.Engine.Ui;
using Kestrova.Ui;
using Morvane.Content;

namespace Glumpa.App;

/// <summary>
/// Runs the UI gallery: a bare engine (no modules, no saves) with the game's templates and icons, a container
/// with the window builder, and the gallery scene. With a script it drives itself and quits a little after the
/// script ends; windowed, the last frame can be saved as a screenshot. Headless runs step a simulated clock.
/// </summary>
public sealed class GalleryRunner
{
    private static readonly TimeSpan Step = TimeSpan.FromSeconds(1.0 / 60);
    private static readonly Color Background = Color.Parse("#EAF4F4");
    private readonly LaunchOptions options;

    public GalleryRunner(LaunchOptions options) => this.options = options;

    public int Run()
    {
        var (width, height) = options.WindowSize ?? (1280, 720);
        using var window = options.Headless ? null : new DesktopWindow(width, height, "Glumpa UI gallery");
        var stepped = options.Headless ? new SteppedTimeProvider(TimeProvider.System.GetUtcNow()) : null;
        using var engine = global::Glumpa.Engine.Engine.Create(stepped ?? TimeProvider.System, new ResourceStore(ResourceStore.DefaultFolder), options.Seed ?? 1, options.Headless);
        engine.Resources.ScanTemplates(typeof(UiGallery).Assembly);
        GameSprites.Register(engine.Resources);
        if (window is null) ScreenState.For(engine).SetSize(width, height);

        using var container = new DiContainer();
        container.BindInstance(container);
        container.Bind<UiBuilder>().AsSingle();

        RaylibUiPainter? painter = null;
        if (window is not null)
        {
            InputSystem.For(engine).AddSource(new RaylibInputSource());
            DesktopKeys.Attach(engine);
            painter = new RaylibUiPainter(GameRunner.UiFonts(engine));
            painter.Attach(engine);
            var layers = new Action[] { () => painter.Draw(engine) };
            engine.Stages[FrameStage.Render].Fill("game window", () => window.Draw(Background, layers));
            window.TargetFrameRate = 60;
        }
        try
        {
            var gallery = UiGallery.Build(container);
            if (options.Script is { } script && !gallery.RunScript(script)) throw new ArgumentException($"The gallery has no script '{script}'.");
            Loop(engine, window, stepped, gallery);
        }
        finally
        {
            engine.Shutdown();
            painter?.Dispose();
        }
        return 0;
    }

    private void Loop(global::Glumpa.Engine.Engine engine, DesktopWindow? window, SteppedTimeProvider? stepped, UiGallery gallery)
    {
        var doneAt = -1;
        for (var frame = 0; ; frame++)
        {
            if (window is not null && window.CloseRequested) break;
            if (engine.QuitRequested) break;
            if (options.Frames is { } frames && frame >= frames) break;
            if (options.Seconds is { } seconds && engine.Clock.RealtimeSinceStartup >= seconds) break;
            // A scripted run ends half a second after its script, so the last fades show in the screenshot.
            if (gallery.ScriptDone && doneAt < 0) doneAt = frame;
            var last = doneAt >= 0 && frame >= doneAt + 30;
            if (window is not null)
            {
                ScreenState.For(engine).SetSize(window.Width, window.Height);
                if (options.Screenshot is not null && (last || IsLastFrame(engine, frame))) window.CaptureNextFrame(options.Screenshot);
            }
            stepped?.Advance(Step);
            engine.RunFrame();
            if (last) break;
        }
    }

    private bool IsLastFrame(global::Glumpa.Engine.Engine engine, int frame) =>
        (options.Frames is { } frames && frame == frames - 1)
        || (options.Seconds is { } seconds && engine.Clock.RealtimeSinceStartup + 1.0 / 30 >= seconds);
}
