using System.Numerics;
using System.Runtime.CompilerServices;

namespace Glumpa.Engine.Input;

public enum InputActionType
{
    /// <summary>A continuous value (position, stick, key vector): performed on every change while actuated.</summary>
    Value,
    /// <summary>A press: performed when pressed, cancelled when released (or as its interaction says).</summary>
    Button,
    /// <summary>Every change of any bound control is performed, with no press logic.</summary>
    PassThrough,
}

public enum InputActionPhase
{
    Disabled,
    Waiting,
    Started,
    Performed,
    Canceled,
}

/// <summary>
/// A named input the game reacts to, fed by bindings to device controls. Callbacks run during the frame's
/// input step, as the devices change: <see cref="Started"/>, <see cref="Performed"/>, <see cref="Canceled"/>.
/// Disabling an action that is in progress (a held press) cancels it.
/// </summary>
public sealed class InputAction
{
    private readonly List<InputBinding> bindings = new();
    private BindingState[] states = [];
    private bool statesDirty = true;
    private BindingState? driver;
    private InputSystem? owner;
    private int enableGeneration;
    private double startTime;
    private bool pressed;
    private int pressedUpdate = -1;
    private int releasedUpdate = -1;
    private int performedUpdate = -1;
    private Action<CallbackContext>[] startedHandlers = [];
    private Action<CallbackContext>[] performedHandlers = [];
    private Action<CallbackContext>[] canceledHandlers = [];

    public InputAction(string name, InputActionType type = InputActionType.Button, string? binding = null, string? interactions = null)
    {
        if (string.IsNullOrWhiteSpace(name)) throw new ArgumentException("An input action needs a name.", nameof(name));
        if (name.Contains('/')) throw new ArgumentException($"Input action name '{name}' may not contain '/' (it separates map and action).", nameof(name));
        Name = name;
        Type = type;
        if (!string.IsNullOrWhiteSpace(interactions))
        {
            if (type == InputActionType.PassThrough)
                throw new ArgumentException($"Action '{name}' is a pass-through action: it forwards every change and takes no interactions ('{interactions}').", nameof(interactions));
            Interactions = interactions;
            DefaultInteractionDefinition = InteractionDefinition.Parse(interactions, $"Action '{name}'");
        }
        if (binding is not null) AddBinding(binding);
    }

    public string Name { get; }
    public InputActionType Type { get; }

    /// <summary>The interaction for bindings that carry none, or null for the action type's default behaviour.</summary>
    public string? Interactions { get; }

    public InputActionMap? ActionMap { get; internal set; }
    public IReadOnlyList<InputBinding> Bindings => bindings;
    public bool Enabled { get; private set; }
    public InputActionPhase Phase { get; private set; } = InputActionPhase.Disabled;

    /// <summary>The control driving the action while it is in progress.</summary>
    public InputControl? ActiveControl => driver?.Control;

    /// <summary>The controls the bindings resolved to (empty while disabled).</summary>
    public IReadOnlyList<InputControl> Controls
    {
        get
        {
            var list = new List<InputControl>();
            foreach (var s in states)
            {
                if (!s.Active) continue;
                foreach (var slot in s.Slots)
                {
                    foreach (var c in slot.Controls)
                    {
                        if (!list.Contains(c)) list.Add(c);
                    }
                }
            }
            return list;
        }
    }

    internal InteractionDefinition? DefaultInteractionDefinition { get; }

    public event Action<CallbackContext> Started
    {
        add => startedHandlers = [.. startedHandlers, value];
        remove => startedHandlers = Without(startedHandlers, value);
    }

    public event Action<CallbackContext> Performed
    {
        add => performedHandlers = [.. performedHandlers, value];
        remove => performedHandlers = Without(performedHandlers, value);
    }

    public event Action<CallbackContext> Canceled
    {
        add => canceledHandlers = [.. canceledHandlers, value];
        remove => canceledHandlers = Without(canceledHandlers, value);
    }

    public InputBinding AddBinding(string path, string? interactions = null, string? groups = null)
    {
        EnsureEditable();
        var binding = new InputBinding(path, null, interactions, groups, this);
        bindings.Add(binding);
        statesDirty = true;
        return binding;
    }

    /// <summary>Adds a composite ("2DVector", "1DAxis", "OneModifier", "TwoModifiers"); add its parts with <c>With</c>.</summary>
    public CompositeBindingBuilder AddCompositeBinding(string composite, string? interactions = null, string? groups = null)
    {
        EnsureEditable();
        var binding = new InputBinding(null, composite, interactions, groups, this);
        bindings.Add(binding);
        statesDirty = true;
        return new CompositeBindingBuilder(this, binding);
    }

