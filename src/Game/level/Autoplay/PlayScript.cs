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
using Morvane.LevelBased.Flow.Signals;
using Morvane.LevelBased.Logic;
using Morvane.LevelBased.Logic.State;
using Morvane.LevelBased.Views.Windows;

namespace Morvane.LevelBased.Autoplay;

/// <summary>
/// One level played with the simulated pointer (the command line's --script play): waits for the home screen, taps
/// its play control, steers with the joystick in a circle for <see cref="DragSeconds"/> of game time, ends the match
/// as its clock would, and waits for the result window to settle. Asks for a picture of each screen through
/// <see cref="ScreenshotRequested"/> ("home", "match", "result") and logs each step, so a run can be checked from
/// its log and its pictures.
/// </summary>
public sealed class PlayScript : Behaviour
{
    public const string ScriptName = "play";
    public const float DragSeconds = 4f;
    // Generous limits in real seconds, so a stuck flow ends the script with an error instead of hanging the run.
    private const float ScreenTimeout = 60f;
    private const int DragTurns = 2;

    public bool Done { get; private set; }

    /// <summary>The name of the screen to capture on the frame being drawn now.</summary>
    public event Action<string>? ScreenshotRequested;

    /// <summary>A new script object that outlives scene changes.</summary>
    public static PlayScript StartNew()
    {
        var go = new GameObject("PlayScript");
        DontDestroyOnLoad(go);
        return go.AddComponent<PlayScript>();
    }

    protected override void Start() => StartCoroutine(Run());

    private static SimulatedInput Sim => InputSystem.Current.Simulated;

    private static T Resolve<T>() => ProjectContext.Container.Resolve<T>();

    private IEnumerator Run()
    {
        HomeWindow? home = null;
        yield return WaitFor(() => (home = Open<HomeWindow>()) is not null && Resolve<ILevelStateProvider>().CurrentState == LevelState.Prepared, "the home window");
        if (Done || home is null) yield break;
        // Let its fade-in and the rank bar finish before the picture.
        yield return RealSeconds(1f);
        Log.Info("Play script: home window shown");
        yield return Capture("home");

        if (home.PlayButton is not { } play)
        {
            Fail("the home window has no play control");
            yield break;
        }
        if (OpenPointOf(play) is not { } point)
        {
            Fail("no part of the play control is uncovered");
            yield break;
        }
        Log.Info("Play script: pressing play");
        yield return Tap(point);
        var state = Resolve<ILevelStateProvider>();
        yield return WaitFor(() => state.CurrentState == LevelState.Started && Open<GameWindow>() is not null, "the level to start");
        if (Done) yield break;
        Log.Info("Play script: level started");
        // The match begins after the count-in: steer once its clock runs and the "GO!" has gone.
        var timer = Resolve<LevelTimer>();
        yield return WaitFor(() => timer.IsCounting, "the match clock");
        if (Done) yield break;
        yield return RealSeconds(1f);

        yield return DragJoystick();
        if (Done) yield break;

        Log.Info("Play script: completing the level");
        Resolve<SignalBus>().Fire(new LevelCompleting());
        LevelCompletedWindow? result = null;
        yield return WaitFor(() => (result = Open<LevelCompletedWindow>()) is not null, "the result window");
        if (Done || result is null) yield break;
        // Its start launches the stars, which holds the close until the last one is out.
        yield return PointerScript.Frames(5);
        // Shown once its stars have flown and the rank bar has had a moment to fill.
        yield return WaitFor(() => result.CloseAllowedNow && result.StarsInFlight == 0, "the result window's stars");
        if (Done) yield break;
        yield return RealSeconds(1.5f);
        var completed = state.CurrentState == LevelState.Completing;
        Log.Info("Play script: result window shown, level " + (completed ? "completed" : "not completed (state " + state.CurrentState + ")"));
        yield return Capture("result");
        Log.Info("Play script: done");
        Done = true;
    }

    /// <summary>Presses on the arena below the centre and circles around that point, with the match picture half-way.</summary>
    private IEnumerator DragJoystick()
    {
        var screen = ScreenState.For(Engine.Current);
        var centre = new Vector2(screen.Width * 0.5f, screen.Height * 0.62f);
        var radius = screen.Height * 0.12f;
        var player = Resolve<ILevelViewProvider>().GlumpaLevel?.Player;
        var last = player?.Transform.Position;
        var travelled = 0f;
        Log.Info("Play script: dragging the joystick");
        Sim.MoveMouse(centre);
        yield return null;
        Sim.PressMouse();
        yield return null;
        var elapsed = 0f;
        var captured = false;
        while (elapsed < DragSeconds)
        {
            yield return null;
            elapsed += Time.DeltaTime;
            var angle = MathF.Tau * DragTurns * elapsed / DragSeconds;
            Sim.MoveMouse(centre + radius * new Vector2(MathF.Sin(angle), -MathF.Cos(angle)));
            if (player is { IsAlive: true } && last is { } before)
            {
                travelled += Vector3.Distance(before, player.Transform.Position);
                last = player.Transform.Position;
            }
            if (!captured && elapsed >= DragSeconds * 0.6f)
            {
                captured = true;
                Log.Info("Play script: match in progress");
                ScreenshotRequested?.Invoke("match");
            }
        }
        Sim.ReleaseMouse();
        yield return PointerScript.Frames(2);
        Log.Info("Play script: joystick released, the ball rolled " + travelled.ToString("0.0", CultureInfo.InvariantCulture) + " m");
    }

    /// <summary>Asks for a picture of this frame, then lets it be drawn before anything else changes.</summary>
    private IEnumerator Capture(string name)
    {
        ScreenshotRequested?.Invoke(name);
        yield return PointerScript.Frames(3);
    }

    /// <summary>A point where a tap reaches the control itself: the play control lies under the home screen's other controls.</summary>
    internal static Vector2? OpenPointOf(Component control)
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

    internal static IEnumerator Tap(Vector2 point)
    {
        Sim.MoveMouse(point);
        yield return null;
        Sim.PressMouse();
        yield return null;
        Sim.ReleaseMouse();
        yield return PointerScript.Frames(2);
    }

    internal static T? Open<T>() where T : Window
    {
        var windows = Resolve<UiBuilder>().CurrentWindows;
        for (var i = windows.Count - 1; i >= 0; i--)
            if (windows[i] is T window && window.IsAlive) return window;
        return null;
    }

    private IEnumerator WaitFor(Func<bool> condition, string what)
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

    internal static IEnumerator RealSeconds(float seconds)
    {
        for (var t = 0f; t < seconds; t += Time.UnscaledDeltaTime) yield return null;
    }

    private void Fail(string what)
    {
        Log.Error("Play script: " + what);
        Done = true;
    }
}
