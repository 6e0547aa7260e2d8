using Glumpa.Engine;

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

/// <summary>An amount of one currency.</summary>
public readonly struct Money
{
    public readonly ICurrencyType Type;

    public Money(ICurrencyType type, Amount amount)
    {
        Type = type;
        Amount = amount;
    }

    public Amount Amount { get; }

    public override string ToString() => $"{Amount} {Type.Name}";
}

public interface IHasPrice
{
    Money Price { get; }
}

public interface IHasAmount
{
}

/// <summary>Maps currency classes and names to the one instance of each currency.</summary>
public sealed class MoneyFactory
{
    private readonly OrderedDictionary<Type, ICurrencyType> currencies = new();
    private readonly OrderedDictionary<string, ICurrencyType> currenciesByName = new(StringComparer.Ordinal);

    /// <summary>Registers the single instance of a currency under its class and its name.</summary>
    public void Register(ICurrencyType currency)
    {
        ArgumentNullException.ThrowIfNull(currency);
        if (string.IsNullOrEmpty(currency.Name)) throw new ArgumentException($"Currency {currency.GetType().Name} has no name.", nameof(currency));
        var type = currency.GetType();
        if (currencies.TryGetValue(type, out var existing) && !ReferenceEquals(existing, currency))
            throw new ArgumentException($"Currency {type.Name} is already registered with another instance.", nameof(currency));
        if (currenciesByName.TryGetValue(currency.Name, out var named) && !ReferenceEquals(named, currency))
            throw new ArgumentException($"Another currency is already registered under the name \"{currency.Name}\".", nameof(currency));
        currencies[type] = currency;
        currenciesByName[currency.Name] = currency;
    }

    public void Register<T>() where T : CurrencyType<T>, new() => Register(CurrencyType<T>.Instance);

    public IReadOnlyCollection<ICurrencyType> Registered => currencies.Values;

    /// <summary>The registered currencies by name, in registration order.</summary>
    public IReadOnlyDictionary<string, ICurrencyType> CurrenciesByName => currenciesByName;

    public ICurrencyType TypeOf(string? typeName)
    {
        // A missing name (a save or a setting left empty) is just another name that is not registered.
        if (typeName is not null && currenciesByName.TryGetValue(typeName, out var currency)) return currency;
        var names = string.Join(", ", currenciesByName.Keys.Select(n => "\"" + n + "\""));
        throw new KeyNotFoundException("No such currency found. Try these: " + names + ", or add new currency using Register method.");
    }

    public Money Create(ICurrencyType currency, Amount amount)
    {
        ArgumentNullException.ThrowIfNull(currency);
        if (!currencies.TryGetValue(currency.GetType(), out var registered))
            throw new KeyNotFoundException($"Currency {currency.GetType().Name} is not registered.");
        if (!ReferenceEquals(registered, currency))
            throw new InvalidOperationException("You should only use the reference to ICurrencyType provided by SingleInstance property.");
        return new Money(currency, amount);
    }
}

/// <summary>The running engine's money factory (set by the wallet module) and a short way to make money.</summary>
public static class MoneyExt
{
    private static readonly EngineLocal<Holder> factory = new(static () => new Holder());

    public static MoneyFactory? Factory
    {
        get => factory.Value.Factory;
        set => factory.Value.Factory = value;
    }

    private sealed class Holder
    {
        public MoneyFactory? Factory;
    }

    public static Money Of(Amount amount, ICurrencyType currency) =>
        (Factory ?? throw new InvalidOperationException("No money factory: the wallet module is not installed.")).Create(currency, amount);
}
