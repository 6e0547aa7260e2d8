using System.Numerics;

namespace Glumpa.Engine.Input;

/// <summary>
/// Scripted input for tests and autoplay, on its own mouse, keyboard, touchscreen and gamepad (marked
/// <see cref="InputDevice.IsSimulated"/>). Every call is queued and applied, in call order, at the next input
/// step: what is queued before a frame is seen by that whole frame, so results are frame-exact. A press and a
/// release queued for the same frame both happen in it (a tap within one frame).
/// </summary>
/// <remarks>Positions are screen pixels from the bottom-left corner, y up, like the real pointer's.</remarks>
public sealed class SimulatedInput : IInputSource
{
    private enum OpKind : byte
    {
        MouseMove,
        MouseButton,
        Scroll,
        Key,
        Text,
        TouchBegin,
        TouchMove,
        TouchEnd,
        LeftStick,
        RightStick,
        Trigger,
        PadButton,
    }

    private readonly record struct Op(OpKind Kind, int Code, bool Down, Vector2 Vector, string? Text);

    private List<Op> queue = new();
    private List<Op> applying = new();
    private readonly HashSet<int> touchesDown = new();

    internal SimulatedInput()
    {
        Mouse = new Mouse("Simulated Mouse", isSimulated: true);
        Keyboard = new Keyboard("Simulated Keyboard", isSimulated: true);
        Touchscreen = new Touchscreen("Simulated Touchscreen", isSimulated: true);
        Gamepad = new Gamepad("Simulated Gamepad", isSimulated: true);
    }

    public Mouse Mouse { get; }
    public Keyboard Keyboard { get; }
    public Touchscreen Touchscreen { get; }
    public Gamepad Gamepad { get; }

    /// <summary>Calls queued for the next input step.</summary>
    public int PendingCount => queue.Count;

    public SimulatedInput MoveMouse(Vector2 screenPosition) => Enqueue(new Op(OpKind.MouseMove, 0, false, Checked(screenPosition), null));

    public SimulatedInput PressMouse(MouseButton button = MouseButton.Left) => MouseButtonOp(button, true);
    public SimulatedInput ReleaseMouse(MouseButton button = MouseButton.Left) => MouseButtonOp(button, false);

    /// <summary>Moves the mouse there and presses the left button, in that order.</summary>
    public SimulatedInput PointerDown(Vector2 screenPosition) => MoveMouse(screenPosition).PressMouse();

    /// <summary>Moves the mouse there and releases the left button.</summary>
    public SimulatedInput PointerUp(Vector2 screenPosition) => MoveMouse(screenPosition).ReleaseMouse();

    public SimulatedInput Scroll(Vector2 notches) => Enqueue(new Op(OpKind.Scroll, 0, false, Checked(notches), null));

    public SimulatedInput PressKey(Key key) => KeyOp(key, true);
    public SimulatedInput ReleaseKey(Key key) => KeyOp(key, false);

    /// <summary>Presses the keys in order (for chords: modifiers first).</summary>
    public SimulatedInput PressKeys(params Key[] keys)
    {
        foreach (var k in keys) PressKey(k);
        return this;
    }

    public SimulatedInput ReleaseKeys(params Key[] keys)
    {
        foreach (var k in keys) ReleaseKey(k);
        return this;
    }

    /// <summary>Types characters (text input, as a text field receives it).</summary>
    public SimulatedInput Type(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        return Enqueue(new Op(OpKind.Text, 0, false, default, text));
    }

    public SimulatedInput BeginTouch(int id, Vector2 screenPosition)
    {
        if (!touchesDown.Add(id)) throw new InvalidOperationException($"Simulated touch {id} is already down.");
        return Enqueue(new Op(OpKind.TouchBegin, id, true, Checked(screenPosition), null));
    }

    public SimulatedInput MoveTouch(int id, Vector2 screenPosition)
    {
        if (!touchesDown.Contains(id)) throw new InvalidOperationException($"Simulated touch {id} is not down; begin it first.");
        return Enqueue(new Op(OpKind.TouchMove, id, true, Checked(screenPosition), null));
    }

