/*
 * Drives advert cards through a real window by simulated key and pointer input, and judges them by
 * the pixels of captured frames as well as by the advertiser's results. TestDisplay supplies an X
 * display first, because the window needs one to open. The test then hooks its painters into the
 * app's render step, starts the app up, and shows an interstitial followed by a rewarded advert.
 * The display variable belongs to the whole process, so the test class sits in the collection that
 * runs alone.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;
using Game.Tests.App;
using Glumpa.Engine;
using Glumpa.Engine.Input;
using Glumpa.Engine.Rendering;
using Glumpa.Engine.Services.Ads;
using Glumpa.Engine.Ui;
using Kestrova.Advertising;
using Raylib_cs;
using Color = Glumpa.Engine.Color;

namespace Game.Tests.Ads;

/// <summary>
/// A display for windows opened in this test process: the one in DISPLAY, or a private Xvfb server started for
/// the test and stopped with it. The native environment is set too, which is what the window library reads.
/// </summary>
internal sealed class TestDisplay : IDisposable
{
    /// <summary>
    /// Null when a display already existed; Dispose then leaves both the environment and that
    /// display alone.
    /// </summary>
    private readonly Process? server;
    private readonly string? previous;

    private TestDisplay(Process? server, string? previous)
    {
        this.server = server;
        this.previous = previous;
    }

    public static TestDisplay Open()
    {
        var current = Environment.GetEnvironmentVariable("DISPLAY");
        // An empty DISPLAY counts as none, so a server is started for it.
        if (current is { Length: > 0 }) return new TestDisplay(null, current);
        var info = new ProcessStartInfo("Xvfb") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // With -displayfd 1 the server picks a free display number itself and writes it to
        // standard output once it is ready, so reading that line also waits for start-up.
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", "1280x720x24", "-nolisten", "tcp" }) info.ArgumentList.Add(a);
        var server = Process.Start(info) ?? throw new InvalidOperationException("Xvfb did not start");
        var number = server.StandardOutput.ReadLine();
        if (string.IsNullOrWhiteSpace(number))
        {
            // Killed before its error stream is read, since ReadToEnd returns only when the stream
            // closes, which a running server would hold off.
            server.Kill();
            throw new InvalidOperationException("Xvfb did not report its display: " + server.StandardError.ReadToEnd());
        }
        SetDisplay(":" + number.Trim());
        return new TestDisplay(server, null);
    }

    private static void SetDisplay(string? display)
    {
        // On Unix .NET changes only its own copy of the environment here, so native code sees the
        // change only through the libc calls below.
        Environment.SetEnvironmentVariable("DISPLAY", display);
        if (display is null) unsetenv("DISPLAY");
        else setenv("DISPLAY", display, 1);
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int setenv(string name, string value, int overwrite);

    [DllImport("libc", SetLastError = true)]
    private static extern int unsetenv(string name);

    public void Dispose()
    {
        if (server is null) return;
        // The old value, or no value at all when previous is null, is put back before the server
        // goes, so DISPLAY does not name a dead server.
        SetDisplay(previous);
        server.Kill();
        server.WaitForExit(5000);
        server.Dispose();
    }
}

/// <summary>Advert cards in a real window: drawn over the game and closed by Escape or a pointer click on their close button.</summary>
[Collection(RunsAlone.Name)]
public sealed class AdCardWindowTests
{
    private static readonly Color GameBackground = Color.Parse("#EAF4F4");

    /// <summary>The colour of the window at a point given in pointer coordinates (bottom-left origin).</summary>
    private static Color PixelAt(string screenshot, float x, float y)
    {
        var image = Raylib.LoadImage(screenshot);
        try
        {
            // Image rows count from the top and y from the bottom: in an image 720 high, y = 360
            // reads row 359 and y = 0 reads row 719.
            var c = Raylib.GetImageColor(image, (int)x, image.Height - 1 - (int)y);
            return Color.FromRgba(c.R, c.G, c.B, c.A);
        }
        finally
        {
            // The image lives in native memory that the garbage collector does not free.
            Raylib.UnloadImage(image);
        }
    }

    /// <summary>
    /// Both alphas are set to 1, so only the colour itself is compared.
    /// </summary>
    private static void AssertColor(Color expected, Color actual, string what) =>
        Assert.True(Color.Distance(expected.WithAlpha(1), actual.WithAlpha(1)) < 0.05f, $"{what}: expected {expected.ToHex()}, found {actual.ToHex()}");

    [WindowFact]
    public void An_interstitial_closed_with_Escape_and_a_rewarded_card_closed_with_the_pointer()
    {
        // Disposal runs in reverse order: the painter and the app go while the window is still
        // open, and the display goes last.
        using var display = TestDisplay.Open();
        using var window = new DesktopWindow(1280, 720, "Glumpa ads test");
        using var app = new AdsApp(windowed: true) { FrameDelta = TimeSpan.FromSeconds(0.1) };
        var shots = Directory.CreateTempSubdirectory("glumpa-ads-shots").FullName;
        try
        {
            // Layered as the program layers them: the UI canvases, then the flat overlays.
            using var ui = new RaylibUiPainter();
            ui.Attach(app.Engine);
            var overlays = new RaylibOverlayPainter();
            app.Engine.Hooks.Render.Add(() => window.Draw(GameBackground, [() => ui.Draw(app.Engine), overlays.DrawAll]));
            ScreenState.For(app.Engine).SetSize(window.Width, window.Height);
            app.StartUp();
            var pointer = InputSystem.For(app.Engine).Simulated;

            string Shot(string name)
            {
                var path = Path.Combine(shots, name + ".png");
                // The request only takes effect in the next frame, so the file exists after Frame
                // and not before.
                window.CaptureNextFrame(path);
                app.Frame();
                Assert.True(File.Exists(path), "the frame was captured");
                return path;
            }

            void ClickClose(AdCard card)
            {
                var close = card.CloseButtonRect.Center;
                // Press and release fall in separate frames, so the input is seen both down and
                // up.
                pointer.PointerDown(close);
                app.Frame();
                pointer.PointerUp(close);
                app.Frame();
            }

            void Escape()
            {
                pointer.PressKey(Key.Escape);
                app.Frame();
                pointer.ReleaseKey(Key.Escape);
                app.Frame();
            }

            // This sampled colour, not the constant, is what the last check compares with, so a
            // slight difference from the nominal background does not matter there.
            var game = PixelAt(Shot("before"), 4, 360);
            Assert.True(Color.Distance(GameBackground, game) < 0.2f, $"the game's own background shows before an advert, not {game.ToHex()}");

            var interstitial = app.Advertiser.ShowInterstitialAd("LevelCompleted");
            var card = app.Card!;
            var up = Shot("interstitial");
            AssertColor(AdCard.Background, PixelAt(up, 4, 360), "the card's background");
            // One countdown, to the close button; until then neither a click on its place nor Escape closes the card.
            Assert.Equal("3", card.CountdownText);
            // The click and Escape take four frames of 0.1 s, 0.4 s in all, which stays well
            // inside the 3 s countdown.
            ClickClose(card);
            Escape();
            Assert.True(card.IsOpen);

            app.Wait(3);
            var closable = Shot("interstitial-closable");
            var button = card.CloseButtonRect;
            AssertColor(AdCard.Accent, PixelAt(closable, button.X + 4, button.Y + 4), "the close button");
            Escape();
            Assert.Equal(AdWatchResult.Closed, app.Finish(interstitial));
            Assert.True(app.Sounds.SoundsEnabled);

            var rewarded = app.Advertiser.ShowRewardedAd("Revive");
            Assert.False(app.Sounds.SoundsEnabled);
            // Matches the 10 s rewarded length of QuickNetwork, so the reward is earned before the
            // close and the result is Watched, not Closed.
            app.Wait(10);
            var done = app.Card!;
            Assert.True(done.IsRewardEarned);
            Shot("rewarded-earned");
            ClickClose(done);
            Assert.Equal(AdWatchResult.Watched, app.Finish(rewarded));
            Assert.Equal(["Revive", "LevelCompleted"], app.History.History.Select(e => e.Placement));

            // With the card gone the game shows again.
            AssertColor(game, PixelAt(Shot("after"), 4, 360), "the game, after");
        }
        finally
        {
            Directory.Delete(shots, true);
        }
    }
}
