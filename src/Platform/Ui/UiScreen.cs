namespace Glumpa.Engine;

/// <summary>
/// The drawing surface of the current engine in pixels. Windowed runs copy the window's size here before every
/// frame; headless runs keep the size they were given (1280×720 unless set), so layout works the same without
/// a window. The safe area is the part not covered by notches and system bars, in pixels from the bottom-left.
/// </summary>
public static class UiScreen
{
    public static int Width => State.Width;
    public static int Height => State.Height;
    public static float Dpi => State.Dpi;

    /// <summary>The whole screen unless a safe area was set.</summary>
    public static Rect SafeArea => State.SafeArea ?? new Rect(0, 0, State.Width, State.Height);

    public static ScreenState State => ScreenState.For(Engine.Current);

    public static void SetSize(int width, int height) => State.SetSize(width, height);
}

/// <summary>The screen facts of one engine.</summary>
public sealed class ScreenState
{
    public static ScreenState For(Engine engine) => engine.Part(static _ => new ScreenState());

    public int Width { get; private set; } = 1280;
    public int Height { get; private set; } = 720;
    public float Dpi { get; set; } = 96f;
    public Rect? SafeArea { get; set; }

    /// <summary>Bumped whenever the size changes, so layouts know to recompute.</summary>
    public int Version { get; private set; }

    public void SetSize(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"A screen of {width}×{height} pixels cannot be drawn on.");
        if (width == Width && height == Height) return;
        Width = width;
        Height = height;
        Version++;
    }
}
