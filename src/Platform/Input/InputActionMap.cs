namespace Glumpa.Engine.Input;

/// <summary>A device a control scheme needs (or may use), named like "&lt;Keyboard&gt;".</summary>
public readonly record struct DeviceRequirement(string DevicePath, bool IsOptional = false);

/// <summary>
/// A way of playing ("Touchscreen", "Keyboard&amp;mouse"): the devices it uses and the binding group its
/// bindings belong to. A map bound to a scheme uses only that group's bindings, on only those devices.
/// </summary>
public sealed class InputControlScheme
{
    private readonly DeviceRequirement[] devices;
    private readonly string[] layouts;

    public InputControlScheme(string name, string? bindingGroup = null, params DeviceRequirement[] devices)
    {
        if (string.IsNullOrWhiteSpace(name)) throw new ArgumentException("A control scheme needs a name.", nameof(name));
        Name = name;
        BindingGroup = string.IsNullOrWhiteSpace(bindingGroup) ? name : bindingGroup;
        if (BindingGroup.Contains(';')) throw new ArgumentException($"Control scheme '{name}': binding group '{BindingGroup}' may not contain ';'.", nameof(bindingGroup));
        this.devices = devices;
        layouts = devices.Select(d => ControlPath.ParseLayout(d.DevicePath, $"Control scheme '{name}'")).ToArray();
    }

    /// <summary>A scheme whose binding group is its name and whose devices are all required.</summary>
    public static InputControlScheme Of(string name, params string[] requiredDevices) =>
        new(name, null, requiredDevices.Select(d => new DeviceRequirement(d)).ToArray());

    public string Name { get; }
    public string BindingGroup { get; }
    public IReadOnlyList<DeviceRequirement> Devices => devices;

    public bool SupportsDevice(InputDevice device)
    {
        foreach (var layout in layouts)
        {
            if (device.MatchesLayout(layout)) return true;
        }
        return false;
    }

    /// <summary>Whether every required device is among the given ones.</summary>
    public bool IsSatisfiedBy(IEnumerable<InputDevice> available)
    {
        var list = available as IReadOnlyCollection<InputDevice> ?? available.ToList();
        for (var i = 0; i < devices.Length; i++)
        {
            if (devices[i].IsOptional) continue;
            var layout = layouts[i];
            if (!list.Any(d => d.MatchesLayout(layout))) return false;
        }
        return true;
    }

    public override string ToString() => Name;
}

/// <summary>A named group of actions enabled and disabled together, optionally bound to one control scheme.</summary>
public sealed class InputActionMap
{
    private readonly List<InputAction> actions = new();
    private InputControlScheme? controlScheme;

    public InputActionMap(string name)
    {
        if (string.IsNullOrWhiteSpace(name)) throw new ArgumentException("An action map needs a name.", nameof(name));
        if (name.Contains('/')) throw new ArgumentException($"Action map name '{name}' may not contain '/' (it separates map and action).", nameof(name));
        Name = name;
    }

    public string Name { get; }
    public InputActionAsset? Asset { get; internal set; }
    public IReadOnlyList<InputAction> Actions => actions;

    /// <summary>True while every action of the map is enabled (and it has any).</summary>
    public bool Enabled
    {
        get
        {
            if (actions.Count == 0) return false;
            foreach (var a in actions)
            {
                if (!a.Enabled) return false;
            }
            return true;
        }
    }

    internal Action<InputAction.CallbackContext>[] TriggeredHandlers { get; private set; } = [];

    /// <summary>Raised for every Started, Performed and Canceled of every action of the map, after the action's own handlers.</summary>
    public event Action<InputAction.CallbackContext> ActionTriggered
    {
        add => TriggeredHandlers = [.. TriggeredHandlers, value];
        remove => TriggeredHandlers = InputAction.Without(TriggeredHandlers, value);
    }

    /// <summary>
    /// The scheme the map is bound to, or null for every binding on every device. Changing it while actions are
    /// enabled re-binds them (cancelling what was in progress).
    /// </summary>
    public InputControlScheme? ControlScheme
    {
        get => controlScheme;
        set
        {
            if (ReferenceEquals(value, controlScheme)) return;
            controlScheme = value;
            foreach (var a in actions)
            {
                if (!a.Enabled) continue;
                a.Disable();
                a.Enable();
            }
        }
    }

    public InputAction AddAction(string name, InputActionType type = InputActionType.Button, string? binding = null, string? interactions = null, string? groups = null)
    {
        if (FindAction(name) is not null) throw new ArgumentException($"Action map '{Name}' already has an action '{name}'.", nameof(name));
        var action = new InputAction(name, type, interactions: interactions) { ActionMap = this };
        if (binding is not null) action.AddBinding(binding, groups: groups);
        actions.Add(action);
        return action;
    }

    public InputAction? FindAction(string name, bool throwIfNotFound = false)
    {
        foreach (var a in actions)
        {
            if (string.Equals(a.Name, name, StringComparison.OrdinalIgnoreCase)) return a;
        }
        if (throwIfNotFound) throw new KeyNotFoundException($"Action map '{Name}' has no action '{name}' (it has: {string.Join(", ", actions.Select(a => a.Name))}).");
        return null;
    }

    public InputAction this[string name] => FindAction(name, throwIfNotFound: true)!;

    /// <summary>Enables every action, in the order they were added (which is the order their callbacks run for one change).</summary>
    public void Enable()
    {
        foreach (var a in actions) a.Enable();
    }

    public void Disable()
    {
        foreach (var a in actions) a.Disable();
    }

    public override string ToString() => Name;
}
