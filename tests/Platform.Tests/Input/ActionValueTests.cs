/*
 * Checks which value an action reports and when its Started, Performed and Canceled callbacks
 * come, for single controls, composites and pass-through actions. A typical test builds an action,
 * attaches a handler or an ActionRecorder, enables the action, queues input on f.Sim and processes
 * it with f.Frame(). The value is then read from the action, or the callbacks are compared in
 * order. Several keys and a stick can feed one action, so many cases are about which source wins
 * and about when the action counts as being at rest.
 */
using System.Numerics;
using Glumpa.Engine;
using Glumpa.Engine.Input;

namespace Platform.Tests.Input;

public class ActionValueTests
{
    [Fact]
    public void A_pointer_position_action_performs_with_every_new_position()
    {
        using var f = new InputFixture();
        var move = new InputAction("PointerMove", InputActionType.Value, "<Pointer>/position");
        var log = new ActionRecorder(move);
        move.Enable();

        // The first move away from zero gives Started and Performed together. Later positions give
        // Performed alone, because the action is still in progress.
        f.Sim.MoveMouse(new Vector2(100, 100));
        f.Frame();
        f.Sim.MoveMouse(new Vector2(130, 140));
        f.Frame();
        f.Frame(); // no movement, no callback
        // The touch takes over from the mouse without a cancel in between: both match <Pointer>,
        // and the action follows the control that changed last.
        f.Sim.BeginTouch(0, new Vector2(5, 6));
        f.Frame();

        Assert.Equal(
            ["PointerMove Started (100, 100)", "PointerMove Performed (100, 100)", "PointerMove Performed (130, 140)", "PointerMove Performed (5, 6)"],
            log.Take());
        Assert.Equal(new Vector2(5, 6), move.ReadValue<Vector2>());
        Assert.Same(f.Sim.Touchscreen, move.ActiveControl!.Device);
    }

    [Fact]
    public void The_pointer_that_moves_drives_the_value_even_when_another_is_further_out()
    {
        using var f = new InputFixture();
        // Two mice now match <Mouse>/position, the added one and the simulated one.
        var real = new Mouse();
        f.Input.AddDevice(real);
        var move = new InputAction("PointerMove", InputActionType.Value, "<Mouse>/position");
        var log = new ActionRecorder(move);
        move.Enable();

        // This mouse lies about 1389 units from the origin, the other ends about 28 units away. If
        // the largest value won, the action would stay with this one and miss the later move to
        // (20, 20).
        real.SetPosition(new Vector2(1200, 700));
        f.Sim.MoveMouse(new Vector2(10, 10));
        f.Frame();
        f.Sim.MoveMouse(new Vector2(20, 20));
        f.Frame();

        Assert.Equal("PointerMove Performed (20, 20)", log.Events[^1]);
        Assert.Equal(new Vector2(20, 20), move.ReadValue<Vector2>());
    }

    [Fact]
    public void A_value_action_enabled_while_actuated_reports_the_value_at_the_next_frame()
    {
        using var f = new InputFixture();
        // The mouse moves before the action exists, so the action cannot learn of the position
        // from a change event.
        f.Sim.MoveMouse(new Vector2(50, 60));
        f.Frame();
        var move = new InputAction("PointerMove", InputActionType.Value, "<Pointer>/position");
        var log = new ActionRecorder(move);

        move.Enable();
        // Enable() raises no callback itself; the value already there is reported when the next
        // frame is processed.
        Assert.Empty(log.Events);
        f.Frame();
        Assert.Equal(["PointerMove Started (50, 60)", "PointerMove Performed (50, 60)"], log.Take());
    }

    /// <summary>
    /// Builds an action that can be steered with WASD, the arrow keys or the left stick. Repeating
    /// a part name adds another key for the same direction, and the stick is a separate binding
    /// that competes with the composite.
    /// </summary>
    private static InputAction SteeringAction()
    {
        var move = new InputAction("Move", InputActionType.Value);
        move.AddCompositeBinding("2DVector")
            .With("up", "<Keyboard>/w").With("down", "<Keyboard>/s").With("left", "<Keyboard>/a").With("right", "<Keyboard>/d")
            .With("up", "<Keyboard>/upArrow").With("down", "<Keyboard>/downArrow").With("left", "<Keyboard>/leftArrow").With("right", "<Keyboard>/rightArrow");
        move.AddBinding("<Gamepad>/leftStick");
        return move;
    }

