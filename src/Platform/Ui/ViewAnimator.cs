namespace Glumpa.Engine.Ui;

/// <summary>
/// Named parameters (bools, floats, integers, triggers) and a current state, for views that animate themselves
/// when they change: whoever draws listens to <see cref="ParameterChanged"/> and <see cref="StateChanged"/>.
/// </summary>
public sealed class ViewAnimator : Component
{
    [NonSerialized] private readonly Dictionary<string, float> values = new(StringComparer.Ordinal);
    [NonSerialized] private readonly HashSet<string> triggers = new(StringComparer.Ordinal);

    /// <summary>Raised with the parameter's name after it changed (or a trigger was set).</summary>
    [NonSerialized] public Action<string>? ParameterChanged;

    /// <summary>Raised with the state's name and normalised time when a state is played directly.</summary>
    [NonSerialized] public Action<string, float>? StateChanged;

    public string CurrentState { get; private set; } = "";

    public bool GetBool(string name) => values.TryGetValue(name, out var v) && v != 0f;
    public float GetFloat(string name) => values.GetValueOrDefault(name);
    public int GetInteger(string name) => (int)values.GetValueOrDefault(name);
    public bool IsTriggerSet(string name) => triggers.Contains(name);

    public void SetBool(string name, bool value) => SetValue(name, value ? 1f : 0f);
    public void SetFloat(string name, float value) => SetValue(name, value);
    public void SetInteger(string name, int value) => SetValue(name, value);

    public void SetTrigger(string name)
    {
        triggers.Add(name);
        ParameterChanged?.Invoke(name);
    }

    /// <summary>Clears a trigger; returns whether it was set (views consume triggers this way).</summary>
    public bool ResetTrigger(string name) => triggers.Remove(name);

    /// <summary>Jumps to a state; <paramref name="normalizedTime"/> 1 is its end.</summary>
    public void Play(string state, float normalizedTime = 0f)
    {
        CurrentState = state;
        StateChanged?.Invoke(state, normalizedTime);
    }

    private void SetValue(string name, float value)
    {
        if (values.TryGetValue(name, out var old) && old == value) return;
        values[name] = value;
        ParameterChanged?.Invoke(name);
    }
}
