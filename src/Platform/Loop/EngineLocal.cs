namespace Glumpa.Engine;

/// <summary>
/// A value kept per engine, behind a static facade (preferences, haptics). Code that runs with no engine (a
/// tool, a test of the value alone) gets one for its logical flow instead, so nothing is shared between flows;
/// an engine started later in that flow takes that value over.
/// </summary>
public sealed class EngineLocal<T> where T : class
{
    private readonly Func<T> create;
    private readonly AsyncLocal<T?> unowned = new();

    public EngineLocal(Func<T> create) => this.create = create;

    public T Value
    {
        get
        {
            if (!Engine.HasCurrent) return unowned.Value ??= create();
            var engine = Engine.Current;
            if (engine.TryGetPart<T>(out var value)) return value;
            // What the flow set up before its engine ran (a listener, a store) becomes the engine's.
            value = unowned.Value ?? create();
            engine.SetPart(value);
            return value;
        }
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            if (Engine.HasCurrent) Engine.Current.SetPart(value);
            else unowned.Value = value;
        }
    }
}
