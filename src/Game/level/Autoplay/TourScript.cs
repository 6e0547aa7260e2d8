using System.Collections;
using System.Numerics;
using Glumpa.Engine;
using Glumpa.Engine.Injection;
using Glumpa.Engine.Input;
using Glumpa.Engine.Ui;
using Morvane.Glumpa.Cameras;
using Morvane.Glumpa.Character;
using Morvane.Glumpa.Level;
using Morvane.LevelBased.Flow.Signals;
using Morvane.LevelBased.Logic;
using Morvane.LevelBased.Logic.State;
using Morvane.LevelBased.Views.Windows;

namespace Morvane.LevelBased.Autoplay;

/// <summary>
/// The first minute of a new player, shown screen by screen (the command line's --script tour): the home screen, a
/// match whose bots differ in size (their arrows tinted by threat), the player swallowing a smaller bot, a bigger
/// one swallowing the player and the revive offer declined, the failed result; then the next level won, with its
/// victory shot. The sizes and meetings are staged (the script sets volumes and brings bots to the player) so every
/// run shows the same moments. Asks for a picture of each moment through <see cref="ScreenshotRequested"/>
/// ("home", "match", "swallow", "failed", "victory") and logs each step.
/// </summary>
public sealed class TourScript : DesktopScript
{
    public const string ScriptName = "tour";

    protected override string Title => "Tour script";

    public static TourScript StartNew()
    {
        var go = new GameObject("TourScript");
        DontDestroyOnLoad(go);
        return go.AddComponent<TourScript>();
    }

    protected override IEnumerator Run()
    {
        var state = Resolve<ILevelStateProvider>();
        yield return StartLevel(state, "home");
        if (Done) yield break;
        var level = Resolve<ILevelViewProvider>().GlumpaLevel;
        if (level?.Player is not { } player || level.Bots.Count < 2)
        {
            Fail("the first level needs a player and at least two bots");
            yield break;
        }

        // A field of sizes: one bot much bigger than the player, the others smaller.
        player.UpdateVolume(1.5f);
        var big = level.Bots[0];
        big.UpdateVolume(6f);
        for (var i = 1; i < level.Bots.Count; i++) level.Bots[i].UpdateVolume(0f);
        yield return Steer(new Vector2(0.4f, 1f), 1.5f);
        // Wherever the area's food has drawn them, the smaller bots stand in the picture, left of the player, apart.
        for (var i = 1; i < level.Bots.Count; i++)
        {
            var at = player.Transform.Position + new Vector3(-6f, 0f, 9f - 7f * i);
            level.Bots[i].Transform.Position = at with { Y = level.Bots[i].Transform.Position.Y };
        }
        yield return PointerScript.Frames(2);
        Say("match in progress, bots of every size around");
        yield return Capture("match");

        var small = level.Bots[^1];
        yield return Meet(player, small, () => small.IsDead, "the player to swallow " + small.Character.Name);
        if (Done) yield break;
        // The picture waits for the pop to have grown, not for a stretch of wall clock: on a loaded machine a few
        // slow frames left it half grown.
        var pop = Open<GameWindow>()?.GetComponentInChildren<Morvane.Glumpa.Views.Ui.SwallowPop>()?.pop;
        yield return WaitFor(() => pop is null || pop.Transform.LocalScale.X >= 0.98f, "the swallow pop to grow");
        if (Done) yield break;
        Say("the player swallowed " + small.Character.Name);
        yield return Capture("swallow");

        big.UpdateVolume(player.Volume * 4f);
        // The first level's bots spare the player; the tour shows what a swallow looks like all the same.
        if (player.Character is Player spared) spared.SparedByBots = false;
        yield return Meet(big, player, () => player.IsDead, big.Character.Name + " to swallow the player");
        if (Done) yield break;
        // Tutorial levels offer no revive; the others do, and the script declines it.
        ReviveWindow? revive = null;
        yield return WaitFor(() => (revive = Open<ReviveWindow>()) is not null || Open<LevelCompletedWindow>() is not null, "the revive offer or the result");
        if (Done) yield break;
        if (revive is not null)
        {
            yield return RealSeconds(0.5f);
            Say("declining the revive");
            yield return Press(revive.DeclineButton, "the revive offer's decline control");
            if (Done) yield break;
        }
        var failed = (LevelCompletedWindow?)null;
        yield return Result(w => failed = w);
        if (Done || failed is null) yield break;
        Say("result window shown, " + (failed.IsFailure ? "level failed" : "level not failed") + ": " + failed.VerdictText);
        yield return Capture("failed");
        yield return Press(failed.NextButton, "the result window's next button");
        if (Done) yield break;

        yield return StartLevel(state, null);
        if (Done) yield break;
        level = Resolve<ILevelViewProvider>().GlumpaLevel;
        if (level?.Player is not { } winner)
        {
            Fail("the second level has no player");
            yield break;
        }
        var biggest = level.Bots.Count == 0 ? 1f : level.Bots.Max(b => b.Volume);
        winner.UpdateVolume(biggest * 30f);
        yield return Steer(new Vector2(0f, 1f), 1f);
        yield return RealSeconds(1.5f);
        Say("completing the level in first place");
        Resolve<SignalBus>().Fire(new LevelCompleting());
        var cameras = Resolve<GameCamerasController>();
        GameWindow? game = null;
        yield return WaitFor(() => (game = Open<GameWindow>()) is not null && game.VictoryLabel is { ActiveSelf: true }, "the victory label");
        if (Done) yield break;
        // The end camera has come close; the crown rises over the dancing hero (the label stays up for 1.2 s).
        yield return RealSeconds(0.7f);
        Say("victory, filmed by the " + cameras.CurrentCameraType + " camera");
        yield return Capture("victory");
        LevelCompletedWindow? won = null;
        yield return Result(w => won = w);
        if (Done || won is null) yield break;
        Say("result window shown: " + won.VerdictText);
    }

