using Raylib_cs;

namespace Glumpa.Engine.Rendering;

/// <summary>
/// The native window (Raylib): opened once, drawn into by the frame loop's render step, closed at shutdown.
/// It is resizable, switches full screen (borderless, at the desktop's resolution) when <see cref="Screen.FullScreen"/>
/// asks it to, keeps <see cref="Screen"/> current and remembers its windowed size and whether it was full screen in the
/// preferences for the next run.
/// Only this folder, audio and the input devices talk to Raylib.
/// </summary>
public sealed class DesktopWindow : IDisposable
{
    public const string WidthKey = "WindowWidth";
    public const string HeightKey = "WindowHeight";
    public const string FullScreenKey = "WindowFullScreen";
    public const int MinWidth = 160, MinHeight = 120, MaxSide = 16384;

    /// <summary>A new size is written to the preferences once it has held this many frames (not on every step of a drag).</summary>
    private const int SettleFrames = 20;

    private bool open;
    private string? screenshotPath;
    private PreferenceStore? preferences;
    private (int W, int H) remembered;
    private (int W, int H) pending;
    private int pendingFrames;
    private bool framePending;
    private int announceFrames = -1;
    private (int W, int H) sizeBeforeSwitch;

    public DesktopWindow(int width, int height, string title, bool vsync = true)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        RaylibLog.Install();
        var flags = ConfigFlags.ResizableWindow;
        if (vsync) flags |= ConfigFlags.VSyncHint;
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(width, height, title);
        if (!Raylib.IsWindowReady()) throw new InvalidOperationException("The window could not be opened (is a display available?).");
        // Escape is a game key (back, close windows), not a way to quit.
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetWindowMinSize(MinWidth, MinHeight);
        open = true;
        FitToMonitor();
        remembered = pending = (Width, Height);
        RefreshScreen();
        var renderer = GladGl.Renderer();
        PresentLate = GladGl.IsSoftware(renderer);
        if (PresentLate) Log.Info($"Software GL ({renderer}): each frame is shown when the next one starts drawing");
    }

    /// <summary>
    /// Whether a frame is shown at the start of the next <see cref="Draw"/> instead of at the end of its own.
    /// Software GL rasterizes on its own threads only what it was handed; shown late, a frame is rasterized while
    /// the next one is simulated and its off-screen passes are drawn, instead of the loop waiting for it. It costs
    /// up to a frame of latency, so it is on where GL is software only. <see cref="Present"/> shows a frame at once.
    /// </summary>
    public bool PresentLate { get; set; }

    /// <summary>
    /// The size to open with: the one asked for on the command line, else the one remembered from the last run,
    /// else <paramref name="fallback"/>. A remembered size that makes no sense is reported and ignored.
    /// </summary>
    public static (int Width, int Height) ChooseSize((int Width, int Height)? requested, PreferenceStore? preferences, (int Width, int Height) fallback)
    {
        if (requested is { } r) return r;
        if (preferences is null || !preferences.HasKey(WidthKey) || !preferences.HasKey(HeightKey)) return fallback;
        var w = preferences.GetInt(WidthKey, -1);
        var h = preferences.GetInt(HeightKey, -1);
        if (w < MinWidth || h < MinHeight || w > MaxSide || h > MaxSide)
        {
            // -1 here means the key holds something other than a whole number.
            Log.Warning($"The remembered window size {w}x{h} ({WidthKey}, {HeightKey} in the preferences) is not usable; opening at {fallback.Width}x{fallback.Height}");
            return fallback;
        }
        return (w, h);
    }

    /// <summary>
    /// From now on, the windowed size is kept in <paramref name="store"/> (written once it settles, and when the window
    /// closes), and so is whether the window is full screen. With <paramref name="restoreFullScreen"/> a window that was
    /// full screen when the last run ended goes full screen again now.
    /// </summary>
    public void RememberSizeIn(PreferenceStore store, bool restoreFullScreen = true)
    {
        preferences = store;
        remembered = (store.GetInt(WidthKey, -1), store.GetInt(HeightKey, -1));
        pending = (Width, Height);
        pendingFrames = SettleFrames;
        if (restoreFullScreen && store.GetInt(FullScreenKey, 0) == 1 && !IsFullScreen) SwitchFullScreen();
    }

    public int Width => Raylib.GetScreenWidth();
    public int Height => Raylib.GetScreenHeight();
    public bool CloseRequested => Raylib.WindowShouldClose();
    public bool IsFullScreen => Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode) || Raylib.IsWindowFullscreen();

    /// <summary>Whether the window has the keyboard focus.</summary>
    public bool IsFocused => Raylib.IsWindowFocused();
    public int TargetFrameRate { set => Raylib.SetTargetFPS(value <= 0 ? 0 : value); }

    public void ToggleFullScreen() => SwitchFullScreen();

    /// <summary>Full screen on or off, kept for the next run; logged with the size it gave once the window has it.</summary>
    private void SwitchFullScreen()
    {
        sizeBeforeSwitch = (Width, Height);
        Raylib.ToggleBorderlessWindowed();
        RefreshScreen();
        preferences?.SetInt(FullScreenKey, IsFullScreen ? 1 : 0);
        announceFrames = 0;
    }

    /// <summary>
    /// Draws one frame: the <paramref name="offscreen"/> passes (into render targets of their own, such as
    /// <see cref="SceneRenderer.DrawOffscreen"/>), then shows the last frame if it is still pending, then clear and
    /// each layer in order; captures it when a screenshot was asked for.
    /// </summary>
    public void Draw(Color clear, IReadOnlyList<Action> layers, IReadOnlyList<Action>? offscreen = null)
    {
        if (offscreen is not null)
            for (var i = 0; i < offscreen.Count; i++) offscreen[i]();
        Present();
        HandleWindowState();
        Raylib.BeginDrawing();
        Raylib.ClearBackground(clear.ToRaylib());
        // A soft vertical gradient keeps an empty world from looking like a blank window; a camera paints its own sky.
        if (Camera.Main is not { ClearFlags: not CameraClearFlags.Nothing })
            Raylib.DrawRectangleGradientV(0, 0, Width, Height, (clear * 1.04f).WithAlpha(1).ToRaylib(), (clear * 0.86f).WithAlpha(1).ToRaylib());
        // By index: enumerating through the interface would allocate every frame.
        for (var i = 0; i < layers.Count; i++) layers[i]();
        if (screenshotPath is not null)
        {
            SaveScreen(screenshotPath);
            screenshotPath = null;
        }
        if (PresentLate)
        {
            // Hand the frame over now so its rasterizing starts; it is shown by the next Draw or Present.
            Rlgl.DrawRenderBatchActive();
            GladGl.Flush();
            framePending = true;
        }
        else
        {
            Raylib.EndDrawing();
        }
    }

    /// <summary>Shows the frame <see cref="Draw"/> left pending (see <see cref="PresentLate"/>); nothing when none is.</summary>
    public void Present()
    {
        if (!framePending) return;
        framePending = false;
        Raylib.EndDrawing();
    }

    /// <summary>The next drawn frame is written to <paramref name="path"/> as PNG.</summary>
    public void CaptureNextFrame(string path) => screenshotPath = path;

    private void HandleWindowState()
    {
        // The keys (F11, Alt+Enter) reach the window through Screen.FullScreen, like every other request.
        // The new size arrives with the window's events a frame or two after the switch (if it changes at all).
        if (announceFrames >= 0 && ((Width, Height) != sizeBeforeSwitch || ++announceFrames > 10))
        {
            announceFrames = -1;
            Log.Info($"Full screen {(IsFullScreen ? "on" : "off")} ({Width}x{Height})");
        }
        if (Screen.TakeFullScreenRequest() is { } full && full != IsFullScreen) SwitchFullScreen();
        RefreshScreen();
        TrackSize();
    }

    private void RefreshScreen()
    {
        var scale = Raylib.GetWindowScaleDPI();
        Screen.Update(Width, Height, Screen.DefaultDpi * (scale.X > 0 ? scale.X : 1f), IsFullScreen);
    }

    private void TrackSize()
    {
        if (preferences is null || IsFullScreen || Raylib.IsWindowMaximized() || Raylib.IsWindowMinimized()) return;
        var now = (Width, Height);
        if (now != pending)
        {
            pending = now;
            pendingFrames = 0;
            return;
        }
        if (pendingFrames < SettleFrames && ++pendingFrames < SettleFrames) return;
        Remember(pending);
    }

    private void Remember((int W, int H) size)
    {
        if (preferences is null || size == remembered || size.W < MinWidth || size.H < MinHeight) return;
        preferences.SetInt(WidthKey, size.W);
        preferences.SetInt(HeightKey, size.H);
        remembered = size;
    }

    /// <summary>A remembered size from a bigger display is shrunk to fit this one.</summary>
    private void FitToMonitor()
    {
        var monitor = Raylib.GetCurrentMonitor();
        var mw = Raylib.GetMonitorWidth(monitor);
        var mh = Raylib.GetMonitorHeight(monitor);
        if (mw <= 0 || mh <= 0 || (Width <= mw && Height <= mh)) return;
        Raylib.SetWindowSize(Math.Min(Width, mw), Math.Min(Height, mh));
    }

    private static void SaveScreen(string path)
    {
        var directory = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(directory)) Directory.CreateDirectory(directory);
        // Draws are batched; flush them so the capture holds the whole frame.
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        try
        {
            if (!Raylib.ExportImage(image, path)) Log.Error($"Could not write screenshot {path}");
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    public void Dispose()
    {
        if (!open) return;
        open = false;
        if (preferences is not null && !IsFullScreen && pending == (Width, Height)) Remember(pending);
        Raylib.CloseWindow();
    }
}
