/*
 * Checks the devices beneath the actions: keyboard, mouse, touchscreen and gamepad, and the input
 * system that owns them. Tests queue changes on f.Sim, process them with f.Frame() and then read
 * the controls directly or through an action. Much of it concerns what lasts for one frame, such
 * as presses, deltas and typed text, against what stays until it changes, such as held buttons and
 * positions. The last tests cover which device counts as current and what happens to enabled
 * actions when a device is added or removed.
 */
using System.Numerics;
using Glumpa.Engine;
using Glumpa.Engine.Input;

namespace Platform.Tests.Input;

public class DeviceTests
{
    [Fact]
    public void A_key_press_is_pressed_this_frame_for_exactly_one_frame_and_held_until_released()
    {
        using var f = new InputFixture();
        var jump = new InputAction("Jump", binding: "<Keyboard>/space");
        jump.Enable();
        var keyboard = f.Sim.Keyboard;

        f.Sim.PressKey(Key.Space);
        f.Frame();
        Assert.True(keyboard.WasPressedThisFrame(Key.Space));
        Assert.True(jump.WasPressedThisFrame());
        Assert.True(jump.WasPerformedThisFrame());

        // A frame without new input ends the "this frame" state, while the key itself stays down.
        f.Frame();
        Assert.False(keyboard.WasPressedThisFrame(Key.Space));
        Assert.False(jump.WasPressedThisFrame());
        Assert.True(keyboard.IsPressed(Key.Space));
        Assert.True(jump.IsPressed());

        f.Sim.ReleaseKey(Key.Space);
        f.Frame();
        Assert.True(keyboard.WasReleasedThisFrame(Key.Space));
        Assert.True(jump.WasReleasedThisFrame());
        Assert.False(jump.IsPressed());

        // The release flag also lasts one frame, for the key and for the action bound to it.
        f.Frame();
        Assert.False(keyboard.WasReleasedThisFrame(Key.Space));
        Assert.False(jump.WasReleasedThisFrame());
    }

    [Fact]
    public void A_press_and_release_queued_for_one_frame_both_happen_in_that_frame()
    {
        using var f = new InputFixture();
        var jump = new InputAction("Jump", binding: "<Keyboard>/space");
        var log = new ActionRecorder(jump);
        jump.Enable();

        // Queued input is only counted until the next frame takes it, so the press and the release
        // are both still pending here.
        f.Sim.PressKey(Key.Space).ReleaseKey(Key.Space);
        Assert.Equal(2, f.Sim.PendingCount);
        f.Frame();

        var space = f.Sim.Keyboard[Key.Space];
        // Pressed and released are both true for this frame while IsPressed shows the final state.
        // Code that looks at IsPressed alone would miss such a short press.
        Assert.True(space.WasPressedThisFrame);
        Assert.True(space.WasReleasedThisFrame);
        Assert.False(space.IsPressed);
        Assert.Equal(["Jump Started", "Jump Performed", "Jump Canceled"], log.Take());
        Assert.Equal(0, f.Sim.PendingCount);
    }

    [Fact]
    public void Scripts_in_the_frame_see_the_input_queued_before_it_even_from_an_earlier_input_hook()
    {
        using var f = new InputFixture();
        var seenByHook = new List<bool>();
        // Registered before the input system exists: the system still polls first.
        f.Engine.Hooks.Input.Add(() => seenByHook.Add(InputSystem.Current.Keyboard!.WasPressedThisFrame(Key.F5)));
        // Using f.Sim comes after the hook is registered, which is the order this test depends on.
        var keyboard = f.Sim.Keyboard;

        f.Sim.PressKey(Key.F5);
        f.Frame();
        f.Frame();

        // The hook runs once per frame. It sees the press in the first and false in the second,
        // when the key is held but no longer newly pressed.
        Assert.Equal([true, false], seenByHook);
        Assert.Same(keyboard, f.Input.Keyboard);
    }

