/*
 * Keeps action maps and control schemes together, looks them up by name, switches them as a group
 * and converts them to and from JSON. Lookups walk plain lists in the order things were added and
 * compare names without regard to case. SetControlScheme stores the chosen scheme here and pushes
 * it into each map, and AddActionMap hands the stored scheme to maps added later. ToJson copies
 * the live objects into private Dto classes, while FromJson rebuilds an asset through the same Add
 * methods that code uses, so both routes meet the same checks.
 */
using Newtonsoft.Json;
using Newtonsoft.Json.Serialization;

namespace Glumpa.Engine.Input;

/// <summary>
/// A set of action maps and control schemes, built in code or read from JSON. Actions are found by
/// "Map/Action" or, when the name is unique, by the action's name alone.
/// </summary>
public sealed class InputActionAsset
{
    /// <summary>
    /// Order counts: it decides which map wins a search by bare action name, the order maps are
    /// enabled and the order they are written to JSON.
    /// </summary>
    private readonly List<InputActionMap> maps = new();
    private readonly List<InputControlScheme> schemes = new();

    public InputActionAsset(string name = "InputActions")
    {
        if (string.IsNullOrWhiteSpace(name)) throw new ArgumentException("An input action asset needs a name.", nameof(name));
        Name = name;
    }

    public string Name { get; }
    public IReadOnlyList<InputActionMap> Maps => maps;
    public IReadOnlyList<InputControlScheme> ControlSchemes => schemes;

    /// <summary>The scheme every map is bound to, or null for all bindings.</summary>
    public InputControlScheme? ControlScheme { get; private set; }

    /// <summary>
    /// The count test is needed because All is true for an empty list. A map without actions
    /// reports false, so a single empty map keeps this false even after Enable.
    /// </summary>
    public bool Enabled => maps.Count > 0 && maps.All(m => m.Enabled);

    public InputActionMap AddActionMap(string name)
    {
        // The search ignores case, so "Player" and "player" clash. Blank names and names with a
        // slash are refused by the map's constructor, before anything is added.
        if (FindActionMap(name) is not null) throw new ArgumentException($"Input actions '{Name}' already have a map '{name}'.", nameof(name));
        // Handing over the current scheme keeps a map added after SetControlScheme in step with
        // the others. The map has no actions yet, so setting the scheme re-binds nothing.
        var map = new InputActionMap(name) { Asset = this, ControlScheme = ControlScheme };
        maps.Add(map);
        return map;
    }

    public InputControlScheme AddControlScheme(InputControlScheme scheme)
    {
        ArgumentNullException.ThrowIfNull(scheme);
        // Schemes are selected by name ignoring case, so a second one with the same name could not
        // be reached.
        if (FindControlScheme(scheme.Name) is not null) throw new ArgumentException($"Input actions '{Name}' already have a control scheme '{scheme.Name}'.", nameof(scheme));
        schemes.Add(scheme);
        return scheme;
    }

    /// <summary>Adds a scheme whose binding group is its name, needing the given devices ("&lt;Keyboard&gt;", "&lt;Mouse&gt;").</summary>
    public InputControlScheme AddControlScheme(string name, params string[] requiredDevices) =>
        AddControlScheme(InputControlScheme.Of(name, requiredDevices));

    public InputActionMap? FindActionMap(string name, bool throwIfNotFound = false)
    {
        foreach (var m in maps)
        {
            if (string.Equals(m.Name, name, StringComparison.OrdinalIgnoreCase)) return m;
        }
        if (throwIfNotFound) throw new KeyNotFoundException($"Input actions '{Name}' have no map '{name}' (they have: {string.Join(", ", maps.Select(m => m.Name))}).");
        return null;
    }

    /// <summary>
    /// "Player/Move" is split at the first slash into map "Player" and action "Move"; without a
    /// slash the whole text is an action name. Map names cannot contain a slash, so the first one
    /// must end the map's name. With throwIfNotFound the exception names the half that was missing.
    /// </summary>
    public InputAction? FindAction(string path, bool throwIfNotFound = false)
    {
        var slash = path.IndexOf('/');
        if (slash >= 0)
        {
            var map = FindActionMap(path[..slash], throwIfNotFound);
            return map?.FindAction(path[(slash + 1)..], throwIfNotFound);
        }
        // The first map that has the action wins. If two maps both have "Move", the bare name
        // gives the one from the map added earlier, and the other needs its "Map/Action" path.
        foreach (var m in maps)
        {
            if (m.FindAction(path) is { } found) return found;
        }
        if (throwIfNotFound) throw new KeyNotFoundException($"Input actions '{Name}' have no action '{path}'.");
        return null;
    }

    public InputAction this[string path] => FindAction(path, throwIfNotFound: true)!;

    public InputControlScheme? FindControlScheme(string name)
    {
        foreach (var s in schemes)
        {
            if (string.Equals(s.Name, name, StringComparison.OrdinalIgnoreCase)) return s;
        }
        return null;
    }

