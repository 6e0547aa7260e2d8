using Raylib_cs;

namespace Glumpa.Engine.Rendering;

/// <summary>
/// The native window (Raylib): opened once, drawn into by the frame loop's render step, closed at shutdown.
/// Only this folder, audio and the input devices talk to Raylib.
/// </summary>
public sealed class GameWindow : IDisposable
{
    private bool open;
    private string? screenshotPath;

    public GameWindow(int width, int height, string title)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
        Raylib.InitWindow(width, height, title);
        if (!Raylib.IsWindowReady()) throw new InvalidOperationException("The window could not be opened (is a display available?).");
        // Escape is a game key (back, close windows), not a way to quit.
        Raylib.SetExitKey(KeyboardKey.Null);
        open = true;
    }

    public int Width => Raylib.GetScreenWidth();
    public int Height => Raylib.GetScreenHeight();
    public bool CloseRequested => Raylib.WindowShouldClose();
    public int TargetFrameRate { set => Raylib.SetTargetFPS(value <= 0 ? 0 : value); }

    /// <summary>Draws one frame: clear, then each layer in order; captures it first when a screenshot was asked for.</summary>
    public void Draw(Color clear, IReadOnlyList<Action> layers)
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(clear.ToRaylib());
        // A soft vertical gradient keeps an empty world from looking like a blank window.
        Raylib.DrawRectangleGradientV(0, 0, Width, Height, (clear * 1.04f).WithAlpha(1).ToRaylib(), (clear * 0.86f).WithAlpha(1).ToRaylib());
        foreach (var layer in layers) layer();
        if (screenshotPath is not null)
        {
            SaveScreen(screenshotPath);
            screenshotPath = null;
        }
        Raylib.EndDrawing();
    }

    /// <summary>The next drawn frame is written to <paramref name="path"/> as PNG.</summary>
    public void CaptureNextFrame(string path) => screenshotPath = path;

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
        Raylib.CloseWindow();
    }
}
