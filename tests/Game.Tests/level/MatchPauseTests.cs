/*
 * Boots the game on a HostFixture and steps it frame by frame to check what a pause holds still
 * and what lets it go on. Simulated keys, panel buttons and the engine's NotifyPause are the
 * inputs; the clock, the characters' places, the time scale, the windows and the log are what is
 * compared. StartMatch brings a test to a running clock, while the tests of the get-ready wait
 * press play themselves because they must step in earlier. Frame counts reckon with sixty frames a
 * second, so 180 frames are three seconds. Time.TimeScale and Time.TargetFrameRate are static, so
 * a value set there reaches beyond the object that set it.
 */
using System.Numerics;
using Glumpa.Engine;
using Glumpa.Engine.Audio;
using Glumpa.Engine.Injection;
using Glumpa.Engine.Input;
using Glumpa.Engine.Ui;
using Kestrova.Sounds;
using Kestrova.Ui;
using Morvane.Glumpa.Level;
using Morvane.Glumpa.Sounds;
using Morvane.LevelBased.Flow;
using Morvane.LevelBased.Flow.Signals;
using Morvane.LevelBased.Logic;
using Morvane.LevelBased.Logic.State;
using Morvane.LevelBased.Views.Windows;

namespace Game.Tests.Level;

/// <summary>The shipped game, headless: pausing a match with the keys, the panel's buttons and a lost focus.</summary>
public sealed class MatchPauseTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so every test has a fixture of its
    /// own, which Dispose releases.
    /// </summary>
    private readonly HostFixture f = new();

    public void Dispose() => f.Dispose();

    private static T Get<T>() => ProjectContext.Container.Resolve<T>();

    private SimulatedInput Keys => InputSystem.For(f.Engine).Simulated;

    private IReadOnlyList<Kestrova.Ui.Windows.Window> Windows => Get<UiBuilder>().CurrentWindows;

    /// <summary>
    /// Null while no pause panel is open. After a resume the tests wait for null instead of
    /// expecting it at once, which gives the panel some frames to close.
    /// </summary>
    private PauseWindow? Panel => Windows.OfType<PauseWindow>().FirstOrDefault();

    /// <summary>
    /// One frame runs between press and release so the game can see the key held down; with both in
    /// the same gap between frames, the press could be missed. A tap therefore costs two frames.
    /// </summary>
    private void Tap(Key key)
    {
        Keys.PressKey(key);
        f.Host.RunFrame();
        Keys.ReleaseKey(key);
        f.Host.RunFrame();
    }

    /// <summary>Every character's place, to see whether the arena moves.</summary>
    private static Vector3[] Places()
    {
        var level = Get<ILevelViewProvider>().GlumpaLevel!;
        // The player comes first, then the bots in their order, so two results compare place by
        // place. ToArray copies the positions now; a lazy sequence would read them again later and
        // always match the current ones.
        return level.Bots.Select(b => b.Transform.Position).Prepend(level.Player!.Transform.Position).ToArray();
    }

    /// <summary>From the home screen into a match whose clock runs, a couple of seconds in.</summary>
    private void StartMatch()
    {
        var state = Get<ILevelStateProvider>();
        Assert.True(f.Host.RunUntil(() => state.CurrentState == LevelState.Prepared && Windows.OfType<HomeWindow>().Any(), 1200), "the home screen is up");
        // Keys on the home screen pause nothing.
        Tap(Key.Escape);
        Assert.False(Get<IMatchPause>().IsPaused);
        Windows.OfType<HomeWindow>().First().PlayButton!.Press();
        var timer = Get<LevelTimer>();
        // IsCounting turns true only after the get-ready wait, which is later than the moment the
        // level counts as started.
        Assert.True(f.Host.RunUntil(() => timer.IsCounting, 600), "the match clock runs");
        // Two seconds of play, so the characters are on the move before a test stops them.
        f.Host.RunFrames(120);
    }

    [Fact]
    public void Escape_stops_the_clock_and_the_arena_and_P_goes_on_where_it_stopped()
    {
        StartMatch();
        var timer = Get<LevelTimer>();
        var pause = Get<IMatchPause>();

        Tap(Key.Escape);
        Assert.True(pause.IsPaused);
        Assert.Equal(0f, Time.TimeScale);
        Assert.NotNull(Panel);
        // Both snapshots are taken after the pause took hold, so they can be compared exactly,
        // without a tolerance.
        var clock = timer.Timer;
        var places = Places();
        f.Host.RunFrames(180);
        Assert.Equal(clock, timer.Timer);
        Assert.Equal(places, Places());
        Assert.Contains("Match paused", f.Messages(LogLevel.Info));

        // The panel's switches are the sound settings themselves.
        var sound = Panel!.GetComponentsInChildren<SoundSettingsToggle>().Single();
        var sounds = Get<ISounds>();
        var before = sounds.SoundsEnabled;
        // Flipped from whatever it was, so the check does not depend on the setting the game
        // starts with.
        sound.toggle!.IsOn = !sound.toggle.IsOn;
        Assert.Equal(!before, sounds.SoundsEnabled);

        Tap(Key.P);
        Assert.False(pause.IsPaused);
        Assert.Equal(1f, Time.TimeScale);
        f.Host.RunFrames(60);
        // Sixty frames are about one second, and 0.9 leaves room for rounding: from 50 the clock
        // must have dropped below 49.1.
        Assert.True(timer.Timer < clock - 0.9f, $"the clock went on from {clock} to {timer.Timer}");
        Assert.NotEqual(places, Places());
        Assert.True(f.Host.RunUntil(() => Panel is null, 60), "the panel closed");

        // The panel's resume button does what P does.
        Tap(Key.P);
        Assert.True(pause.IsPaused);
        // A missing panel gives null, which is not equal to false, so this waits both for the
        // panel to exist and for it to be shown.
        Assert.True(f.Host.RunUntil(() => Panel?.IsHidden == false, 60), "the panel opened");
        Panel!.ResumeButton!.Press();
        Assert.False(pause.IsPaused);
        Assert.Equal(LevelState.Started, Get<ILevelStateProvider>().CurrentState);
    }

    [Fact]
    public void A_pause_during_the_get_ready_wait_holds_it_and_resuming_goes_on_where_it_stopped()
    {
        var state = Get<ILevelStateProvider>();
        Assert.True(f.Host.RunUntil(() => state.CurrentState == LevelState.Prepared && Windows.OfType<HomeWindow>().Any(), 1200), "the home screen is up");
        Windows.OfType<HomeWindow>().First().PlayButton!.Press();
        var pause = Get<MatchPause>();
        // CanPause turns true while the get-ready wait is still running, which is the stretch this
        // test needs; StartMatch would return too late.
        Assert.True(f.Host.RunUntil(() => pause.CanPause, 600), "the level started");
        var delay = Get<Morvane.LevelBased.Configs.LevelBasedConfigs>().LevelSettings.LevelStartDelay;
        // The delay in frames, rounded down: a delay of 3 seconds would give 180, and the counts
        // below are fractions and multiples of it.
        var frames = (int)(delay * 60);
        var level = Get<ILevelViewProvider>().GlumpaLevel!;
        var timer = Get<LevelTimer>();
        var ready = Windows.OfType<GameWindow>().Single().gameStartAwaitInfo!.readyLabel!.GameObject;
        f.Host.RunFrames(frames / 3);

        // Paused a third into the wait, by the key and then by a lost focus: nothing starts, however long it lasts.
        foreach (var pauseBy in new Action[] { () => Tap(Key.Escape), () => f.Engine.NotifyPause(true) })
        {
            pauseBy();
            Assert.True(pause.IsPaused);
            var places = Places();
            // Three times the whole wait: a delay that ran on during the pause would have ended
            // long before the checks.
            f.Host.RunFrames(frames * 3);
            Assert.False(level.Player!.ShouldMove, "the player was started while paused");
            Assert.DoesNotContain(level.Bots, b => b.ShouldMove);
            Assert.False(timer.IsCounting, "the match clock started while paused");
            Assert.True(ready.ActiveSelf, "\"Ready\" went while paused");
            Assert.Equal(places, Places());
            Tap(Key.P);
            Assert.False(pause.IsPaused);
        }

        // The two thirds left of the wait, then every character and the clock.
        f.Host.RunFrames(frames * 2 / 3 - 10);
        // With a wait of 180 frames, 60 ran before the pauses and 110 after them, so it is not
        // quite over. The frames the taps let through come out of the ten that remain.
        Assert.False(level.Player!.ShouldMove, "the wait was cut short");
        Assert.True(ready.ActiveSelf);
        // The limit of 20 frames also catches a wait that began again from zero after a resume.
        Assert.True(f.Host.RunUntil(() => level.Player.ShouldMove && timer.IsCounting, 20), "the characters and the clock start when the wait is over");
        Assert.All(level.Bots, b => Assert.True(b.ShouldMove));
        Assert.True(f.Host.RunUntil(() => !ready.ActiveSelf, 10), "\"Go\" follows");
    }

    [Fact]
    public void Leaving_during_the_get_ready_wait_and_playing_again_waits_the_whole_wait_again()
    {
        var state = Get<ILevelStateProvider>();
        var pause = Get<MatchPause>();
        Assert.True(f.Host.RunUntil(() => state.CurrentState == LevelState.Prepared && Windows.OfType<HomeWindow>().Any(), 1200), "the home screen is up");
        var frames = (int)(Get<Morvane.LevelBased.Configs.LevelBasedConfigs>().LevelSettings.LevelStartDelay * 60);
        Windows.OfType<HomeWindow>().First().PlayButton!.Press();
        Assert.True(f.Host.RunUntil(() => pause.CanPause, 600), "the level started");
        // Leaves most of the first wait unspent, 150 of 180 frames for instance, so a leftover of
        // it would fall due during the second run.
        f.Host.RunFrames(frames / 6);
        Tap(Key.Escape);
        Panel!.HomeButton!.Press();

        Assert.True(f.Host.RunUntil(() => state.CurrentState == LevelState.Prepared && Windows.OfType<HomeWindow>().Any(), 600), "back on the home screen");
        Windows.OfType<HomeWindow>().First().PlayButton!.Press();
        Assert.True(f.Host.RunUntil(() => pause.CanPause, 600), "the level started again");
        var level = Get<ILevelViewProvider>().GlumpaLevel!;
        // The first run's wait would be over by now: it starts nothing of the second.
        f.Host.RunFrames(frames - 20);
        // In the same example 160 frames have passed since the second start. That is beyond the
        // 150 the first wait had left but short of the full 180, so movement here could only come
        // from the first run.
        Assert.False(level.Player!.ShouldMove, "the characters started before the second wait was over");
        Assert.False(Get<LevelTimer>().IsCounting);
        Assert.True(f.Host.RunUntil(() => level.Player.ShouldMove, 60), "the characters start after the second wait");
    }

    [Fact]
    public void A_lost_focus_pauses_and_the_panel_leads_home_to_the_same_level()
    {
        StartMatch();
        // Remembered so that the end of the test can show that leaving the match neither advances
        // nor resets the level.
        var level = Get<ILevelProvider>().CurrentLevelNumber;
        f.Engine.NotifyPause(true);
        Assert.True(Get<IMatchPause>().IsPaused);
        // Coming back leaves the match paused until the player says so.
        f.Engine.NotifyPause(false);
        f.Host.RunFrames(30);
        Assert.True(Get<IMatchPause>().IsPaused);

        Panel!.HomeButton!.Press();
        // Checked straight after the press, with no frame in between: leaving has to restore the
        // time scale itself, or the home screen would come up with time stopped.
        Assert.Equal(1f, Time.TimeScale);
        var state = Get<ILevelStateProvider>();
        Assert.True(f.Host.RunUntil(() => state.CurrentState == LevelState.Prepared && Windows.OfType<HomeWindow>().Any(), 600), "back on the home screen");
        Assert.Equal(level, Get<ILevelProvider>().CurrentLevelNumber);
        Assert.DoesNotContain(Windows, w => w is GameWindow or PauseWindow);
        Assert.Empty(f.Messages(LogLevel.Error));
        Assert.Empty(f.Messages(LogLevel.Exception));
    }

    [Fact]
    public void A_lost_focus_holds_the_revive_offer_and_the_clock_until_the_window_is_back()
    {
        // The home screen has to be up before the level is changed; StartMatch then begins the
        // match on that level.
        Assert.True(f.Host.RunUntil(() => Get<ILevelStateProvider>().CurrentState == LevelState.Prepared, 1200), "the home screen is up");
        // The first level that offers a revive.
        Get<ILevelProvider>().MoveTo(3);
        StartMatch();
        var view = Get<ILevelViewProvider>().GlumpaLevel!;
        view.Player!.UpdateVolume(0.01f);
        view.Bots[0].UpdateVolume(view.Bots.Max(b => b.Volume) * 4);
        // Called directly, so the death does not depend on the two characters meeting in the
        // arena.
        view.Player.Die(view.Bots[0]);
        Assert.True(f.Host.RunUntil(() => Windows.OfType<ReviveWindow>().Any(w => w.IsTimerRunning), 60), "the revive offer counts down");
        f.Host.RunFrames(30);
        var offer = Windows.OfType<ReviveWindow>().Single();
        var timer = Get<LevelTimer>();
        // Taken together while both are counting down, so the pair can be compared exactly after
        // the absence.
        var (left, clock) = (offer.TimeLeft, timer.Timer);

        f.Engine.NotifyPause(true);
        // Longer away than the whole offer lasts: nothing runs out, and no pause panel covers the offer.
        f.Host.RunFrames(60 * 30);
        // 1800 frames, or thirty seconds, have run by now. Equal values mean that time stood still
        // for the offer and for the match clock.
        Assert.Equal((left, clock), (offer.TimeLeft, timer.Timer));
        Assert.True(offer.IsAlive);
        Assert.Null(Panel);
        // The hold during the offer is not a match pause, so there is nothing for the player to
        // resume and the return of the focus alone lets it go on.
        Assert.False(Get<IMatchPause>().IsPaused);

        f.Engine.NotifyPause(false);
        Assert.Equal(1f, Time.TimeScale);
        f.Host.RunFrames(30);
        // Half a second is enough for both values to fall; only the direction is checked, not the
        // amount.
        Assert.True(offer.TimeLeft < left && timer.Timer < clock, "the offer and the clock go on");
        Assert.True(f.Host.RunUntil(() => Windows.OfType<LevelCompletedWindow>().Any(), 60 * 30), "the offer ran out into the result");
        Assert.Empty(f.Messages(LogLevel.Error));
        Assert.Empty(f.Messages(LogLevel.Exception));
    }

    [Fact]
    public void A_lost_focus_and_the_quitting_are_each_logged_once()
    {
        // A level ended first: the wait after its end listens for the quitting too.
        StartMatch();
        // Fired directly, so the match ends now instead of after the rest of its clock.
        Get<SignalBus>().Fire(new LevelCompleting());
        Assert.True(f.Host.RunUntil(() => Windows.OfType<LevelCompletedWindow>().Any(), 600), "the result window opened");
        f.Engine.NotifyPause(true);
        // Disposing the host is what makes the game quit. It has to come before the messages are
        // read, or the quitting line would be missing.
        f.Host.Dispose();
        var texts = f.Messages(LogLevel.Info).ToList();
        // Assert.Single with a condition fails on none as well as on two, so the line must be
        // there and must not be repeated. The colour tag is part of the text compared.
        Assert.Single(texts, t => t == "Application paused <color=blue>True</color>");
        Assert.Single(texts, t => t == "Application quitting");
    }

    [Fact]
    public void A_match_that_ends_while_paused_does_not_stay_frozen_and_nothing_else_pauses()
    {
        StartMatch();
        // An unusual scale set before the pause shows that its end brings back the scale it found:
        // restoring a fixed 1 would fail the 0.5 check below.
        Time.TimeScale = 0.5f;
        Tap(Key.Escape);
        Get<SignalBus>().Fire(new LevelCompleting());
        Assert.False(Get<IMatchPause>().IsPaused);
        Assert.Equal(0.5f, Time.TimeScale);
        // Put back by hand, because the pause has rightly left 0.5 in place and the wait for the
        // result should run at normal speed.
        Time.TimeScale = 1f;
        Assert.True(f.Host.RunUntil(() => Windows.OfType<LevelCompletedWindow>().Any(), 600), "the result window opened");
        // Over the result window the keys are its own.
        Tap(Key.Escape);
        f.Engine.NotifyPause(true);
        Assert.False(Get<IMatchPause>().IsPaused);
        Assert.Equal(1f, Time.TimeScale);
    }
    [Fact]
    public void A_pause_left_alone_draws_at_most_thirty_frames_a_second_until_anything_is_touched()
    {
        StartMatch();
        var rate = Time.TargetFrameRate;
        // A precondition of the test: if the match already ran at the paused rate, the drop could
        // not be seen.
        Assert.True(rate > MatchPause.PausedFrameRate, $"the match runs at {rate} frames a second");
        var idle = (int)(Kestrova.Utils.FrameRateCap.IdleSeconds * 60);
        Tap(Key.Escape);
        // Stops half a second short of the idle limit, and the 60 frames after it end half a
        // second beyond. With a limit of 5 seconds those points would be 270 and 330 frames.
        f.Host.RunFrames(idle - 30);
        Assert.Equal(rate, Time.TargetFrameRate);
        f.Host.RunFrames(60);
        Assert.Equal(MatchPause.PausedFrameRate, Time.TargetFrameRate);

        // The mouse moves: the full rate at once, and the wait for the screen to be left alone starts over.
        Keys.MoveMouse(new Vector2(300, 200));
        // One frame has to run for the movement to be read before the rate is checked.
        f.Host.RunFrame();
        Assert.Equal(rate, Time.TargetFrameRate);
        f.Host.RunFrames(idle - 30);
        Assert.Equal(rate, Time.TargetFrameRate);
        f.Host.RunFrames(60);
        Assert.Equal(MatchPause.PausedFrameRate, Time.TargetFrameRate);

        // Resumed from the panel, without touching a device first: the match goes on at its own rate.
        Panel!.ResumeButton!.Press();
        Assert.False(Get<IMatchPause>().IsPaused);
        // No frame runs between the press and this check, so the resume itself must restore the
        // rate and not wait for the next input.
        Assert.Equal(rate, Time.TargetFrameRate);
        // Longer than the idle limit without any input: the lower rate belongs to the pause and
        // must not reach a running match.
        f.Host.RunFrames(idle + 30);
        Assert.Equal(rate, Time.TargetFrameRate);
    }

    [Fact]
    public void The_panel_s_buttons_and_switches_tap_like_every_other_window_s()
    {
        var felt = new List<HapticEvent>();
        // The event is static, so the handler has to come off in the finally block or it would
        // outlive the test. Removing felt.Add works because two delegates with the same target and
        // method are equal.
        Haptics.Played += felt.Add;
        try
        {
            StartMatch();
            var tap = Get<GlumpaGameSounds>().SoundData!.tap.clip!.Name;
            // Compares by reference and is kept across presses, so a sound that lasts several
            // frames, or is left from an earlier press, counts only once.
            var seen = new HashSet<SoundObject>(ReferenceEqualityComparer.Instance);
            var taps = 0;
            void Collect()
            {
                foreach (var sound in Get<SoundsView>().GetComponentsInChildren<SoundObject>())
                    if (seen.Add(sound) && sound.source!.Clip!.Name == tap) taps++;
            }
            // Runs the collection as part of the engine's frames, so a sound is noticed during the
            // frame and not only when a press has been dealt with.
            f.Engine.Hooks.LateTick.Add(Collect);
            // What one press gives: the tap heard (or not) and felt, in the frame of the press.
            void Press(string what, Action press, bool heard)
            {
                // This frame lets anything still pending from the step before be collected first.
                // Only then are the counters cleared, so what they hold afterwards belongs to this
                // press.
                f.Host.RunFrame();
                taps = 0;
                felt.Clear();
                press();
                f.Host.RunFrame();
                Assert.True(taps == (heard ? 1 : 0), $"{what}: {(heard ? "one tap" : "no tap")} heard, heard {taps}");
                // Only the Selection preset is counted, so another kind of haptic in the same
                // frame does not fail the check, but a second tap does.
                Assert.True(felt.Count(e => e.Preset == HapticType.Selection) == 1, $"{what}: one tap felt, felt {string.Join(", ", felt)}");
            }
            void Paused()
            {
                // Waits until the panel is shown, so the buttons and switches are used on an open
                // panel.
                Tap(Key.Escape);
                Assert.True(f.Host.RunUntil(() => Panel?.IsHidden == false, 60), "the panel opened");
            }

            Paused();
            Press("resume", () => Panel!.ResumeButton!.Press(), heard: true);
            Assert.False(Get<IMatchPause>().IsPaused);
            Assert.True(f.Host.RunUntil(() => Panel is null, 60), "the panel closed");
            Paused();
            // Looked up after the second pause, because the first panel has closed and its
            // switches are gone with it.
            var sound = Panel!.GetComponentsInChildren<SoundSettingsToggle>().Single().toggle!;
            var music = Panel.GetComponentsInChildren<MusicSettingsToggle>().Single().toggle!;
            // The switch is applied before its tap: switching sound off is not heard, switching it on is.
            Press("sound off", () => sound.IsOn = false, heard: false);
            Press("sound on", () => sound.IsOn = true, heard: true);
            // The tap follows the sound setting and not the music one, so it is heard even as
            // music goes off.
            Press("music off", () => music.IsOn = false, heard: true);
            Press("music on", () => music.IsOn = true, heard: true);
            // Comes last because it leaves the match, and with it the panel the other presses
            // need.
            Press("quit to home", () => Panel!.HomeButton!.Press(), heard: true);
        }
        finally
        {
            Haptics.Played -= felt.Add;
        }
    }
}
