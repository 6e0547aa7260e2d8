using System.Numerics;

namespace Glumpa.Engine.Input;

internal enum InputValueKind : byte
{
    None,
    Float,
    Vector2,
}

/// <summary>A control's value at one moment: a float (kept in X) or a 2D vector.</summary>
internal readonly struct InputValue : IEquatable<InputValue>
{
    public readonly Vector2 Vector;
    public readonly InputValueKind Kind;

    private InputValue(Vector2 vector, InputValueKind kind)
    {
        Vector = vector;
        Kind = kind;
    }

    public static InputValue FromFloat(float value) => new(new Vector2(value, 0), InputValueKind.Float);
    public static InputValue FromVector(Vector2 value) => new(value, InputValueKind.Vector2);

    public float Magnitude => Kind == InputValueKind.Vector2 ? Vector.Length() : MathF.Abs(Vector.X);

    public bool Equals(InputValue other) => Kind == other.Kind && Vector == other.Vector;
    public override bool Equals(object? obj) => obj is InputValue other && Equals(other);
    public override int GetHashCode() => HashCode.Combine(Vector, Kind);

    public override string ToString() => Kind switch
    {
        InputValueKind.Float => Vector.X.ToString(System.Globalization.CultureInfo.InvariantCulture),
        InputValueKind.Vector2 => Vector.ToString(),
        _ => "none",
    };
}

/// <summary>
/// One readable part of a device (a button, an axis, a position). Bindings resolve to controls; a change of a
/// control's value is what drives the actions bound to it.
/// </summary>
public abstract class InputControl
{
    internal readonly List<BindingState> Monitors = new();

    protected InputControl(InputDevice device, string name)
    {
        Device = device;
        Name = name;
        Path = "/" + device.Name + "/" + name;
    }

    public InputDevice Device { get; }

    /// <summary>The control's path on its device, such as "leftButton" or "primaryTouch/press".</summary>
    public string Name { get; }

    /// <summary>Device and control, such as "/Mouse/leftButton".</summary>
    public string Path { get; }

    public abstract Type ValueType { get; }

    /// <summary>How far the control is actuated: |value| for axes, the length for vectors.</summary>
    public abstract float Magnitude { get; }

    /// <summary>Event sequence number of the last change (orders changes inside one frame).</summary>
    public long ChangeSequence { get; private set; }

    internal abstract InputValue ReadInputValue();

    /// <summary>Gives the change its place in the order of this system's changes.</summary>
    private protected void Stamp()
    {
        var system = Device.Owner;
        if (system is not null) ChangeSequence = system.NextSequence();
    }

    /// <summary>Lets the device's input system drive the actions bound to this control.</summary>
    private protected void Dispatch() => Device.Owner?.OnControlChanged(this);

    private protected int CurrentUpdate => Device.Owner?.UpdateCount ?? 0;

    public override string ToString() => Path;
}

/// <summary>A single float: an axis, a trigger, a scroll step.</summary>
public class AxisControl : InputControl
{
    public AxisControl(InputDevice device, string name) : base(device, name)
    {
    }

    public float Value { get; private set; }

    public override Type ValueType => typeof(float);
    public override float Magnitude => MathF.Abs(Value);

    internal override InputValue ReadInputValue() => InputValue.FromFloat(Value);

    internal void Set(float value)
    {
        if (float.IsNaN(value)) throw new ArgumentException($"Control {Path} was given NaN.", nameof(value));
        if (value == Value) return;
        Value = value;
        Stamp();
        OnValueChanged();
        Dispatch();
    }

    private protected virtual void OnValueChanged()
    {
    }
}

/// <summary>
/// A button (digital or analog). It counts as pressed from <see cref="PressPoint"/> up and as released below
/// 3/4 of it, so an analog trigger resting near the threshold does not chatter.
/// </summary>
public sealed class ButtonControl : AxisControl
{
    public const float DefaultPressPoint = 0.5f;
    private int pressedUpdate = -1;
    private int releasedUpdate = -1;

    public ButtonControl(InputDevice device, string name) : base(device, name)
    {
    }

    public float PressPoint { get; set; } = DefaultPressPoint;
    public float ReleasePoint => PressPoint * 0.75f;

    public bool IsPressed { get; private set; }

    /// <summary>Sequence number of the change that pressed it (modifier keys must go down before the key they modify).</summary>
    public long PressSequence { get; private set; }

    public bool WasPressedThisFrame => pressedUpdate == CurrentUpdate && pressedUpdate >= 0;
    public bool WasReleasedThisFrame => releasedUpdate == CurrentUpdate && releasedUpdate >= 0;

    private protected override void OnValueChanged()
    {
        if (!IsPressed && Value >= PressPoint)
        {
            IsPressed = true;
            pressedUpdate = CurrentUpdate;
            PressSequence = ChangeSequence;
        }
        else if (IsPressed && Value < ReleasePoint)
        {
            IsPressed = false;
            releasedUpdate = CurrentUpdate;
        }
    }

    internal void SetPressed(bool pressed) => Set(pressed ? 1f : 0f);
}

/// <summary>A 2D vector: a position, a delta, a dpad.</summary>
public class Vector2Control : InputControl
{
    public Vector2Control(InputDevice device, string name) : base(device, name)
    {
    }

    /// <summary>The value as read by actions (after processing such as a dead zone).</summary>
    public virtual Vector2 Value => RawValue;

    /// <summary>The value as the device reported it.</summary>
    public Vector2 RawValue { get; private set; }

    public override Type ValueType => typeof(Vector2);
    public override float Magnitude => Value.Length();

    internal override InputValue ReadInputValue() => InputValue.FromVector(Value);

    internal void Set(Vector2 value)
    {
        if (float.IsNaN(value.X) || float.IsNaN(value.Y)) throw new ArgumentException($"Control {Path} was given NaN.", nameof(value));
        if (value == RawValue) return;
        RawValue = value;
        Stamp();
        Dispatch();
    }
}

/// <summary>
/// A thumbstick with a radial dead zone: lengths up to <see cref="DeadZoneMin"/> read as zero, lengths from
/// <see cref="DeadZoneMax"/> as one, and the span between is stretched to 0..1 so motion starts smoothly.
/// </summary>
public sealed class StickControl : Vector2Control
{
    public const float DefaultDeadZoneMin = 0.125f;
    public const float DefaultDeadZoneMax = 0.925f;
    private float deadZoneMin = DefaultDeadZoneMin;
    private float deadZoneMax = DefaultDeadZoneMax;

    public StickControl(InputDevice device, string name) : base(device, name)
    {
    }

    public float DeadZoneMin
    {
        get => deadZoneMin;
        set
        {
            if (value < 0 || value >= deadZoneMax) throw new ArgumentOutOfRangeException(nameof(value), value, $"The dead zone of {Path} must start at 0 or more and below its end ({deadZoneMax}).");
            deadZoneMin = value;
        }
    }

    public float DeadZoneMax
    {
        get => deadZoneMax;
        set
        {
            if (value <= deadZoneMin || value > 1) throw new ArgumentOutOfRangeException(nameof(value), value, $"The dead zone of {Path} must end above its start ({deadZoneMin}) and at 1 or less.");
            deadZoneMax = value;
        }
    }

    public override Vector2 Value => ApplyDeadZone(RawValue, deadZoneMin, deadZoneMax);

    public static Vector2 ApplyDeadZone(Vector2 raw, float min, float max)
    {
        var length = raw.Length();
        if (length <= min) return Vector2.Zero;
        var scaled = MathF.Min((length - min) / (max - min), 1f);
        return raw / length * scaled;
    }
}
