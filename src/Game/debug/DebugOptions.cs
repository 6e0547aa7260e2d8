using Glumpa.Engine;

namespace Kestrova.Debug.DebugOptions;

public interface IDebugOption
{
    string Name { get; }
    void Init();
}

/// <summary>A slider option; its value is kept as a float preference under its name.</summary>
public sealed class RuntimeOption : IDebugOption
{
    public RuntimeOption(string name, float min, float max, float defaultValue, Action<float>? onValueChanged)
    {
        if (string.IsNullOrEmpty(name)) throw new ArgumentException("A runtime option needs a name.", nameof(name));
        if (!(min <= max)) throw new ArgumentException($"Runtime option '{name}' has min {min} above max {max}.", nameof(min));
        Name = name;
        Min = min;
        Max = max;
        Default = defaultValue;
        Value = defaultValue;
        OnValueChanged = onValueChanged;
    }

    public string Name { get; }
    public Action<float>? OnValueChanged { get; set; }
    public float Min { get; }
    public float Max { get; }
    public float Default { get; }
    public float Value { get; private set; }

    // A stored value of another type reads as the default, not as 0 (a time scale of 0 would stop the game).
    public void Init() => UpdateWith(PlayerPrefs.GetFloat(Name, Default));

    public void UpdateWith(float value)
    {
        // Clamping keeps NaN as it is.
        Value = float.IsNaN(value) ? Default : Math.Clamp(value, Min, Max);
        OnValueChanged?.Invoke(Value);
        PlayerPrefs.SetFloat(Name, Value);
    }
}

/// <summary>A switch option; its value is kept as an integer preference (1 or 0) under its name.</summary>
public sealed class ToggleOption : IDebugOption
{
    public ToggleOption(string name, bool defaultValue, Action<bool>? onValueChanged)
    {
        if (string.IsNullOrEmpty(name)) throw new ArgumentException("A toggle option needs a name.", nameof(name));
        Name = name;
        Default = defaultValue;
        Value = defaultValue;
        OnValueChanged = onValueChanged;
    }

    public string Name { get; }
    public bool Default { get; }
    public bool Value { get; private set; }
    public Action<bool>? OnValueChanged { get; set; }

    public void Init() => UpdateWith(PlayerPrefs.GetInt(Name, Default ? 1 : 0) switch
    {
        1 => true,
        0 => false,
        var other => WarnedDefault(other),
    });

    private bool WarnedDefault(int stored)
    {
        Log.Warning($"Stored preference \"{Name}\" holds {stored}, which is not 1 or 0; using the default {(Default ? 1 : 0)}");
        return Default;
    }

    public void UpdateWith(bool value)
    {
        Value = value;
        OnValueChanged?.Invoke(value);
        PlayerPrefs.SetInt(Name, value ? 1 : 0);
    }
}

/// <summary>
/// The options modules offer. The shipped configuration discards every one, so no handler ever runs; the
/// development one keeps it and initialises it at once (restoring its stored value).
/// </summary>
public class DebugOptions<TOption> where TOption : class, IDebugOption
{
    private readonly List<TOption> options = new();
    private readonly DebugConfiguration configuration;

    public DebugOptions(DebugConfiguration configuration) => this.configuration = configuration;

    public IReadOnlyList<TOption> Options => options;

    public void AddOption(TOption option)
    {
        ArgumentNullException.ThrowIfNull(option);
        if (!configuration.Development) return;
        if (options.Any(o => o.Name == option.Name)) throw new InvalidOperationException($"A debug option named '{option.Name}' is offered twice.");
        options.Add(option);
        option.Init();
    }
}

public sealed class RuntimeOptions : DebugOptions<RuntimeOption>
{
    public RuntimeOptions(DebugConfiguration configuration) : base(configuration)
    {
    }
}

public sealed class ToggleOptions : DebugOptions<ToggleOption>
{
    public ToggleOptions(DebugConfiguration configuration) : base(configuration)
    {
    }
}