    /// <summary>
    /// The default mode gives diagonals length 1: W and D make (1, 1), divided by √2 that is
    /// (0.7071, 0.7071). Two keys for one direction do not add up, so W with the up arrow stays at
    /// 1. In the last row W and S cancel out and leave D alone.
    /// </summary>
    [Theory]
    [InlineData(new[] { Key.W }, 0f, 1f)]
    [InlineData(new[] { Key.S }, 0f, -1f)]
    [InlineData(new[] { Key.D }, 1f, 0f)]
    [InlineData(new[] { Key.W, Key.D }, 0.7071f, 0.7071f)]
    [InlineData(new[] { Key.A, Key.S }, -0.7071f, -0.7071f)]
    [InlineData(new[] { Key.UpArrow, Key.LeftArrow }, -0.7071f, 0.7071f)]
    [InlineData(new[] { Key.W, Key.UpArrow }, 0f, 1f)]
    [InlineData(new[] { Key.W, Key.RightArrow }, 0.7071f, 0.7071f)]
    [InlineData(new[] { Key.W, Key.S, Key.D }, 1f, 0f)]
    public void Keys_make_a_unit_steering_vector(Key[] keys, float x, float y)
    {
        using var f = new InputFixture();
        var move = SteeringAction();
        move.Enable();

        f.Sim.PressKeys(keys);
        f.Frame();

        var v = move.ReadValue<Vector2>();
        Assert.Equal(x, v.X, 3);
        Assert.Equal(y, v.Y, 3);
    }

    [Fact]
    public void Opposite_keys_cancel_out_and_the_action_ends_at_rest()
    {
        using var f = new InputFixture();
        var move = SteeringAction();
        var log = new ActionRecorder(move);
        move.Enable();

        f.Sim.PressKey(Key.W);
        f.Frame();
        // Up minus down is 0, so the action is canceled although both keys are held. Releasing S
        // brings (0, 1) back, and that counts as a new start.
        f.Sim.PressKey(Key.S);
        f.Frame();
        f.Sim.ReleaseKey(Key.S);
        f.Frame();
        f.Sim.ReleaseKey(Key.W);
        f.Frame();

        Assert.Equal(["Move Started (0, 1)", "Move Performed (0, 1)", "Move Canceled (0, 0)", "Move Started (0, 1)", "Move Performed (0, 1)", "Move Canceled (0, 0)"], log.Take());
    }

    /// <summary>
    /// W gives y, the trigger at 0.8 gives x. Mode 1, also called Digital, counts a pressed trigger
    /// as a full 1, and mode 2 keeps the 0.8. The default counts it as 1 and then scales to length
    /// 1, giving 0.7071 on both axes; scaling the analog values instead would give about (0.62,
    /// 0.78).
    /// </summary>
    [Theory]
    [InlineData("2DVector(mode=1)", 1f, 1f)]
    [InlineData("2DVector(mode=Digital)", 1f, 1f)]
    [InlineData("2DVector(mode=2)", 0.8f, 1f)]
    [InlineData("2DVector", 0.7071f, 0.7071f)]
    public void Vector_composite_modes(string composite, float x, float y)
    {
        using var f = new InputFixture();
        var move = new InputAction("Move", InputActionType.Value);
        // The parts of one composite may sit on different devices, here a keyboard and a gamepad.
        move.AddCompositeBinding(composite).With("up", "<Keyboard>/w").With("right", "<Gamepad>/rightTrigger");
        move.Enable();

        f.Sim.PressKey(Key.W).SetTrigger(left: false, 0.8f);
        f.Frame();

        var v = move.ReadValue<Vector2>();
        Assert.Equal(x, v.X, 3);
        Assert.Equal(y, v.Y, 3);
    }

