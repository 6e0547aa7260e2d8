/*
 * Checks which callbacks an input action raises, and when, under tap and press interactions,
 * disabling, and several bindings. The tests create an `InputFixture` before enabling the action,
 * change the simulated devices, and run a frame so that the change is noticed. An `ActionRecorder`
 * turns the callbacks into text, so one comparison covers both their order and their number. Times
 * are counted in frames of 1/60 s.
 */
using System.Numerics;
using Glumpa.Engine;
using Glumpa.Engine.Input;

namespace Platform.Tests.Input;

public class InteractionTests
{
    [Theory]
    [InlineData(0, true)]   // pressed and released in the same frame
    [InlineData(3, true)]   // released 0.067 s after the press
    [InlineData(11, true)]  // exactly 0.2 s still counts
    [InlineData(12, false)] // 0.217 s
    [InlineData(60, false)]
    public void A_tap_performs_on_a_quick_release_and_is_cancelled_when_held_too_long(int heldFrames, bool taps)
    {
        // The release is noticed one frame after the `heldFrames` loop, so the measured press
        // lasts heldFrames + 1 frames: 11 gives 12/60 = 0.2 s and still taps, 12 gives 13/60 =
        // 0.217 s and does not. With 0, press and release both reach the engine in one frame, and
        // neither may be lost.
        using var f = new InputFixture();
        var tap = new InputAction("Tap", binding: "<Touchscreen>/primaryTouch/press", interactions: "tap");
        var log = new ActionRecorder(tap);
        tap.Enable();

        f.Sim.BeginTouch(0, new Vector2(10, 10));
        if (heldFrames == 0) f.Sim.EndTouch(0);
        f.Frame();
        for (var i = 0; i < heldFrames; i++) f.Frame();
        if (heldFrames > 0)
        {
            f.Sim.EndTouch(0);
            f.Frame();
        }
        // One more frame with nothing happening shows that no late callback follows.
        f.Frame();

        Assert.Equal(taps ? ["Tap Started", "Tap Performed"] : ["Tap Started", "Tap Canceled"], log.Take());
        Assert.Equal(InputActionPhase.Waiting, tap.Phase);
    }

    [Fact]
    public void A_long_press_is_cancelled_as_soon_as_the_tap_time_has_passed_not_at_release()
    {
        // The limit of 0.1 s is six frames. The first frame notices the press, the sixth after it
        // lands exactly on the limit, and the seventh passes it, so the cancel has to come while
        // the key is still down.
        using var f = new InputFixture();
        var tap = new InputAction("Tap", binding: "<Keyboard>/space", interactions: InputInteraction.Tap(0.1f));
        var log = new ActionRecorder(tap);
        tap.Enable();

        f.Sim.PressKey(Key.Space);
        f.Frame();
        f.Frames(6); // 0.1 s after the press: not yet over
        Assert.Equal(["Tap Started"], log.Events);
        f.Frame();
        Assert.Equal(["Tap Started", "Tap Canceled"], log.Events);

        // The rest of that press is ignored; the next quick press taps.
        f.Sim.ReleaseKey(Key.Space);
        f.Frame();
        f.Sim.PressKey(Key.Space);
        f.Frame();
        f.Sim.ReleaseKey(Key.Space);
        f.Frame();
        Assert.Equal(["Tap Started", "Tap Canceled", "Tap Started", "Tap Performed"], log.Take());
    }

    [Fact]
    public void Tap_time_is_real_time_whatever_the_time_scale()
    {
        using var f = new InputFixture();
        Time.TimeScale = 0.1f;
        var tap = new InputAction("Tap", binding: "<Mouse>/leftButton", interactions: "tap");
        var log = new ActionRecorder(tap);
        tap.Enable();

        f.Sim.PressMouse();
        f.Frame();
        // At a scale of 0.1 this frame adds only 0.03 s of scaled time, which would still count as
        // a tap. The expected cancel therefore proves that the unscaled 0.3 s is measured.
        f.Frame(0.3);
        f.Sim.ReleaseMouse();
        f.Frame();

        Assert.Equal(["Tap Started", "Tap Canceled"], log.Take());
    }

    [Theory]
    [InlineData(PressBehavior.PressOnly, new[] { "Hold Started", "Hold Performed" }, new[] { "Hold Canceled" })]
    [InlineData(PressBehavior.ReleaseOnly, new[] { "Hold Started" }, new[] { "Hold Performed" })]
    [InlineData(PressBehavior.PressAndRelease, new[] { "Hold Started", "Hold Performed" }, new[] { "Hold Performed" })]
    public void Press_behaviours(PressBehavior behavior, string[] onPress, string[] onRelease)
    {
        // `Take` between the two halves separates the events of the press from those of the
        // release. With PressAndRelease the release gives a second Performed with no new Started
        // and no Canceled, so a handler that pairs Started with Canceled gets no Canceled there.
        using var f = new InputFixture();
        var hold = new InputAction("Hold", binding: "<Pointer>/press", interactions: InputInteraction.Press(behavior));
        var log = new ActionRecorder(hold);
        hold.Enable();

        f.Sim.PressMouse();
        f.Frame();
        Assert.Equal(onPress, log.Take());
        // Half a second of holding must add nothing: the press interaction reacts to changes, not
        // to time.
        f.Frames(30);
        Assert.Empty(log.Events);
        f.Sim.ReleaseMouse();
        f.Frame();
        Assert.Equal(onRelease, log.Take());
        Assert.Equal(InputActionPhase.Waiting, hold.Phase);
    }

