using System.Numerics;

namespace Glumpa.Engine.Input;

/// <summary>
/// A source of controls (mouse, keyboard, touchscreen, gamepad). Input sources write its state during the
/// frame's input step through the device's Set/Begin/End methods; scripts read it, or bind actions to it.
/// </summary>
public abstract class InputDevice
{
    private readonly List<InputControl> controls = new();
    private readonly Dictionary<string, InputControl> byPath = new(StringComparer.OrdinalIgnoreCase);

    protected InputDevice(string name, bool isSimulated)
    {
        if (string.IsNullOrWhiteSpace(name)) throw new ArgumentException("A device needs a name.", nameof(name));
        Name = name;
        IsSimulated = isSimulated;
    }

    public string Name { get; }

    /// <summary>The layout a binding names in angle brackets, such as "Mouse" in "&lt;Mouse&gt;/leftButton".</summary>
    public abstract string Layout { get; }

    /// <summary>Set while the device belongs to an input system; unique within it.</summary>
    public int Id { get; internal set; }

    public bool IsSimulated { get; }

    /// <summary>The input system the device was added to, or null.</summary>
    public InputSystem? Owner { get; internal set; }

    public IReadOnlyList<InputControl> Controls => controls;

    /// <summary>Sequence number of the last change made by the user (not by the per-frame resets); 0 when never used.</summary>
    public long LastUsedSequence { get; internal set; }

    public InputControl this[string path] => TryGetControl(path)
        ?? throw new KeyNotFoundException($"{Name} has no control '{path}'.");

    public InputControl? TryGetControl(string path) => byPath.GetValueOrDefault(path);

    /// <summary>Whether a binding's layout name picks this device; pointers also answer to "Pointer".</summary>
    public virtual bool MatchesLayout(string layout) => string.Equals(layout, Layout, StringComparison.OrdinalIgnoreCase);

    protected T AddControl<T>(T control, params string[] aliases) where T : InputControl
    {
        if (!ReferenceEquals(control.Device, this)) throw new ArgumentException($"Control {control.Path} belongs to another device.", nameof(control));
        if (!controls.Contains(control)) controls.Add(control);
        AddPath(control.Name, control);
        foreach (var alias in aliases) AddPath(alias, control);
        return control;
    }

    private void AddPath(string path, InputControl control)
    {
        if (!byPath.TryAdd(path, control)) throw new InvalidOperationException($"{Name} already has a control at '{path}'.");
    }

    /// <summary>Start of an input step: per-frame accumulations (deltas, scroll, typed text) start again.</summary>
    internal virtual void BeginUpdate()
    {
    }

    /// <summary>Brings every control back to rest, so actions still held by this device end.</summary>
    internal abstract void ResetToDefault();

    public override string ToString() => Name;
}

/// <summary>What mice and touchscreens share: a screen position, its change this frame, and a press.</summary>
/// <remarks>
/// Screen positions are pixels from the bottom-left corner of the window with y going up, so "up" on the
/// screen is +y for pointers, sticks and key vectors alike.
/// </remarks>
public abstract class Pointer : InputDevice
{
    protected Pointer(string name, bool isSimulated) : base(name, isSimulated)
    {
    }

    public abstract Vector2Control Position { get; }
    public abstract Vector2Control Delta { get; }
    public abstract ButtonControl Press { get; }

    public override bool MatchesLayout(string layout) =>
        base.MatchesLayout(layout) || string.Equals(layout, "Pointer", StringComparison.OrdinalIgnoreCase);
}
