using System.Reflection;

namespace Glumpa.Engine.Ui;

/// <summary>
/// A call stored in a template: a method of a component, by name. Cloning a template remaps the component to
/// its clone, so a button built into a window template calls the clone's method.
/// </summary>
[Serializable]
public sealed class PersistentCall
{
    public Component? Target;
    public string Method = "";

    internal void Invoke(object? argument, bool hasArgument)
    {
        if (Target is null || !Target.IsAlive) return;
        var type = Target.GetType();
        var flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        if (hasArgument && argument is not null)
        {
            var withArgument = type.GetMethod(Method, flags, [argument.GetType()]);
            if (withArgument is not null)
            {
                withArgument.Invoke(Target, [argument]);
                return;
            }
        }
        var plain = type.GetMethod(Method, flags, Type.EmptyTypes)
            ?? throw new MissingMethodException($"{type.Name} has no method {Method}() for a stored UI call.");
        plain.Invoke(Target, null);
    }
}

/// <summary>
/// An event of a UI control (a click). Stored calls (<see cref="AddPersistentListener"/>) travel with templates;
/// listeners added at run time belong to the one object and are not copied into clones. Stored calls run first.
/// </summary>
[Serializable]
public sealed class UiEvent
{
    private Action? listeners;
    private List<PersistentCall> persistent = new();

    public int PersistentCount => persistent.Count;

    public void AddListener(Action listener) => listeners += listener ?? throw new ArgumentNullException(nameof(listener));
    public void RemoveListener(Action listener) => listeners -= listener;
    public void RemoveAllListeners() => listeners = null;

    /// <summary>Calls <paramref name="method"/> (no parameters) on <paramref name="target"/> when the event fires.</summary>
    public void AddPersistentListener(Component target, string method) =>
        persistent.Add(new PersistentCall { Target = target ?? throw new ArgumentNullException(nameof(target)), Method = method });

    public void Invoke()
    {
        foreach (var call in persistent.ToArray()) Unwrap(() => call.Invoke(null, false));
        listeners?.Invoke();
    }

    internal static void Unwrap(Action call)
    {
        try
        {
            call();
        }
        catch (TargetInvocationException e) when (e.InnerException is not null)
        {
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(e.InnerException).Throw();
        }
    }
}

/// <summary>An event of a UI control with a value (a toggle's state, a slider's value, a field's text).</summary>
[Serializable]
public sealed class UiEvent<T>
{
    private Action<T>? listeners;
    private List<PersistentCall> persistent = new();

    public int PersistentCount => persistent.Count;

    public void AddListener(Action<T> listener) => listeners += listener ?? throw new ArgumentNullException(nameof(listener));
    public void RemoveListener(Action<T> listener) => listeners -= listener;
    public void RemoveAllListeners() => listeners = null;

    /// <summary>Calls <paramref name="method"/> with the value (or without, if it takes none) on <paramref name="target"/>.</summary>
    public void AddPersistentListener(Component target, string method) =>
        persistent.Add(new PersistentCall { Target = target ?? throw new ArgumentNullException(nameof(target)), Method = method });

    public void Invoke(T value)
    {
        foreach (var call in persistent.ToArray()) UiEvent.Unwrap(() => call.Invoke(value, true));
        listeners?.Invoke(value);
    }
}