    [Theory]
    [InlineData(Key.LeftCtrl, "ctrl")]
    [InlineData(Key.RightCtrl, "ctrl")]
    [InlineData(Key.LeftAlt, "alt")]
    [InlineData(Key.RightAlt, "alt")]
    [InlineData(Key.LeftShift, "shift")]
    [InlineData(Key.RightShift, "shift")]
    public void Either_side_modifier_holds_the_combined_modifier(Key key, string combined)
    {
        using var f = new InputFixture();
        // The text indexer returns a general control, so a cast is needed to reach the button
        // state. "ctrl", "alt" and "shift" are controls of their own, driven by the key on either
        // side.
        var modifier = (ButtonControl)f.Sim.Keyboard[combined];

        f.Sim.PressKey(key);
        f.Frame();
        Assert.True(modifier.IsPressed);
        Assert.True(modifier.WasPressedThisFrame);

        f.Sim.ReleaseKey(key);
        f.Frame();
        Assert.False(modifier.IsPressed);
    }

    [Fact]
    public void Both_sides_held_keep_the_combined_modifier_until_the_last_is_released()
    {
        using var f = new InputFixture();
        var kb = f.Sim.Keyboard;
        // Left is released in the same frame in which both went down. The combined control must
        // stay pressed because the right key still holds it.
        f.Sim.PressKeys(Key.LeftCtrl, Key.RightCtrl).ReleaseKey(Key.LeftCtrl);
        f.Frame();
        Assert.True(kb.Ctrl.IsPressed);

        f.Sim.ReleaseKey(Key.RightCtrl);
        f.Frame();
        Assert.False(kb.Ctrl.IsPressed);
    }

    /// <summary>
    /// A key can have more than one name, as "7" and "digit7" show, and "leftctrl" shows that case
    /// does not matter.
    /// </summary>
    [Theory]
    [InlineData(Key.A, "a")]
    [InlineData(Key.Digit7, "7")]
    [InlineData(Key.Digit7, "digit7")]
    [InlineData(Key.F12, "f12")]
    [InlineData(Key.UpArrow, "upArrow")]
    [InlineData(Key.LeftCtrl, "leftctrl")]
    [InlineData(Key.Escape, "escape")]
    [InlineData(Key.Enter, "enter")]
    public void Keys_are_found_by_their_binding_names(Key key, string path)
    {
        var keyboard = new Keyboard();
        // Both indexers must return the same control object, so that a binding and direct code see
        // the same state.
        Assert.Same(keyboard[key], keyboard[path]);
    }

    [Fact]
    public void Typed_text_is_there_for_the_frame_it_was_typed_in()
    {
        using var f = new InputFixture();
        var typed = new List<char>();
        // Text reaches the game in two ways: one event per character, and the whole string for the
        // frame. Both must give the same characters in the same order.
        f.Sim.Keyboard.CharacterTyped += typed.Add;

        f.Sim.Type("hé!");
        f.Frame();
        Assert.Equal("hé!", f.Sim.Keyboard.TextThisFrame);
        Assert.Equal("hé!", new string(typed.ToArray()));

        f.Frame();
        Assert.Equal("", f.Sim.Keyboard.TextThisFrame);
    }

    [Fact]
    public void Mouse_delta_and_scroll_add_up_within_a_frame_and_start_again_each_frame()
    {
        using var f = new InputFixture();
        var mouse = f.Sim.Mouse;
        // This first move gives the deltas below a known starting point of (10, 10).
        f.Sim.MoveMouse(new Vector2(10, 10));
        f.Frame();

        f.Sim.MoveMouse(new Vector2(15, 12)).MoveMouse(new Vector2(20, 30)).Scroll(new Vector2(0, 1)).Scroll(new Vector2(0, 2));
        f.Frame();
        Assert.Equal(new Vector2(20, 30), mouse.Position.Value);
        // The two moves add (5, 2) and (5, 18), which makes (10, 20), the same as the way from the
        // old position to the new one. The scroll steps 1 and 2 add up to 3 in the same manner.
        Assert.Equal(new Vector2(10, 20), mouse.Delta.Value);
        Assert.Equal(new Vector2(0, 3), mouse.Scroll.Value);

        // Without input the delta and the scroll return to zero, while the position stays.
        f.Frame();
        Assert.Equal(new Vector2(20, 30), mouse.Position.Value);
        Assert.Equal(Vector2.Zero, mouse.Delta.Value);
        Assert.Equal(Vector2.Zero, mouse.Scroll.Value);
    }