    [Fact]
    public void A_hold_performs_on_press_and_cancels_on_release_on_mouse_and_touch()
    {
        // The one `<Pointer>/press` binding has to serve both devices in turn. The touch uses id
        // 3, so the binding cannot depend on the first finger having id 0.
        using var f = new InputFixture();
        var hold = new InputAction("Hold", binding: "<Pointer>/press", interactions: "press");
        var log = new ActionRecorder(hold);
        hold.Enable();

        f.Sim.PointerDown(new Vector2(1, 1));
        f.Frame();
        Assert.True(hold.IsInProgress());
        f.Sim.ReleaseMouse();
        f.Frame();
        f.Sim.BeginTouch(3, new Vector2(2, 2));
        f.Frame();
        f.Sim.EndTouch(3);
        f.Frame();

        Assert.Equal(["Hold Started", "Hold Performed", "Hold Canceled", "Hold Started", "Hold Performed", "Hold Canceled"], log.Take());
    }

    [Fact]
    public void Disabling_during_a_hold_cancels_once_and_re_enabling_waits_for_a_new_press()
    {
        using var f = new InputFixture();
        var hold = new InputAction("Hold", binding: "<Pointer>/press", interactions: "press");
        var log = new ActionRecorder(hold);
        hold.Enable();
        f.Sim.PressMouse();
        f.Frame();
        log.Take();

        hold.Disable();
        // No frame runs between `Disable` and this check, so the cancel is raised inside the call
        // itself.
        Assert.Equal(["Hold Canceled"], log.Take());
        Assert.Equal(InputActionPhase.Disabled, hold.Phase);
        // Disabling an action that is already disabled must raise no second cancel.
        hold.Disable();
        f.Sim.ReleaseMouse();
        f.Frame();
        Assert.Empty(log.Events);

        // Enabled again while the button is down: nothing until it is pressed anew.
        f.Sim.PressMouse();
        f.Frame();
        hold.Enable();
        // `IsPressed` reports the state of the button, while the callbacks need a change from up
        // to down. That is why it is true here although nothing is recorded until the button is
        // released and pressed again.
        Assert.True(hold.IsPressed());
        f.Frames(3);
        Assert.Empty(log.Events);
        f.Sim.ReleaseMouse();
        f.Frame();
        Assert.Empty(log.Events);
        f.Sim.PressMouse();
        f.Frame();
        Assert.Equal(["Hold Started", "Hold Performed"], log.Take());
    }

    [Fact]
    public void An_action_left_enabled_on_a_finished_engine_binds_to_the_next_engine_when_enabled()
    {
        var jump = new InputAction("Jump", binding: "<Keyboard>/space");
        // The fixture is disposed at the end of this statement, with the action still enabled. The
        // later `Enable` must not return early because of that leftover state, or the action would
        // stay bound to the dead engine and miss the key.
        using (new InputFixture()) jump.Enable();

        using var f = new InputFixture();
        jump.Enable();
        f.Sim.PressKey(Key.Space);
        f.Frame();
        Assert.True(jump.WasPerformedThisFrame());
    }

    [Fact]
    public void Disabling_from_inside_a_callback_cancels_and_stops_further_transitions()
    {
        using var f = new InputFixture();
        var tap = new InputAction("Tap", binding: "<Mouse>/leftButton", interactions: "press");
        var log = new ActionRecorder(tap);
        // Added after the recorder, and handlers run in the order they were added. The recorder
        // thus writes Performed before this handler disables the action, which raises Canceled at
        // once. The other way round, Canceled would be logged first.
        tap.Performed += _ => tap.Disable();
        tap.Enable();

        f.Sim.PressMouse();
        f.Frame();
        // The release comes after disabling, so it must not produce a second Canceled.
        f.Sim.ReleaseMouse();
        f.Frame();

        Assert.Equal(["Tap Started", "Tap Performed", "Tap Canceled"], log.Take());
        Assert.False(tap.Enabled);
    }

    [Fact]
    public void A_tap_in_progress_is_cancelled_by_disabling_and_forgotten()
    {
        using var f = new InputFixture();
        var tap = new InputAction("Tap", binding: "<Touchscreen>/press", interactions: "tap");
        var log = new ActionRecorder(tap);
        tap.Enable();
        f.Sim.BeginTouch(0, Vector2.One);
        f.Frame();

        // Disabling and enabling without a frame between leaves the finger down. The release that
        // follows is quick enough for a tap, but its press belonged to the cancelled attempt, so
        // it must not perform.
        tap.Disable();
        tap.Enable();
        f.Sim.EndTouch(0);
        f.Frame();

        Assert.Equal(["Tap Started", "Tap Canceled"], log.Take());
    }

    [Fact]
    public void With_two_buttons_bound_the_second_takes_over_when_the_first_is_released()
    {
        using var f = new InputFixture();
        var fire = new InputAction("Fire");
        fire.AddBinding("<Keyboard>/space");
        fire.AddBinding("<Gamepad>/buttonSouth");
        var log = new ActionRecorder(fire);
        fire.Enable();

        f.Sim.PressKey(Key.Space);
        f.Frame();
        f.Sim.PressButton(GamepadButton.South);
        f.Frame();
        // The south button went down while space already held the action, so it adds no events of
        // its own.
        Assert.Equal(["Fire Started", "Fire Performed"], log.Take());

        f.Sim.ReleaseKey(Key.Space);
        f.Frame();
        // One frame ends the press of the key and begins that of the gamepad button, in that
        // order. Listeners see two complete presses, although `IsPressed` is still true after the
        // frame.
        Assert.Equal(["Fire Canceled", "Fire Started", "Fire Performed"], log.Take());
        Assert.True(fire.IsPressed());
        Assert.Same(f.Sim.Gamepad, fire.ActiveControl!.Device);

        f.Sim.ReleaseButton(GamepadButton.South);
        f.Frame();
        Assert.Equal(["Fire Canceled"], log.Take());
    }
}