    [Fact]
    public void Keys_and_stick_steer_the_same_action_and_the_last_one_touched_wins()
    {
        using var f = new InputFixture();
        var move = SteeringAction();
        var log = new ActionRecorder(move);
        move.Enable();

        f.Sim.PressKey(Key.W);
        f.Frame();
        f.Sim.SetLeftStick(new Vector2(1, 0));
        f.Frame();
        // The stick replaces the keys and is not added to them: W is still down, yet y is 0.
        Assert.Equal(new Vector2(1, 0), move.ReadValue<Vector2>());

        // Letting go of the stick while W is held hands the action back to the keys, without a cancel.
        f.Sim.SetLeftStick(Vector2.Zero);
        f.Frame();
        Assert.Equal(new Vector2(0, 1), move.ReadValue<Vector2>());

        f.Sim.ReleaseKey(Key.W);
        f.Frame();
        // Started and Canceled appear once each, since at least one source is away from zero from
        // the first frame until W is released.
        Assert.Equal(
            ["Move Started (0, 1)", "Move Performed (0, 1)", "Move Performed (1, 0)", "Move Performed (0, 1)", "Move Canceled (0, 0)"],
            log.Take());
        Assert.Equal(Vector2.Zero, move.ReadValue<Vector2>());
    }

    [Fact]
    public void An_axis_composite_gives_positive_minus_negative()
    {
        using var f = new InputFixture();
        var zoom = new InputAction("Zoom", InputActionType.Value);
        zoom.AddCompositeBinding("1DAxis").With("negative", "<Keyboard>/minus").With("positive", "<Keyboard>/equals");
        zoom.Enable();
        f.Sim.PressKey(Key.Minus);
        f.Frame();
        // With just the negative key down the result is 0 - 1 = -1.
        Assert.Equal(-1f, zoom.ReadValue<float>());
    }

    /// <summary>
    /// The parts are bound to "ctrl" and "alt", which either side's key satisfies, in any order.
    /// The key C must come last: pressed before a modifier it does not fire, even once both
    /// modifiers are down.
    /// </summary>
    [Theory]
    [InlineData(new[] { Key.LeftCtrl, Key.LeftAlt, Key.C }, true)]
    [InlineData(new[] { Key.RightAlt, Key.RightCtrl, Key.C }, true)]
    [InlineData(new[] { Key.C }, false)]
    [InlineData(new[] { Key.LeftCtrl, Key.C }, false)]
    [InlineData(new[] { Key.C, Key.LeftCtrl, Key.LeftAlt }, false)]
    [InlineData(new[] { Key.LeftCtrl, Key.C, Key.LeftAlt }, false)]
    public void A_two_modifier_chord_fires_only_with_both_modifiers_down_before_the_key(Key[] order, bool fires)
    {
        using var f = new InputFixture();
        var complete = new InputAction("Complete");
        complete.AddCompositeBinding("TwoModifiers")
            .With("modifier1", "<Keyboard>/ctrl").With("modifier2", "<Keyboard>/alt").With("binding", "<Keyboard>/c");
        var log = new ActionRecorder(complete);
        complete.Enable();

        // One key per frame, the way fingers press a chord.
        foreach (var key in order)
        {
            f.Sim.PressKey(key);
            f.Frame();
        }

        // An incomplete or wrongly ordered chord reports nothing at all, not even Started.
        Assert.Equal(fires ? ["Complete Started", "Complete Performed"] : Array.Empty<string>(), log.Take());
    }

    [Fact]
    public void Releasing_a_modifier_ends_the_chord()
    {
        using var f = new InputFixture();
        var save = new InputAction("Save");
        save.AddCompositeBinding("OneModifier").With("modifier", "<Keyboard>/ctrl").With("binding", "<Keyboard>/s");
        var log = new ActionRecorder(save);
        save.Enable();

        // Both presses fall in one frame, but they are handled in the order queued, so the
        // modifier is down before S.
        f.Sim.PressKey(Key.LeftCtrl).PressKey(Key.S);
        f.Frame();
        // S stays held; losing the modifier alone is enough to cancel.
        f.Sim.ReleaseKey(Key.LeftCtrl);
        f.Frame();
        Assert.Equal(["Save Started", "Save Performed", "Save Canceled"], log.Take());
    }

    [Fact]
    public void A_pass_through_action_forwards_every_change_including_back_to_zero()
    {
        using var f = new InputFixture();
        var look = new InputAction("Look", InputActionType.PassThrough, "<Mouse>/delta");
        var log = new ActionRecorder(look);
        look.Enable();

        f.Sim.MoveMouse(new Vector2(3, 4));
        f.Frame();
        // Nothing moves in this frame, so the mouse delta falls back to zero. A value action would
        // report that as Canceled, but a pass-through action reports it as another Performed.
        f.Frame();

        Assert.Equal(["Look Performed (3, 4)", "Look Performed (0, 0)"], log.Take());
    }