    [Fact]
    public void Mouse_buttons_are_separate_and_the_left_one_is_the_press()
    {
        using var f = new InputFixture();
        var mouse = f.Sim.Mouse;
        // The right button must not count as the pointer's press, which belongs to the left
        // button.
        f.Sim.PressMouse(MouseButton.Right);
        f.Frame();
        Assert.True(mouse.RightButton.IsPressed);
        Assert.False(mouse.Press.IsPressed);

        f.Sim.PressMouse().PressMouse(MouseButton.Middle);
        f.Frame();
        Assert.True(mouse.Press.WasPressedThisFrame);
        Assert.Same(mouse.LeftButton, mouse["press"]);
        Assert.True(mouse[MouseButton.Middle].IsPressed);
    }

    [Fact]
    public void Touches_go_through_began_stationary_moved_ended_and_then_leave()
    {
        using var f = new InputFixture();
        var screen = f.Sim.Touchscreen;

        // The id 7 is a label for the finger, not an index; the touch is found through the list of
        // touches.
        f.Sim.BeginTouch(7, new Vector2(100, 100));
        f.Frame();
        Assert.Equal(TouchPhase.Began, Assert.Single(screen.Touches).Phase);

        f.Frame();
        Assert.Equal(TouchPhase.Stationary, Assert.Single(screen.Touches).Phase);

        f.Sim.MoveTouch(7, new Vector2(110, 120));
        f.Frame();
        var moved = Assert.Single(screen.Touches);
        Assert.Equal(TouchPhase.Moved, moved.Phase);
        // Delta is measured from the previous position, (110, 120) minus (100, 100), while
        // StartPosition keeps the place where the finger came down.
        Assert.Equal(new Vector2(10, 20), moved.Delta);
        Assert.Equal(new Vector2(100, 100), moved.StartPosition);

        f.Sim.EndTouch(7);
        f.Frame();
        // A lifted touch stays in the list for one more frame, so that code can see its Ended
        // phase, but the pointer's press is already released. The next frame removes it.
        Assert.Equal(TouchPhase.Ended, Assert.Single(screen.Touches).Phase);
        Assert.False(screen.Press.IsPressed);

        f.Frame();
        Assert.Empty(screen.Touches);
    }

    [Fact]
    public void The_primary_touch_is_the_first_finger_and_lifting_it_releases_the_pointer()
    {
        using var f = new InputFixture();
        var screen = f.Sim.Touchscreen;

        f.Sim.BeginTouch(1, new Vector2(10, 10)).BeginTouch(2, new Vector2(50, 50));
        f.Frame();
        Assert.Equal(1, screen.PrimaryTouch.TouchId);
        Assert.Equal(new Vector2(10, 10), screen.Position.Value);
        Assert.True(screen.Press.IsPressed);

        // Moving the second finger must leave the pointer where it is, since the position follows
        // the primary touch.
        f.Sim.MoveTouch(2, new Vector2(60, 60));
        f.Frame();
        Assert.Equal(new Vector2(10, 10), screen.Position.Value);

        f.Sim.EndTouch(1);
        f.Frame();
        Assert.False(screen.Press.IsPressed);
        // Finger 1 is still listed as Ended in this frame, so the filter leaves it out.
        Assert.Equal(2, Assert.Single(screen.Touches, t => t.Phase != TouchPhase.Ended).Id);

        // Finger 2 stays down but does not become primary; a new finger does.
        f.Sim.BeginTouch(3, new Vector2(5, 5));
        f.Frame();
        Assert.Equal(3, screen.PrimaryTouch.TouchId);
        Assert.True(screen.Press.WasPressedThisFrame);
    }

