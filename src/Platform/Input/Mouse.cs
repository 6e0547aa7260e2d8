using System.Numerics;

namespace Glumpa.Engine.Input;

public enum MouseButton
{
    Left,
    Right,
    Middle,
    Forward,
    Back,
}

/// <summary>
/// A mouse: position in screen pixels (bottom-left origin, y up), its movement this frame, five buttons and
/// the wheel's scroll this frame. Its "press" is the left button.
/// </summary>
public sealed class Mouse : Pointer
{
    private readonly ButtonControl[] buttons;

    public Mouse(string name = "Mouse", bool isSimulated = false) : base(name, isSimulated)
    {
        position = AddControl(new Vector2Control(this, "position"));
        delta = AddControl(new Vector2Control(this, "delta"));
        Scroll = AddControl(new Vector2Control(this, "scroll"));
        LeftButton = AddControl(new ButtonControl(this, "leftButton"), "press");
        RightButton = AddControl(new ButtonControl(this, "rightButton"));
        MiddleButton = AddControl(new ButtonControl(this, "middleButton"));
        ForwardButton = AddControl(new ButtonControl(this, "forwardButton"));
        BackButton = AddControl(new ButtonControl(this, "backButton"));
        buttons = [LeftButton, RightButton, MiddleButton, ForwardButton, BackButton];
    }

    private readonly Vector2Control position;
    private readonly Vector2Control delta;

    public override string Layout => "Mouse";
    public override Vector2Control Position => position;
    public override Vector2Control Delta => delta;
    public override ButtonControl Press => LeftButton;

    /// <summary>Wheel movement this frame in notches; +y scrolls up (away from the user).</summary>
    public Vector2Control Scroll { get; }

    public ButtonControl LeftButton { get; }
    public ButtonControl RightButton { get; }
    public ButtonControl MiddleButton { get; }
    public ButtonControl ForwardButton { get; }
    public ButtonControl BackButton { get; }

    public ButtonControl this[MouseButton button] => (uint)button < (uint)buttons.Length
        ? buttons[(int)button]
        : throw new ArgumentOutOfRangeException(nameof(button), button, "Not a mouse button.");

    /// <summary>Moves the pointer; the movement adds to this frame's delta.</summary>
    public void SetPosition(Vector2 screenPosition)
    {
        var old = position.RawValue;
        if (screenPosition == old) return;
        delta.Set(delta.RawValue + (screenPosition - old));
        position.Set(screenPosition);
    }

    public void SetButton(MouseButton button, bool down) => this[button].SetPressed(down);

    public void AddScroll(Vector2 notches)
    {
        if (notches != Vector2.Zero) Scroll.Set(Scroll.RawValue + notches);
    }

    internal override void BeginUpdate()
    {
        delta.Set(Vector2.Zero);
        Scroll.Set(Vector2.Zero);
    }

    internal override void ResetToDefault()
    {
        foreach (var b in buttons) b.Set(0);
        delta.Set(Vector2.Zero);
        Scroll.Set(Vector2.Zero);
    }
}
