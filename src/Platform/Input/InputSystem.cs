using System.Buffers;
using System.Numerics;
using System.Runtime.CompilerServices;

namespace Glumpa.Engine.Input;

/// <summary>Something that feeds devices: the window's real devices, or the simulated ones.</summary>
public interface IInputSource
{
    /// <summary>Called once when the source is added: add the devices it writes to.</summary>
    void Attach(InputSystem system);

    /// <summary>Called at every input step: write this frame's device state.</summary>
    void Poll(InputSystem system);

    /// <summary>Called when the source is removed: remove its devices.</summary>
    void Detach(InputSystem system);
}

public enum InputDeviceChange
{
    Added,
    Removed,
}

/// <summary>
/// The input of one engine: its devices, the sources that feed them and the actions enabled on them. It polls
/// its sources first thing in every frame (the engine's input hook), so every script in the frame sees this
/// frame's input, and actions raise their callbacks right there, while the devices are written.
/// </summary>
public sealed class InputSystem
{
    private readonly List<InputDevice> devices = new();
    private readonly List<IInputSource> sources = new();
    private readonly List<InputAction> enabledActions = new();
    private List<InputAction> pendingInitialChecks = new();
    private List<InputAction> runningInitialChecks = new();
    private SimulatedInput? simulated;
    private long sequence;
    private int nextDeviceId;
    private bool resetting;

    private InputSystem(Engine engine)
    {
        Engine = engine;
        engine.Stages[FrameStage.Input].Fill("input system", Update);
    }

    /// <summary>The input system of the current engine (created on first use).</summary>
    public static InputSystem Current => For(Engine.Current);

    public static InputSystem For(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        return engine.Part(static e => new InputSystem(e));
    }

    public Engine Engine { get; }

    /// <summary>How many input steps have run; "this frame" for pressed/released questions means this step.</summary>
    public int UpdateCount { get; private set; }

    /// <summary>Unscaled seconds since the engine started, as of this frame; callbacks and taps are timed with it.</summary>
    public double CurrentTime => Engine.Clock.UnscaledTime;

    public IReadOnlyList<InputDevice> Devices => devices;

    /// <summary>The mouse used last (else the first real one, else any).</summary>
    public Mouse? Mouse => Find<Mouse>();
    public Keyboard? Keyboard => Find<Keyboard>();
    public Touchscreen? Touchscreen => Find<Touchscreen>();
    public Gamepad? Gamepad => Find<Gamepad>();

    /// <summary>The pointer (mouse or touchscreen) used last.</summary>
    public Pointer? Pointer => Find<Pointer>();

    /// <summary>Where the current pointer is, in screen pixels (bottom-left origin); zero with no pointer.</summary>
    public Vector2 PointerPosition => Pointer?.Position.Value ?? Vector2.Zero;

    /// <summary>Whether any pointer (mouse left button, primary touch) went down this frame.</summary>
    public bool WasAnyPointerPressedThisFrame()
    {
        foreach (var d in devices)
        {
            if (d is Pointer p && p.Press.WasPressedThisFrame) return true;
        }
        return false;
    }

    /// <summary>Whether <paramref name="key"/> went down this frame on any keyboard (the real one or the simulated one).</summary>
    public bool WasKeyPressedThisFrame(Key key)
    {
        for (var i = 0; i < devices.Count; i++)
        {
            if (devices[i] is Keyboard k && k.WasPressedThisFrame(key)) return true;
        }
        return false;
    }

    /// <summary>Whether <paramref name="key"/> is held on any keyboard.</summary>
    public bool IsKeyPressed(Key key)
    {
        for (var i = 0; i < devices.Count; i++)
        {
            if (devices[i] is Keyboard k && k.IsPressed(key)) return true;
        }
        return false;
    }

    /// <summary>The simulated devices for tests and autoplay; created, with their devices, on first use.</summary>
    public SimulatedInput Simulated
    {
        get
        {
            if (simulated is null)
            {
                simulated = new SimulatedInput();
                AddSource(simulated);
            }
            return simulated;
        }
    }

    public event Action<InputDevice, InputDeviceChange>? DeviceChanged;

    /// <summary>Raised at the end of every input step, after all sources were polled.</summary>
    public event Action? Updated;

    public void AddSource(IInputSource source)
    {
        ArgumentNullException.ThrowIfNull(source);
        if (sources.Contains(source)) throw new InvalidOperationException($"Input source {source.GetType().Name} was already added.");
        sources.Add(source);
        source.Attach(this);
    }

