namespace Glumpa.Engine.Animation;

public enum AnimatorParameterType
{
    Float,
    Int,
    Bool,
    /// <summary>A bool that a transition using it resets when it fires.</summary>
    Trigger,
}

public enum AnimatorConditionMode
{
    /// <summary>The bool or trigger is set.</summary>
    If,
    IfNot,
    Greater,
    Less,
    Equals,
    NotEqual,
}

/// <summary>A named input of a controller with its starting value (bools and triggers: 0 or 1).</summary>
public sealed record AnimatorParameter(string Name, AnimatorParameterType Type, float DefaultValue)
{
    public int Hash { get; } = Animator.StringToHash(Name);
}

public readonly record struct AnimatorCondition(string Parameter, AnimatorConditionMode Mode, float Threshold);

/// <summary>A way out of a state (or out of any state): when every condition holds, cross-fade to the destination.</summary>
public sealed class AnimatorTransition
{
    private readonly List<AnimatorCondition> conditions = new();

    internal AnimatorTransition(AnimatorState destination) => Destination = destination;

    public AnimatorState Destination { get; }

    /// <summary>Seconds of cross-fade.</summary>
    public float Duration { get; set; } = 0.2f;

    /// <summary>Only leave once the state has played this far (in passes of its clip; 1 = one full pass).</summary>
    public float? ExitTime { get; set; }

    /// <summary>For any-state transitions: whether one may restart the state it leads to.</summary>
    public bool CanTransitionToSelf { get; set; }

    public IReadOnlyList<AnimatorCondition> Conditions => conditions;

    public AnimatorTransition When(string parameter, AnimatorConditionMode mode, float threshold = 0f)
    {
        ArgumentException.ThrowIfNullOrEmpty(parameter);
        conditions.Add(new AnimatorCondition(parameter, mode, threshold));
        return this;
    }

    public AnimatorTransition Over(float seconds)
    {
        Duration = MathF.Max(0f, seconds);
        return this;
    }

    public AnimatorTransition AfterExitTime(float passes)
    {
        ExitTime = passes;
        return this;
    }

    public override string ToString() => $"→ {Destination.Name}";
}

/// <summary>A state of the machine: a clip played at a speed, and the transitions out of it.</summary>
public sealed class AnimatorState
{
    private readonly List<AnimatorTransition> transitions = new();

    internal AnimatorState(string name, IAnimationClip clip)
    {
        Name = name;
        Clip = clip;
    }

    public string Name { get; }
    public int Hash => Animator.StringToHash(Name);
    public IAnimationClip Clip { get; set; }

    /// <summary>Playback rate; negative plays backwards.</summary>
    public float Speed { get; set; } = 1f;

    /// <summary>A float parameter the rate is multiplied by (as a state's speed multiplier), if any.</summary>
    public string? SpeedParameter { get; set; }

    /// <summary>A rate computed from the parameters, multiplied in as well (for rates that follow several inputs).</summary>
    public Func<AnimatorParameterValues, float>? SpeedFrom { get; set; }

    public IReadOnlyList<AnimatorTransition> Transitions => transitions;

    public AnimatorTransition AddTransition(AnimatorState destination)
    {
        var t = new AnimatorTransition(destination);
        transitions.Add(t);
        return t;
    }

    public override string ToString() => $"State '{Name}' playing {Clip.Name}";
}

/// <summary>
/// The state machine an <see cref="Animator"/> runs: parameters, states (the first added is the default) and
/// transitions, including ones from any state. Shared by every animator that uses it; each keeps its own values.
/// </summary>
public sealed class AnimatorController
{
    private readonly List<AnimatorParameter> parameters = new();
    private readonly List<AnimatorState> states = new();
    private readonly List<AnimatorTransition> anyState = new();

    public AnimatorController(string name) => Name = name;

    public string Name { get; }
    public IReadOnlyList<AnimatorParameter> Parameters => parameters;
    public IReadOnlyList<AnimatorState> States => states;
    public IReadOnlyList<AnimatorTransition> AnyStateTransitions => anyState;
    public AnimatorState? DefaultState { get; set; }

    public AnimatorController AddParameter(string name, AnimatorParameterType type, float defaultValue = 0f)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (parameters.Any(p => p.Name == name)) throw new ArgumentException($"Controller '{Name}' already has a parameter '{name}'.", nameof(name));
        parameters.Add(new AnimatorParameter(name, type, type is AnimatorParameterType.Bool or AnimatorParameterType.Trigger ? (defaultValue != 0 ? 1 : 0) : defaultValue));
        return this;
    }

    public AnimatorState AddState(string name, IAnimationClip clip)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(clip);
        if (states.Any(s => s.Name == name)) throw new ArgumentException($"Controller '{Name}' already has a state '{name}'.", nameof(name));
        var state = new AnimatorState(name, clip);
        states.Add(state);
        DefaultState ??= state;
        return state;
    }

    public AnimatorTransition AddAnyStateTransition(AnimatorState destination)
    {
        var t = new AnimatorTransition(destination);
        anyState.Add(t);
        return t;
    }

    public AnimatorState? FindState(string name) => states.FirstOrDefault(s => s.Name == name);

    /// <summary>Conditions on parameters the controller does not declare, or of the wrong kind: what would silently never fire.</summary>
    public IEnumerable<string> FindProblems()
    {
        var all = states.SelectMany(s => s.Transitions.Select(t => (From: s.Name, t))).Concat(anyState.Select(t => (From: "any state", t)));
        foreach (var (from, t) in all)
            foreach (var c in t.Conditions)
            {
                var p = parameters.FirstOrDefault(x => x.Name == c.Parameter);
                if (p is null) yield return $"{from} {t}: no parameter '{c.Parameter}'";
                else if (c.Mode is AnimatorConditionMode.If or AnimatorConditionMode.IfNot != (p.Type is AnimatorParameterType.Bool or AnimatorParameterType.Trigger))
                    yield return $"{from} {t}: '{c.Parameter}' is a {p.Type}, which {c.Mode} cannot test";
            }
        foreach (var s in states)
            if (s.SpeedParameter is { } sp && parameters.FirstOrDefault(x => x.Name == sp) is not { Type: AnimatorParameterType.Float })
                yield return $"state '{s.Name}': speed parameter '{sp}' is not a float parameter";
    }

    public override string ToString() => $"AnimatorController '{Name}'";
}