    internal void EnsureEditable()
    {
        if (Enabled) throw new InvalidOperationException($"Action '{Name}' is enabled; disable it before changing its bindings.");
        statesDirty = true;
    }

    /// <summary>Binds to the devices of the current engine's input system and starts listening.</summary>
    public void Enable()
    {
        if (Enabled)
        {
            // Still bound to an engine that has been replaced: move over (cancelling what was held there).
            if (!Engine.HasCurrent || ReferenceEquals(owner!.Engine, Engine.Current)) return;
            Disable();
        }
        var system = InputSystem.Current;
        if (!ReferenceEquals(owner, system))
        {
            pressedUpdate = releasedUpdate = performedUpdate = -1;
            owner = system;
        }
        if (statesDirty)
        {
            states = new BindingState[bindings.Count];
            for (var i = 0; i < states.Length; i++) states[i] = new BindingState(this, bindings[i]);
            statesDirty = false;
        }
        Enabled = true;
        enableGeneration++;
        Phase = InputActionPhase.Waiting;
        driver = null;
        foreach (var s in states)
        {
            s.Interaction.Reset();
            s.LastChanged = null;
            s.Active = true;
        }
        foreach (var device in system.Devices) ResolveDevice(device);
        var max = 0f;
        foreach (var s in states)
        {
            s.Evaluate();
            max = MathF.Max(max, s.Magnitude);
        }
        // A button already held when enabled counts as pressed but does not perform until pressed again.
        pressed = max >= ButtonControl.DefaultPressPoint;
        system.RegisterEnabled(this, wantsInitialCheck: Type == InputActionType.Value);
    }

    /// <summary>Stops listening; an action in progress is cancelled first (Canceled fires once).</summary>
    public void Disable()
    {
        if (!Enabled) return;
        Enabled = false;
        enableGeneration++;
        var wasInProgress = Phase is InputActionPhase.Started or InputActionPhase.Performed;
        var control = driver?.Control;
        var interaction = driver?.Interaction.Name;
        foreach (var s in states)
        {
            s.Active = false;
            s.ClearControls();
            s.Interaction.Reset();
        }
        owner!.UnregisterEnabled(this);
        driver = null;
        pressed = false;
        if (wasInProgress)
        {
            Phase = InputActionPhase.Canceled;
            Fire(InputActionPhase.Canceled, control, default, interaction, owner.CurrentTime);
        }
        if (!Enabled) Phase = InputActionPhase.Disabled;
    }

    /// <summary>The current value (Vector2, float or bool) while the action is in progress; otherwise the default.</summary>
    public T ReadValue<T>() where T : struct
    {
        var inProgress = Enabled && driver is not null && Phase is InputActionPhase.Started or InputActionPhase.Performed;
        return CallbackContext.Convert<T>(inProgress ? driver!.Value : default, this, driver?.Control);
    }

    /// <summary>Whether a bound control is actuated past the press point (regardless of interactions).</summary>
    public bool IsPressed() => Enabled && pressed;

    public bool IsInProgress() => Enabled && Phase is InputActionPhase.Started or InputActionPhase.Performed;

    /// <summary>True in exactly the frame a bound control crossed the press point going down.</summary>
    public bool WasPressedThisFrame() => Enabled && owner is not null && pressedUpdate == owner.UpdateCount;

    public bool WasReleasedThisFrame() => Enabled && owner is not null && releasedUpdate == owner.UpdateCount;

    public bool WasPerformedThisFrame() => Enabled && owner is not null && performedUpdate == owner.UpdateCount;

    public override string ToString() => ActionMap is null ? Name : ActionMap.Name + "/" + Name;

    internal void ResolveDevice(InputDevice device)
    {
        var scheme = ActionMap?.ControlScheme;
        if (scheme is not null && !scheme.SupportsDevice(device)) return;
        foreach (var s in states)
        {
            if (scheme is not null && !s.Binding.InGroup(scheme.BindingGroup)) continue;
            s.Resolve(device);
        }
    }

    internal void ProcessChange(BindingState b, InputControl changed)
    {
        if (!b.Active) return;
        b.LastChanged = changed;
        b.Evaluate();
        UpdatePressed();
        var time = owner!.CurrentTime;
        if (Type == InputActionType.PassThrough)
        {
            driver = b;
            startTime = time;
            Phase = InputActionPhase.Performed;
            performedUpdate = owner.UpdateCount;
            Fire(InputActionPhase.Performed, b.Control, b.Value, null, time);
            return;
        }
        RunInteraction(b, time, timerExpired: false);
    }

