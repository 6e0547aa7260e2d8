using System.Globalization;

namespace Glumpa.Engine.Rendering;

/// <summary>A rectangle in screen pixels, bottom-left origin with y up (the mouse's convention).</summary>
public readonly record struct ScreenRect(float X, float Y, float Width, float Height)
{
    public float XMax => X + Width;
    public float YMax => Y + Height;

    public bool Contains(float x, float y) => x >= X && x < XMax && y >= Y && y < YMax;

    public override string ToString() =>
        string.Create(CultureInfo.InvariantCulture, $"({X:0.##}, {Y:0.##}, {Width:0.##}×{Height:0.##})");
}

/// <summary>
/// The drawing surface: its size in pixels, its density and the part of it that nothing covers. The window
/// keeps it current every frame; headless runs see the size they were configured with (1280×720 at 96 dpi
/// unless told otherwise), so layout and projection code behaves the same with and without a window.
/// While an engine is current, size, density and safe area are that engine's <see cref="ScreenState"/> (what
/// the UI lays out by), so cameras and canvases always agree; the values here only serve code without an engine.
/// </summary>
public static class Screen
{
    public const float DefaultDpi = 96f;

    // The values for code without an engine, kept per logical flow like everything an engine would hold.
    private static readonly EngineLocal<Unowned> unowned = new(static () => new Unowned());
    private static bool fullScreenState;
    private static bool? fullScreenRequest;

    private static ScreenState? Shared => Engine.HasCurrent ? ScreenState.For(Engine.Current) : null;

    public static int Width => Shared?.Width ?? unowned.Value.Width;
    public static int Height => Shared?.Height ?? unowned.Value.Height;

    /// <summary>Dots per inch: 96 at a scale factor of 1.</summary>
    public static float Dpi => Shared?.Dpi ?? unowned.Value.Dpi;

    public static float Aspect => Height == 0 ? 1f : (float)Width / Height;

    /// <summary>Where content can go without being covered. The whole screen on the desktop unless overridden.</summary>
    public static ScreenRect SafeArea
    {
        get
        {
            int w = Width, h = Height;
            var full = new ScreenRect(0, 0, w, h);
            var shared = Shared;
            ScreenRect? area = shared is null ? unowned.Value.SafeArea : shared.SafeArea is { } r ? new ScreenRect(r.X, r.Y, r.Width, r.Height) : null;
            if (area is not { } o) return full;
            // An override is kept inside the screen, whatever size the screen has now.
            var x = Math.Clamp(o.X, 0, w);
            var y = Math.Clamp(o.Y, 0, h);
            return new ScreenRect(x, y, Math.Clamp(o.Width, 0, w - x), Math.Clamp(o.Height, 0, h - y));
        }
    }

    /// <summary>Simulates a display with cut-outs (tests, previews of phone layouts); null restores the full screen.</summary>
    public static void SetSafeArea(ScreenRect? area)
    {
        unowned.Value.SafeArea = area;
        if (Shared is { } shared) shared.SafeArea = area is { } a ? new Rect(a.X, a.Y, a.Width, a.Height) : null;
    }

    /// <summary>Whether the window covers the whole display. Setting it asks the window to switch at its next frame.</summary>
    public static bool FullScreen
    {
        get => fullScreenState;
        set
        {
            if (value != fullScreenState) fullScreenRequest = value;
        }
    }

    /// <summary>The size headless runs report (and the window's, until it has one).</summary>
    public static void Configure(int pixelWidth, int pixelHeight, float dotsPerInch = DefaultDpi)
    {
        if (pixelWidth <= 0 || pixelHeight <= 0)
            throw new ArgumentOutOfRangeException(nameof(pixelWidth), $"A screen must be at least one pixel each way (got {pixelWidth}×{pixelHeight}).");
        if (!(dotsPerInch > 0) || float.IsInfinity(dotsPerInch))
            throw new ArgumentOutOfRangeException(nameof(dotsPerInch), dotsPerInch, "Screen density must be a positive number of dots per inch.");
        var own = unowned.Value;
        own.Width = pixelWidth;
        own.Height = pixelHeight;
        own.Dpi = dotsPerInch;
        if (Shared is { } shared)
        {
            shared.SetSize(pixelWidth, pixelHeight);
            shared.Dpi = dotsPerInch;
        }
    }

    internal static void Update(int pixelWidth, int pixelHeight, float dotsPerInch, bool isFullScreen)
    {
        var shared = Shared;
        if (pixelWidth > 0 && pixelHeight > 0)
        {
            unowned.Value.Width = pixelWidth;
            unowned.Value.Height = pixelHeight;
            shared?.SetSize(pixelWidth, pixelHeight);
        }
        if (dotsPerInch > 0)
        {
            unowned.Value.Dpi = dotsPerInch;
            if (shared is not null) shared.Dpi = dotsPerInch;
        }
        fullScreenState = isFullScreen;
        if (fullScreenRequest == isFullScreen) fullScreenRequest = null;
    }

    /// <summary>The full-screen switch asked for since the last frame, taken once.</summary>
    internal static bool? TakeFullScreenRequest()
    {
        var r = fullScreenRequest;
        fullScreenRequest = null;
        return r;
    }

    private sealed class Unowned
    {
        public int Width = 1280;
        public int Height = 720;
        public float Dpi = DefaultDpi;
        public ScreenRect? SafeArea;
    }
}