    public void RemoveSource(IInputSource source)
    {
        if (!sources.Remove(source)) return;
        source.Detach(this);
        if (ReferenceEquals(source, simulated)) simulated = null;
    }

    public void AddDevice(InputDevice device)
    {
        ArgumentNullException.ThrowIfNull(device);
        if (device.Owner is not null) throw new InvalidOperationException($"Device {device.Name} already belongs to an input system.");
        device.Owner = this;
        device.Id = ++nextDeviceId;
        devices.Add(device);
        for (var i = 0; i < enabledActions.Count; i++) enabledActions[i].ResolveDevice(device);
        DeviceChanged?.Invoke(device, InputDeviceChange.Added);
    }

    /// <summary>Releases everything the device holds (so its presses end), unbinds it and removes it.</summary>
    public void RemoveDevice(InputDevice device)
    {
        if (!ReferenceEquals(device.Owner, this)) return;
        resetting = true;
        try
        {
            device.ResetToDefault();
        }
        finally
        {
            resetting = false;
        }
        foreach (var control in device.Controls)
        {
            foreach (var state in control.Monitors) state.ForgetControl(control);
            control.Monitors.Clear();
        }
        devices.Remove(device);
        device.Owner = null;
        DeviceChanged?.Invoke(device, InputDeviceChange.Removed);
    }

    private T? Find<T>() where T : InputDevice
    {
        T? used = null;
        T? firstReal = null;
        T? first = null;
        foreach (var d in devices)
        {
            if (d is not T t) continue;
            first ??= t;
            if (!t.IsSimulated) firstReal ??= t;
            if (t.LastUsedSequence > 0 && (used is null || t.LastUsedSequence > used.LastUsedSequence)) used = t;
        }
        return used ?? firstReal ?? first;
    }

    internal long NextSequence() => ++sequence;

    internal void OnControlChanged(InputControl control)
    {
        if (!resetting) control.Device.LastUsedSequence = control.ChangeSequence;
        var monitors = control.Monitors;
        var n = monitors.Count;
        if (n == 0) return;
        if (n == 1)
        {
            monitors[0].Action.ProcessChange(monitors[0], control);
            return;
        }
        // Callbacks may enable or disable actions, which edits this list: walk a copy.
        var copy = ArrayPool<BindingState>.Shared.Rent(n);
        monitors.CopyTo(copy);
        try
        {
            for (var i = 0; i < n; i++) copy[i].Action.ProcessChange(copy[i], control);
        }
        finally
        {
            Array.Clear(copy, 0, n);
            ArrayPool<BindingState>.Shared.Return(copy);
        }
    }

    internal void RegisterEnabled(InputAction action, bool wantsInitialCheck)
    {
        enabledActions.Add(action);
        if (wantsInitialCheck) pendingInitialChecks.Add(action);
    }

    internal void UnregisterEnabled(InputAction action)
    {
        enabledActions.Remove(action);
        pendingInitialChecks.Remove(action);
    }

    /// <summary>One input step: per-frame resets, value checks of newly enabled actions, sources, tap timeouts.</summary>
    internal void Update()
    {
        UpdateCount++;
        resetting = true;
        try
        {
            for (var i = 0; i < devices.Count; i++) devices[i].BeginUpdate();
        }
        finally
        {
            resetting = false;
        }

        if (pendingInitialChecks.Count > 0)
        {
            (runningInitialChecks, pendingInitialChecks) = (pendingInitialChecks, runningInitialChecks);
            foreach (var action in runningInitialChecks) action.RunInitialStateCheck();
            runningInitialChecks.Clear();
        }

        for (var i = 0; i < sources.Count; i++)
        {
            var source = sources[i];
            try
            {
                source.Poll(this);
            }
            catch (Exception e)
            {
                Log.Error($"Input source {source.GetType().Name} failed to poll");
                Log.Exception(e);
            }
        }

        ProcessTimeouts();
        Updated?.Invoke();
    }

    private void ProcessTimeouts()
    {
        var n = enabledActions.Count;
        if (n == 0) return;
        var now = CurrentTime;
        var copy = ArrayPool<InputAction>.Shared.Rent(n);
        enabledActions.CopyTo(copy);
        try
        {
            for (var i = 0; i < n; i++) copy[i].CheckTimeouts(now);
        }
        finally
        {
            Array.Clear(copy, 0, n);
            ArrayPool<InputAction>.Shared.Return(copy);
        }
    }
}
