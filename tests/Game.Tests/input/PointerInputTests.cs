/*
 * Feeds simulated mouse, touch and keyboard input into the input module and checks what comes out:
 * pointer events, the joystick's vector and hot keys. InputHost builds the host and writes each
 * provider event as a line of text, so order and values can be compared in one list. A test
 * changes the simulated device, runs a frame so that the change is read, and then looks at the
 * result. The joystick tests read the vectors gathered by Steer instead, and JoystickViewTests
 * uses InputHost as well.
 */
using System.Numerics;
using Glumpa.Engine;
using Glumpa.Engine.Injection;
using Glumpa.Engine.Input;
using Kestrova.Core;
using Kestrova.Core.Modules;
using Morvane.Game.Flow;
using Morvane.Input;
using Morvane.Input.HotKey;

namespace Game.Tests.Input;

public sealed class InputHost : IDisposable
{
    /// <summary>
    /// Has to be built before the constructor's body runs, since the provider is resolved from the
    /// container the host sets up. Field initialisers guarantee that order.
    /// </summary>
    public readonly HostFixture F = new(ModuleCatalog.Of(typeof(CoreInstaller), typeof(GameFlowInstaller), typeof(InputInstaller)));
    public readonly List<string> Events = new();

    public InputHost()
    {
        Provider.OnTap += p => Events.Add($"tap {p}");
        Provider.OnPointerDown += p => Events.Add($"down {p}");
        Provider.OnPointerUp += p => Events.Add($"up {p}");
        Provider.OnDragStart += d => Events.Add($"drag start d={d.Delta}");
        Provider.OnDrag += d => Events.Add($"drag d={d.Delta} all={d.OverallDelta}");
        Provider.OnDragEnd += d => Events.Add($"drag end d={d.Delta} prev={d.PreviousPosition} start={d.StartPosition}");
    }

    /// <summary>
    /// Resolved anew on each access. The handlers attached in the constructor work only because
    /// each resolve gives the same provider.
    /// </summary>
    public IInputProvider Provider => ProjectContext.Container.Resolve<IInputProvider>();
    public Joystick Joystick => ProjectContext.Container.Resolve<Joystick>();
    public SimulatedInput Sim => InputSystem.Current.Simulated;
    public void Frame() => F.Host.RunFrame();
    public void Dispose() => F.Dispose();
}

public class PointerInputTests
{
    /// <summary>
    /// Uses Vector2's own text form, as the recorded events do, so both sides follow the same
    /// culture and number format.
    /// </summary>
    private static string V(float x, float y) => new Vector2(x, y).ToString();

    [Fact]
    public void A_mouse_drag_gives_down_start_moves_up_end_with_the_tap_on_press()
    {
        using var h = new InputHost();
        h.Sim.PointerDown(new Vector2(100, 100));
        h.Frame();
        h.Sim.MoveMouse(new Vector2(130, 140));
        h.Frame();
        h.Sim.ReleaseMouse();
        h.Frame();
        // The press frame starts the drag with a delta of 0, and only the frame that moves adds a
        // drag line. By the release the previous position is already (130, 140), so the end's
        // delta is 0 again.
        Assert.Equal(new[]
        {
            $"tap {V(100, 100)}", $"down {V(100, 100)}", $"drag start d={V(0, 0)}",
            $"drag d={V(30, 40)} all={V(30, 40)}",
            $"up {V(130, 140)}", $"drag end d={V(0, 0)} prev={V(130, 140)} start={V(100, 100)}",
        }, h.Events);
    }

    [Fact]
    public void A_quick_touch_gives_the_tap_on_release()
    {
        using var h = new InputHost();
        h.Sim.BeginTouch(1, new Vector2(50, 60));
        h.Frame();
        h.Sim.EndTouch(1);
        h.Frame();
        Assert.Equal($"down {V(50, 60)}", h.Events[0]);
        Assert.Equal($"drag start d={V(0, 0)}", h.Events[1]);
        // The release frame gives three lines. The tap may stand anywhere among them; only up
        // before drag end is fixed.
        var release = h.Events.Skip(2).ToList();
        Assert.Equal(3, release.Count);
        Assert.Contains($"tap {V(50, 60)}", release);
        Assert.True(release.IndexOf($"up {V(50, 60)}") < release.FindIndex(e => e.StartsWith("drag end")), "up comes before the drag end");
    }

