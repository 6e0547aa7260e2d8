/*
 * Checks the screen size, density and safe area that the window side and the UI side share, and
 * how a desktop window picks its opening size. Screen values are static, so they outlive a test;
 * Dispose puts back 1280 by 720 with no safe area override. The constructor adds a log sink, which
 * lets the window size tests tell a silent choice from a reported one.
 */
using Glumpa.Engine.Rendering;


namespace Glumpa.Engine.Tests.Rendering;

public class ScreenAndWindowSizeTests : IDisposable
{
    private readonly MemoryLogSink logs = new();

    public ScreenAndWindowSizeTests() => Log.AddSink(logs);

    public void Dispose()
    {
        Log.RemoveSink(logs);
        global::Glumpa.Engine.Rendering.Screen.Configure(1280, 720);
        // Null removes the override, so the safe area follows the screen size again.
        global::Glumpa.Engine.Rendering.Screen.SetSafeArea(null);
    }

    [Fact]
    public void With_an_engine_the_window_side_and_the_ui_side_read_one_screen()
    {
        using var fixture = new global::Platform.Tests.EngineFixture();
        var camera = new GameObject("Camera").AddComponent<Camera>();

        // What the window reports is what canvases lay out by...
        global::Glumpa.Engine.Rendering.Screen.Configure(1000, 500, 144);
        Assert.Equal((1000, 500, 144f), (global::Glumpa.Engine.UiScreen.Width, global::Glumpa.Engine.UiScreen.Height, global::Glumpa.Engine.UiScreen.Dpi));

        // ...and a size given to the engine's screen is what cameras project with.
        var version = ScreenState.For(fixture.Engine).Version;
        ScreenState.For(fixture.Engine).SetSize(600, 800);
        // The version must grow on a size change, so that a reader holding the old number can tell
        // its layout is stale.
        Assert.True(ScreenState.For(fixture.Engine).Version > version);
        Assert.Equal((600, 800), (global::Glumpa.Engine.Rendering.Screen.Width, global::Glumpa.Engine.Rendering.Screen.Height));
        // The camera was added before the resize, so 600 / 800 = 0.75 shows that it follows the
        // current size.
        Assert.Equal(0.75f, camera.Aspect, 4);

        global::Glumpa.Engine.Rendering.Screen.SetSafeArea(new ScreenRect(0, 40, 600, 700));
        Assert.Equal(new Rect(0, 40, 600, 700), global::Glumpa.Engine.UiScreen.SafeArea);
        global::Glumpa.Engine.Rendering.Screen.SetSafeArea(null);
        Assert.Equal(new Rect(0, 0, 600, 800), global::Glumpa.Engine.UiScreen.SafeArea);
    }

    [Fact]
    public void The_safe_area_is_the_whole_screen_unless_overridden_and_an_override_stays_inside_the_screen()
    {
        global::Glumpa.Engine.Rendering.Screen.Configure(1000, 500, 144);
        Assert.Equal(new ScreenRect(0, 0, 1000, 500), global::Glumpa.Engine.Rendering.Screen.SafeArea);
        Assert.Equal(144f, global::Glumpa.Engine.Rendering.Screen.Dpi);
        Assert.Equal(2f, global::Glumpa.Engine.Rendering.Screen.Aspect);
        global::Glumpa.Engine.Rendering.Screen.SetSafeArea(new ScreenRect(0, 40, 1000, 420));
        Assert.Equal(new ScreenRect(0, 40, 1000, 420), global::Glumpa.Engine.Rendering.Screen.SafeArea);
        global::Glumpa.Engine.Rendering.Screen.Configure(800, 300);
        // The override is cut to the new screen: the width drops from 1000 to 800, and the height
        // from 420 to 300 - 40 = 260.
        Assert.Equal(new ScreenRect(0, 40, 800, 260), global::Glumpa.Engine.Rendering.Screen.SafeArea);
    }

    [Theory]
    [InlineData(0, 720, 96f)]
    [InlineData(1280, -1, 96f)]
    [InlineData(1280, 720, 0f)]
    [InlineData(1280, 720, float.NaN)]
    public void A_screen_size_or_density_that_makes_no_sense_is_refused(int w, int h, float dpi)
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => global::Glumpa.Engine.Rendering.Screen.Configure(w, h, dpi));
        // Relies on the 1280 that Dispose restores; a refused call must not store its width, which
        // the row with width 0 would reveal.
        Assert.Equal(1280, global::Glumpa.Engine.Rendering.Screen.Width);
    }

    [Fact]
    public void The_window_opens_at_the_size_asked_for_else_the_remembered_one_else_the_default()
    {
        var prefs = new PreferenceStore();
        // An empty store is a normal first run: the default is used and, as the last assertion
        // shows, nothing is logged.
        Assert.Equal((1280, 720), DesktopWindow.ChooseSize(null, prefs, (1280, 720)));
        prefs.SetInt(DesktopWindow.WidthKey, 1600);
        prefs.SetInt(DesktopWindow.HeightKey, 900);
        Assert.Equal((1600, 900), DesktopWindow.ChooseSize(null, prefs, (1280, 720)));
        Assert.Equal((800, 600), DesktopWindow.ChooseSize((800, 600), prefs, (1280, 720)));
        Assert.Empty(logs.Entries);
    }

    /// <summary>
    /// One bad side is enough to drop the pair: 50 is refused although 900 is accepted elsewhere,
    /// and 1600 is not kept beside 20000.
    /// </summary>
    [Theory]
    [InlineData(50, 900)]
    [InlineData(1600, 20000)]
    public void A_remembered_size_that_makes_no_sense_is_reported_and_the_default_used(int w, int h)
    {
        var prefs = new PreferenceStore();
        prefs.SetInt(DesktopWindow.WidthKey, w);
        prefs.SetInt(DesktopWindow.HeightKey, h);
        Assert.Equal((1280, 720), DesktopWindow.ChooseSize(null, prefs, (1280, 720)));
        // Exactly one entry is expected, naming both the refused size and the one used instead.
        var warning = Assert.Single(logs.Entries);
        Assert.Contains($"{w}x{h}", warning.Message);
        Assert.Contains("opening at 1280x720", warning.Message);
    }
}