    [Fact]
    public void Simulated_touches_must_be_down_to_move_or_end()
    {
        using var f = new InputFixture();
        // The simulator refuses the call at once, not at the next frame, which points a wrong test
        // script to the faulty line.
        var move = Assert.Throws<InvalidOperationException>(() => f.Sim.MoveTouch(4, Vector2.One));
        Assert.Contains("touch 4 is not down", move.Message);
        f.Sim.BeginTouch(4, Vector2.One);
        // No frame has run since the first BeginTouch, so the simulator keeps track of which
        // fingers are down as calls are queued.
        var again = Assert.Throws<InvalidOperationException>(() => f.Sim.BeginTouch(4, Vector2.One));
        Assert.Contains("touch 4 is already down", again.Message);
        Assert.Throws<ArgumentException>(() => f.Sim.MoveMouse(new Vector2(float.NaN, 0)));
    }

    /// <summary>
    /// The length is rescaled as (length - 0.125) / (0.925 - 0.125) and limited to the range 0 to
    /// 1, and the direction is kept. For 0.525 that is 0.4 / 0.8 = 0.5.
    /// </summary>
    [Theory]
    [InlineData(0.1f, 0f, 0f, 0f)]          // inside the dead zone
    [InlineData(0.125f, 0f, 0f, 0f)]        // on its edge
    [InlineData(0.525f, 0f, 0.5f, 0f)]      // half way between 0.125 and 0.925
    [InlineData(0f, -0.925f, 0f, -1f)]      // at the outer edge
    [InlineData(1f, 0f, 1f, 0f)]            // beyond it, clamped
    [InlineData(0.6f, 0.8f, 0.6f, 0.8f)]    // length 1 keeps its direction
    public void Sticks_apply_a_radial_dead_zone(float rawX, float rawY, float expectedX, float expectedY)
    {
        using var f = new InputFixture();
        f.Sim.SetLeftStick(new Vector2(rawX, rawY));
        f.Frame();
        var value = f.Sim.Gamepad.LeftStick.Value;
        Assert.Equal(expectedX, value.X, 4);
        Assert.Equal(expectedY, value.Y, 4);
        // The unprocessed input stays available next to the corrected value.
        Assert.Equal(new Vector2(rawX, rawY), f.Sim.Gamepad.LeftStick.RawValue);
    }

    [Fact]
    public void A_stick_resting_in_its_dead_zone_does_not_drive_an_action()
    {
        using var f = new InputFixture();
        var move = new InputAction("Move", InputActionType.Value, "<Gamepad>/leftStick");
        var log = new ActionRecorder(move);
        move.Enable();

        // Both small positions have a length of about 0.112, below the dead zone's 0.125, so the
        // action sees zero each time and reports nothing.
        f.Sim.SetLeftStick(new Vector2(0.1f, 0.05f));
        f.Frame();
        f.Sim.SetLeftStick(new Vector2(-0.05f, 0.1f));
        f.Frame();
        Assert.Empty(log.Events);

        f.Sim.SetLeftStick(new Vector2(0, 1));
        f.Frame();
        Assert.Equal(["Move Started (0, 1)", "Move Performed (0, 1)"], log.Take());
    }

    [Fact]
    public void Triggers_are_analog_buttons_with_a_release_below_the_press_point()
    {
        using var f = new InputFixture();
        var trigger = f.Sim.Gamepad.RightTrigger;
        // 0.6 lies above the press point. Once pressed, the trigger has to fall below the lower
        // release point before it counts as released, and 0.3 further down does that.
        f.Sim.SetTrigger(left: false, 0.6f);
        f.Frame();
        Assert.True(trigger.IsPressed);

        // Between release point (0.375) and press point: still pressed, no chatter.
        f.Sim.SetTrigger(left: false, 0.45f);
        f.Frame();
        Assert.True(trigger.IsPressed);

        f.Sim.SetTrigger(left: false, 0.3f);
        f.Frame();
        Assert.False(trigger.IsPressed);
        Assert.True(trigger.WasReleasedThisFrame);
    }

    [Fact]
    public void The_dpad_reads_as_buttons_and_as_a_vector()
    {
        using var f = new InputFixture();
        f.Sim.PressButton(GamepadButton.DpadUp).PressButton(GamepadButton.DpadLeft);
        f.Frame();
        // Left gives x = -1 and up gives y = 1. Unlike the default 2DVector composite, the
        // diagonal is not scaled to length 1.
        Assert.Equal(new Vector2(-1, 1), f.Sim.Gamepad.Dpad.Value);
        Assert.True(f.Sim.Gamepad[GamepadButton.DpadUp].IsPressed);
    }

