namespace Kestrova.Currencies;

/// <summary>The process-wide money factory (set by the wallet module) and a short way to make money.</summary>
public static class MoneyExt
{
    public static MoneyFactory? Factory { get; set; }

    public static Money Of(Amount amount, ICurrencyType currency) =>
        (Factory ?? throw new InvalidOperationException("No money factory: the wallet module is not installed.")).Create(currency, amount);
}