    [Fact]
    public void Reading_the_wrong_type_names_the_action_and_the_control()
    {
        using var f = new InputFixture();
        var tap = new InputAction("Tap", binding: "<Mouse>/leftButton");
        // The message is carried out of the callback and compared at the end, because exceptions
        // thrown by a callback are caught and logged. If an assertion before the assignment fails,
        // error stays null and the final comparison fails.
        string? error = null;
        tap.Performed += c =>
        {
            // A button can be read as a float, as a bool or through ReadValueAsButton. Other
            // types, such as Vector2 or int, throw.
            Assert.Equal(1f, c.ReadValue<float>());
            Assert.True(c.ReadValue<bool>());
            Assert.True(c.ReadValueAsButton());
            error = Assert.Throws<InvalidOperationException>(() => c.ReadValue<Vector2>()).Message;
            Assert.Throws<InvalidOperationException>(() => c.ReadValue<int>());
        };
        tap.Enable();
        f.Sim.PressMouse();
        f.Frame();

        Assert.Equal("Cannot read a Vector2 from action 'Tap': its control /Simulated Mouse/leftButton gives a float.", error);
    }

    [Fact]
    public void The_callback_context_tells_phase_time_control_and_device()
    {
        using var f = new InputFixture();
        // Three idle frames move the clock on, so the time checked below cannot be confused with
        // zero.
        f.Frames(3);
        var hold = new InputAction("Hold", binding: "<Pointer>/press", interactions: "press");
        var contexts = new List<InputAction.CallbackContext>();
        // Both phases go into one list, so index 0 holds the press and index 1 the release.
        hold.Performed += contexts.Add;
        hold.Canceled += contexts.Add;
        hold.Enable();

        f.Sim.PressMouse();
        f.Frame();
        f.Frames(5);
        f.Sim.ReleaseMouse();
        f.Frame();

        var performed = contexts[0];
        Assert.True(performed.Performed);
        Assert.Equal("press", performed.Interaction);
        // The press is processed in the fourth frame, after the three idle ones.
        Assert.Equal(4 * InputFixture.FrameSeconds, performed.Time, 5);
        Assert.Same(f.Sim.Mouse, performed.Device);
        // The action is bound to <Pointer>/press, and on a mouse that is the left button itself,
        // so its path is the one reported.
        Assert.Equal("/Simulated Mouse/leftButton", performed.Control!.Path);
        var canceled = contexts[1];
        Assert.True(canceled.Canceled);
        // Five frames pass after the press and the release falls in the next, so the action was
        // held for six frames.
        Assert.Equal(6 * InputFixture.FrameSeconds, canceled.Duration, 5);
        Assert.False(canceled.ReadValueAsButton());
    }

    [Fact]
    public void A_failing_callback_is_logged_and_the_other_callbacks_still_run()
    {
        using var f = new InputFixture();
        var sink = new MemoryLogSink();
        // Log is shared beyond this test, so the sink is removed in the finally block even when an
        // assertion fails.
        Log.AddSink(sink);
        try
        {
            var jump = new InputAction("Jump", binding: "<Keyboard>/space");
            var ran = false;
            // The failing handler is added first, so the second one runs only if the exception
            // does not stop the remaining handlers.
            jump.Performed += _ => throw new InvalidOperationException("boom");
            jump.Performed += _ => ran = true;
            jump.Enable();
            f.Sim.PressKey(Key.Space);
            f.Frame();

            Assert.True(ran);
            Assert.Contains("Input action 'Jump' Performed callback failed", sink.Messages(LogLevel.Error));
        }
        finally
        {
            Log.RemoveSink(sink);
        }
    }

    [Fact]
    public void Removed_handlers_are_not_called()
    {
        using var f = new InputFixture();
        var jump = new InputAction("Jump", binding: "<Keyboard>/space");
        var calls = 0;
        // A local function is used because -= needs an equal delegate: both uses of Handler share
        // the same method and target, whereas two separately written lambdas would not match.
        void Handler(InputAction.CallbackContext _) => calls++;
        jump.Performed += Handler;
        jump.Performed -= Handler;
        jump.Enable();
        f.Sim.PressKey(Key.Space);
        f.Frame();
        Assert.Equal(0, calls);
    }
}