    internal void CheckTimeouts(double now)
    {
        if (!Enabled) return;
        var generation = enableGeneration;
        foreach (var s in states)
        {
            if (!s.Active || now <= s.Interaction.TimeoutAt) continue;
            RunInteraction(s, now, timerExpired: true);
            if (generation != enableGeneration) return;
        }
    }

    /// <summary>A value action enabled while its control is already actuated reports that value at the next input step.</summary>
    internal void RunInitialStateCheck()
    {
        if (!Enabled || Phase != InputActionPhase.Waiting) return;
        BindingState? best = null;
        InputControl? bestControl = null;
        foreach (var s in states)
        {
            foreach (var slot in s.Slots)
            {
                foreach (var c in slot.Controls)
                {
                    if (c.Magnitude <= 0) continue;
                    if (bestControl is not null && c.Device.LastUsedSequence <= bestControl.Device.LastUsedSequence) continue;
                    best = s;
                    bestControl = c;
                }
            }
        }
        if (best is not null) ProcessChange(best, bestControl!);
    }

    private void UpdatePressed()
    {
        var max = 0f;
        foreach (var s in states)
        {
            if (s.Active) max = MathF.Max(max, s.Magnitude);
        }
        if (!pressed && max >= ButtonControl.DefaultPressPoint)
        {
            pressed = true;
            pressedUpdate = owner!.UpdateCount;
        }
        else if (pressed && max < ButtonControl.DefaultPressPoint * 0.75f)
        {
            pressed = false;
            releasedUpdate = owner!.UpdateCount;
        }
    }

    private void RunInteraction(BindingState b, double time, bool timerExpired)
    {
        var output = new Transitions();
        b.Interaction.Process(b.Magnitude, b.Value, time, timerExpired, ref output);
        var generation = enableGeneration;
        for (var i = 0; i < output.Count; i++)
        {
            Apply(b, output[i], time);
            if (generation != enableGeneration) return;
        }
    }

    /// <summary>
    /// Turns one binding's transition into the action's. One binding drives the action while it is in
    /// progress; for value actions the binding that changed last takes over (the stick you touch steers),
    /// for buttons the others wait and one still held takes over when the driver ends.
    /// </summary>
    private void Apply(BindingState b, PhaseTransition t, double time)
    {
        switch (t)
        {
            case PhaseTransition.Started:
                if (driver is null)
                {
                    driver = b;
                    startTime = time;
                    Phase = InputActionPhase.Started;
                    Fire(InputActionPhase.Started, b.Control, b.Value, b.Interaction.Name, time);
                }
                else if (driver != b && Type == InputActionType.Value)
                {
                    driver = b;
                }
                break;

            case PhaseTransition.Performed:
            case PhaseTransition.PerformedAndEnd:
                if (driver is null)
                {
                    driver = b;
                    startTime = time;
                }
                else if (driver != b)
                {
                    if (Type != InputActionType.Value) return;
                    driver = b;
                }
                Phase = InputActionPhase.Performed;
                performedUpdate = owner!.UpdateCount;
                var generation = enableGeneration;
                Fire(InputActionPhase.Performed, b.Control, b.Value, b.Interaction.Name, time);
                if (t == PhaseTransition.PerformedAndEnd && generation == enableGeneration && driver == b) End(b, time);
                break;

            case PhaseTransition.Canceled:
                if (driver != b) return;
                if (Type == InputActionType.Value && FindInProgress(b) is { } other)
                {
                    driver = other;
                    Phase = InputActionPhase.Performed;
                    performedUpdate = owner!.UpdateCount;
                    Fire(InputActionPhase.Performed, other.Control, other.Value, other.Interaction.Name, time);
                    return;
                }
                var gen = enableGeneration;
                Phase = InputActionPhase.Canceled;
                Fire(InputActionPhase.Canceled, b.Control, b.Value, b.Interaction.Name, time);
                if (gen == enableGeneration && driver == b) End(b, time);
                break;
        }
    }

    private void End(BindingState b, double time)
    {
        Phase = InputActionPhase.Waiting;
        driver = null;
        if (FindInProgress(b) is not { } next) return;
        driver = next;
        startTime = next.Interaction.StartTime;
        Phase = InputActionPhase.Started;
        var generation = enableGeneration;
        Fire(InputActionPhase.Started, next.Control, next.Value, next.Interaction.Name, time);
        if (generation != enableGeneration || driver != next || next.Interaction.Phase != InteractionPhase.Performed) return;
        Phase = InputActionPhase.Performed;
        performedUpdate = owner!.UpdateCount;
        Fire(InputActionPhase.Performed, next.Control, next.Value, next.Interaction.Name, time);
    }