    /// <summary>Waits for the home screen (closing a rank-up window over it), pictures it when asked, and taps play.</summary>
    private IEnumerator StartLevel(ILevelStateProvider state, string? picture)
    {
        HomeWindow? home = null;
        yield return WaitFor(() => (home = Open<HomeWindow>()) is not null && state.CurrentState == LevelState.Prepared, "the home window");
        if (Done || home is null) yield break;
        yield return RealSeconds(1f);
        if (Open<RankUpWindow>() is { } rankUp)
        {
            yield return Press(rankUp.GreatButtonControl, "the rank-up window's button");
            yield return RealSeconds(1.2f);
        }
        Say("home window shown");
        if (picture is not null) yield return Capture(picture);
        if (home.PlayButton is not { } play || OpenPointOf(play) is not { } point)
        {
            Fail("the home window's play control cannot be tapped");
            yield break;
        }
        yield return Tap(point);
        yield return WaitFor(() => state.CurrentState == LevelState.Started && Open<GameWindow>() is not null, "the level to start");
        if (Done) yield break;
        var timer = Resolve<LevelTimer>();
        yield return WaitFor(() => timer.IsCounting, "the match clock");
        if (Done) yield break;
        Say("level started");
    }

    /// <summary>Holds the joystick towards <paramref name="direction"/> for a while, with the simulated pointer.</summary>
    private static IEnumerator Steer(Vector2 direction, float seconds)
    {
        var screen = ScreenState.For(Engine.Current);
        var from = new Vector2(screen.Width * 0.5f, screen.Height * 0.4f);
        Sim.MoveMouse(from);
        yield return null;
        Sim.PressMouse();
        yield return null;
        Sim.MoveMouse(from + Vector2.Normalize(direction) * screen.Height * 0.1f);
        for (var t = 0f; t < seconds; t += Time.DeltaTime) yield return null;
        Sim.ReleaseMouse();
        yield return PointerScript.Frames(2);
    }

    /// <summary>Brings <paramref name="mover"/> against <paramref name="other"/> until <paramref name="happened"/>.</summary>
    private IEnumerator Meet(CharacterView mover, CharacterView other, Func<bool> happened, string what)
    {
        var waited = 0f;
        while (!happened())
        {
            if (waited >= 10f)
            {
                Fail($"gave up waiting for {what}");
                yield break;
            }
            var gap = other.Transform.Position - mover.Transform.Position;
            gap.Y = 0f;
            var touch = (mover.Size + other.Size) * 0.45f;
            if (gap.Length() > touch)
            {
                var at = other.Transform.Position - Vector3.Normalize(gap) * touch;
                mover.Transform.Position = at with { Y = mover.Transform.Position.Y };
            }
            yield return null;
            waited += Time.DeltaTime;
        }
    }

    private IEnumerator Result(Action<LevelCompletedWindow> found)
    {
        LevelCompletedWindow? result = null;
        yield return WaitFor(() => (result = Open<LevelCompletedWindow>()) is not null, "the result window");
        if (Done || result is null) yield break;
        yield return PointerScript.Frames(5);
        yield return WaitFor(() => result.CloseAllowedNow && result.StarsInFlight == 0, "the result window's stars");
        if (Done) yield break;
        yield return RealSeconds(1.5f);
        found(result);
    }

    private IEnumerator Press(Component? control, string what)
    {
        if (control is null || OpenPointOf(control) is not { } point)
        {
            Fail(what + " cannot be tapped");
            yield break;
        }
        yield return Tap(point);
    }
}