    public SimulatedInput EndTouch(int id)
    {
        if (!touchesDown.Remove(id)) throw new InvalidOperationException($"Simulated touch {id} is not down; begin it first.");
        return Enqueue(new Op(OpKind.TouchEnd, id, false, default, null));
    }

    /// <summary>Raw stick position, each axis -1..1, +y up; the stick's dead zone applies.</summary>
    public SimulatedInput SetLeftStick(Vector2 raw) => Enqueue(new Op(OpKind.LeftStick, 0, false, Checked(raw), null));
    public SimulatedInput SetRightStick(Vector2 raw) => Enqueue(new Op(OpKind.RightStick, 0, false, Checked(raw), null));

    public SimulatedInput SetTrigger(bool left, float travel) => Enqueue(new Op(OpKind.Trigger, left ? 1 : 0, false, Checked(new Vector2(travel, 0)), null));

    public SimulatedInput PressButton(GamepadButton button) => PadButtonOp(button, true);
    public SimulatedInput ReleaseButton(GamepadButton button) => PadButtonOp(button, false);

    private SimulatedInput MouseButtonOp(MouseButton button, bool down)
    {
        _ = Mouse[button];
        return Enqueue(new Op(OpKind.MouseButton, (int)button, down, default, null));
    }

    private SimulatedInput KeyOp(Key key, bool down)
    {
        _ = Keyboard[key];
        return Enqueue(new Op(OpKind.Key, (int)key, down, default, null));
    }

    private SimulatedInput PadButtonOp(GamepadButton button, bool down)
    {
        _ = Gamepad[button];
        return Enqueue(new Op(OpKind.PadButton, (int)button, down, default, null));
    }

    private static Vector2 Checked(Vector2 v, [System.Runtime.CompilerServices.CallerArgumentExpression(nameof(v))] string? what = null)
    {
        if (!float.IsFinite(v.X) || !float.IsFinite(v.Y)) throw new ArgumentException($"Simulated input needs finite numbers, not {v} ({what}).", nameof(v));
        return v;
    }

    private SimulatedInput Enqueue(Op op)
    {
        queue.Add(op);
        return this;
    }

    void IInputSource.Attach(InputSystem system)
    {
        system.AddDevice(Mouse);
        system.AddDevice(Keyboard);
        system.AddDevice(Touchscreen);
        system.AddDevice(Gamepad);
    }

    void IInputSource.Detach(InputSystem system)
    {
        system.RemoveDevice(Mouse);
        system.RemoveDevice(Keyboard);
        system.RemoveDevice(Touchscreen);
        system.RemoveDevice(Gamepad);
        queue.Clear();
        touchesDown.Clear();
    }

    void IInputSource.Poll(InputSystem system)
    {
        if (queue.Count == 0) return;
        // Calls made by callbacks while applying go to the next step.
        (applying, queue) = (queue, applying);
        try
        {
            foreach (var op in applying) Apply(op);
        }
        finally
        {
            applying.Clear();
        }
    }

    private void Apply(in Op op)
    {
        switch (op.Kind)
        {
            case OpKind.MouseMove: Mouse.SetPosition(op.Vector); break;
            case OpKind.MouseButton: Mouse.SetButton((MouseButton)op.Code, op.Down); break;
            case OpKind.Scroll: Mouse.AddScroll(op.Vector); break;
            case OpKind.Key: Keyboard.SetKey((Key)op.Code, op.Down); break;
            case OpKind.Text: Keyboard.AddText(op.Text!); break;
            case OpKind.TouchBegin: Touchscreen.BeginTouch(op.Code, op.Vector); break;
            case OpKind.TouchMove: Touchscreen.MoveTouch(op.Code, op.Vector); break;
            case OpKind.TouchEnd: Touchscreen.EndTouch(op.Code); break;
            case OpKind.LeftStick: Gamepad.SetLeftStick(op.Vector); break;
            case OpKind.RightStick: Gamepad.SetRightStick(op.Vector); break;
            case OpKind.Trigger: Gamepad.SetTrigger(op.Code == 1, op.Vector.X); break;
            case OpKind.PadButton: Gamepad.SetButton((GamepadButton)op.Code, op.Down); break;
        }
    }
}