    [Fact]
    public void The_current_pointer_is_the_one_used_last()
    {
        using var f = new InputFixture();
        var sim = f.Sim;
        f.Sim.MoveMouse(new Vector2(5, 5));
        f.Frame();
        Assert.Same(sim.Mouse, f.Input.Pointer);
        Assert.Equal(new Vector2(5, 5), f.Input.PointerPosition);
        // Moving the mouse makes it the current pointer, but it is not a press; the touch below is
        // both.
        Assert.False(f.Input.WasAnyPointerPressedThisFrame());

        f.Sim.BeginTouch(0, new Vector2(40, 40));
        f.Frame();
        Assert.Same(sim.Touchscreen, f.Input.Pointer);
        Assert.Equal(new Vector2(40, 40), f.Input.PointerPosition);
        Assert.True(f.Input.WasAnyPointerPressedThisFrame());
    }

    [Fact]
    public void Real_devices_are_preferred_until_one_is_used()
    {
        using var f = new InputFixture();
        var real = new Mouse();
        f.Input.AddDevice(real);
        var sim = f.Sim;
        // Neither mouse has been used yet, so the one that is not simulated wins. A single move of
        // the simulated mouse turns that round.
        Assert.Same(real, f.Input.Mouse);

        sim.MoveMouse(Vector2.One);
        f.Frame();
        Assert.Same(sim.Mouse, f.Input.Mouse);
    }

    [Fact]
    public void Each_engine_has_its_own_input_system()
    {
        InputSystem first;
        // The first fixture is disposed at the end of this block, before the second is created, so
        // the two engines never overlap.
        using (var f = new InputFixture())
        {
            first = InputSystem.Current;
            Assert.Same(first, f.Input);
            Assert.Same(f.Engine, first.Engine);
        }
        using var g = new InputFixture();
        Assert.NotSame(first, InputSystem.Current);
        // A new system starts without devices; the simulated ones join when f.Sim is first used
        // for them.
        Assert.Empty(InputSystem.Current.Devices);
    }

    [Fact]
    public void Removing_a_device_releases_what_it_held()
    {
        using var f = new InputFixture();
        var move = new InputAction("Move", InputActionType.Value, "<Gamepad>/leftStick");
        var fire = new InputAction("Fire", binding: "<Gamepad>/buttonSouth");
        var log = new ActionRecorder(move, fire);
        move.Enable();
        fire.Enable();
        var pad = f.Sim.Gamepad;
        // The stick and the button are both held when the gamepad goes, which gives each action
        // something to cancel.
        f.Sim.SetLeftStick(new Vector2(1, 0)).PressButton(GamepadButton.South);
        f.Frame();
        log.Take();

        f.Input.RemoveDevice(pad);
        // RemoveDevice cancels the actions before it returns, without waiting for a frame, so none
        // stays stuck on a device that is gone.
        Assert.Equal(["Move Canceled (0, 0)", "Fire Canceled"], log.Take());
        Assert.DoesNotContain(pad, f.Input.Devices);
        Assert.Null(pad.Owner);
    }

    [Fact]
    public void A_device_added_while_an_action_is_enabled_is_bound_at_once()
    {
        using var f = new InputFixture();
        // "a" is another name for the button that the test above binds as "buttonSouth";
        // GamepadButton.South drives both.
        var fire = new InputAction("Fire", binding: "<Gamepad>/a");
        var log = new ActionRecorder(fire);
        // No gamepad exists yet at this point, and enabling an action whose binding matches no
        // device is allowed.
        fire.Enable();
        var pad = f.Sim.Gamepad; // the simulated devices are added now

        f.Sim.PressButton(GamepadButton.South);
        f.Frame();
        // The action was not enabled again, so the binding must have found the new gamepad by
        // itself.
        Assert.Equal(["Fire Started", "Fire Performed"], log.Take());
        Assert.Same(pad.LeftStick.Device, pad);
    }
}
