using Glumpa.Engine;

namespace Kestrova.DebugPanel;

/// <summary>A look of a debug view that an option drives.</summary>
public abstract class DebugViewParameter<TValue> : Behaviour
{
    public abstract void ApplyValue(TValue value);
}

/// <summary>Keeps the last value, so a view that registers later takes it at once.</summary>
public abstract class DebugViewParameterController<TInstance, TValue> where TInstance : DebugViewParameter<TValue>
{
    private TInstance? instance;
    private TValue value = default!;

    public TInstance? Instance => instance;
    public TValue Value => value;

    public void SetInstance(TInstance? newInstance)
    {
        instance = newInstance;
        Apply();
    }

    public void SetNewAlpha(TValue newValue)
    {
        value = newValue;
        Apply();
    }

    private void Apply()
    {
        if (instance is not null && instance.IsAlive) instance.ApplyValue(value);
    }
}

public sealed class DebugPanelAlphaController : DebugViewParameterController<DebugPanel, float>
{
}

public sealed class DebugButtonVisibilityController : DebugViewParameterController<DebugButton, bool>
{
}
