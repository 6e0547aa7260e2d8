namespace Kestrova.Currencies;

public interface ICurrencyType
{
    string Name { get; }
}

/// <summary>Marks the concrete currency <typeparamref name="T"/>.</summary>
public interface ICurrencyType<T> : ICurrencyType where T : ICurrencyType<T>
{
}

/// <summary>Base of every currency: one shared instance per class, compared by identity.</summary>
public abstract class CurrencyType<T> : ICurrencyType<T> where T : CurrencyType<T>, new()
{
    private static T? instance;

    // One instance even when two threads ask first at once: currencies compare by identity.
    public static T Instance => LazyInitializer.EnsureInitialized(ref instance, static () => new T());

    public abstract string Name { get; }

    public override string ToString() => Name;
}

public sealed class UnknownCurrency : CurrencyType<UnknownCurrency>
{
    public override string Name => "Unknown";
}
