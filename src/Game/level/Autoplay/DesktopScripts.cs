using System.Collections;
using System.Globalization;
using System.Numerics;
using Glumpa.Engine;
using Glumpa.Engine.Injection;
using Glumpa.Engine.Input;
using Glumpa.Engine.Ui;
using Kestrova.Ui;
using Kestrova.Ui.Windows;
using Morvane.Glumpa.Level;
using Morvane.LevelBased.Flow;
using Morvane.LevelBased.Logic.State;
using Morvane.LevelBased.Views.Windows;
using WindowScreen = Glumpa.Engine.Rendering.Screen;

namespace Morvane.LevelBased.Autoplay;

/// <summary>What the desktop scripts share: waiting for screens, keys and taps through the simulated devices, pictures.</summary>
public abstract class DesktopScript : Behaviour
{
    // Generous limits in real seconds, so a stuck flow ends the script with an error instead of hanging the run.
    private const float ScreenTimeout = 60f;

    public bool Done { get; private set; }

    /// <summary>The name of the screen to capture on the frame being drawn now.</summary>
    public event Action<string>? ScreenshotRequested;

    /// <summary>The line's start in the log: "Pause script", "Full screen script".</summary>
    protected abstract string Title { get; }

    protected static SimulatedInput Sim => InputSystem.Current.Simulated;

    protected static T Resolve<T>() => ProjectContext.Container.Resolve<T>();

    protected static string Format(float value) => value.ToString("0.00", CultureInfo.InvariantCulture);

    protected override void Start() => StartCoroutine(Wrap(Run()));

    protected abstract IEnumerator Run();

    private IEnumerator Wrap(IEnumerator run)
    {
        yield return run;
        if (Done) yield break;
        Say("done");
        Done = true;
    }

    protected void Say(string line) => Log.Info(Title + ": " + line);

    protected IEnumerator HomeScreen()
    {
        HomeWindow? home = null;
        yield return WaitFor(() => (home = Open<HomeWindow>()) is not null && !home.IsHidden
            && Resolve<ILevelStateProvider>().CurrentState == LevelState.Prepared, "the home window");
        yield return RealSeconds(0.5f);
    }

    /// <summary>Asks for a picture of this frame, then lets it be drawn before anything else changes.</summary>
    protected IEnumerator Capture(string name)
    {
        RequestPicture(name);
        yield return PointerScript.Frames(3);
    }

    /// <summary>Asks for a picture of this frame and goes on at once (a picture in the middle of a gesture).</summary>
    protected void RequestPicture(string name) => ScreenshotRequested?.Invoke(name);

    protected static IEnumerator Keys(params Key[] keys)
    {
        Sim.PressKeys(keys);
        yield return null;
        Sim.ReleaseKeys(keys);
        yield return PointerScript.Frames(2);
    }

    protected static IEnumerator Tap(Component control)
    {
        var point = control.GetComponent<RectTransform>()!.WorldRect.Center;
        Sim.MoveMouse(point);
        yield return null;
        Sim.PressMouse();
        yield return null;
        Sim.ReleaseMouse();
        yield return PointerScript.Frames(2);
    }

    /// <summary>A point where a tap reaches the control itself: the play control lies under the home screen's other controls.</summary>
    protected static Vector2? OpenPointOf(Component control)
    {
        var rect = control.GetComponent<RectTransform>()!.WorldRect;
        var events = EventSystem.Current;
        const int steps = 8;
        for (var row = steps - 1; row > 0; row--)
        for (var column = 1; column < steps; column++)
        {
            var point = new Vector2(rect.X + rect.Width * column / steps, rect.Y + rect.Height * row / steps);
            if (events.Raycast(point).GameObject == control.GameObject) return point;
        }
        return null;
    }

    protected static IEnumerator Tap(Vector2 point)
    {
        Sim.MoveMouse(point);
        yield return null;
        Sim.PressMouse();
        yield return null;
        Sim.ReleaseMouse();
        yield return PointerScript.Frames(2);
    }

    protected static T? Open<T>() where T : Window
    {
        var windows = Resolve<UiBuilder>().CurrentWindows;
        for (var i = windows.Count - 1; i >= 0; i--)
            if (windows[i] is T window && window.IsAlive) return window;
        return null;
    }