    [Fact]
    public void Disabling_while_held_ends_the_drag()
    {
        using var h = new InputHost();
        h.Sim.PointerDown(new Vector2(10, 10));
        h.Frame();
        h.Provider.Disable();
        // Disable raises both events during the call itself, since no frame has run since.
        Assert.StartsWith("up", h.Events[^2]);
        Assert.StartsWith("drag end", h.Events[^1]);
        h.Sim.MoveMouse(new Vector2(40, 40));
        h.Frame();
        // The prefix "drag d=" matches moves alone, as start and end lines read "drag start" and
        // "drag end". The mouse is still held here, so only the disabled provider keeps moves out.
        Assert.DoesNotContain(h.Events, e => e.StartsWith("drag d="));
    }

    /// <summary>
    /// The first pair is the start and the second the current point, both seen from the origin.
    /// Going from (1, 0) to (0, 1) is +90, and a half turn comes out as +180, not -180.
    /// </summary>
    [Theory]
    [InlineData(1, 0, 0, 1, 90)]
    [InlineData(0, 1, 1, 0, -90)]
    [InlineData(1, 0, -1, 0, 180)]
    public void Rotation_around_a_point_is_counter_clockwise_positive(float sx, float sy, float cx, float cy, float degrees)
    {
        // The previous position equals the start, so the delta and the overall rotation must
        // agree.
        var drag = new DragInfo(new Vector2(cx, cy), new Vector2(sx, sy), new Vector2(sx, sy));
        Assert.Equal(degrees, drag.GetOverallRotation(Vector2.Zero), 3);
        Assert.Equal(degrees, drag.GetDeltaRotation(Vector2.Zero), 3);
    }

    [Fact]
    public void The_text_form_lists_the_five_parts()
    {
        // The arguments are current, previous and start. Delta is (3, 4) - (1, 1) = (2, 3), and
        // the overall delta is (3, 4) - (0, 0).
        var d = new DragInfo(new Vector2(3, 4), new Vector2(1, 1), new Vector2(0, 0));
        Assert.Equal($"(DragInfo) start position: {V(0, 0)}, previous position: {V(1, 1)}, current position: {V(3, 4)}, delta: {V(2, 3)}, overall delta: {V(3, 4)}", d.ToString());
    }
}

public class JoystickTests
{
    /// <summary>
    /// Call this before simulating any input: it waits for the scene, lets the view set its size,
    /// then starts recording and sets round numbers for size and dead zone.
    /// </summary>
    private static List<Vector2> Steer(InputHost h)
    {
        // The game scene's joystick picture hands its own size to the joystick when it starts; these cases set theirs after.
        Assert.True(h.F.Host.RunUntil(() => h.F.GameLoaded, 300));
        h.Frame();
        var vectors = new List<Vector2>();
        h.Joystick.OnDrag += vectors.Add;
        // Marks the end of a drag within the same list. NaN is no steering value and does not
        // equal itself under ==, so tests look for it with IsNaN.
        h.Joystick.OnEnd += () => vectors.Add(new Vector2(float.NaN));
        h.Joystick.Size = 100;
        h.Joystick.Threshold = 10;
        return vectors;
    }

    /// <summary>
    /// With size 100 and threshold 10, a distance of exactly 10 still gives 0, 50 gives 50 ÷ 100 =
    /// 0.5, and 300 is cut to the rim and gives 1.
    /// </summary>
    [Theory]
    [InlineData(5, 0, 0, 0)]
    [InlineData(10, 0, 0, 0)]
    [InlineData(50, 0, 0.5f, 0)]
    [InlineData(0, 300, 0, 1)]
    public void The_vector_is_zero_in_the_dead_zone_and_grows_to_one_at_the_rim(float dx, float dy, float x, float y)
    {
        using var h = new InputHost();
        var vectors = Steer(h);
        h.Sim.PointerDown(new Vector2(400, 300));
        h.Frame();
        h.Sim.MoveMouse(new Vector2(400 + dx, 300 + dy));
        h.Frame();
        Assert.Equal(x, vectors[^1].X, 4);
        Assert.Equal(y, vectors[^1].Y, 4);
        // The small surplus allows for rounding when the stick is pulled back to the rim.
        Assert.True(h.Joystick.Distance <= 100.0001f);
    }

