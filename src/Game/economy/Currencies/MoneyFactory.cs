namespace Kestrova.Currencies;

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