    /// <summary>The first scheme that uses the device (to follow whichever device the player picked up).</summary>
    public InputControlScheme? FindControlSchemeFor(InputDevice device)
    {
        // Earlier schemes take precedence when several use the same device. SupportsDevice looks
        // at optional devices as well as required ones.
        foreach (var s in schemes)
        {
            if (s.SupportsDevice(device)) return s;
        }
        return null;
    }

    /// <summary>Binds every map to the named scheme, or to all bindings with null.</summary>
    public void SetControlScheme(string? name)
    {
        // The name is resolved before anything changes, so an unknown name throws and leaves the
        // asset and its maps on their present scheme.
        var scheme = name is null
            ? null
            : FindControlScheme(name) ?? throw new KeyNotFoundException($"Input actions '{Name}' have no control scheme '{name}' (they have: {string.Join(", ", schemes.Select(s => s.Name))}).");
        ControlScheme = scheme;
        // The map's setter does nothing if it already has this scheme; otherwise it disables and
        // re-enables its enabled actions, which cancels what was in progress.
        foreach (var m in maps) m.ControlScheme = scheme;
    }

    public void Enable()
    {
        foreach (var m in maps) m.Enable();
    }

    public void Disable()
    {
        foreach (var m in maps) m.Disable();
    }

    /// <summary>
    /// Shared by reading and writing, so both sides agree on names. Null properties are left out of
    /// the output, which ToJson uses to drop defaults, and an unknown property raises a
    /// JsonException, which FromJson reports as a FormatException.
    /// </summary>
    private static readonly JsonSerializerSettings jsonSettings = new()
    {
        ContractResolver = new CamelCasePropertyNamesContractResolver(),
        NullValueHandling = NullValueHandling.Ignore,
        MissingMemberHandling = MissingMemberHandling.Error,
        TypeNameHandling = TypeNameHandling.None,
        Formatting = Formatting.Indented,
    };

    /// <summary>
    /// Values that FromJson would fill in anyway are set to null and so left out: a binding group
    /// equal to the scheme's name, Optional when false, and Parts on a plain binding. The bound
    /// scheme and the enabled state are not written, so an asset read back starts with no scheme
    /// bound.
    /// </summary>
    public string ToJson()
    {
        var dto = new AssetDto
        {
            Name = Name,
            ControlSchemes = schemes.Select(s => new SchemeDto
            {
                Name = s.Name,
                BindingGroup = s.BindingGroup == s.Name ? null : s.BindingGroup,
                Devices = s.Devices.Select(d => new DeviceDto { Path = d.DevicePath, Optional = d.IsOptional ? true : null }).ToList(),
            }).ToList(),
            Maps = maps.Select(m => new MapDto
            {
                Name = m.Name,
                Actions = m.Actions.Select(a => new ActionDto
                {
                    Name = a.Name,
                    Type = a.Type.ToString(),
                    Interactions = a.Interactions,
                    Bindings = a.Bindings.Select(b => new BindingDto
                    {
                        Path = b.Path,
                        Composite = b.Composite,
                        Interactions = b.Interactions,
                        Groups = b.Groups,
                        Parts = b.IsComposite ? b.Parts.Select(p => new PartDto { Name = p.Name, Path = p.Path }).ToList() : null,
                    }).ToList(),
                }).ToList(),
            }).ToList(),
        };
        return JsonConvert.SerializeObject(dto, jsonSettings);
    }