    private BindingState? FindInProgress(BindingState except)
    {
        foreach (var s in states)
        {
            if (s != except && s.Active && s.Interaction.Phase != InteractionPhase.Waiting) return s;
        }
        return null;
    }

    private void Fire(InputActionPhase phase, InputControl? control, InputValue value, string? interaction, double time)
    {
        var handlers = phase switch
        {
            InputActionPhase.Started => startedHandlers,
            InputActionPhase.Performed => performedHandlers,
            _ => canceledHandlers,
        };
        var mapHandlers = ActionMap?.TriggeredHandlers ?? [];
        if (handlers.Length == 0 && mapHandlers.Length == 0) return;
        var context = new CallbackContext(this, phase, time, startTime, control, value, interaction);
        foreach (var h in handlers) Invoke(h, context);
        foreach (var h in mapHandlers) Invoke(h, context);
    }

    private static void Invoke(Action<CallbackContext> handler, in CallbackContext context)
    {
        try
        {
            handler(context);
        }
        catch (Exception e)
        {
            Log.Error($"Input action '{context.Action}' {context.Phase} callback failed");
            Log.Exception(e);
        }
    }

    internal static Action<CallbackContext>[] Without(Action<CallbackContext>[] handlers, Action<CallbackContext> handler)
    {
        var i = Array.LastIndexOf(handlers, handler);
        if (i < 0) return handlers;
        var result = new Action<CallbackContext>[handlers.Length - 1];
        Array.Copy(handlers, result, i);
        Array.Copy(handlers, i + 1, result, i, handlers.Length - i - 1);
        return result;
    }

    /// <summary>What a callback is told: the action, the phase, when, from which control, and the value.</summary>
    public readonly struct CallbackContext
    {
        private readonly InputValue value;

        internal CallbackContext(InputAction action, InputActionPhase phase, double time, double startTime, InputControl? control, InputValue value, string? interaction)
        {
            Action = action;
            Phase = phase;
            Time = time;
            StartTime = startTime;
            Control = control;
            this.value = value;
            Interaction = interaction;
        }

        public InputAction Action { get; }
        public InputActionPhase Phase { get; }

        /// <summary>Unscaled seconds since the engine started (this frame's input time).</summary>
        public double Time { get; }

        /// <summary>When the current press or value began.</summary>
        public double StartTime { get; }

        public double Duration => Time - StartTime;
        public InputControl? Control { get; }
        public InputDevice? Device => Control?.Device;

        /// <summary>The binding's interaction ("press", "tap"), or null for the action type's default.</summary>
        public string? Interaction { get; }

        /// <summary>typeof(Vector2) or typeof(float) for what the binding produced, or null when there is no value (cancelled by disabling).</summary>
        public Type? ValueType => value.Kind switch
        {
            InputValueKind.Vector2 => typeof(Vector2),
            InputValueKind.Float => typeof(float),
            _ => null,
        };

        public bool Started => Phase == InputActionPhase.Started;
        public bool Performed => Phase == InputActionPhase.Performed;
        public bool Canceled => Phase == InputActionPhase.Canceled;

        /// <summary>The value at the callback: Vector2 from vector controls, float from axes and buttons, bool from either.</summary>
        public T ReadValue<T>() where T : struct => Convert<T>(value, Action, Control);

        public bool ReadValueAsButton() => value.Magnitude >= ButtonControl.DefaultPressPoint;

        public override string ToString() =>
            $"{Action} {Phase} at {Time:0.###} s from {Control?.Path ?? "no control"}, value {value}";

        internal static T Convert<T>(InputValue value, InputAction action, InputControl? control) where T : struct
        {
            if (typeof(T) == typeof(bool))
            {
                var b = value.Magnitude >= ButtonControl.DefaultPressPoint;
                return Unsafe.As<bool, T>(ref b);
            }
            if (typeof(T) == typeof(Vector2))
            {
                if (value.Kind == InputValueKind.Float) throw Mismatch<T>(action, control, "a float");
                var v = value.Vector;
                return Unsafe.As<Vector2, T>(ref v);
            }
            if (typeof(T) == typeof(float))
            {
                if (value.Kind == InputValueKind.Vector2) throw Mismatch<T>(action, control, "a Vector2");
                var f = value.Vector.X;
                return Unsafe.As<float, T>(ref f);
            }
            throw new InvalidOperationException($"Action '{action}' gives Vector2, float or bool values, not {typeof(T).Name}.");
        }

        private static InvalidOperationException Mismatch<T>(InputAction action, InputControl? control, string gives) =>
            new($"Cannot read a {typeof(T).Name} from action '{action}': its control {control?.Path ?? "?"} gives {gives}.");
    }
}
