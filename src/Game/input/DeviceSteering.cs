using System.Numerics;
using Glumpa.Engine.Injection;

namespace Morvane.Input;

/// <summary>
/// Keys (WASD, arrows) and a gamepad stick steer through the joystick's own rules: while no finger drags, a held
/// direction becomes a drag from a fixed origin to origin + direction × Size, so the joystick emits the same
/// start, drag and end events a finger would give. A finger that takes the joystick over while keys are held
/// wins; the keys steer again once it lets go. The joystick's picture stays hidden while the keys steer: it
/// reads <see cref="IsSteering"/> when the drag starts.
/// </summary>
public sealed class DeviceSteering : ITickable
{
    private static readonly Vector2 origin = Vector2.Zero;
    private readonly InputProvider provider;
    private readonly Joystick joystick;
    private bool steering;
    private bool starting;
    private Vector2 last;

    public DeviceSteering(InputProvider provider, Joystick joystick)
    {
        this.provider = provider;
        this.joystick = joystick;
        joystick.OnStart += OnJoystickStart;
    }

    public bool IsSteering => steering;

    public void Tick()
    {
        var steer = provider.Actions.Steer;
        var value = steer.Enabled ? steer.ReadValue<Vector2>() : Vector2.Zero;
        if (value.LengthSquared() > 1f) value = Vector2.Normalize(value);
        if (!steering)
        {
            // A finger or the mouse has the joystick, or nothing is held, or the view has not sized it yet.
            if (joystick.IsDragging || value == Vector2.Zero || joystick.Size <= 0) return;
            steering = true;
            starting = true;
            try
            {
                joystick.HandleDragStart(new DragInfo(origin, origin, origin));
            }
            finally
            {
                starting = false;
            }
        }
        if (value == Vector2.Zero || !provider.Actions.Steer.Enabled)
        {
            steering = false;
            last = Vector2.Zero;
            joystick.HandleDragEnd(new DragInfo(origin, origin, origin));
            return;
        }
        if (value == last) return;
        var previous = origin + last * joystick.Size;
        last = value;
        joystick.HandleDrag(new DragInfo(origin + value * joystick.Size, previous, origin));
    }

    private void OnJoystickStart()
    {
        if (starting || !steering) return;
        // A finger pressed while the keys steered: the drag is the finger's now.
        steering = false;
        last = Vector2.Zero;
    }
}
