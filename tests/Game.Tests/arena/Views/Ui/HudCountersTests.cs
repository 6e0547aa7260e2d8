/*
 * Exercises the kill counter, swallow pop, victory counter and finger hint against services taken
 * from AppHud. A test places a component on the harness, causes an event such as a bot's death or
 * a simulated drag, runs frames, and then reads the label, alpha or camera. Deaths go through Die,
 * whose argument is the one who swallowed the victim. xUnit makes a new instance of the class for
 * each test, so the harness in h is not shared between tests and Dispose releases it.
 */
using System.Numerics;
using Glumpa.Engine;
using Glumpa.Engine.Input;
using Morvane.Content;
using Morvane.Glumpa.Logic;
using Morvane.Glumpa.Views.Ui;
using Morvane.Input;

namespace Game.Tests.Arena.Views.Ui;

/// <summary>The kill and victory counters and the finger hint, with the app's kill provider, statistics and pointer input.</summary>
public sealed class HudCountersTests : IDisposable
{
    private readonly AppHud h = new();

    public void Dispose() => h.Dispose();

    [Fact]
    public void The_kill_counter_starts_at_zero_and_counts_only_the_player_kills()
    {
        var counter = h.Place<PlayerKillCountDisplayer>(HudTemplates.AddKillCounter);
        var text = counter.killCountText!;
        Assert.Equal("0", text.Text);
        var bots = h.Level.Bots;
        bots[0].Die(h.Player);
        h.Frames(1);
        Assert.Equal("1", text.Text);
        // A bot swallowed by another bot must leave the text at "1", which shows that the counter
        // filters by killer and not by victim.
        bots[1].Die(bots[2]);
        h.Frames(1);
        Assert.Equal("1", text.Text);
        bots[2].Die(h.Player);
        // A whole second, not one frame, lets the bump animation run out, because the scale is
        // then compared exactly with one.
        h.Seconds(1);
        Assert.Equal("2", text.Text);
        Assert.Equal(Vector3.One, counter.bumpTarget!.LocalScale);
    }

    [Fact]
    public void A_kill_counter_that_went_away_no_longer_listens()
    {
        var counter = h.Place<PlayerKillCountDisplayer>(HudTemplates.AddKillCounter);
        var text = counter.killCountText!;
        // Only the component goes; its label stays and would still be written by a forgotten handler.
        EngineObject.Destroy(counter);
        h.Frames(1);
        h.Level.Bots[0].Die(h.Player);
        h.Frames(2);
        Assert.Equal("0", text.Text);
    }

    [Fact]
    public void A_swallow_by_the_player_pops_with_the_name_and_kicks_the_camera_and_others_swallows_do_not()
    {
        var pop = h.Place<SwallowPop>(HudTemplates.AddSwallowPop);
        var cameras = AppHud.Get<Morvane.Glumpa.Cameras.GameCamerasController>();
        var fate = AppHud.Get<IPlayerFate>();
        h.Frames(1);
        Assert.Equal(0f, pop.group!.Alpha);
        var bots = h.Level.Bots;

        // A swallow between two bots must touch none of the three outputs: the pop count, the
        // camera shake and the player's recorded fate.
        bots[1].Die(bots[2]);
        h.Frames(2);
        Assert.Equal(0, pop.Pops);
        Assert.False(cameras.CurrentCamera!.IsShaking);
        Assert.Null(fate.SwallowedBy);

        bots[0].Die(h.Player);
        // Six frames are enough for the pop to reach full alpha while the camera is still shaking.
        // The 1.5 seconds below then outlast both.
        h.Frames(6);
        Assert.Equal(1, pop.Pops);
        Assert.Equal(bots[0].Character.Name, pop.nameText!.Text);
        Assert.Equal(1f, pop.group.Alpha);
        Assert.True(cameras.CurrentCamera.IsShaking, "the camera kicks");
        h.Seconds(1.5f);
        Assert.Equal(0f, pop.group.Alpha);
        Assert.False(cameras.CurrentCamera.IsShaking);

        // The player's own death records the name of the swallower, but it is not a swallow by the
        // player, so Pops stays at 1.
        h.Player.Die(bots[2]);
        h.Frames(1);
        Assert.Equal(bots[2].Character.Name, fate.SwallowedBy);
        Assert.Equal(1, pop.Pops);
    }

