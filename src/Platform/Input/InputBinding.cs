namespace Glumpa.Engine.Input;

/// <summary>"&lt;Layout&gt;/control/path" split into its layout and the control path on the device.</summary>
internal readonly record struct ControlPath(string Layout, string Control)
{
    public static ControlPath Parse(string path, string what)
    {
        if (string.IsNullOrWhiteSpace(path)) throw new ArgumentException($"{what}: the binding path is empty.");
        var close = path.IndexOf('>');
        if (path[0] != '<' || close < 2 || close + 2 >= path.Length || path[close + 1] != '/')
            throw new ArgumentException($"{what}: binding path '{path}' is not of the form <Device>/control, such as <Mouse>/leftButton.");
        var result = new ControlPath(path[1..close], path[(close + 2)..]);
        var error = InputLayouts.Check(result);
        if (error is not null) throw new ArgumentException($"{what}: binding path '{path}': {error}.");
        return result;
    }

    /// <summary>Parses a device path such as "&lt;Keyboard&gt;" (control schemes list devices this way).</summary>
    public static string ParseLayout(string devicePath, string what)
    {
        if (string.IsNullOrWhiteSpace(devicePath) || devicePath.Length < 3 || devicePath[0] != '<' || devicePath[^1] != '>')
            throw new ArgumentException($"{what}: device path '{devicePath}' is not of the form <Device>, such as <Keyboard>.");
        var layout = devicePath[1..^1];
        if (!InputLayouts.IsKnown(layout)) throw new ArgumentException($"{what}: device path '{devicePath}': {InputLayouts.UnknownLayout(layout)}.");
        return layout;
    }
}

/// <summary>The device layouts bindings can name, checked against one unattached device of each kind.</summary>
internal static class InputLayouts
{
    private static readonly InputDevice[] prototypes =
    [
        new Mouse(), new Keyboard(), new Touchscreen(), new Gamepad(),
    ];

    public static bool IsKnown(string layout)
    {
        foreach (var p in prototypes)
        {
            if (p.MatchesLayout(layout)) return true;
        }
        return false;
    }

    public static string UnknownLayout(string layout) =>
        $"there is no device layout '{layout}' (known: Mouse, Keyboard, Touchscreen, Gamepad, Pointer)";

    /// <summary>Null when every kind of device the layout names has the control; otherwise what is wrong.</summary>
    public static string? Check(ControlPath path)
    {
        var matched = false;
        foreach (var p in prototypes)
        {
            if (!p.MatchesLayout(path.Layout)) continue;
            matched = true;
            if (p.TryGetControl(path.Control) is null) return $"a {p.Layout} has no control '{path.Control}'";
        }
        return matched ? null : UnknownLayout(path.Layout);
    }
}

/// <summary>One part of a composite binding, such as ("up", "&lt;Keyboard&gt;/w").</summary>
public readonly record struct InputBindingPart(string Name, string Path);

/// <summary>
/// Where an action reads its value: a control path, or a composite whose parts are control paths. A binding
/// may carry one interaction ("press", "tap(duration=0.3)") and belong to binding groups ("Touchscreen;Keyboard&amp;mouse").
/// </summary>
public sealed class InputBinding
{
    private readonly List<InputBindingPart> parts = new();

    internal InputBinding(string? path, string? composite, string? interactions, string? groups, InputAction action)
    {
        var what = $"Action '{action.Name}'";
        Path = path;
        Composite = composite;
        Interactions = string.IsNullOrWhiteSpace(interactions) ? null : interactions;
        Groups = string.IsNullOrWhiteSpace(groups) ? null : groups;
        if (path is not null) ParsedPath = ControlPath.Parse(path, what);
        if (composite is not null) CompositeDefinition = CompositeDefinition.Parse(composite, what);
        if (Interactions is not null)
        {
            if (action.Type == InputActionType.PassThrough)
                throw new ArgumentException($"{what} is a pass-through action: it forwards every change and its bindings take no interactions ('{Interactions}').");
            InteractionDefinition = InteractionDefinition.Parse(Interactions, what);
        }
    }

    /// <summary>The control path; null for a composite.</summary>
    public string? Path { get; }

    /// <summary>The composite's name with its parameters, such as "2DVector" or "TwoModifiers"; null for a plain binding.</summary>
    public string? Composite { get; }

    public bool IsComposite => Composite is not null;
    public IReadOnlyList<InputBindingPart> Parts => parts;
    public string? Interactions { get; }
    public string? Groups { get; }

    internal ControlPath ParsedPath { get; }
    internal CompositeDefinition? CompositeDefinition { get; }
    internal InteractionDefinition? InteractionDefinition { get; }
    internal List<ControlPath> ParsedParts { get; } = new();
    internal List<int> PartRoles { get; } = new();

    /// <summary>Whether the binding belongs to the group (bindings without groups belong to none).</summary>
    public bool InGroup(string group)
    {
        if (Groups is null) return false;
        foreach (var g in Groups.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            if (string.Equals(g, group, StringComparison.OrdinalIgnoreCase)) return true;
        }
        return false;
    }

    internal void AddPart(string name, string path, string what)
    {
        var definition = CompositeDefinition!;
        var role = definition.RoleOf(name);
        if (role < 0) throw new ArgumentException($"{what}: composite '{Composite}' has no part '{name}' (its parts: {string.Join(", ", definition.PartNames)}).");
        ParsedParts.Add(ControlPath.Parse(path, what));
        PartRoles.Add(role);
        parts.Add(new InputBindingPart(definition.PartNames[role], path));
    }

    public override string ToString()
    {
        var text = Path ?? $"{Composite}[{string.Join(", ", parts.Select(p => p.Name + "=" + p.Path))}]";
        if (Interactions is not null) text += " {" + Interactions + "}";
        if (Groups is not null) text += " (" + Groups + ")";
        return text;
    }
}

/// <summary>Adds the parts of a composite binding: <c>action.AddCompositeBinding("2DVector").With("up", "&lt;Keyboard&gt;/w")</c>.</summary>
public sealed class CompositeBindingBuilder
{
    private readonly InputAction action;

    internal CompositeBindingBuilder(InputAction action, InputBinding binding)
    {
        this.action = action;
        Binding = binding;
    }

    public InputBinding Binding { get; }

    public CompositeBindingBuilder With(string part, string path)
    {
        action.EnsureEditable();
        Binding.AddPart(part, path, $"Action '{action.Name}'");
        return this;
    }
}
