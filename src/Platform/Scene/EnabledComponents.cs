namespace Glumpa.Engine;

/// <summary>The enabled components of one kind in one engine, in the order they were enabled.</summary>
public sealed class EnabledComponents<T> where T : Component
{
    private readonly List<T> items = new();

    private EnabledComponents()
    {
    }

    public IReadOnlyList<T> Items => items;

    /// <summary>Counts enables, for components that rank by who came last.</summary>
    public long Enables { get; private set; }

    public static EnabledComponents<T> Of(Engine engine) => engine.Part(static _ => new EnabledComponents<T>());

    /// <summary>The list of the running engine, or an empty one when none runs (static queries between engines).</summary>
    public static IReadOnlyList<T> OfCurrent => Engine.HasCurrent ? Of(Engine.Current).items : [];

    public long Add(T component)
    {
        items.Add(component);
        return ++Enables;
    }

    public void Remove(T component) => items.Remove(component);
}