    /// <summary>Reads the form <see cref="ToJson"/> writes; anything missing, unknown or malformed is a FormatException naming where.</summary>
    public static InputActionAsset FromJson(string json)
    {
        AssetDto? dto;
        try
        {
            dto = JsonConvert.DeserializeObject<AssetDto>(json, jsonSettings);
        }
        catch (JsonException e)
        {
            throw new FormatException($"Input actions JSON is not valid: {e.Message}", e);
        }
        // Deserializing blank text or the JSON literal null gives null rather than an exception.
        if (dto is null) throw new FormatException("Input actions JSON is empty.");
        var assetName = dto.Name ?? "InputActions";
        // Kept up to date on the way down, so that an error raised deep inside an Add method can
        // still be tied to its place in the JSON. Positions count from 1.
        var where = $"input actions '{assetName}'";
        try
        {
            var asset = new InputActionAsset(assetName);
            foreach (var (s, i) in (dto.ControlSchemes ?? []).Select((s, i) => (s, i)))
            {
                where = $"input actions '{assetName}', control scheme #{i + 1}";
                if (s.Name is null) throw new FormatException($"{Capital(where)} has no name.");
                // ToArray runs the lambda at once, while the position text still points at this
                // scheme.
                var devices = (s.Devices ?? []).Select(d => new DeviceRequirement(d.Path ?? throw new FormatException($"{Capital(where)} lists a device without a path."), d.Optional ?? false)).ToArray();
                asset.AddControlScheme(new InputControlScheme(s.Name, s.BindingGroup, devices));
            }
            foreach (var (m, mi) in (dto.Maps ?? []).Select((m, i) => (m, i)))
            {
                where = $"input actions '{assetName}', map #{mi + 1}";
                if (m.Name is null) throw new FormatException($"{Capital(where)} has no name.");
                var map = asset.AddActionMap(m.Name);
                foreach (var (a, ai) in (m.Actions ?? []).Select((a, i) => (a, i)))
                {
                    where = $"input actions '{assetName}', map '{map.Name}', action #{ai + 1}";
                    if (a.Name is null) throw new FormatException($"{Capital(where)} has no name.");
                    var type = InputActionType.Button;
                    // TryParse also accepts numbers, even ones that match no member, so IsDefined
                    // is needed to refuse text such as "99". A missing type skips the test and
                    // stays Button.
                    if (a.Type is not null && (!Enum.TryParse(a.Type, ignoreCase: true, out type) || !Enum.IsDefined(type)))
                        throw new FormatException($"{Capital(where)} has type '{a.Type}'; it must be Value, Button or PassThrough.");
                    var action = map.AddAction(a.Name, type, interactions: a.Interactions);
                    foreach (var (b, bi) in (a.Bindings ?? []).Select((b, i) => (b, i)))
                    {
                        where = $"input actions '{assetName}', action '{map.Name}/{action.Name}', binding #{bi + 1}";
                        // The two null tests are equal when both are given or both are missing, so
                        // exactly one of them gets past this line.
                        if ((b.Path is null) == (b.Composite is null)) throw new FormatException($"{Capital(where)} needs either a path or a composite.");
                        if (b.Path is not null)
                        {
                            // An empty parts list beside a path is let through; only actual parts
                            // are refused.
                            if (b.Parts is { Count: > 0 }) throw new FormatException($"{Capital(where)} has a path and parts; only composites have parts.");
                            action.AddBinding(b.Path, b.Interactions, b.Groups);
                            continue;
                        }
                        // Composite cannot be null here: the check above demands one of the two,
                        // and bindings with a path have already moved on.
                        var composite = action.AddCompositeBinding(b.Composite!, b.Interactions, b.Groups);
                        foreach (var p in b.Parts ?? [])
                        {
                            if (p.Name is null || p.Path is null) throw new FormatException($"{Capital(where)} has a part without a name or path.");
                            // The builder looks the part name up in the composite's definition, so
                            // "up" on a 1DAxis raises an ArgumentException that is reported with
                            // this binding's position.
                            composite.With(p.Name, p.Path);
                        }
                    }
                }
            }
            return asset;
        }
        catch (ArgumentException e)
        {
            // Duplicate names, unknown devices and malformed paths surface as ArgumentException
            // from the constructors and Add methods. They become FormatException here, with the
            // original kept as the inner exception; the FormatExceptions thrown above already
            // carry their position and pass through untouched.
            throw new FormatException($"In {where}: {e.Message}", e);
        }
    }

    /// <summary>
    /// Needs at least one character; the position texts passed in all begin with "input actions".
    /// </summary>
    private static string Capital(string text) => char.ToUpperInvariant(text[0]) + text[1..];

    /// <summary>
    /// Properties in these classes are nullable so that FromJson can tell a missing value from a
    /// given one, then either supply a default or name what is missing.
    /// </summary>
    private sealed class AssetDto
    {
        public string? Name { get; set; }
        public List<SchemeDto>? ControlSchemes { get; set; }
        public List<MapDto>? Maps { get; set; }
    }

    private sealed class SchemeDto
    {
        public string? Name { get; set; }
        public string? BindingGroup { get; set; }
        public List<DeviceDto>? Devices { get; set; }
    }

    private sealed class DeviceDto
    {
        public string? Path { get; set; }
        /// <summary>
        /// Null and false both mean required.
        /// </summary>
        public bool? Optional { get; set; }
    }

    private sealed class MapDto
    {
        public string? Name { get; set; }
        public List<ActionDto>? Actions { get; set; }
    }

    private sealed class ActionDto
    {
        public string? Name { get; set; }
        public string? Type { get; set; }
        public string? Interactions { get; set; }
        public List<BindingDto>? Bindings { get; set; }
    }

    /// <summary>
    /// Either Path or Composite is set, not both, and Parts goes only with Composite.
    /// </summary>
    private sealed class BindingDto
    {
        public string? Path { get; set; }
        public string? Composite { get; set; }
        public string? Interactions { get; set; }
        public string? Groups { get; set; }
        public List<PartDto>? Parts { get; set; }
    }

    private sealed class PartDto
    {
        public string? Name { get; set; }
        public string? Path { get; set; }
    }
}
