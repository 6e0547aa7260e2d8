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
public sealed class PlayScript : DesktopScript
{
    public const string ScriptName = "play";
    public const float DragSeconds = 4f;
    private const int DragTurns = 2;

    protected override string Title => "Play script";

    /// <summary>A new script object that outlives scene changes.</summary>
    public static PlayScript StartNew()
    {
        var go = new GameObject("PlayScript");
        DontDestroyOnLoad(go);
        return go.AddComponent<PlayScript>();
    }

    protected override IEnumerator Run()
    {
        HomeWindow? home = null;
        yield return WaitFor(() => (home = Open<HomeWindow>()) is not null && Resolve<ILevelStateProvider>().CurrentState == LevelState.Prepared, "the home window");
        if (Done || home is null) yield break;
        // Let its fade-in and the rank bar finish before the picture.
        yield return RealSeconds(1f);
        Say("home window shown");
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
        Say("pressing play");
        yield return Tap(point);
        var state = Resolve<ILevelStateProvider>();
        yield return WaitFor(() => state.CurrentState == LevelState.Started && Open<GameWindow>() is not null, "the level to start");
        if (Done) yield break;
        Say("level started");
        // The match begins after the count-in: steer once its clock runs and the "GO!" has gone.
        var timer = Resolve<LevelTimer>();
        yield return WaitFor(() => timer.IsCounting, "the match clock");
        if (Done) yield break;
        yield return RealSeconds(1f);

        yield return DragJoystick();
        if (Done) yield break;

        Say("completing the level");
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
        Say("result window shown, level " + (completed ? "completed" : "not completed (state " + state.CurrentState + ")"));
        yield return Capture("result");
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
        Say("dragging the joystick");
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
                Say("match in progress");
                RequestPicture("match");
            }
        }
        Sim.ReleaseMouse();
        yield return PointerScript.Frames(2);
        Say("joystick released, the ball rolled " + travelled.ToString("0.0", CultureInfo.InvariantCulture) + " m");
    }
}
