using System.Numerics;

namespace Glumpa.Engine.Input;

public enum GamepadButton
{
    /// <summary>A on Xbox pads, cross on PlayStation pads.</summary>
    South,
    East,
    West,
    North,
    LeftShoulder,
    RightShoulder,
    /// <summary>The trigger pulled fully (or released); use <see cref="Gamepad.SetTrigger"/> for analog travel.</summary>
    LeftTrigger,
    RightTrigger,
    Start,
    Select,
    LeftStickPress,
    RightStickPress,
    DpadUp,
    DpadDown,
    DpadLeft,
    DpadRight,
}

/// <summary>
/// A gamepad: two sticks with a radial dead zone (+y is up), analog triggers (0..1) that are also buttons, the
/// face, shoulder, menu and stick buttons and a dpad readable as buttons or as a vector.
/// </summary>
public sealed class Gamepad : InputDevice
{
    private readonly ButtonControl[] buttons;

    public Gamepad(string name = "Gamepad", bool isSimulated = false) : base(name, isSimulated)
    {
        LeftStick = AddControl(new StickControl(this, "leftStick"));
        RightStick = AddControl(new StickControl(this, "rightStick"));
        LeftTrigger = AddControl(new ButtonControl(this, "leftTrigger"));
        RightTrigger = AddControl(new ButtonControl(this, "rightTrigger"));
        var south = AddControl(new ButtonControl(this, "buttonSouth"), "a", "cross");
        var east = AddControl(new ButtonControl(this, "buttonEast"), "b", "circle");
        var west = AddControl(new ButtonControl(this, "buttonWest"), "x", "square");
        var north = AddControl(new ButtonControl(this, "buttonNorth"), "y", "triangle");
        var leftShoulder = AddControl(new ButtonControl(this, "leftShoulder"));
        var rightShoulder = AddControl(new ButtonControl(this, "rightShoulder"));
        var start = AddControl(new ButtonControl(this, "start"));
        var select = AddControl(new ButtonControl(this, "select"));
        var leftStickPress = AddControl(new ButtonControl(this, "leftStickPress"));
        var rightStickPress = AddControl(new ButtonControl(this, "rightStickPress"));
        var up = AddControl(new ButtonControl(this, "dpad/up"));
        var down = AddControl(new ButtonControl(this, "dpad/down"));
        var left = AddControl(new ButtonControl(this, "dpad/left"));
        var right = AddControl(new ButtonControl(this, "dpad/right"));
        Dpad = AddControl(new Vector2Control(this, "dpad"));
        buttons =
        [
            south, east, west, north, leftShoulder, rightShoulder, LeftTrigger, RightTrigger, start, select,
            leftStickPress, rightStickPress, up, down, left, right,
        ];
    }

    public override string Layout => "Gamepad";

    public StickControl LeftStick { get; }
    public StickControl RightStick { get; }
    public ButtonControl LeftTrigger { get; }
    public ButtonControl RightTrigger { get; }

    /// <summary>The dpad as a vector: right minus left, up minus down.</summary>
    public Vector2Control Dpad { get; }

    public ButtonControl this[GamepadButton button] => (uint)button < (uint)buttons.Length
        ? buttons[(int)button]
        : throw new ArgumentOutOfRangeException(nameof(button), button, "Not a gamepad button.");

    /// <summary>Raw stick position, each axis -1..1 with +y up; the dead zone applies when read.</summary>
    public void SetLeftStick(Vector2 raw) => LeftStick.Set(Clamp(raw));
    public void SetRightStick(Vector2 raw) => RightStick.Set(Clamp(raw));

    /// <summary>Trigger travel 0..1.</summary>
    public void SetTrigger(bool left, float travel) => (left ? LeftTrigger : RightTrigger).Set(Math.Clamp(travel, 0f, 1f));

    public void SetButton(GamepadButton button, bool down)
    {
        this[button].SetPressed(down);
        if (button >= GamepadButton.DpadUp)
        {
            var v = new Vector2(
                (this[GamepadButton.DpadRight].IsPressed ? 1 : 0) - (this[GamepadButton.DpadLeft].IsPressed ? 1 : 0),
                (this[GamepadButton.DpadUp].IsPressed ? 1 : 0) - (this[GamepadButton.DpadDown].IsPressed ? 1 : 0));
            Dpad.Set(v);
        }
    }

    private static Vector2 Clamp(Vector2 raw) => new(Math.Clamp(raw.X, -1f, 1f), Math.Clamp(raw.Y, -1f, 1f));

    internal override void ResetToDefault()
    {
        LeftStick.Set(Vector2.Zero);
        RightStick.Set(Vector2.Zero);
        for (var b = GamepadButton.South; b <= GamepadButton.DpadRight; b++) SetButton(b, false);
    }
}