    [Fact]
    public void Just_beyond_the_dead_zone_the_length_jumps_to_threshold_over_size()
    {
        using var h = new InputHost();
        var vectors = Steer(h);
        h.Sim.PointerDown(new Vector2(0, 0));
        h.Frame();
        h.Sim.MoveMouse(new Vector2(10.01f, 0));
        h.Frame();
        // 10.01 ÷ 100 is about 0.1001. The length is not rescaled to begin at 0 beyond the dead
        // zone, so it jumps from 0 to a tenth.
        Assert.InRange(vectors[^1].Length(), 0.1f, 0.1002f);
        h.Sim.ReleaseMouse();
        h.Frame();
        Assert.True(float.IsNaN(vectors[^1].X), "lifting the finger ends the joystick");
    }

    [Fact]
    public void Keys_steer_through_the_joystick_when_no_finger_does()
    {
        using var h = new InputHost();
        var vectors = Steer(h);
        h.Sim.PressKey(Key.D);
        h.Frame();
        Assert.Equal(new Vector2(1, 0), vectors[^1]);
        h.Sim.PressKey(Key.W);
        h.Frame();
        // Two keys at once must not steer harder than one, so the diagonal has length 1.
        Assert.Equal(1f, vectors[^1].Length(), 4);
        Assert.True(vectors[^1].X > 0 && vectors[^1].Y > 0);
        h.Sim.ReleaseKeys(Key.D, Key.W);
        h.Frame();
        // Letting go of the last keys ends the drag just as lifting a finger does.
        Assert.True(float.IsNaN(vectors[^1].X));
        Assert.False(h.Joystick.IsDragging);
    }

    [Fact]
    public void A_finger_drag_wins_over_the_keys()
    {
        using var h = new InputHost();
        var vectors = Steer(h);
        h.Sim.PointerDown(new Vector2(0, 0));
        h.Frame();
        // The key and the move arrive in the same frame, yet the vector is the finger's alone: 60
        // ÷ 100 downwards, with no x from D.
        h.Sim.PressKey(Key.D).MoveMouse(new Vector2(0, -60));
        h.Frame();
        Assert.Equal(new Vector2(0, -0.6f), vectors[^1]);
    }
}

public sealed class CountingAction : KeyboardAction
{
    /// <summary>
    /// Stays null unless the container fills it, which is how the test sees that registration
    /// injects the action.
    /// </summary>
    [Inject] public SignalBus? Bus;
    public int Fired;
    public override Key Key => Key.C;
    public override Action Action => () => Fired++;
}

public class HotKeyTests
{
    [Fact]
    public void Actions_are_injected_on_registration_and_fire_only_on_the_chord()
    {
        using var h = new InputHost();
        var hotKeys = (HotKeyDebug)ProjectContext.Container.Resolve<IHotKeyDebug>();
        var action = new CountingAction();
        hotKeys.RegisterAction(action);
        Assert.NotNull(action.Bus);

        h.Sim.PressKey(Key.C);
        h.Frame();
        // Called by hand after each frame, so the test decides when the actions look at the keys.
        hotKeys.UpdateActions();
        Assert.Equal(0, action.Fired);

        // C is let go and pressed again because a key held since an earlier frame does not count
        // as pressed. With both modifiers down, this press completes the chord.
        h.Sim.ReleaseKey(Key.C).PressKeys(Key.LeftCtrl, Key.LeftAlt, Key.C);
        h.Frame();
        hotKeys.UpdateActions();
        Assert.Equal(1, action.Fired);
        h.Frame();
        hotKeys.UpdateActions();
        Assert.Equal(1, action.Fired); // pressed this frame only once
    }
}
