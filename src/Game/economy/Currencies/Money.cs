/*
 * Pairs an amount with a currency, checking neither; ToString needs a Type, which a default value
 * lacks.
 */
namespace Kestrova.Currencies;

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