    protected bool Failed => Done;

    protected IEnumerator WaitFor(Func<bool> condition, string what)
    {
        var waited = 0f;
        while (!condition())
        {
            if (waited >= ScreenTimeout)
            {
                Fail($"gave up waiting for {what} after {ScreenTimeout:0} s");
                yield break;
            }
            yield return null;
            waited += Time.UnscaledDeltaTime;
        }
    }

    protected static IEnumerator RealSeconds(float seconds)
    {
        for (var t = 0f; t < seconds; t += Time.UnscaledDeltaTime) yield return null;
    }

    protected void Fail(string what)
    {
        Log.Error(Title + ": " + what);
        Done = true;
    }

    protected static T StartNew<T>(string name) where T : DesktopScript, new()
    {
        var go = new GameObject(name);
        DontDestroyOnLoad(go);
        return go.AddComponent<T>();
    }
}

/// <summary>
/// Pausing a match with the keys (the command line's --script pause): starts the level from the home screen, presses
/// Escape once the clock runs, reads the clock while the pause panel is up, resumes with the panel's button and reads
/// the clock again; pictures "pause" and "resumed".
/// </summary>
public sealed class PauseScript : DesktopScript
{
    public const string ScriptName = "pause";

    protected override string Title => "Pause script";

    public static PauseScript StartNew() => StartNew<PauseScript>("PauseScript");

    protected override IEnumerator Run()
    {
        yield return HomeScreen();
        if (Failed) yield break;
        Open<HomeWindow>()!.Play();
        var timer = Resolve<LevelTimer>();
        yield return WaitFor(() => timer.IsCounting, "the match clock");
        if (Failed) yield break;
        yield return RealSeconds(1.5f);
        Say("match in progress, clock at " + Format(timer.Timer));

        yield return Keys(Key.Escape);
        PauseWindow? panel = null;
        yield return WaitFor(() => (panel = Open<PauseWindow>()) is not null && !panel.IsHidden, "the pause panel");
        if (Failed || panel is null) yield break;
        yield return RealSeconds(0.5f);
        Say("paused, clock at " + Format(timer.Timer));
        yield return Capture("pause");
        yield return RealSeconds(2f);
        Say("still paused 2 s later, clock at " + Format(timer.Timer));

        if (panel.ResumeButton is not { } resume)
        {
            Fail("the pause panel has no resume button");
            yield break;
        }
        yield return Tap(resume);
        var pause = Resolve<IMatchPause>();
        yield return WaitFor(() => !pause.IsPaused && Open<PauseWindow>() is null, "the match to go on");
        if (Failed) yield break;
        Say("resumed");
        yield return RealSeconds(2f);
        Say("2 s after resuming, clock at " + Format(timer.Timer));
        yield return Capture("resumed");
    }
}

/// <summary>
/// The full-screen keys (the command line's --script fullscreen): on the home screen, F11, then Alt+Enter, then F11
/// again, reporting the screen's size and state after each; pictures "full" and "windowed". The run ends full screen,
/// so the next one opens full screen.
/// </summary>
public sealed class FullScreenScript : DesktopScript
{
    public const string ScriptName = "fullscreen";

    protected override string Title => "Full screen script";

    public static FullScreenScript StartNew() => StartNew<FullScreenScript>("FullScreenScript");

    protected override IEnumerator Run()
    {
        yield return HomeScreen();
        if (Failed) yield break;
        Say("home window shown " + State());
        yield return Switch("F11", Key.F11);
        yield return Capture("full");
        yield return Switch("Alt+Enter", Key.LeftAlt, Key.Enter);
        yield return Capture("windowed");
        yield return Switch("F11", Key.F11);
    }

    private IEnumerator Switch(string name, params Key[] keys)
    {
        var was = WindowScreen.FullScreen;
        yield return Keys(keys);
        yield return WaitFor(() => WindowScreen.FullScreen != was, "the window to switch after " + name);
        // The canvases lay out for the new size before the picture.
        yield return PointerScript.Frames(10);
        Say(name + " gave " + State());
    }

    private static string State() =>
        $"{WindowScreen.Width}x{WindowScreen.Height} " + (WindowScreen.FullScreen ? "full screen" : "windowed");
}
