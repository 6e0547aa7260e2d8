namespace Glumpa.Engine.Input;

/// <summary>The controls one control path of a binding resolved to (one per matching device).</summary>
internal sealed class PartSlot
{
    public PartSlot(int role, ControlPath path)
    {
        Role = role;
        Path = path;
    }

    public int Role { get; }
    public ControlPath Path { get; }
    public List<InputControl> Controls { get; } = new();
}

/// <summary>
/// A binding of an enabled action: the controls it resolved to, its interaction's state machine, and its value
/// as of the last change. The controls list it as a monitor, so their changes reach <see cref="Action"/>.
/// </summary>
internal sealed class BindingState
{
    public BindingState(InputAction action, InputBinding binding)
    {
        Action = action;
        Binding = binding;
        if (binding.CompositeDefinition is { } composite)
        {
            Composite = composite;
            Slots = new PartSlot[binding.ParsedParts.Count];
            for (var i = 0; i < Slots.Length; i++) Slots[i] = new PartSlot(binding.PartRoles[i], binding.ParsedParts[i]);
        }
        else
        {
            Slots = [new PartSlot(0, binding.ParsedPath)];
        }
        Interaction = binding.InteractionDefinition?.Create()
            ?? action.DefaultInteractionDefinition?.Create()
            ?? (action.Type == InputActionType.Value ? new DefaultValueInteraction() : new DefaultButtonInteraction());
    }

    public InputAction Action { get; }
    public InputBinding Binding { get; }
    public CompositeDefinition? Composite { get; }
    public PartSlot[] Slots { get; }
    public Interaction Interaction { get; }
    public bool Active { get; set; }

    /// <summary>The control whose change was processed last.</summary>
    public InputControl? LastChanged { get; set; }

    /// <summary>The control the value comes from (for a composite, the part that changed last).</summary>
    public InputControl? Control { get; private set; }
    public InputValue Value { get; private set; }
    public float Magnitude { get; private set; }

    public bool HasControls
    {
        get
        {
            foreach (var s in Slots)
            {
                if (s.Controls.Count > 0) return true;
            }
            return false;
        }
    }

    public void Resolve(InputDevice device)
    {
        foreach (var slot in Slots)
        {
            if (!device.MatchesLayout(slot.Path.Layout)) continue;
            var control = device.TryGetControl(slot.Path.Control);
            if (control is null || slot.Controls.Contains(control)) continue;
            slot.Controls.Add(control);
            if (!control.Monitors.Contains(this)) control.Monitors.Add(this);
        }
    }

    public void ForgetControl(InputControl control)
    {
        foreach (var slot in Slots) slot.Controls.Remove(control);
        if (ReferenceEquals(LastChanged, control)) LastChanged = null;
        if (ReferenceEquals(Control, control)) Control = null;
    }

    public void ClearControls()
    {
        foreach (var slot in Slots)
        {
            foreach (var c in slot.Controls) c.Monitors.Remove(this);
            slot.Controls.Clear();
        }
        LastChanged = null;
    }

    /// <summary>
    /// Recomputes the value. Among several devices on one path the one that changed last wins while it is
    /// actuated, so a second pointer does not hide the one being moved; otherwise the strongest one counts.
    /// </summary>
    public void Evaluate()
    {
        if (Composite is not null)
        {
            Value = Composite.Evaluate(Slots);
            Control = LastChanged ?? FirstControl();
            Magnitude = Value.Magnitude;
            return;
        }
        var controls = Slots[0].Controls;
        InputControl? pick = null;
        if (LastChanged is not null && LastChanged.Magnitude > 0) pick = LastChanged;
        else
        {
            var best = 0f;
            foreach (var c in controls)
            {
                var m = c.Magnitude;
                if (m <= best) continue;
                best = m;
                pick = c;
            }
            pick ??= LastChanged ?? (controls.Count > 0 ? controls[0] : null);
        }
        Control = pick;
        Value = pick?.ReadInputValue() ?? default;
        Magnitude = Value.Magnitude;
    }

    private InputControl? FirstControl()
    {
        foreach (var s in Slots)
        {
            if (s.Controls.Count > 0) return s.Controls[0];
        }
        return null;
    }
}