    [Fact]
    public void The_victory_counter_shows_the_levels_won()
    {
        var counter = h.Place<VictoryCountDisplayer>(HudTemplates.AddVictoryCounter);
        // The expected text is read from the provider, so the test does not depend on a particular
        // stored count.
        Assert.Equal(AppHud.Get<IPlayerStatisticProvider>().VictoryCount.ToString(), counter.victoryCountText!.Text);
    }

    [Fact]
    public void The_finger_hint_fades_at_the_first_drag_only()
    {
        var input = AppHud.Get<IInputProvider>();
        input.Enable();
        var sim = InputSystem.Current.Simulated;
        // With a fade of 0.5 s, the check 0.2 s after the drag lands in the middle of it, and the
        // further 0.4 s goes past its end.
        var hint = h.Place<FingerHint>(HudTemplates.AddFingerHint, f => f.hideTime = 0.5f);
        var group = hint.canvasGroup!;
        h.Frames(1);
        Assert.Equal(1f, group.Alpha);
        // Press, move and release get a frame of their own, so the input code sees three states in
        // order and not one merged change.
        void Drag(Vector2 from)
        {
            sim.PointerDown(from);
            h.Frames(1);
            sim.MoveMouse(from + new Vector2(60, 10));
            h.Frames(1);
            sim.ReleaseMouse();
            h.Frames(1);
        }

        Drag(new Vector2(300, 300));
        h.Seconds(0.2f);
        Assert.InRange(group.Alpha, 0.01f, 0.99f);
        h.Seconds(0.4f);
        Assert.Equal(0f, group.Alpha);

        // Showing the hint again does not re-arm it: the second drag leaves alpha at 1 even after
        // a second, twice the fade time.
        hint.Show();
        h.Seconds(hint.showTime + 0.05f);
        Assert.Equal(1f, group.Alpha);
        Drag(new Vector2(500, 300));
        h.Seconds(1);
        Assert.Equal(1f, group.Alpha);

        // HideQuickly is checked with no frame in between, so it must set the alpha at once,
        // whereas Hide below is given its full hideTime.
        hint.HideQuickly();
        Assert.Equal(0f, group.Alpha);
        hint.Show();
        h.Seconds(0.1f);
        hint.Hide();
        h.Seconds(hint.hideTime + 0.05f);
        Assert.Equal(0f, group.Alpha);
    }

    [Theory]
    [InlineData(Key.D)]
    [InlineData(Key.UpArrow)]
    public void The_finger_hint_also_fades_when_the_keys_steer(Key key)
    {
        var input = AppHud.Get<IInputProvider>();
        input.Enable();
        // The joystick's view sizes it in a match; keys steer only a sized joystick.
        AppHud.Get<Joystick>().Size = 120f;
        var sim = InputSystem.Current.Simulated;
        var hint = h.Place<FingerHint>(HudTemplates.AddFingerHint, f => f.hideTime = 0.3f);
        h.Frames(2);
        Assert.Equal(1f, hint.canvasGroup!.Alpha);
        sim.PressKey(key);
        // The key stays down for three frames so that steering is noticed, and the half second
        // after its release covers the 0.3 s fade.
        h.Frames(3);
        sim.ReleaseKey(key);
        h.Seconds(0.5f);
        Assert.Equal(0f, hint.canvasGroup.Alpha);
    }

    [Fact]
    public void The_finger_hint_keeps_its_picture_moving_and_never_catches_the_pointer()
    {
        var hint = h.Place<FingerHint>(HudTemplates.AddFingerHint);
        h.Frames(1);
        var xs = new List<float>();
        for (var i = 0; i < 120; i++)
        {
            h.Frames(1);
            xs.Add(hint.finger!.LocalPosition.X);
        }
        // Sampling once a frame can miss the exact turning points of the swing, so 90% of the
        // distance is enough.
        Assert.True(xs.Max() - xs.Min() > hint.swingDistance * 0.9f, $"the finger swings ({xs.Min()} … {xs.Max()})");
        Assert.False(hint.canvasGroup!.BlocksRaycasts);
    }
}
